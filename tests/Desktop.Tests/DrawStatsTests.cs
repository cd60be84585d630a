using Drawbridge.Desktop.Rendering;

namespace Drawbridge.Desktop.Tests;

public class DrawStatsTests
{
    [Fact]
    public void Quads_of_one_texture_between_flushes_are_one_call_and_meshes_one_each()
    {
        var stats = new DrawStats();
        stats.BeginFrame();
        stats.AddQuads(1, 1);     // background: a call
        stats.AddCall(720);       // a mesh ends the run
        stats.AddCall(12);
        stats.AddQuads(7, 3);     // shadows: a call
        stats.AddQuads(7, 2);     // same texture, same run
        stats.AddQuads(8, 1);     // another texture: a call
        stats.Flushed();
        stats.AddQuads(8, 1);     // after a flush: a call
        stats.AddQuads(8, 0);     // nothing drawn: no call

        Assert.Equal(6, stats.DrawCalls);
        Assert.Equal(1 * 2 + 720 + 12 + (3 + 2 + 1 + 1) * 2, stats.Triangles);

        stats.BeginFrame();
        stats.AddQuads(8, 1);
        Assert.Equal((1, 2L), (stats.DrawCalls, stats.Triangles));
    }
}

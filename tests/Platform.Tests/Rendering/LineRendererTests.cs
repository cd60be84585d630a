/*
 * Checks how a line renderer stores, limits and places its points, and how it blends width and
 * colour from start to end, with a new line on its own engine for each test.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Rendering;

public class LineRendererTests
{
    private static LineRenderer Line() => new Engine().Scene.CreateObject("line").AddComponent<LineRenderer>();

    [Fact]
    public void Growing_the_point_count_keeps_the_points_and_sending_only_new_ones_works()
    {
        var line = Line();
        line.PositionCount = 1;
        line.SetPosition(0, new Vector3(1, 0, 0));
        // Each pass grows the count by one and writes only the new point, so the earlier points
        // survive only if growing keeps them.
        for (int i = 1; i < 20; i++)
        {
            line.PositionCount = i + 1;
            line.SetPosition(i, new Vector3(i + 1, 0, 0));
        }
        Assert.Equal(20, line.PositionCount);
        for (int i = 0; i < 20; i++) Assert.Equal(new Vector3(i + 1, 0, 0), line.GetPosition(i));

        // Index 1 held (2, 0, 0) before the count went to 0, so reading zero shows that old points
        // do not come back when the line grows again.
        line.PositionCount = 0;
        line.PositionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1)); // points added by growing start at the origin
    }

    [Fact]
    public void Points_past_the_count_are_refused()
    {
        var line = Line();
        line.PositionCount = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        // Three points are given to a line of two. The third is dropped without an error, and the
        // count stays as it was set.
        line.SetPositions([Vector3.One, Vector3.UnitX, Axes.Up]);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(Vector3.UnitX, line.GetPosition(1));
    }

    [Fact]
    public void Local_points_follow_the_object_and_widths_and_colours_blend_along_the_line()
    {
        var line = Line();
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        line.PositionCount = 1;
        line.SetPosition(0, new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 5, 0), line.GetWorldPosition(0));
        line.UseWorldSpace = true;
        Assert.Equal(new Vector3(1, 0, 0), line.GetWorldPosition(0));

        line.StartWidth = 2f;
        line.EndWidth = 0f;
        line.StartColour = Colour.White;
        line.EndColour = Colour.Clear;
        // Halfway between widths 2 and 0 is 1, and halfway between alpha 1 and 0 is 0.5.
        Assert.Equal(1f, line.WidthAt(0.5f));
        Assert.Equal(0.5f, line.ColourAt(0.5f).A);
    }
}

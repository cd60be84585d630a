/*
 * Checks that the trail scene can be found in the catalog and that its line follows the pointer.
 * The second test moves the pointer frame by frame, then projects the line's points back to the
 * screen and compares them with the path the pointer took.
 */
using System.Numerics;
using Drawbridge.Content.Trail;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Trail;

public class TrailSceneTests
{
    [Fact]
    public void The_catalog_opens_it_by_name()
    {
        Assert.Contains("trail", SceneCatalog.Names);
        Assert.NotNull(SceneCatalog.Find("trail"));
    }

    [Fact]
    public void The_trail_lands_on_the_board_under_the_pointer()
    {
        var runner = new HeadlessRunner();
        runner.Engine.Rendering.SetScreenSize(540, 960);
        TrailScene.Build(runner.Engine);
        var camera = runner.Engine.Rendering.MainCamera!;
        var trail = runner.Scene.FindAll<LineRendererTest>().Single();
        var line = trail.GetComponent<LineRenderer>()!;

        // The pointer goes from (100, 200) to (370, 650) with one move per frame, so ten frames
        // must leave ten points.
        for (int i = 0; i < 10; i++)
        {
            runner.PointerMove(new Vector2(100 + 30 * i, 200 + 50 * i));
            runner.Frame();
        }
        Assert.Equal(10, line.PositionCount);
        for (int i = 0; i < 10; i++)
        {
            var drawn = line.GetWorldPosition(i);
            Assert.Equal(TrailScene.TrailDistance, drawn.Z, 3);
            var screen = camera.WorldToScreenPoint(drawn);
            Assert.Equal(100 + 30 * i, screen.X, 1);
            Assert.Equal(200 + 50 * i, screen.Y, 1);
        }
    }
}

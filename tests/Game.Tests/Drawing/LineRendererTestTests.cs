/*
 * Drives LineRendererTest through a headless runner: the pointer is moved, a frame is run, and the
 * recorded points are compared with what reached the LineRenderer. Make builds the camera and the
 * trail object, and must come before the first frame. Expected positions follow from its screen
 * size and camera size, so changing either changes the numbers in the tests.
 */
using System.Numerics;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Game.Tests.Drawing;

public class LineRendererTestTests
{
    private readonly HeadlessRunner run = new();

    private (LineRendererTest Trail, LineRenderer Line) Make(bool orthographic)
    {
        run.Engine.Rendering.SetScreenSize(100, 200);
        var cameraObject = run.Scene.CreateObject("camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // The view reaches 10 units above and below its centre, so 200 pixels of height cover 20
        // units and a pixel is 0.1. The pointer at (75, 150) is 25 pixels right of and 50 above
        // the centre (50, 100), which gives (2.5, 5).
        camera.OrthographicSize = 10f;
        var obj = run.Scene.CreateObject("trail");
        var line = obj.AddComponent<LineRenderer>();
        var trail = obj.AddComponent<LineRendererTest>();
        trail.startWidth = 0.2f;
        trail.endWidth = 0.4f;
        return (trail, line);
    }

    [Fact]
    public void With_an_orthographic_camera_the_trail_follows_the_pointer_on_the_camera_plane()
    {
        var (trail, line) = Make(orthographic: true);
        run.PointerMove(new Vector2(50, 100));
        run.Frame(); // the first frame always records
        run.Frame(); // still: nothing new
        run.PointerMove(new Vector2(75, 100));
        run.Frame();
        // The pointer also moves 50 pixels up here, and that movement is what yields the third
        // point.
        run.PointerDown(new Vector2(75, 150)); // presses do not matter
        run.Frame();
        Assert.Equal(3, trail.linePoints.Count);
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(2.5f, 0f, 0f), line.GetPosition(1));
        Assert.Equal(new Vector3(2.5f, 5f, 0f), line.GetPosition(2));
        Assert.Equal(0.2f, line.StartWidth);
        Assert.Equal(0.4f, line.EndWidth);
        Assert.Equal(3, trail.lineCount);
    }

    [Fact]
    public void A_move_within_the_threshold_adds_nothing()
    {
        var (trail, _) = Make(orthographic: true);
        trail.threshold = 0.5f; // world units: a pixel is 0.1 here
        run.PointerMove(new Vector2(50, 100));
        run.Frame();
        run.PointerMove(new Vector2(54, 100));
        run.Frame();
        Assert.Single(trail.linePoints);
        // Distance is measured from the last recorded point at pixel 50, not from the previous
        // pointer position. Pixel 54 was 0.4 away and left no point; from there this step is only
        // 0.2, yet it counts.
        run.PointerMove(new Vector2(56, 100)); // 0.6 from the last point
        run.Frame();
        Assert.Equal(2, trail.linePoints.Count);
    }

    [Fact]
    public void With_a_perspective_camera_every_point_lands_at_the_camera_so_the_trail_stops_at_one()
    {
        var (trail, _) = Make(orthographic: false);
        for (int i = 0; i < 5; i++)
        {
            // The pointer moves well across the screen before each frame, so a single point shows
            // that the projected position stays put, not that the pointer did.
            run.PointerMove(new Vector2(10 + 15 * i, 40 + 20 * i));
            run.Frame();
        }
        Assert.Single(trail.linePoints);
    }
}

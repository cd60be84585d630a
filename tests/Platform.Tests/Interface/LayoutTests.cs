/*
 * Checks where elements end up on the screen: canvas scaling, anchors and pivots, the link between
 * a transform and its anchored position, coordinate conversion and row layout. Each test builds
 * its own InterfaceScene, whose scale of 0.5 makes 100 canvas units 50 pixels, and compares
 * results with figures worked out by hand. Rectangles and sizes are often read straight after a
 * change, without a frame, so those reads must reflect the current state. Row layout positions are
 * read only after a frame has run.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Interface;

public class LayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Comparing both the minimum and maximum corners catches a wrong size as well as a wrong
    /// position.
    /// </summary>
    private static void NearRect(Rect expected, Rect actual) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 1e-2f && Vector2.Distance(expected.Max, actual.Max) < 1e-2f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_canvas_scales_its_reference_layout_to_the_screen()
    {
        var ui = new InterfaceScene();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), ui.Canvas.Size);

        var rt = ui.Element("box", position: new Vector2(100, 0), size: new Vector2(200, 100));
        // Centre at 270 + 100 × 0.5, half size 50 × 25.
        NearRect(new Rect(270, 455, 100, 50), rt.ScreenRect);
    }

    /// <summary>
    /// At 540 × 1920 the width asks for 0.5 and the height for 1. Halfway between them is 0.5^0.5 ×
    /// 1^0.5 ≈ 0.7071, not the average 0.75. The canvas size is the screen divided by that scale,
    /// so it changes along with the match value.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 1920, 0f, 0.5f)]   // follows the width
    [InlineData(540, 1920, 1f, 1f)]     // follows the height
    [InlineData(540, 1920, 0.5f, 0.70710677f)] // blends geometrically
    public void Match_width_or_height_chooses_what_the_scale_follows(int width, int height, float match, float expected)
    {
        var ui = new InterfaceScene();
        ui.Engine.Rendering.SetScreenSize(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width, height) / expected, ui.Canvas.Size);
    }

    [Fact]
    public void Anchors_pin_corners_and_stretch_with_the_parent()
    {
        var ui = new InterfaceScene();
        var corner = ui.Element("corner", size: new Vector2(100, 100));
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.Pivot = Vector2.One;
        // The pivot is the corner too, so the anchored position moves the top-right corner itself
        // rather than the centre.
        corner.AnchoredPosition = new Vector2(-20, -20);
        // Its top-right corner sits 20 units (10 pixels) in from the screen's top-right.
        NearRect(new Rect(540 - 10 - 50, 960 - 10 - 50, 50, 50), corner.ScreenRect);

        var panel = ui.Element("panel", size: new Vector2(400, 400));
        var fill = ui.Element("fill", panel.Transform, size: Vector2.Zero);
        fill.SetAnchors(Vector2.Zero, Vector2.One);
        // With stretched anchors SizeDelta is added to the parent's size instead of being the
        // size: 400 − 40 = 360, leaving 20 units free on each side.
        fill.SizeDelta = new Vector2(-40, -40);
        Assert.Equal(new Vector2(360, 360), fill.Size);

        panel.SizeDelta = new Vector2(600, 200);
        Assert.Equal(new Vector2(560, 160), fill.Size); // the child follows when it is read
        NearRect(new Rect(270 - 140, 480 - 40, 280, 80), fill.ScreenRect);
    }

    [Fact]
    public void A_new_screen_size_lays_the_interface_out_again()
    {
        var ui = new InterfaceScene();
        var bar = ui.Element("bar", size: new Vector2(0, 200));
        // The anchors span the bottom edge, so a zero width delta means the full screen width. The
        // pivot on the lower edge makes the bar grow upwards.
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0);
        NearRect(new Rect(0, 0, 540, 100), bar.ScreenRect);

        // The new screen matches the reference resolution, so the scale becomes 1 and 200 units of
        // height become 200 pixels.
        ui.Engine.Rendering.SetScreenSize(1080, 1920);
        ui.Runner.Frame();
        NearRect(new Rect(0, 0, 1080, 200), bar.ScreenRect);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position_with_it()
    {
        var ui = new InterfaceScene();
        var rt = ui.Element("box", position: new Vector2(10, 20));
        Assert.Equal(new Vector3(10, 20, 0), rt.Transform.LocalPosition);

        // The link has to work both ways, since code may write either the transform or the
        // anchored position. With centre anchors in a parent with a centre pivot, the two hold the
        // same numbers.
        rt.Transform.LocalPosition = new Vector3(50, -30, 0);
        Assert.Equal(new Vector2(50, -30), rt.AnchoredPosition);
        Near(InterfaceScene.Screen(new Vector2(50, -30)), rt.ScreenRect.Centre);
    }

    [Fact]
    public void A_copy_made_under_another_parent_keeps_its_anchored_position()
    {
        var ui = new InterfaceScene();
        var bar = ui.Element("bar", position: new Vector2(0, -600), size: new Vector2(800, 200), image: false);
        // Moving the bar's pivot to its corner separates the anchored position from the local
        // position, so a copy that carried over only the local position would land 400 units left
        // and 100 below.
        bar.Pivot = new Vector2(0, 0);

        // The template is made outside the engine's scene and has no parent, so its anchors take
        // effect only once the copy is under the bar.
        var template = new SceneObject("card");
        var rt = template.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(30, 0);
        template.AddComponent<Image>();

        var card = ui.Engine.Scene.Instantiate(template, bar.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(30, 0), card.AnchoredPosition);
        // Anchored at the bar's centre (400, 100 from its lower-left corner at (0, -600) from the canvas centre).
        Near(InterfaceScene.Screen(new Vector2(430, -500)), card.ScreenRect.Centre);
    }

    [Fact]
    public void World_corners_of_an_overlay_element_are_screen_pixels()
    {
        var ui = new InterfaceScene();
        var rt = ui.Element("box", position: new Vector2(-100, 200), size: new Vector2(40, 60));
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right. The half size of 20 × 30 units
        // is 10 × 15 pixels.
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(270 - 50 - 10, 480 + 100 - 15, 0), corners[0]);
        Assert.Equal(new Vector3(270 - 50 + 10, 480 + 100 + 15, 0), corners[2]);
        Assert.Equal(new Vector3(270 - 50, 480 + 100, 0), rt.Transform.Position);
    }

    [Fact]
    public void On_a_camera_plane_canvas_an_element_has_a_world_position_the_camera_shows_at_its_screen_place()
    {
        var ui = new InterfaceScene();
        var cameraObject = ui.Engine.Scene.CreateObject("camera");
        // The canvas is not handed a camera directly; the only one in the scene carries the main
        // camera tag.
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 10, -10);
        cameraObject.Transform.EulerAnglesWorld = new Vector3(45, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        ui.Canvas.Mode = CanvasMode.CameraPlane;
        ui.Canvas.PlaneDistance = 5f;

        var rt = ui.Element("icon", position: new Vector2(300, -500), size: new Vector2(80, 80));
        ui.Runner.Frame();
        var world = rt.Transform.Position;
        // Z in camera space is depth along the view direction, so it equals the plane distance
        // even for an icon far from the centre and a tilted camera.
        Assert.Equal(5f, camera.WorldToCameraPoint(world).Z, 3);
        var shown = camera.WorldToScreenPoint(world);
        Near(InterfaceScene.Screen(new Vector2(300, -500)), new Vector2(shown.X, shown.Y), 1e-2f);
        Near(InterfaceScene.Screen(new Vector2(300, -500)), rt.ScreenRect.Centre, 1e-2f);
        Assert.Contains(ui.NamesUnder(InterfaceScene.Screen(new Vector2(300, -500))), n => n == "icon");
    }

    [Fact]
    public void A_screen_point_converts_to_a_local_point_of_an_element()
    {
        var ui = new InterfaceScene();
        var rt = ui.Element("box", position: new Vector2(100, 100), size: new Vector2(200, 200));
        Assert.True(rt.TryScreenPointToLocalPoint(InterfaceScene.Screen(new Vector2(150, 80)), out var local));
        // The local point is in canvas units from the element's centre pivot: (150, 80) − (100,
        // 100).
        Near(new Vector2(50, -20), local);
    }

    [Fact]
    public void A_row_layout_lines_its_children_up_in_sibling_order()
    {
        var ui = new InterfaceScene();
        var bar = ui.Element("bar", size: new Vector2(1000, 200), image: false);
        var row = bar.SceneObject.AddComponent<RowLayout>();
        row.Spacing = 20;
        var a = ui.Element("a", bar.Transform, size: new Vector2(100, 100));
        var b = ui.Element("b", bar.Transform, size: new Vector2(200, 100));
        var c = ui.Element("c", bar.Transform, size: new Vector2(100, 100));
        // C is created last but moved to the front, which separates sibling order from creation
        // order.
        c.Transform.SetSiblingIndex(0);
        ui.Runner.Frame();

        // c, a, b: 100 + 20 + 100 + 20 + 200 = 440 wide, centred.
        Near(new Vector2(-170, 0), c.AnchoredPosition);
        Near(new Vector2(-50, 0), a.AnchoredPosition);
        Near(new Vector2(120, 0), b.AnchoredPosition);

        // A hidden child gives up its place and its spacing: 100 + 20 + 200 = 320 wide, so c is
        // centred at −160 + 50 = −110.
        a.SceneObject.SetActive(false);
        ui.Runner.Frame();
        Near(new Vector2(-110, 0), c.AnchoredPosition);
    }
}

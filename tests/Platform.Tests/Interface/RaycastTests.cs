/*
 * Checks which elements lie under a screen point and in what order, and what the draw list holds
 * for the same kind of hierarchy. Most tests stack elements on the screen centre, change one
 * property and compare the names that InterfaceScene.NamesUnder returns, topmost first. The draw
 * list runs the other way, back to front, and is read after a frame. The second class steps an
 * engine directly to see how an error thrown during layout is handled.
 */
using System.Numerics;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Platform.Tests.Interface;

public class RaycastTests
{
    /// <summary>
    /// The screen centre, (270, 480), is where an element lands when it is given no position.
    /// </summary>
    private static readonly Vector2 Centre = InterfaceScene.Screen(Vector2.Zero);

    [Fact]
    public void Elements_under_a_point_come_topmost_first_in_hierarchy_order()
    {
        var ui = new InterfaceScene();
        // Back covers 300 × 300 pixels round the centre, so it leaves the screen corner tested at
        // the end uncovered.
        var back = ui.Element("back", size: new Vector2(600, 600));
        ui.Element("child", back.Transform, size: new Vector2(300, 300));
        ui.Element("front", size: new Vector2(300, 300));
        ui.Element("elsewhere", position: new Vector2(400, 0), size: new Vector2(100, 100));

        Assert.Equal(["front", "child", "back"], ui.NamesUnder(Centre));

        // Moving a parent takes its children along, so child rises above front as well. No frame
        // runs in between; the hit test must see the new order directly.
        back.Transform.SetAsLastSibling();
        Assert.Equal(["child", "back", "front"], ui.NamesUnder(Centre));
        Assert.Empty(ui.NamesUnder(new Vector2(2, 2)));
    }

    [Fact]
    public void Canvases_with_a_higher_sort_order_are_on_top()
    {
        var ui = new InterfaceScene();
        // The sort order outranks creation order: the overlay canvas was added last, yet −1 puts
        // it below the base canvas, which has 0.
        var overlay = ui.AddCanvas("overlay", sortOrder: 5);
        ui.Element("on overlay", overlay.Transform);
        ui.Element("on base");
        Assert.Equal(["on overlay", "on base"], ui.NamesUnder(Centre));

        overlay.SortOrder = -1;
        Assert.Equal(["on base", "on overlay"], ui.NamesUnder(Centre));
    }

    [Fact]
    public void Graphics_that_do_not_catch_the_pointer_and_inactive_elements_are_left_out()
    {
        var ui = new InterfaceScene();
        // All five elements share the centre, and each of the last four is ruled out for a
        // different reason, so a broken rule shows up as an extra name.
        ui.Element("bottom");
        var ghost = ui.Element("ghost");
        ghost.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var hidden = ui.Element("hidden");
        hidden.SceneObject.SetActive(false);
        var off = ui.Element("disabled image");
        off.SceneObject.GetComponent<Image>()!.Enabled = false;
        ui.Element("no graphic", image: false);

        Assert.Equal(["bottom"], ui.NamesUnder(Centre));
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through_its_whole_subtree()
    {
        var ui = new InterfaceScene();
        ui.Element("below", size: new Vector2(800, 800));
        var panel = ui.Element("panel", size: new Vector2(600, 600));
        ui.Element("button", panel.Transform);
        // The group sits on the panel, so its setting reaches the button below it in the hierarchy
        // but not the separate element behind.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();

        Assert.Equal(["button", "panel", "below"], ui.NamesUnder(Centre));
        group.BlocksRaycasts = false;
        Assert.Equal(["below"], ui.NamesUnder(Centre));
        // BlocksRaycasts is still false here; disabling the group makes it stop counting.
        group.Enabled = false;
        Assert.Equal(["button", "panel", "below"], ui.NamesUnder(Centre));
    }

    [Fact]
    public void A_turned_element_is_hit_inside_its_turned_rectangle_only()
    {
        var ui = new InterfaceScene();
        var bar = ui.Element("bar", size: new Vector2(400, 40));
        // After a quarter turn the bar reaches 200 units up and down but only 20 sideways, so (0,
        // 150) is a hit and (150, 0) a miss. Testing the unturned rectangle would give the
        // opposite answers.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(["bar"], ui.NamesUnder(InterfaceScene.Screen(new Vector2(0, 150))));
        Assert.Empty(ui.NamesUnder(InterfaceScene.Screen(new Vector2(150, 0))));
    }

    [Fact]
    public void The_pointer_over_test_reads_the_layers_of_the_elements_hit()
    {
        var ui = new InterfaceScene();
        var card = ui.Element("card");
        card.SceneObject.Layer = 5;
        // The mask has one bit per layer, so layer 5 matches 1 << 5 and not 1 << 3, even though
        // the same card is hit both times.
        Assert.True(ui.Engine.Interface.IsOverElement(Centre, 1 << 5));
        Assert.False(ui.Engine.Interface.IsOverElement(Centre, 1 << 3));
        Assert.False(ui.Engine.Interface.IsOverElement(new Vector2(1, 1)));
    }

    [Fact]
    public void The_draw_list_is_back_to_front_with_group_alpha_and_pixel_scale()
    {
        var ui = new InterfaceScene();
        var panel = ui.Element("panel", size: new Vector2(600, 600));
        // The alpha of 0.5 applies to the panel's own image and to the label inside it, while top
        // is a sibling and keeps 1.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = ui.Engine.Scene.CreateObject("label", panel.Transform);
        label.AddComponent<RectTransform>();
        label.AddComponent<TextLabel>().Text = "hello";
        ui.Element("top");
        ui.Runner.Frame();

        var list = ui.Engine.Interface.DrawList;
        Assert.Equal(["panel", "label", "top"], list.Select(i => i.Graphic.Name));
        Assert.Equal(0.5f, list[0].Colour.A);
        Assert.Equal(0.5f, list[1].Colour.A);
        Assert.Equal(1f, list[2].Colour.A);
        // PixelsPerUnit carries the canvas scale: 540 / 1080 = 0.5.
        Assert.Equal(0.5f, list[1].PixelsPerUnit, 4);
    }

    [Fact]
    public void With_no_host_drawing_the_layout_still_places_the_elements_but_no_draw_list_is_made()
    {
        var ui = new InterfaceScene();
        // Must be set before the frame, which would otherwise fill the draw list.
        ui.Engine.Rendering.IsDrawn = false;
        var row = ui.Element("row", size: new Vector2(600, 100), image: false);
        row.SceneObject.AddComponent<RowLayout>();
        var left = ui.Element("left", row.Transform, size: new Vector2(100, 100));
        var right = ui.Element("right", row.Transform, size: new Vector2(100, 100));
        ui.Runner.Frame();

        Assert.Empty(ui.Engine.Interface.DrawList);
        // The row has laid its two children side by side, and the pointer finds them where they now stand.
        Assert.True(left.ScreenRect.X + left.ScreenRect.Width <= right.ScreenRect.X + 1e-3f, $"{left.ScreenRect} {right.ScreenRect}");
        Assert.Equal(["left"], ui.NamesUnder(Middle(left.ScreenRect)));
        Assert.Equal(["right"], ui.NamesUnder(Middle(right.ScreenRect)));
        static Vector2 Middle(Platform.Rendering.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}

/// <summary>
/// Uses a plain engine with a capturing log, so the error can be read back as a log entry.
/// </summary>
public class InterfaceFaultTests
{
    /// <summary>
    /// Best fit has to measure the text, so this measurer makes the layout itself throw.
    /// </summary>
    private sealed class BrokenMeasurer : ITextMeasurer
    {
        public System.Numerics.Vector2 Measure(string text, float fontSize, string fontName, bool bold, float lineSpacing, float wrapWidth) =>
            throw new InvalidOperationException("no font");
    }

    [Fact]
    public void A_fault_in_the_layout_is_logged_and_play_goes_on()
    {
        var engine = new Drawbridge.Platform.Core.Engine(Drawbridge.Platform.Diagnostics.Log.Capturing(out var capture));
        var canvas = engine.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = engine.Scene.CreateObject("label", canvas.Transform).AddComponent<TextLabel>();
        label.BestFit = true;
        engine.Interface.TextMeasurer = new BrokenMeasurer();
        engine.Step(0.016f);
        // The second step shows that the error does not stop later frames; both must be counted.
        engine.Step(0.016f);

        Assert.Contains(capture.At(Drawbridge.Platform.Diagnostics.LogLevel.Error), l => l.Text.StartsWith("Interface layout: InvalidOperationException: no font"));
        Assert.Equal(2, engine.Time.FrameCount);
    }
}

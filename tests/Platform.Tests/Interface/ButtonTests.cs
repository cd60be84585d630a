/*
 * Drives buttons and handler components with simulated pointer input and checks clicks, visual
 * state and event order. InterfaceScene supplies the canvas, the elements and Tap, a press and
 * release at one or two places; tests that look at the time in between use the runner's
 * PointerDown, PointerUp and Frame directly. Input and tints are seen only after frames have run,
 * so the number and length of frames between steps matters.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Interface;

public class ButtonTests
{
    /// <summary>
    /// Canvas positions converted to screen positions, as pointer input is given in screen
    /// coordinates. The canvas point (0, 0) is where the test buttons are placed.
    /// </summary>
    private static readonly Vector2 OnButton = InterfaceScene.Screen(Vector2.Zero);
    private static readonly Vector2 OffButton = InterfaceScene.Screen(new Vector2(400, 400));

    /// <summary>Counts operations run by designer-made calls and the handler moments it receives.</summary>
    private sealed class Counter : Component, IPressHandler, IReleaseHandler, IClickHandler
    {
        public int Count;
        public List<string> Moments = new();
        /// <summary>
        /// Wired calls find this method by its name, so it has to stay callable without arguments.
        /// </summary>
        public void Add() => Count++;
        public void OnPressed(InterfacePointerEvent pointer) => Moments.Add("press");
        public void OnReleased(InterfacePointerEvent pointer) => Moments.Add("release");
        public void OnClicked(InterfacePointerEvent pointer) => Moments.Add("click");
    }

    /// <summary>
    /// Clicks are gathered in a list that the handler shares with the test, so entries added later
    /// show up in the returned list.
    /// </summary>
    private static (InterfaceScene Ui, Button Button, List<string> Clicks) Setup()
    {
        var ui = new InterfaceScene();
        var button = ui.ButtonAt("button", Vector2.Zero);
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add("clicked");
        return (ui, button, clicks);
    }

    [Fact]
    public void Press_and_release_on_the_same_button_is_one_click()
    {
        var (ui, _, clicks) = Setup();
        ui.Tap(OnButton);
        Assert.Equal(["clicked"], clicks);
        // Further frames without input must not raise the click again.
        ui.Runner.Frames(3);
        Assert.Single(clicks);
    }

    /// <summary>
    /// A click needs both ends on the button, so each row puts just one end there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Releasing_somewhere_else_or_pressing_somewhere_else_clicks_nothing(bool pressOnButton)
    {
        var (ui, _, clicks) = Setup();
        if (pressOnButton) ui.Tap(OnButton, releaseAt: OffButton);
        else ui.Tap(OffButton, releaseAt: OnButton);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing_and_shows_its_disabled_colour()
    {
        var (ui, button, clicks) = Setup();
        button.Interactable = false;
        ui.Tap(OnButton);
        Assert.Empty(clicks);
        // Gives the fade to the disabled colour time to finish, since the tint is compared
        // exactly.
        ui.Runner.Frames(10);
        Assert.Equal(ButtonState.Disabled, button.State);
        Assert.Equal(button.Colours.Disabled, button.ResolveTarget()!.TintColour);
    }

    /// <summary>
    /// The button's own Interactable is never touched: the group on its parent panel alone blocks
    /// the click, and setting the group back is enough to allow it again.
    /// </summary>
    [Fact]
    public void A_canvas_group_that_is_not_interactable_stops_the_buttons_below_it()
    {
        var ui = new InterfaceScene();
        var panel = ui.Element("panel", size: new Vector2(600, 600), image: false);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = ui.ButtonAt("button", Vector2.Zero, panel.Transform);
        int clicks = 0;
        button.Clicked += () => clicks++;

        group.Interactable = false;
        ui.Tap(OnButton);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        ui.Tap(OnButton);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_colour_tint_follows_pressed_highlighted_and_normal()
    {
        var (ui, button, _) = Setup();
        var image = button.GetComponent<Image>()!;
        // Shortens the fade so that five frames complete it and exact colours can be compared
        // after each change.
        button.Colours = button.Colours with { FadeDuration = 0.05f };
        ui.Runner.PointerMove(OffButton);
        ui.Runner.Frames(5);
        Assert.Equal(Colour.White, image.TintColour);

        ui.Runner.PointerDown(OnButton);
        ui.Runner.Frames(5);
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(button.Colours.Pressed, image.TintColour);
        Assert.Equal(Colour.White, image.Colour); // the image's own colour is left alone

        // The pointer is still over the button after the release, so the state goes to highlighted
        // rather than back to normal.
        ui.Runner.PointerUp();
        ui.Runner.Frames(5);
        Assert.Equal(ButtonState.Highlighted, button.State);
        Assert.Equal(button.Colours.Highlighted, image.TintColour);

        ui.Runner.PointerMove(OffButton);
        ui.Runner.Frames(5);
        Assert.Equal(Colour.White, image.TintColour);
    }

    /// <summary>
    /// With the time scale at zero, a fade on scaled time would never move. Of the 0.1 second fade,
    /// one frame of 0.05 gives half the way to the pressed colour and a second one completes it.
    /// </summary>
    [Fact]
    public void The_tint_fades_in_real_time_even_while_the_game_is_paused()
    {
        var (ui, button, _) = Setup();
        ui.Engine.Time.TimeScale = 0f;
        button.Colours = button.Colours with { FadeDuration = 0.1f };
        ui.Runner.PointerMove(OffButton);
        ui.Runner.Frame();
        ui.Runner.PointerDown(OnButton);
        // A frame of no length takes in the press without using up any of the fade.
        ui.Runner.Frame(0f);
        ui.Runner.Frame(0.05f);
        var half = Colour.Lerp(Colour.White, button.Colours.Pressed, 0.5f);
        var tint = button.GetComponent<Image>()!.TintColour;
        // Compared to three decimals, because the halfway value is the result of interpolation.
        Assert.Equal(half.R, tint.R, 3);
        ui.Runner.Frame(0.05f);
        Assert.Equal(button.Colours.Pressed, button.GetComponent<Image>()!.TintColour);
    }

    [Fact]
    public void The_sprite_swap_shows_the_pressed_picture_while_held()
    {
        var (ui, button, _) = Setup();
        var image = button.GetComponent<Image>()!;
        var normal = Sprite.Blank("normal", 10, 10);
        var pressed = Sprite.Blank("pressed", 10, 10);
        image.Sprite = normal;
        button.Transition = ButtonTransition.SpriteSwap;
        button.Sprites = button.Sprites with { Pressed = pressed };

        ui.Runner.PointerDown(OnButton);
        ui.Runner.Frame();
        // The swap changes only the sprite being shown; the image's own Sprite stays as set, which
        // is what release goes back to.
        Assert.Same(pressed, image.ActiveSprite);
        Assert.Same(normal, image.Sprite);
        ui.Runner.PointerUp();
        ui.Runner.Frame();
        Assert.Same(normal, image.ActiveSprite);
        // In this mode the button leaves the tint alone.
        Assert.Equal(Colour.White, image.TintColour);
    }

    [Fact]
    public void A_press_on_a_label_over_the_button_reaches_the_button()
    {
        var (ui, button, clicks) = Setup();
        var caption = ui.Engine.Scene.CreateObject("caption", button.Transform);
        caption.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 50);
        caption.AddComponent<TextLabel>().Text = "Play";
        // Makes sure the label really is the topmost hit, or the tap would prove nothing about
        // passing the press up to its parent.
        Assert.Equal("caption", ui.NamesUnder(OnButton)[0]);
        ui.Tap(OnButton);
        Assert.Equal(["clicked"], clicks);
    }

    /// <summary>
    /// The call is wired to the template's own counter. Instantiating must redirect it to the
    /// copy's counter, so the tap counts 1 there and 0 on the template.
    /// </summary>
    [Fact]
    public void Designer_made_calls_run_after_the_event_and_survive_template_copies()
    {
        var ui = new InterfaceScene();
        var template = new SceneObject("template");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        template.AddComponent<Image>();
        var counter = template.AddComponent<Counter>();
        template.AddComponent<Button>().OnClick.Add(counter, nameof(Counter.Add));

        var copy = ui.Engine.Scene.Instantiate(template, ui.Canvas.Transform);
        ui.Tap(OnButton);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
    }

    [Fact]
    public void Components_with_handler_interfaces_get_press_release_and_click_even_without_a_button()
    {
        var ui = new InterfaceScene();
        var rt = ui.Element("pad");
        var counter = rt.SceneObject.AddComponent<Counter>();
        var relay = rt.SceneObject.AddComponent<PointerEventRelay>();
        var relayed = new List<string>();
        relay.Pressed += _ => relayed.Add("down");
        relay.Released += _ => relayed.Add("up");

        ui.Tap(OnButton);
        // Release is reported before click, and a handler that depends on both can rely on that
        // order.
        Assert.Equal(["press", "release", "click"], counter.Moments);
        Assert.Equal(["down", "up"], relayed);

        // The release still goes to the element that was pressed, although the pointer is
        // elsewhere by then; only the click is left out.
        ui.Tap(OnButton, releaseAt: OffButton);
        Assert.Equal(["press", "release", "click", "press", "release"], counter.Moments);
    }

    /// <summary>
    /// Frames run after the press, the destruction and the release, so each is processed separately
    /// and the release finds its pressed object already gone.
    /// </summary>
    [Fact]
    public void A_button_destroyed_while_held_is_forgotten_quietly()
    {
        var (ui, button, clicks) = Setup();
        ui.Runner.PointerDown(OnButton);
        ui.Runner.Frame();
        ui.Engine.Scene.Destroy(button.SceneObject);
        ui.Runner.Frame();
        ui.Runner.PointerUp();
        ui.Runner.Frame();
        Assert.Empty(clicks);
        Assert.Null(ui.Engine.Interface.PressedObject);
    }

    [Fact]
    public void A_button_can_show_and_hide_an_object_through_calls_with_an_argument()
    {
        var (ui, button, _) = Setup();
        var panel = ui.Engine.Scene.CreateObject("pause menu");
        // The argument is stored with the call, so the button passes false to SetActive on every
        // click until it is changed.
        button.OnClick.Add(WiredCall.To(panel, nameof(SceneObject.SetActive), false));
        ui.Tap(OnButton);
        Assert.False(panel.ActiveSelf);

        // Changes the stored argument in place; the next click uses the new value without the call
        // being wired again.
        button.OnClick.Calls[0].BoolValue = true;
        ui.Tap(OnButton);
        Assert.True(panel.ActiveSelf);
    }
}

/*
 * Tests three small interface components: a button that flips a shared true/false value, a label
 * that shows the level number, and a caption that shifts while its button is held. Objects that
 * need several components together are assembled by hand, and simpler ones come from Rig.Add. A
 * frame is run after assembly in the toggle and caption tests, and then the component's methods
 * are called directly and the picture, text or position is read back.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class ToggleAndLabelTests
{
    private static readonly Sprite On = Sprite.Blank("on", 10, 10);
    private static readonly Sprite Off = Sprite.Blank("off", 10, 10);
    private static readonly Sprite Pressed = Sprite.Blank("pressed", 10, 10);

    [Fact]
    public void A_toggle_inverts_its_value_and_the_picture_follows_the_change()
    {
        var rig = new Rig();
        var setting = new SharedVariable<bool>(true);
        var obj = new SceneObject("Sound Switch");
        // The toggle is given no reference to the image or button; it works with the ones on its
        // own object, so they are added before it.
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var toggle = new ToggleButtonBehaviour { onSprite = On, offSprite = Off, pressedSprite = Pressed, toggleVariable = setting };
        obj.AddComponent(toggle);
        rig.Scene.Add(obj);
        // The picture is refreshed by way of the variable: a click calls Toggle, Toggle flips the
        // value, and the change reaches UpdateSprite through this connection. Without it, a change
        // made elsewhere would not reach the picture.
        setting.Changed.Connect(_ => toggle.UpdateSprite());
        rig.Frame();

        Assert.Same(On, image.Sprite);
        Assert.Equal(ButtonTransition.SpriteSwap, button.Transition);
        Assert.Same(Pressed, button.Sprites.Pressed);

        button.Clicked += toggle.Toggle;
        button.Click();
        Assert.False(setting.Value);
        Assert.Same(Off, image.Sprite);
        toggle.Toggle();
        Assert.True(setting.Value);
        Assert.Same(On, image.Sprite);
    }

    [Fact]
    public void Without_a_pressed_picture_the_button_keeps_its_transition_and_without_references_nothing_happens()
    {
        var rig = new Rig();
        var obj = new SceneObject("Switch");
        var button = obj.AddComponent<Button>();
        // There is no image on the object, no variable and no pressed picture. The last two calls
        // have no assertion after them; the test passes if they do not throw.
        var toggle = new ToggleButtonBehaviour { onSprite = On, offSprite = Off };
        obj.AddComponent(toggle);
        rig.Scene.Add(obj);
        rig.Frame();

        Assert.Equal(ButtonTransition.ColourTint, button.Transition);
        toggle.Toggle();
        toggle.UpdateSprite();
    }

    /// <summary>
    /// A null level is allowed, for the error case. The text sits on an object of its own, which
    /// Rig.Add names after the component type, so it is called "TextLabel".
    /// </summary>
    private static UpdateLabelBehaviour Label(Rig rig, SharedVariable<int>? level, bool hide = true)
    {
        var text = rig.Add<TextLabel>();
        return rig.Add<UpdateLabelBehaviour>(l =>
        {
            l.label = text;
            l.levelPlaying = level;
            l.isToHideAtLevelEnd = new SharedConstant<bool>(hide);
        });
    }

    [Fact]
    public void The_label_reads_level_a_space_and_the_number_and_clears_at_the_end()
    {
        var rig = new Rig();
        var label = Label(rig, new SharedVariable<int>(12));
        label.ShowLabel();
        // The prefix here is the component's default, and the space is added by the label: "level"
        // and 12 give "level 12". The second label below replaces the prefix and still gets its
        // space.
        Assert.Equal("level 12", label.label.Text);
        label.HideLabel();
        Assert.Equal("", label.label.Text);

        var kept = Label(rig, new SharedVariable<int>(3), hide: false);
        kept.prependLabel = "LEVEL";
        kept.ShowLabel();
        // With hiding turned off in the constant, HideLabel must leave the text as it was.
        kept.HideLabel();
        Assert.Equal("LEVEL 3", kept.label.Text);
    }

    [Fact]
    public void A_label_without_its_level_variable_logs_and_shows_the_error_text()
    {
        var rig = new Rig();
        var label = Label(rig, null);
        label.ShowLabel();
        Assert.Equal("Error:nullRef", label.label.Text);
        var error = Assert.Single(rig.Log.At(LogLevel.Error));
        // The message has to name both the missing field and the label, so that a broken setup can
        // be found from the log. Rig.Add's object name and the type name are both "TextLabel", so
        // either would satisfy the second check.
        Assert.Contains("levelPlaying", error.Text);
        Assert.Contains("TextLabel", error.Text);
    }

    [Fact]
    public void A_held_button_nudges_its_caption_and_a_release_puts_it_back()
    {
        var rig = new Rig();
        var canvas = rig.Add<Canvas>();
        var buttonObject = new SceneObject("Button");
        buttonObject.AddComponent<RectTransform>();
        var button = buttonObject.AddComponent<Button>();
        var caption = new SceneObject("Caption");
        var captionRect = caption.AddComponent<RectTransform>();
        caption.Transform.SetParent(buttonObject.Transform, false);
        var nudge = new ButtonPressedDisplacement { textRect = captionRect };
        buttonObject.AddComponent(nudge);
        rig.Scene.Add(buttonObject, canvas.Transform);
        captionRect.Transform.LocalPosition = new Vector3(10, 20, 0);
        rig.Frame();

        nudge.Down();
        // With the default offsets the caption drops by 4, from 20 to 16, and keeps its x.
        Assert.Equal(new Vector3(10, 16, 0), captionRect.Transform.LocalPosition);
        nudge.Up();
        Assert.Equal(new Vector3(10, 20, 0), captionRect.Transform.LocalPosition);

        // A button that stops responding while held leaves the caption where it is.
        nudge.offsetX = 3;
        // From (10, 20), the new offset of 3 and the default drop of 4 give (13, 16). Up does
        // nothing once the button is not interactable, so the caption stays there.
        nudge.Down();
        button.Interactable = false;
        nudge.Up();
        Assert.Equal(new Vector3(13, 16, 0), captionRect.Transform.LocalPosition);
    }
}

using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Orvane.UiKit;

/// <summary>
/// An on/off button bound to a shared bool (the sound or the vibration setting): a click inverts the value, and the
/// picture follows the value when <see cref="UpdateSprite"/> runs from the value's change.
/// </summary>
public class ToggleButtonBehaviour : Component
{
    /// <summary>Shown while the value is true.</summary>
    public Sprite? onSprite;

    /// <summary>Shown while the value is false.</summary>
    public Sprite? offSprite;

    /// <summary>Shown while the button is held; optional.</summary>
    public Sprite? pressedSprite;

    /// <summary>The bound setting.</summary>
    public SharedVariable<bool>? toggleVariable;

    /// <summary>The button's image; the one on this object when not set.</summary>
    public Image? image;

    /// <summary>The button; the one on this object when not set.</summary>
    public Button? button;

    protected override void OnBeforeFirstFrame()
    {
        image ??= GetComponent<Image>();
        button ??= GetComponent<Button>();
        if (button is not null && pressedSprite is not null)
        {
            button.Transition = ButtonTransition.SpriteSwap;
            button.Sprites = button.Sprites with { Pressed = pressedSprite };
        }
        UpdateSprite();
    }

    /// <summary>The button's click: inverts the bound value (the picture follows through the value's change).</summary>
    public void Toggle()
    {
        if (toggleVariable is not null) toggleVariable.Value = !toggleVariable.Value;
    }

    /// <summary>Shows the picture of the bound value.</summary>
    public void UpdateSprite()
    {
        if (toggleVariable is null || image is null) return;
        image.Sprite = toggleVariable.Value ? onSprite : offSprite;
    }
}

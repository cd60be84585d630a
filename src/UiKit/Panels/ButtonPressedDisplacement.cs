using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Orvane.UiKit;

/// <summary>
/// Nudges a button's caption while the button is held down, so that the caption looks pressed. <see cref="Down"/> and
/// <see cref="Up"/> answer the pointer's press and release on the button; they leave the caption alone while the
/// button is not interactable.
/// </summary>
public class ButtonPressedDisplacement : Component
{
    /// <summary>Rightward shift of the caption while pressed.</summary>
    public int offsetX;

    /// <summary>Downward shift of the caption while pressed.</summary>
    public int offsetY = 4;

    /// <summary>The caption.</summary>
    public RectTransform textRect = null!;

    private Vector3 pos;
    private Button? button;

    protected override void OnBeforeFirstFrame()
    {
        button = GetComponent<Button>();
        pos = textRect.Transform.LocalPosition;
    }

    public void Down()
    {
        if (button is { Interactable: true }) textRect.Transform.LocalPosition = new Vector3(pos.X + offsetX, pos.Y - offsetY, pos.Z);
    }

    public void Up()
    {
        if (button is { Interactable: true }) textRect.Transform.LocalPosition = pos;
    }
}

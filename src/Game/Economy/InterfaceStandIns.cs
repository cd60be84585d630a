using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Economy;

// Stand-ins for the engine's interface elements, which are still being built. They carry only what the coin
// display and the upgrade panel use: a label's text, and a button's clickability and click.

/// <summary>A text label on screen.</summary>
public sealed class Label : Component
{
    public string Text = "";
}

/// <summary>A clickable control; a click runs <see cref="onClick"/> while it is clickable.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public WiredEvent onClick = new();

    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}

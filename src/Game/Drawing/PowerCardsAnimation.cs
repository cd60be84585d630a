using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Drawing;

/// <summary>Slides the card panel open and closed, and turns the arrow on its toggle button to match.</summary>
public class PowerCardsAnimation : Component
{
    /// <summary>Closed local height when advertisements are shown.</summary>
    public float YPositionWithAds;

    /// <summary>Closed local height without advertisements.</summary>
    public float YPositionWithoutAds;

    /// <summary>Open local height.</summary>
    public float openYPosition;

    public bool isOpen;

    /// <summary>Set when advertisements are shown; chooses the closed height.</summary>
    public bool hasAds;

    public Sprite? openArrow;
    public Sprite? closeArrow;

    /// <summary>The arrow on the panel's toggle button.</summary>
    public Image? buttonArrow;

    /// <summary>Seconds a slide takes.</summary>
    public float animationSpeed = 0.3f;

    /// <summary>Opens a closed panel or closes an open one. A slide under way is not stopped; the new one follows it.</summary>
    public void Toggle()
    {
        float closedY = hasAds ? YPositionWithAds : YPositionWithoutAds;
        if (buttonArrow is not null) buttonArrow.Sprite = isOpen ? closeArrow : openArrow;
        isOpen = !isOpen;
        Transform.MoveLocalYTo(isOpen ? openYPosition : closedY, animationSpeed);
    }

    /// <summary>Closes the panel, whatever its state.</summary>
    public void ForceClose()
    {
        isOpen = true;
        Toggle();
    }
}

using System.Collections;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.UiKit;

/// <summary>
/// Shows the win or the lose panel a while after the level ends, by raising the panel's activation channel. The wait
/// runs in game time, so it stands still while the game is paused.
/// </summary>
public class EndPanelBehaviour : Component
{
    public const string MissingReferences = "Missing references: EndPanelBehaviour";

    /// <summary>Seconds between <see cref="ShowWinPanel"/> and the win panel's activation.</summary>
    public ValueReference<float>? delayToShowWinPanel;

    /// <summary>Seconds between <see cref="ShowLosePanel"/> and the lose panel's activation.</summary>
    public ValueReference<float>? delayToShowLosePanel;

    /// <summary>Raised to activate the win panel.</summary>
    public EventChannel? OnActivateWinScreen;

    /// <summary>Raised to activate the lose panel.</summary>
    public EventChannel? OnActivateLoseScreen;

    /// <summary>Answers the level's win. Every call waits on its own; nothing cancels a wait already running.</summary>
    public void ShowWinPanel() => Show(delayToShowWinPanel, OnActivateWinScreen);

    /// <summary>Answers the level's fail.</summary>
    public void ShowLosePanel() => Show(delayToShowLosePanel, OnActivateLoseScreen);

    private void Show(ValueReference<float>? delay, EventChannel? activate)
    {
        if (delay is null || activate is null)
        {
            Running.Log.Error(MissingReferences);
            return;
        }
        StartRoutine(RaiseAfter(delay.Value, activate));
    }

    private static IEnumerator RaiseAfter(float seconds, EventChannel activate)
    {
        yield return new WaitSeconds(seconds);
        activate.Raise();
    }
}

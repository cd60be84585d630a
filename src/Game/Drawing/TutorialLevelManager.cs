using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// The tutorial level's sequencer. It teaches the two moves twice: point at the first card, show the first drawing
/// gesture once a card is chosen, then, a second after the first drawing report, point at the second card, show the
/// second gesture once it is chosen, and at the next drawing report hide every hint and write "IsTutorialFinished".
/// Steps are counted, not checked: any card selection is the next one. Once finished, the tutorial never runs again.
/// </summary>
public class TutorialLevelManager : Component
{
    /// <summary>The preference that records a finished tutorial (1); anything else means not finished.</summary>
    public const string FinishedKey = "IsTutorialFinished";

    /// <summary>Seconds from the start of gameplay to the first card hint.</summary>
    public const float FirstHintDelay = 0.2f;

    /// <summary>Seconds from the first drawing report to the second card hint.</summary>
    public const float HoldSeconds = 1f;

    public EventChannel showFirstCardTutorial = null!;
    public EventChannel showSecondCardTutorial = null!;
    public EventChannel showFirstDraw = null!;
    public EventChannel showSecondDraw = null!;
    public EventChannel hideTutorial = null!;

    [NotCopied] public bool firstCardClicked;
    [NotCopied] public bool secondCardClicked;
    [NotCopied] public bool drawOneFinished;
    [NotCopied] public bool drawTwoFinished;

    /// <summary>Drawing reports are ignored while set: from the first report until the second card hint shows.</summary>
    [NotCopied] public bool hold;

    /// <summary>Whether the tutorial has been finished in an earlier play.</summary>
    public static bool IsFinished(Platform.Storage.IPreferences preferences) => preferences.GetInt(FinishedKey, 0) == 1;

    /// <summary>Answers gameplay's start: a finished tutorial removes itself; otherwise the first card hint follows shortly.</summary>
    public void OnGamePlayStarted()
    {
        if (IsFinished(Running.Preferences))
        {
            Running.Scene.Destroy(SceneObject);
            return;
        }
        ScheduleCall(nameof(ShowFirstTutorial), FirstHintDelay);
    }

    /// <summary>Answers a card selection: the first shows the first gesture, one after it the second gesture.</summary>
    public void OnCardClick()
    {
        if (!firstCardClicked && !secondCardClicked)
        {
            firstCardClicked = true;
            showFirstDraw.Raise();
        }
        else if (firstCardClicked && !secondCardClicked)
        {
            secondCardClicked = true;
            showSecondDraw.Raise();
        }
    }

    /// <summary>Answers a drawing report: the first starts the hold before the second card hint, a later one finishes the tutorial.</summary>
    public void OnDraw()
    {
        if (hold || drawTwoFinished) return;
        if (!drawOneFinished)
        {
            hold = true;
            drawOneFinished = true;
            ScheduleCall(nameof(ShowSecondClick), HoldSeconds);
            return;
        }
        Running.Preferences.SetInt(FinishedKey, 1);
        drawTwoFinished = true;
        hideTutorial.Raise();
        Running.Scene.Destroy(SceneObject);
    }

    private void ShowFirstTutorial() => showFirstCardTutorial.Raise();

    private void ShowSecondClick()
    {
        hold = false;
        showSecondCardTutorial.Raise();
    }
}

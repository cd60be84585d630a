using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;

namespace Orvane.UiKit;

/// <summary>
/// Shows the tutorial's hints, one at a time: an animated picture with its text over a card, or a hand pointer that
/// glides back and forth between two points of the arena to show where to draw.
/// </summary>
public class TutorialManager : Component
{
    /// <summary>How long one leg of a drawing gesture takes, in seconds.</summary>
    public const float GestureLegSeconds = 1f;

    /// <summary>Tint of the hint picture and its text.</summary>
    public Colour tutorialColor = Colour.White;

    /// <summary>Speed factor of the hint animation.</summary>
    public SharedVariable<float> speedMultiplier = null!;

    /// <summary>Whether the hint's text is shown.</summary>
    public SharedVariable<bool> isToShowTutorialText = null!;

    /// <summary>The animation being shown.</summary>
    [NotCopied] public TutorialType? tutorialType;

    /// <summary>Shows the hint's frames; its object being active means a hint is showing.</summary>
    public Image image = null!;

    /// <summary>Shows the hint's text; its parent object is shown and hidden as a whole.</summary>
    public TextLabel tutorialTextUI = null!;

    [NotCopied] public string tutorialDescription = "";
    [NotCopied] public float tempTimeFrame;
    [NotCopied] public Sprite? tempSprite;

    /// <summary>The animation shown over a card.</summary>
    public TutorialType cardTutorialType = null!;

    /// <summary>Start and end of the first drawing gesture.</summary>
    public SceneObject DrawWoodFrom = null!, DrawWoodTo = null!;

    /// <summary>Start and end of the second drawing gesture.</summary>
    public SceneObject DrawWarriorFrom = null!, DrawWarriorTo = null!;

    /// <summary>The hand pointer that performs the drawing gestures.</summary>
    public Transform Pointer = null!;

    /// <summary>Shows the card hint over <paramref name="card"/>; the hand pointer is hidden (its gesture keeps running until <see cref="Hide"/>).</summary>
    public void ShowCardTutorial(SceneObject card)
    {
        Pointer.SceneObject.SetActive(false);
        tutorialType = cardTutorialType;
        image.Transform.Position = card.Transform.Position;
        Show();
    }

    /// <summary>Starts the current animation from its first frame.</summary>
    public void Show()
    {
        if (tutorialType is null) return;
        tutorialType.Reset();
        NextFrame();
    }

    /// <summary>Hides every hint and stops the hand pointer.</summary>
    public void Hide()
    {
        image.SceneObject.SetActive(false);
        tutorialTextUI.Transform.Parent?.SceneObject.SetActive(false);
        Pointer.SceneObject.SetActive(false);
        Pointer.StopTweens();
    }

    /// <summary>The first drawing gesture: the hand glides from <see cref="DrawWoodFrom"/> to <see cref="DrawWoodTo"/> and back, without end.</summary>
    public void ShowDrawTutorial1() => Gesture(DrawWoodFrom, DrawWoodTo);

    /// <summary>The second drawing gesture, between <see cref="DrawWarriorFrom"/> and <see cref="DrawWarriorTo"/>.</summary>
    public void ShowDrawTutorial2() => Gesture(DrawWarriorFrom, DrawWarriorTo);

    protected override void OnFrame()
    {
        if (tutorialType is null || !image.SceneObject.ActiveInHierarchy) return;
        tempTimeFrame -= Running.Time.DeltaTime * speedMultiplier.Value;
        if (tempTimeFrame <= 0f) NextFrame();
    }

    private void Gesture(SceneObject from, SceneObject to)
    {
        Hide();
        Pointer.SceneObject.SetActive(true);
        Pointer.MoveTo(to.Transform.Position, GestureLegSeconds)
            .From(from.Transform.Position)
            .WithLoops(-1, LoopMode.Yoyo);
    }

    /// <summary>Takes the animation's next frame and shows it with the text, both tinted.</summary>
    private void NextFrame()
    {
        tutorialType!.GetSprite(out var sprite, out tempTimeFrame, out tutorialDescription);
        tempSprite = sprite;
        image.Sprite = sprite;
        image.SetNativeSize();
        image.Colour = tutorialColor;
        tutorialTextUI.Text = tutorialDescription;
        tutorialTextUI.Colour = tutorialColor;
        image.SceneObject.SetActive(true);
        tutorialTextUI.Transform.Parent?.SceneObject.SetActive(isToShowTutorialText.Value);
    }
}

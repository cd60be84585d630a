using System.Numerics;
using Drawbridge.Content.Arena;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Levels;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;

namespace Drawbridge.Content.Play;

/// <summary>
/// The tutorial's two halves. The hint display (the tapping hand over a card, the hand that draws on the floor and
/// the captions) lives in the running scene; the sequencer that steps through the tutorial lives in the tutorial
/// level, created and destroyed with it. They meet through the sequencer's channels, made here once.
/// </summary>
public sealed class TutorialSetup(LevelDefinition? level = null)
{
    /// <summary>
    /// The fence gesture: as long as the showcase's and at its depth, but centred on where the path of
    /// <paramref name="level"/> runs there, so that the hand really drags across the path.
    /// </summary>
    public static (Vector2 From, Vector2 To) FenceLine(LevelDefinition? level)
    {
        var (from, to) = (TutorialBuilder.WoodFrom, TutorialBuilder.WoodTo);
        if (level is null || level.Arena.Gates.Count == 0) return (from, to);
        var plan = new ArenaPlan(level);
        float half = (to.X - from.X) * 0.5f, z = from.Y;
        float middle = 0f, nearest = float.MaxValue;
        for (float x = -plan.HalfWidth; x <= plan.HalfWidth; x += 0.05f)
        {
            float d = plan.PathDistance(x, z);
            if (d < nearest) (nearest, middle) = (d, x);
        }
        middle = Math.Clamp(middle, -plan.HalfWidth + half + 0.5f, plan.HalfWidth - half - 0.5f);
        return (new Vector2(middle - half, z), new Vector2(middle + half, z));
    }

    /// <summary>The fence gesture of this tutorial's level.</summary>
    public (Vector2 From, Vector2 To) Fence { get; } = FenceLine(level);

    public EventChannel ShowFirstCard { get; } = Channel("showFirstCardTutorial");
    public EventChannel ShowSecondCard { get; } = Channel("showSecondCardTutorial");
    public EventChannel ShowFirstDraw { get; } = Channel("showFirstDraw");
    public EventChannel ShowSecondDraw { get; } = Channel("showSecondDraw");
    public EventChannel HideTutorial { get; } = Channel("hideTutorial");

    public TutorialManager? Display { get; private set; }
    public HintCaption? Caption { get; private set; }

    /// <summary>Builds the hint display on <paramref name="canvas"/> and connects it to the card bar.</summary>
    public void BuildDisplay(Scene scene, SceneObject canvas, DrawingAssets assets, CardsUiManager bar)
    {
        var picture = Ui.At("Card Hint", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        var image = Ui.Picture(picture, null, Colour.White);
        picture.SceneObject.SetActive(false);

        var textPanel = Ui.Element("Card Hint Text", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(560, 84), new Vector2(0.5f, 0));
        Ui.Sliced(textPanel, assets.Pill, new Colour(0.07f, 0.09f, 0.2f, 0.6f));
        var textRect = Ui.Fill("Text", textPanel.SceneObject);
        var text = Ui.Label(textRect.SceneObject, "", 48, Colour.White, TextAlignment.Centre);
        textPanel.SceneObject.SetActive(false);

        var captionPanel = Ui.Element("Caption", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(900, 84), new Vector2(0.5f, 0));
        Ui.Sliced(captionPanel, assets.Pill, new Colour(0.07f, 0.09f, 0.2f, 0.6f));
        var captionText = Ui.Fill("Caption Text", captionPanel.SceneObject);
        var caption = captionPanel.SceneObject.AddComponent(new HintCaption { label = Ui.Label(captionText.SceneObject, "", 46, Colour.White, TextAlignment.Centre) });
        captionPanel.SceneObject.SetActive(false);

        var display = TutorialBuilder.Display(scene, assets, image, text, Fence.From, Fence.To);
        bar.tutorialManager = display;

        var wiring = display.SceneObject;
        EventListener.Wire(wiring, ShowFirstCard, bar, nameof(CardsUiManager.ShowFirstTutorial));
        EventListener.Wire(wiring, ShowSecondCard, bar, nameof(CardsUiManager.ShowSecondTutorial));
        EventListener.Wire(wiring, ShowFirstDraw, display, nameof(TutorialManager.ShowDrawTutorial1));
        EventListener.Wire(wiring, ShowSecondDraw, display, nameof(TutorialManager.ShowDrawTutorial2));
        EventListener.Wire(wiring, HideTutorial, display, nameof(TutorialManager.Hide));
        ShowCaption(wiring, ShowFirstDraw, caption, TutorialBuilder.FirstDrawText);
        ShowCaption(wiring, ShowSecondDraw, caption, TutorialBuilder.SecondDrawText);
        foreach (var channel in new[] { ShowFirstCard, ShowSecondCard, HideTutorial })
            EventListener.Wire(wiring, channel, caption, nameof(HintCaption.Hide));
        Display = display;
        Caption = caption;
    }

    /// <summary>Puts the tutorial's sequencer into a level template, wired to the game's channels.</summary>
    public void AddSequencer(SceneObject level, GameAssets assets)
    {
        var obj = new SceneObject("Tutorial");
        obj.Transform.SetParent(level.Transform, false);
        var sequencer = obj.AddComponent(new TutorialLevelManager
        {
            showFirstCardTutorial = ShowFirstCard,
            showSecondCardTutorial = ShowSecondCard,
            showFirstDraw = ShowFirstDraw,
            showSecondDraw = ShowSecondDraw,
            hideTutorial = HideTutorial,
        });
        // The tutorial begins once play has begun and the cards are in, so that its first hint points at a card the player can see.
        EventListener.Wire(obj, assets.OnCardsShown, sequencer, nameof(TutorialLevelManager.OnGamePlayStarted));
        EventListener.Wire(obj, assets.OnMaterialClicked, sequencer, nameof(TutorialLevelManager.OnCardClick));
        // One report per finished stroke: each stroke is one step of the tutorial.
        EventListener.Wire(obj, assets.OnDrawFinished, sequencer, nameof(TutorialLevelManager.OnDraw));
    }

    private static void ShowCaption(SceneObject obj, EventChannel channel, HintCaption caption, string text)
    {
        var listener = new EventListener { Event = new EventReference(channel) };
        listener.Response.Add(WiredCall.To(caption, nameof(HintCaption.Show), text));
        obj.AddComponent(listener);
    }

    private static EventChannel Channel(string name) => new() { Name = name, ReplayBufferSize = 0 };
}

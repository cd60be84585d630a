using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;
using static Drawbridge.Content.Drawing.CardTemplates;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// The tutorial's hints and sequencer: a tapping hand over the card to choose, a gloved hand that glides along the
/// line to draw, captions that say what to do, and the sequencer that steps through them and then never again.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>The first gesture: a fence across the path in front of the lake (x, z on the floor).</summary>
    public static readonly Vector2 WoodFrom = new(-0.4f, 6.2f), WoodTo = new(4.4f, 6.2f);

    /// <summary>The second gesture: a row of archers beside the turret.</summary>
    public static readonly Vector2 ArchersFrom = new(1.6f, -3.2f), ArchersTo = new(4.6f, -1.2f);

    public const string CardHintText = "Tap a card";
    public const string FirstDrawText = "Drag across the path to build a fence";
    public const string SecondDrawText = "Now drag beside the tower to post archers";
    public const string DoneText = "Well done! Hold the castle";

    /// <summary>How far towards the camera the hand floats above its floor point (it still shows over that point).</summary>
    public const float HandLift = 3f;

    public sealed record Hints(TutorialManager Display, TutorialLevelManager Sequencer, HintCaption Caption, SceneObject Hand);

    public static Hints Build(Scene scene, DrawingScenes.Stage stage)
    {
        var assets = stage.Assets;

        // The card hint: the tapping hand over a card, and its text on a pill above the bar. Neither catches the pointer.
        var picture = Element("Card Hint", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        var image = picture.AddComponent(new Image { RaycastTarget = false });
        picture.SetActive(false);
        scene.Add(picture, stage.Canvas.Transform);

        var textPanel = Element("Card Hint Text", null, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(560, 84), pivot: new Vector2(0.5f, 0));
        Sliced(textPanel, assets.Pill, new Colour(0.07f, 0.09f, 0.2f, 0.6f)).RaycastTarget = false;
        var textObject = Element("Text", textPanel, Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero);
        var text = Label(textObject, Colour.White, 48);
        textPanel.SetActive(false);
        scene.Add(textPanel, stage.Canvas.Transform);

        var caption = DrawingScenes.Caption(scene, stage, "", assets.Pill);
        caption.Hide();

        var display = Display(scene, assets, image, text);
        var hand = display.Pointer.SceneObject;

        var sequencerObject = scene.CreateObject("Tutorial", stage.Level.Transform);
        var sequencer = sequencerObject.AddComponent(new TutorialLevelManager
        {
            showFirstCardTutorial = Channel("showFirstCardTutorial"),
            showSecondCardTutorial = Channel("showSecondCardTutorial"),
            showFirstDraw = Channel("showFirstDraw"),
            showSecondDraw = Channel("showSecondDraw"),
            hideTutorial = Channel("hideTutorial"),
        });
        return new Hints(display, sequencer, caption, hand);
    }

    /// <summary>Connects the sequencer's steps to the card bar, the hint display and the captions.</summary>
    public static void Wire(DrawingScenes.Stage stage, Hints hints, CardsUiManager bar)
    {
        var s = hints.Sequencer;
        var obj = s.SceneObject;
        var assets = stage.Assets;
        EventListener.Wire(obj, stage.OnGameplayStart, s, nameof(TutorialLevelManager.OnGamePlayStarted));
        EventListener.Wire(obj, assets.OnMaterialClicked, s, nameof(TutorialLevelManager.OnCardClick));
        // One report per finished stroke: each stroke is one step of the tutorial.
        EventListener.Wire(obj, assets.OnDrawFinished, s, nameof(TutorialLevelManager.OnDraw));

        var display = hints.Display;
        var wiring = display.SceneObject;
        // The card hint is drawn over the cards: after the bar in the canvas's order.
        display.image.Transform.SetAsLastSibling();
        EventListener.Wire(wiring, s.showFirstCardTutorial, bar, nameof(CardsUiManager.ShowFirstTutorial));
        EventListener.Wire(wiring, s.showSecondCardTutorial, bar, nameof(CardsUiManager.ShowSecondTutorial));
        EventListener.Wire(wiring, s.showFirstDraw, display, nameof(TutorialManager.ShowDrawTutorial1));
        EventListener.Wire(wiring, s.showSecondDraw, display, nameof(TutorialManager.ShowDrawTutorial2));
        EventListener.Wire(wiring, s.hideTutorial, display, nameof(TutorialManager.Hide));

        var caption = hints.Caption;
        ShowCaption(wiring, s.showFirstDraw, caption, FirstDrawText);
        ShowCaption(wiring, s.showSecondDraw, caption, SecondDrawText);
        ShowCaption(wiring, s.hideTutorial, caption, DoneText, nameof(HintCaption.Praise));
        foreach (var channel in new[] { s.showFirstCardTutorial, s.showSecondCardTutorial })
            EventListener.Wire(wiring, channel, caption, nameof(HintCaption.Hide));
    }

    private static void ShowCaption(SceneObject obj, EventChannel channel, HintCaption caption, string text, string operation = nameof(HintCaption.Show))
    {
        var listener = new EventListener { Event = new EventReference(channel) };
        listener.Response.Add(WiredCall.To(caption, operation, text));
        obj.AddComponent(listener);
    }

    /// <summary>A gesture point: over the floor point (x, z), floated towards the camera so that the hand hangs above the ground.</summary>
    internal static SceneObject Point(Scene scene, string name, Vector2 floor)
    {
        var point = scene.CreateObject(name);
        point.Transform.Position = new Vector3(floor.X, 0, floor.Y) + TowardsCamera * HandLift;
        return point;
    }

    private static Vector3 TowardsCamera => Vector3.Normalize(ShowcaseScene.CameraPosition - ShowcaseScene.CameraTarget);

    /// <summary>The hint display: the hand pointer and the manager that shows each step's picture, text and gesture.</summary>
    internal static TutorialManager Display(Scene scene, DrawingAssets assets, Image image, TextLabel text) =>
        Display(scene, assets, image, text, WoodFrom, WoodTo);

    /// <summary>The hint display, its fence gesture drawn from <paramref name="woodFrom"/> to <paramref name="woodTo"/> on the floor.</summary>
    internal static TutorialManager Display(Scene scene, DrawingAssets assets, Image image, TextLabel text, Vector2 woodFrom, Vector2 woodTo)
    {
        var hand = Hand(scene, assets.Hand);
        return scene.CreateObject("Tutorial Hints").AddComponent(new TutorialManager
        {
            tutorialColor = Colour.White,
            speedMultiplier = new SharedVariable<float>(1f) { Name = "Hint Speed" },
            isToShowTutorialText = new SharedVariable<bool>(true) { Name = "Show Hint Text" },
            image = image,
            tutorialTextUI = text,
            cardTutorialType = new TutorialType { Name = "Tap Card", sprites = assets.TapFrames, times = [14, 10], text = CardHintText },
            DrawWoodFrom = Point(scene, "Draw Wood From", woodFrom),
            DrawWoodTo = Point(scene, "Draw Wood To", woodTo),
            DrawWarriorFrom = Point(scene, "Draw Archers From", ArchersFrom),
            DrawWarriorTo = Point(scene, "Draw Archers To", ArchersTo),
            Pointer = hand.Transform,
        });
    }

    /// <summary>The hand: a picture facing the camera, its fingertip at the object's position.</summary>
    private static SceneObject Hand(Scene scene, Sprite sprite)
    {
        var hand = scene.CreateObject("Hand Pointer");
        var quad = scene.CreateObject("Hand Picture", hand.Transform);
        var renderer = quad.AddComponent<MeshRenderer>();
        const float height = 2.2f;
        float width = height * sprite.Size.X / sprite.Size.Y;
        renderer.Mesh = Quad(width, height, sprite.Pivot);
        renderer.SharedMaterial = new Material("Hand", "Unlit") { Texture = sprite.Texture, Transparent = true, DoubleSided = true };
        renderer.CastShadows = false;
        quad.Transform.Rotation = Transform.LookRotation(-TowardsCamera, Axes.Up);
        hand.SetActive(false);
        return hand;
    }

    /// <summary>A flat picture <paramref name="width"/> by <paramref name="height"/> in the x-y plane with <paramref name="pivot"/> (0-1 from the lower left) at the origin.</summary>
    private static Mesh Quad(float width, float height, Vector2 pivot)
    {
        float x0 = -pivot.X * width, y0 = -pivot.Y * height, x1 = x0 + width, y1 = y0 + height;
        Vector3[] positions = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        return new Mesh("Hand Quad", positions, [0, 1, 2, 0, 2, 3], normals, uvs);
    }

    private static EventChannel Channel(string name) => new() { Name = name, ReplayBufferSize = 0 };
}

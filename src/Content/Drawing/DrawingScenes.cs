using System.Numerics;
using Drawbridge.Content.Art;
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
/// The two scenes of the drawing: "drawing", the castle yard with the three cards to draw with, and "tutorial", the
/// same yard with two cards and the hints that teach choosing a card and drawing. Both are put together from the
/// builders of this folder, which the game's levels use too.
/// </summary>
public static class DrawingScenes
{
    public const string HintText = "Tap a card, then draw on the ground";

    /// <summary>The arena, its light and camera, the turret, the interface canvas and the shared drawing assets.</summary>
    public sealed record Stage(Engine Engine, DrawingAssets Assets, Camera Camera, SceneObject Canvas, DrawingArena.Built Arena, SceneObject Level,
        EventChannel OnLevelLoaded, EventChannel OnGameplayStart, EventChannel OnGameplayStop);

    /// <summary>The "drawing" scene: arrows, wood and fire to draw with; the navigation surface follows the wood.</summary>
    public static void BuildDrawing(Engine engine)
    {
        var stage = BuildStage(engine);
        var own = new LevelSettings { Name = "Drawing Level" };
        own.MaterialsSettingsList =
        [
            stage.Assets.Card(MaterialType.Arrow, 12),
            stage.Assets.Card(MaterialType.Wood, 40),
            stage.Assets.Card(MaterialType.Fire, 16),
        ];
        stage.Assets.CurrentLevelSettings.Copy(own);
        CardBarBuilder.Build(engine.Scene, stage.Canvas, stage.Assets, stage.OnLevelLoaded);
        DrawSystemBuilder.Build(stage.Level, stage.Assets, stage.OnGameplayStart, [stage.OnGameplayStop], stage.Arena.Surface);
        Caption(engine.Scene, stage, HintText, stage.Assets.Pill);
        Start(engine.Scene, stage);
    }

    /// <summary>The "tutorial" scene: wood and arrows, and the hints that lead through both, once.</summary>
    public static void BuildTutorial(Engine engine)
    {
        var stage = BuildStage(engine);
        var own = new LevelSettings { Name = "Tutorial Level" };
        own.MaterialsSettingsList = [stage.Assets.Card(MaterialType.Wood, 30), stage.Assets.Card(MaterialType.Arrow, 10)];
        stage.Assets.CurrentLevelSettings.Copy(own);

        var hints = TutorialBuilder.Build(engine.Scene, stage);
        var bar = CardBarBuilder.Build(engine.Scene, stage.Canvas, stage.Assets, stage.OnLevelLoaded, hints.Display);
        TutorialBuilder.Wire(stage, hints, bar.Bar);
        DrawSystemBuilder.Build(stage.Level, stage.Assets, stage.OnGameplayStart, [stage.OnGameplayStop], stage.Arena.Surface);
        Start(engine.Scene, stage);
    }

    public static Stage BuildStage(Engine engine)
    {
        var art = new ShowcaseArt();
        var assets = new DrawingAssets();
        var scene = engine.Scene;
        var camera = ShowcaseScene.BuildView(engine);

        var arena = DrawingArena.Build(scene, art);
        var props = ShowcaseProps.Build(scene, art);
        // The showcase's own drawn pieces stay out: here the player draws them.
        foreach (var name in new[] { "Wood Fence", "Fire Pit", "Archer Post" }) props.FindChild(name)?.SetActive(false);
        ShowcaseTurret.Build(scene, art);

        var canvasObject = scene.CreateObject("Interface");
        canvasObject.Layer = DrawingLayers.Interface;
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.CameraPlane;
        canvas.Camera = camera;
        canvas.PlaneDistance = 1f;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();

        var level = scene.CreateObject("Level");
        art.FinishTextures();
        return new Stage(engine, assets, camera, canvasObject, arena, level,
            new EventChannel { Name = "onLevelLoaded", ReplayBufferSize = 0 },
            new EventChannel { Name = "OnGameplayStart", ReplayBufferSize = 0 },
            new EventChannel { Name = "OnGameplayStop", ReplayBufferSize = 0 });
    }

    /// <summary>A caption on a dark pill above the card bar; returns its label.</summary>
    public static HintCaption Caption(Scene scene, Stage stage, string text, Sprite pill)
    {
        var panel = Element("Caption", null, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(900, 84), pivot: new Vector2(0.5f, 0));
        Sliced(panel, pill, new Colour(0.07f, 0.09f, 0.2f, 0.6f)).RaycastTarget = false;
        var labelObject = Element("Caption Text", panel, Vector2.Zero, Vector2.One, new Vector2(0, 2), new Vector2(-40, 0));
        var label = Label(labelObject, Colour.White, 46);
        label.Text = text;
        var caption = panel.AddComponent(new HintCaption { label = label });
        scene.Add(panel, stage.Canvas.Transform);
        return caption;
    }

    /// <summary>Announces the level and starts gameplay before the first frame, as the level loader and the game manager do in the game.</summary>
    private static void Start(Scene scene, Stage stage)
    {
        var start = scene.CreateObject("Scene Start");
        start.AddComponent(new SceneStart { raise = [stage.OnLevelLoaded, stage.OnGameplayStart] });
    }
}

/// <summary>A caption that the tutorial's wiring shows with a text of its choosing and hides again.</summary>
public sealed class HintCaption : Component
{
    public TextLabel label = null!;

    /// <summary>Seconds a word of praise stays up.</summary>
    public float praiseSeconds = 2.5f;

    /// <summary>Shows <paramref name="text"/> for <see cref="praiseSeconds"/>, then hides.</summary>
    public void Praise(string text)
    {
        Show(text);
        CancelScheduledCall(nameof(Hide));
        ScheduleCall(nameof(Hide), praiseSeconds);
    }

    public void Show(string text)
    {
        CancelScheduledCall(nameof(Hide));
        label.Text = text;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);
}

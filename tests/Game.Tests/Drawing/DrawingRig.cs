using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Game.Tests.Drawing;

/// <summary>
/// A small arena for strokes: a 20 × 20 floor seen from straight above, a level holding the draw system, the card
/// bar on a canvas along the bottom of the screen, and the level's cards (arrows, wood, fire) whose pieces are one
/// unit wide. One frame is one physics step. Channels count their raises in <see cref="Raised"/>.
/// </summary>
public sealed class DrawingRig
{
    public const int FloorLayer = 8, WallLayer = 9, UiLayer = 5, OtherUiLayer = 6;
    public const int ScreenWidth = 540, ScreenHeight = 960;

    public DrawingRig(int arrows = 20, int wood = 20, int fire = 20)
    {
        Log = Log.Capturing(out var capture);
        Capture = capture;
        Run = new HeadlessRunner(new Engine(Log), frameSeconds: 0.02f);
        Engine.Rendering.SetScreenSize(ScreenWidth, ScreenHeight);
        var scene = Run.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 30, 0);
        cameraObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 12f;

        var floor = scene.CreateObject("Floor");
        floor.Layer = FloorLayer;
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        Arrows = Entry(MaterialType.Arrow, arrows, "Archer");
        Wood = Entry(MaterialType.Wood, wood, "Wood");
        Fire = Entry(MaterialType.Fire, fire, "Fire");
        Own.MaterialsSettingsList = [Arrows, Wood, Fire];
        Current.Copy(Own);

        // The card bar, along the bottom 200 pixels of the screen.
        var canvasObject = scene.CreateObject("Interface");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight);
        var barObject = scene.CreateObject("Card Bar", canvasObject.Transform);
        barObject.Layer = UiLayer;
        var barRect = barObject.AddComponent<RectTransform>();
        barRect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.SizeDelta = new Vector2(0, 200);
        barObject.AddComponent<Image>();
        Bar = barObject.AddComponent(new CardsUiManager { levelSettings = Current, cardsUI = CardTemplate(), onMaterialClicked = Channel("onMaterialClicked") });

        // The level and its draw system.
        Level = scene.CreateObject("Level");
        var drawObject = scene.CreateObject("Draw System", Level.Transform);
        Line = drawObject.AddComponent<LineRenderer>();
        Draw = drawObject.AddComponent(new DrawSystem
        {
            levelSettings = Current,
            floorLayer = 1 << FloorLayer,
            wallLayers = 1 << WallLayer,
            uiLayer = 1 << UiLayer,
            onDraw = Channel("onDraw"),
            onDrawFire = Channel("onDrawFire"),
            onDrawFinished = Channel("onDrawFinished"),
            line = Line,
        });
        EventListener.Wire(drawObject, Bar.onMaterialClicked, Draw, nameof(DrawSystem.SetMaterialType));
        EventListener.Wire(drawObject, GameplayStart, Draw, nameof(DrawSystem.OnStartGamePlay));
        EventListener.Wire(drawObject, GameplayStop, Draw, nameof(DrawSystem.OnStopGamePlay));
        EventListener.Wire(barObject, Draw.onDraw, Bar, nameof(CardsUiManager.OnDraw));
    }

    public Log Log { get; }
    public LogCapture Capture { get; }
    public HeadlessRunner Run { get; }
    public Engine Engine => Run.Engine;
    public Camera Camera { get; }
    public LineRenderer Line { get; }
    public SceneObject Level { get; }
    public DrawSystem Draw { get; }
    public CardsUiManager Bar { get; }
    public LevelSettings Own { get; } = new() { Name = "Level Settings" };
    public LevelSettings Current { get; } = new() { Name = "Current Level Settings" };
    public MaterialsData Arrows { get; }
    public MaterialsData Wood { get; }
    public MaterialsData Fire { get; }
    public EventChannel GameplayStart { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel GameplayStop { get; } = new() { ReplayBufferSize = 0 };
    public List<string> Raised { get; } = new();
    public Sprite Selected { get; } = Sprite.Blank("selected", 10, 10);
    public Sprite Unselected { get; } = Sprite.Blank("unselected", 10, 10);

    /// <summary>The placed pieces, in the order they were placed.</summary>
    public List<SceneObject> Pieces => Draw.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed).ToList();

    public List<Vector3> PiecePositions => Pieces.ConvertAll(p => p.Transform.Position);

    public int Count(string channel) => Raised.Count(r => r == channel);

    /// <summary>The level is loaded and gameplay starts: the cards are built and strokes are accepted.</summary>
    public DrawingRig Start()
    {
        Bar.OnLevelLoaded();
        GameplayStart.Raise();
        Run.Frame();
        return this;
    }

    /// <summary>The player taps the card of <paramref name="entry"/>.</summary>
    public CardButton Select(MaterialsData entry)
    {
        var card = Bar.allCards.First(c => c.myMaterialData == entry);
        card.CLick();
        return card;
    }

    /// <summary>Where the floor point (x, z) shows on the screen.</summary>
    public Vector2 Screen(float x, float z)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at the floor point (x, z); the press is seen at the end of the next frame.</summary>
    public void Press(float x, float z)
    {
        Run.PointerDown(Screen(x, z));
        Run.Frame();
    }

    public void MoveTo(float x, float z) => Run.PointerMove(Screen(x, z));

    public void Release()
    {
        Run.PointerUp();
        Run.Frame();
    }

    /// <summary>A wall on the wall layer: a box of <paramref name="size"/> standing on the floor at (x, z).</summary>
    public Collider Wall(float x, float z, Vector3 size)
    {
        var wall = Run.Scene.CreateObject("Wall");
        wall.Layer = WallLayer;
        wall.Transform.Position = new Vector3(x, size.Y / 2, z);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A piece template: a box collider <paramref name="width"/> wide on its root.</summary>
    public static SceneObject PieceTemplate(string name, float width = 1f)
    {
        var piece = new SceneObject(name);
        piece.AddComponent(new BoxCollider { Size = new Vector3(width, 1, 0.5f), IsTrigger = true });
        return piece;
    }

    private MaterialsData Entry(MaterialType type, int quantity, string piece) => new()
    {
        materialType = type,
        materialPrefab = PieceTemplate(piece),
        Quantity = quantity,
        MaterialsToDraw = 1,
    };

    private SceneObject CardTemplate()
    {
        var card = new SceneObject("Card") { Layer = UiLayer };
        card.AddComponent(new RectTransform { SizeDelta = new Vector2(150, 180) });
        var background = card.AddComponent(new Image { Sprite = Unselected });
        var iconObject = new SceneObject("Icon") { Layer = UiLayer };
        iconObject.Transform.SetParent(card.Transform, false);
        var icon = iconObject.AddComponent(new Image { RaycastTarget = false });
        var countObject = new SceneObject("Count") { Layer = UiLayer };
        countObject.Transform.SetParent(card.Transform, false);
        var count = countObject.AddComponent(new TextLabel { RaycastTarget = false });
        var cover = new SceneObject("Disabled") { Layer = UiLayer };
        cover.Transform.SetParent(card.Transform, false);
        cover.SetActive(false);
        card.AddComponent(new CardButton
        {
            BGImage = (Image)background,
            icon = (Image)icon,
            quantity = (TextLabel)count,
            selectedSprite = Selected,
            originalSprite = Unselected,
            disabledLook = cover,
        });
        return card;
    }

    private EventChannel Channel(string name)
    {
        var channel = new EventChannel { Name = name, ReplayBufferSize = 0 };
        channel.Connect(() => Raised.Add(name));
        return channel;
    }
}

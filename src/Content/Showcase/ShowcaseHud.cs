using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The showcase's interface, laid out for a 1080 × 1920 portrait screen and scaled to the window: the pause button at
/// the top left, the level label with the wave's progress at the top, the coin counter at the top right, a hint, and
/// the card bar at the bottom with the three material cards (one selected).
/// </summary>
public static class ShowcaseHud
{
    public const string LevelText = "LEVEL 1";
    public const int Coins = 1250;

    private static readonly Colour Shadow = new(0.05f, 0.04f, 0.1f, 0.55f);
    internal static readonly Colour DarkGlass = new(0.07f, 0.09f, 0.2f, 0.55f);

    /// <summary>The three cards: their names, stock counts, face colours and icons.</summary>
    public static readonly (string Name, int Stock, Colour Face)[] Cards =
    [
        ("ARROWS", 24, new Colour(0.62f, 0.82f, 1f)),
        ("WOOD", 40, new Colour(1f, 0.84f, 0.56f)),
        ("FIRE", 12, new Colour(1f, 0.66f, 0.5f)),
    ];

    /// <param name="pictures">The pictures already being painted (see <see cref="HudPictures"/>); painted here when not given.</param>
    public static Canvas Build(Scene scene, Camera camera, Transform? turret = null, HudPictures? pictures = null)
    {
        pictures ??= new HudPictures();
        var canvasObject = scene.CreateObject("Interface");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.CameraPlane;
        canvas.Camera = camera;
        canvas.PlaneDistance = 1f;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();

        var panel = ArtSprites.Panel();
        var face = ArtSprites.CardFace();
        var badge = pictures.Badge;

        // Top left: pause.
        var pause = Element(scene, "Pause Button", canvasObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(136, 136));
        Picture(pause, badge, new Colour(0.33f, 0.6f, 1f));
        pause.SceneObject.AddComponent<Button>();
        var bars = Element(scene, "Pause Icon", pause.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(72, 72), pivot: new Vector2(0.5f, 0.5f));
        Picture(bars, pictures.PauseIcon, Colour.White).RaycastTarget = false;

        // Top middle: the level and the wave's progress.
        var level = Element(scene, "Level Label", canvasObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(340, 112), pivot: new Vector2(0.5f, 1));
        Sliced(level, panel, DarkGlass);
        Text(scene, "Level Text", level.SceneObject, LevelText, 58, Colour.White, TextAlignment.Centre, new Vector2(0, 4));
        var track = Element(scene, "Wave Track", canvasObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -172), new Vector2(300, 30), pivot: new Vector2(0.5f, 1));
        Sliced(track, ArtSprites.Panel(12), DarkGlass);
        var fill = Element(scene, "Wave Fill", track.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10), pivot: new Vector2(0.5f, 0.5f));
        var fillImage = Picture(fill, null, new Colour(1f, 0.8f, 0.25f));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.35f;

        // Top right: the coin balance.
        var coins = Element(scene, "Coin Counter", canvasObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -46), new Vector2(270, 112), pivot: new Vector2(1, 1));
        Sliced(coins, panel, DarkGlass);
        var coinIcon = Element(scene, "Coin Icon", coins.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-22, 0), new Vector2(124, 124), pivot: new Vector2(0, 0.5f));
        Picture(coinIcon, pictures.Coin, Colour.White);
        var coinText = Text(scene, "Coin Text", coins.SceneObject, Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 58, new Colour(1f, 0.93f, 0.6f), TextAlignment.Right, new Vector2(-26, 4));
        coinText.RectTransform.SizeDelta = new Vector2(-110, 0);
        coinText.RectTransform.AnchoredPosition = new Vector2(30, 4);

        // The turret's health, following it on the screen.
        if (turret is not null)
        {
            var health = Element(scene, "Turret Health", canvasObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 34), pivot: new Vector2(0.5f, 0.5f));
            Sliced(health, ArtSprites.Panel(12), new Colour(0.1f, 0.08f, 0.12f, 0.75f)).RaycastTarget = false;
            var healthFill = Element(scene, "Health Fill", health.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10), pivot: new Vector2(0.5f, 0.5f));
            var healthImage = Picture(healthFill, null, new Colour(0.4f, 0.9f, 0.3f));
            healthImage.Type = ImageType.Filled;
            healthImage.FillMethod = FillMethod.Horizontal;
            healthImage.FillAmount = 0.8f;
            healthImage.RaycastTarget = false;
            var follower = health.SceneObject.AddComponent<ScreenFollower>();
            follower.Target = turret;
            follower.Offset = new Vector3(0, 4.3f, 0);
        }

        // The hint above the cards.
        var hint = Element(scene, "Hint", canvasObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 404), new Vector2(820, 68), pivot: new Vector2(0.5f, 0));
        Sliced(hint, ArtSprites.Panel(24), DarkGlass).RaycastTarget = false;
        Text(scene, "Hint Text", hint.SceneObject, "Tap a card, then draw on the ground", 46, Colour.White, TextAlignment.Centre, Vector2.Zero);

        // Bottom: the card bar.
        var bar = Element(scene, "Card Bar", canvasObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -50), new Vector2(-40, 440), pivot: new Vector2(0.5f, 0));
        Sliced(bar, ArtSprites.Panel(48), DarkGlass);
        var row = Element(scene, "Cards", bar.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0, 25), Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var layout = row.SceneObject.AddComponent<RowLayout>();
        layout.Spacing = 34;
        var cardBar = bar.SceneObject.AddComponent<ShowcaseCardBar>();
        Sprite[] icons = pictures.CardIcons;
        for (int i = 0; i < Cards.Length; i++)
            cardBar.Cards.Add(Card(scene, row.SceneObject, Cards[i].Name, Cards[i].Stock, Cards[i].Face, icons[i], panel, face));
        cardBar.Select(0);
        return canvas;
    }

    private static ShowcaseCard Card(Scene scene, SceneObject row, string name, int stock, Colour faceColour, Sprite icon, Sprite panel, Sprite face)
    {
        var card = Element(scene, $"Card {name}", row, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 320), pivot: new Vector2(0.5f, 0.5f));
        var lift = Element(scene, "Lift", card.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var glow = Element(scene, "Selected", lift.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0, 2), new Vector2(30, 30), pivot: new Vector2(0.5f, 0.5f));
        Sliced(glow, panel, new Colour(1f, 0.86f, 0.25f)).RaycastTarget = false;
        var faceElement = Element(scene, "Face", lift.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var faceImage = Sliced(faceElement, face, faceColour);
        var iconElement = Element(scene, "Icon", lift.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(184, 184), pivot: new Vector2(0.5f, 1));
        Picture(iconElement, icon, Colour.White).RaycastTarget = false;
        var label = Element(scene, "Name", lift.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(-20, 70), pivot: new Vector2(0.5f, 0));
        var nameText = Label(label.SceneObject, name, 46, new Colour(0.2f, 0.14f, 0.16f), TextAlignment.Centre);
        nameText.RaycastTarget = false;
        var stockBadge = Element(scene, "Stock", lift.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(18, 22), new Vector2(112, 70), pivot: new Vector2(1, 1));
        Sliced(stockBadge, panel, new Colour(0.2f, 0.15f, 0.28f)).RaycastTarget = false;
        var stockText = Text(scene, "Stock Text", stockBadge.SceneObject, stock.ToString(System.Globalization.CultureInfo.InvariantCulture), 46, Colour.White, TextAlignment.Centre, new Vector2(0, 2));
        stockText.RaycastTarget = false;

        var button = card.SceneObject.AddComponent<Button>();
        button.TransitionTarget = faceImage;
        var c = card.SceneObject.AddComponent<ShowcaseCard>();
        c.Lift = lift;
        c.Glow = glow.SceneObject;
        c.Button = button;
        c.Stock = stock;
        c.StockText = stockText;
        return c;
    }

    // ---- building blocks ----

    internal static RectTransform Element(Scene scene, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot ?? anchorMin;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Image Picture(RectTransform element, Sprite? sprite, Colour colour)
    {
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Colour = colour;
        image.PreserveAspect = sprite is not null;
        return image;
    }

    internal static Image Sliced(RectTransform element, Sprite sprite, Colour colour)
    {
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Colour = colour;
        image.Type = ImageType.Sliced;
        return image;
    }

    private static TextLabel Label(SceneObject obj, string text, float size, Colour colour, TextAlignment alignment)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Colour = colour;
        label.Alignment = alignment;
        label.Wrap = false;
        return label;
    }

    /// <summary>A bold label filling its parent, over a soft drop shadow so that it reads on any background.</summary>
    internal static TextLabel Text(Scene scene, string name, SceneObject parent, string text, float size, Colour colour, TextAlignment alignment, Vector2 offset)
    {
        var shadow = Element(scene, name + " Shadow", parent, Vector2.Zero, Vector2.One, offset + new Vector2(0, -5), Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        Label(shadow.SceneObject, text, size, Shadow, alignment).RaycastTarget = false;
        var main = Element(scene, name, parent, Vector2.Zero, Vector2.One, offset, Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var label = Label(main.SceneObject, text, size, colour, alignment);
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>
/// The interface's pictures that take longest to paint (the badge, the pause and coin icons and the cards' icons),
/// painted side by side on worker threads from the moment this is made, so that a scene can set them going before it
/// builds anything else. Asking for one waits until it is done; a failure to paint it is thrown there.
/// </summary>
public sealed class HudPictures
{
    private readonly Task<Sprite> badge, pauseIcon, coin;
    private readonly Task<Sprite>[] cardIcons;

    /// <summary>Starts the pictures, painted (or left blank) as <paramref name="pictures"/> says; painted unless given.</summary>
    public HudPictures(PictureMaker? pictures = null)
    {
        var make = Maker = pictures ?? PictureMaker.Painted;
        badge = make.Start(() => ArtSprites.Badge());
        pauseIcon = make.Start(() => ArtSprites.PauseIcon());
        coin = make.Start(() => ArtSprites.Coin());
        cardIcons = [make.Start(() => ArtSprites.ArrowsIcon()), make.Start(() => ArtSprites.WoodIcon()), make.Start(() => ArtSprites.FireIcon())];
    }

    /// <summary>How these pictures are made, for the few a build paints in place beside them.</summary>
    public PictureMaker Maker { get; }

    public Sprite Badge => badge.GetAwaiter().GetResult();
    public Sprite PauseIcon => pauseIcon.GetAwaiter().GetResult();
    public Sprite Coin => coin.GetAwaiter().GetResult();

    /// <summary>The icons of the arrows, wood and fire cards, in that order.</summary>
    public Sprite[] CardIcons => Array.ConvertAll(cardIcons, icon => icon.GetAwaiter().GetResult());
}

/// <summary>
/// Scales its canvas by whichever side of the screen is the tighter fit for the reference layout (the width on a
/// screen narrower than the reference, the height on a wider one), so that nothing runs off a tall phone or swamps a
/// landscape window.
/// </summary>
public sealed class FitToSmallerSide : Component
{
    protected override void OnCreate() => Fit();
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var canvas = GetComponent<Canvas>();
        var rendering = Engine?.Rendering;
        if (canvas is null || rendering is null) return;
        var reference = canvas.ReferenceResolution;
        bool narrower = rendering.ScreenWidth / reference.X < rendering.ScreenHeight / reference.Y;
        canvas.MatchWidthOrHeight = narrower ? 0f : 1f;
    }
}

/// <summary>Keeps an interface element over a point of the scene: its target's position plus an offset, as the main camera sees it.</summary>
public sealed class ScreenFollower : Component
{
    public Transform? Target { get; set; }
    public Vector3 Offset { get; set; }

    protected override void OnLateFrame()
    {
        var camera = Running.Rendering.MainCamera;
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (Target is null || camera is null || rt is null || parent is null) return;
        var screen = camera.WorldToScreenPoint(Target.Position + Offset);
        if (screen.Z <= 0f || !parent.TryScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local)) return;
        var anchor = (rt.AnchorMin + rt.AnchorMax) * 0.5f;
        var parentRect = parent.Rect;
        rt.AnchoredPosition = local - (parentRect.Min + parentRect.Size * anchor);
    }
}

/// <summary>One material card: its stock, and whether it is the selected one (raised, with a golden rim).</summary>
public sealed class ShowcaseCard : Component
{
    public RectTransform? Lift { get; set; }
    public SceneObject? Glow { get; set; }
    public Button? Button { get; set; }
    public TextLabel? StockText { get; set; }
    public int Stock { get; set; }

    public bool Selected { get; private set; }

    public void SetSelected(bool selected)
    {
        Selected = selected;
        Glow?.SetActive(selected);
        if (Lift is not null) Lift.AnchoredPosition = new Vector2(0, selected ? 26 : 0);
    }
}

/// <summary>The card bar: a click on a card selects it.</summary>
public sealed class ShowcaseCardBar : Component
{
    public List<ShowcaseCard> Cards { get; } = new();

    public int SelectedIndex { get; private set; } = -1;

    public void Select(int index)
    {
        SelectedIndex = index;
        for (int i = 0; i < Cards.Count; i++) Cards[i].SetSelected(i == index);
    }

    protected override void OnBeforeFirstFrame()
    {
        for (int i = 0; i < Cards.Count; i++)
        {
            int index = i;
            if (Cards[i].Button is { } button) button.Clicked += () => Select(index);
        }
    }
}

using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// The enemies' health bars, all on one screen canvas of the scene rather than a canvas each: a bar follows its enemy's
/// head on screen, shows for two seconds after every change of its health and goes with the enemy. One canvas for
/// them all keeps the interface's work per enemy the same however many there are.
/// </summary>
public static class EnemyHealthBars
{
    private static readonly Lazy<Sprite> BarSprite = new(() => ArtSprites.Panel(12));

    /// <summary>The canvas the bars go on: made once per scene, under everything else of the interface.</summary>
    public static Transform Canvas(Scene scene)
    {
        var obj = scene.CreateObject("Enemy Health Bars");
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = -10;
        return obj.Transform;
    }

    /// <summary>Gives the enemy <paramref name="root"/> a bar <paramref name="height"/> over its feet on <paramref name="canvas"/>.</summary>
    public static void Give(SceneObject root, Transform canvas, float height, Colour fill, Vector2 size) =>
        root.AddComponent(new HealthBarHolder { canvas = canvas, bar = Bar(fill, size), height = height });

    /// <summary>
    /// A bar's frame under <paramref name="parent"/>: a dark sliced plate of <paramref name="size"/> that follows a
    /// point of the world on screen, with its fill (<paramref name="fill"/>) inset within it.
    /// </summary>
    internal static SceneObject Frame(Transform parent, Colour fillColour, Vector2 size, out Image fill)
    {
        var frame = new SceneObject("Bar");
        frame.Transform.SetParent(parent, keepWorldPlacement: false);
        var frameRect = frame.AddComponent<RectTransform>();
        frameRect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        frameRect.Pivot = new Vector2(0.5f, 0.5f);
        frameRect.SizeDelta = size;
        var back = frame.AddComponent<Image>();
        back.Sprite = BarSprite.Value;
        back.Type = ImageType.Sliced;
        back.Colour = new Colour(0.1f, 0.08f, 0.12f, 0.8f);
        back.RaycastTarget = false;
        frame.AddComponent<ScreenFollower>();

        var fillObject = new SceneObject("Fill");
        fillObject.Transform.SetParent(frame.Transform, keepWorldPlacement: false);
        var fillRect = fillObject.AddComponent<RectTransform>();
        fillRect.SetAnchors(Vector2.Zero, Vector2.One);
        fillRect.Pivot = new Vector2(0.5f, 0.5f);
        fillRect.SizeDelta = new Vector2(-8, -8);
        fill = fillObject.AddComponent<Image>();
        fill.Colour = fillColour;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return frame;
    }

    /// <summary>A bar template: inactive until its holder has told it whose health it shows.</summary>
    private static SceneObject Bar(Colour fillColour, Vector2 size)
    {
        var root = new SceneObject("Enemy Bar");
        root.AddComponent<RectTransform>().Stretch();
        var frame = Frame(root.Transform, fillColour, size, out Image fill);

        root.AddComponent(new HealthBar { fillImage = fill, disableTime = new Framework.ValueReference<float>(0.5f), parent = frame.Transform });
        root.SetActive(false);
        return root;
    }
}

/// <summary>Puts its enemy's bar on the shared bar canvas when the enemy is made, and takes it away when the enemy goes.</summary>
public sealed class HealthBarHolder : Component
{
    public Transform canvas = null!;
    public SceneObject bar = null!;
    public float height = 2f;

    [NotCopied] private SceneObject? shown;

    protected override void OnCreate()
    {
        if (!canvas.Exists()) return;
        var copy = Running.Scene.Instantiate(bar, canvas);
        copy.GetComponent<HealthBar>()!.healthBase = GetComponent<HealthBase>()!;
        var follower = copy.FindChild("Bar")!.GetComponent<ScreenFollower>()!;
        follower.Target = Transform;
        follower.Offset = new Vector3(0f, height, 0f);
        copy.SetActive(true);
        shown = copy;
    }

    protected override void OnDestroy()
    {
        if (shown.Exists()) Running.Scene.Destroy(shown);
    }
}

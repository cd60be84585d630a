using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Fight;

/// <summary>
/// A fight to watch: the armed turret and three archer posts in the showcase's arena against a dozen goblins, eight
/// marching straight at the turret from the gate and four standing about the field. Arrows fly, goblins fall, and
/// the count at the top says who is winning.
/// </summary>
public static class FightScene
{
    public const int TurretHealth = 40;

    /// <summary>Where the archer posts stand (x, z) and which way they face (degrees about up).</summary>
    public static readonly (float X, float Z, float Yaw)[] Posts = [(-3.9f, -2.8f, 20f), (4.0f, -1.2f, -15f), (4.1f, 3.9f, -30f)];

    /// <summary>Goblins: where they start (x, z) and how fast they march (0 stands still).</summary>
    public static readonly (float X, float Z, float Speed)[] Goblins =
    [
        (-1.8f, 9.2f, 1.2f), (-0.6f, 9.7f, 1.3f), (0.6f, 9.4f, 1.15f), (1.8f, 9.0f, 1.35f),
        (-1.2f, 7.4f, 1.1f), (0.1f, 7.9f, 1.25f), (1.3f, 7.2f, 1.05f), (0.5f, 5.6f, 1.15f),
        (2.7f, 6.4f, 0f), (-3.6f, 7.6f, 0f), (2.9f, 1.4f, 0f), (-1.7f, -1.1f, 0f),
    ];

    public static void Build(Engine engine) => Build(engine, ValueReference<int>.Of(TurretHealth));

    /// <param name="turretHealth">The turret's full health (it may name the health upgrade's value).</param>
    public static void Build(Engine engine, ValueReference<int> turretHealth)
    {
        var art = new ShowcaseArt();
        var scene = engine.Scene;
        GameLayers.Configure(engine.Physics);
        var camera = ShowcaseScene.BuildView(engine);

        ShowcaseArena.Build(scene, art);
        ShowcaseProps.Build(scene, art, pieces: false);

        var turret = CombatTurret.Build(art, turretHealth);
        turret.Transform.Position = ShowcaseLayout.Turret;
        scene.Add(turret);

        for (int i = 0; i < Posts.Length; i++)
        {
            var (x, z, yaw) = Posts[i];
            var post = ArcherPost($"Archer Post {i + 1}", art);
            post.Transform.Position = new Vector3(x, 0, z);
            post.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            scene.Add(post);
        }

        var died = new EventChannel<SceneObject> { Name = "Goblin Died", ReplayBufferSize = 0 };
        var fell = new EventChannel { Name = "Goblin Fell", ReplayBufferSize = 0 };
        var goblins = scene.CreateObject("Goblins");
        for (int i = 0; i < Goblins.Length; i++)
        {
            var (x, z, speed) = Goblins[i];
            var template = FightEnemies.Template($"Goblin {i + 1}", i, died, ShowcaseLayout.Turret, speed, fell);
            var start = new Vector3(x, 0, z);
            var facing = Transform.LookRotation((ShowcaseLayout.Turret - start) with { Y = 0 }, Axes.Up);
            scene.Instantiate(template, start, facing, goblins.Transform);
        }

        BuildTally(scene, fell, died, turret);
        art.FinishTextures();
    }

    /// <summary>An archer post with its archer standing on the platform, armed.</summary>
    public static SceneObject ArcherPost(string name, ShowcaseArt art)
    {
        var post = new SceneObject(name);
        CombatTurret.Renderer("Post", post, CombatArt.OpenPost(), art.Painted);
        var archer = FightFigures.Archer("Archer", out var bowTip);
        archer.Transform.SetParent(post.Transform, keepWorldPlacement: false);
        archer.Transform.LocalPosition = new Vector3(0, 1.57f, 0);
        archer.Transform.LocalScale = new Vector3(0.85f);
        ArcherFiring.Attach(post, archer.Transform, bowTip);
        return post;
    }

    private static void BuildTally(Scene scene, EventChannel fell, EventChannel<SceneObject> died, SceneObject turret)
    {
        var canvasObject = scene.CreateObject("Fight Interface");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();

        var panel = scene.CreateObject("Tally", canvasObject.Transform);
        var rect = panel.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(620, 112);
        rect.AnchoredPosition = new Vector2(0, -46);
        var back = panel.AddComponent<Image>();
        back.Sprite = ArtSprites.Panel();
        back.Type = ImageType.Sliced;
        back.Colour = new Colour(0.07f, 0.09f, 0.2f, 0.6f);
        back.RaycastTarget = false;

        var textObject = scene.CreateObject("Tally Text", panel.Transform);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.Stretch();
        var label = textObject.AddComponent<TextLabel>();
        label.FontSize = 54;
        label.Bold = true;
        label.Colour = Colour.White;
        label.Alignment = TextAlignment.Centre;
        label.Wrap = false;
        label.RaycastTarget = false;

        var tally = panel.AddComponent(new FightTally { fell = fell, died = died, label = label, turret = turret.GetComponent<Game.Combat.HealthBase>()! });
        _ = tally;
    }
}

/// <summary>
/// Counts the goblins still standing (a goblin counts as down from its killing hit) and says, at the top of the screen,
/// how the fight goes and how it ended; also counts those gone from the field.
/// </summary>
public sealed class FightTally : Component
{
    public const string VictoryText = "VICTORY!";
    public const string DefeatText = "THE TURRET HAS FALLEN";

    public EventChannel fell = null!;
    public EventChannel<SceneObject> died = null!;
    public TextLabel label = null!;
    public Game.Combat.HealthBase turret = null!;

    [NotCopied] private int left = -1;
    [NotCopied] private int gone;
    [NotCopied] private Action? onFell;
    [NotCopied] private Action<SceneObject>? onDied;
    [NotCopied] private bool ended;
    [NotCopied] private string[] counts = [];

    /// <summary>Goblins still standing (counted before the first frame).</summary>
    public int Left => left;

    /// <summary>Goblins whose death has ended and who have left the field.</summary>
    public int Gone => gone;

    protected override void OnEnable()
    {
        onFell ??= () => { left--; Show(); };
        onDied ??= _ => gone++;
        fell.Connect(onFell);
        died.Connect(onDied);
    }

    protected override void OnDisable()
    {
        if (onFell is not null) fell.Disconnect(onFell);
        if (onDied is not null) died.Disconnect(onDied);
    }

    protected override void OnBeforeFirstFrame()
    {
        left = Running.Scene.CountWithTag("Enemy");
        // Every count the label can show, made now: a goblin's fall then changes the label without making a text.
        counts = new string[left + 1];
        for (int i = 0; i <= left; i++) counts[i] = i == 1 ? "1 GOBLIN LEFT" : $"{i} GOBLINS LEFT";
        Show();
    }

    protected override void OnFrame()
    {
        if (!ended && turret.isDied) Show();
    }

    private void Show()
    {
        if (turret.isDied) { ended = true; label.Text = DefeatText; }
        else if (left <= 0) { ended = true; label.Text = VictoryText; }
        else label.Text = left < counts.Length ? counts[left] : $"{left} GOBLINS LEFT";
    }
}

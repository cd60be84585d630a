/*
 * Adds four decorations to a showcase scene. Build calls one builder for each, and the builders
 * only create objects and wire components; the movement afterwards comes from those components.
 * The crystal runs on a chain of wired callbacks, while the coin and the banner each rely on
 * ready-made movers. The aim arc depends on more: it is a child of the turret head, and
 * AimAtNearestFigure, sitting beside its Trajectory, gathers the scene's ShowcaseFigure components
 * once before its first frame and then resets the launch speed each frame. Figures therefore have
 * to be in the scene before that first frame to be counted.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Tweening;
using Orvane.Behaviours;
using Orvane.Utility;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The small effects the toolkit brings, placed and wired as a designer would: the turret's aim previewed as a
/// ballistic arc with fading dots, a crystal whose glow rises and then breathes, a spinning and bobbing coin, and a
/// banner over the gate that always faces the camera.
/// </summary>
public static class ShowcaseEffects
{
    /// <summary>
    /// The one name that ties the gem's material, its animator and both setters together; they find
    /// the value by this string, so all of them must use the same one.
    /// </summary>
    public const string GlowProperty = "_Glow";
    public static readonly Vector3 Crystal = new(3.9f, 0f, -4.4f);
    public static readonly Vector3 Coin = new(-3.9f, 1f, -4.6f);
    public static readonly Vector3 GateBanner = new(0f, 3.35f, HalfDepth + 0.5f);

    /// <summary>
    /// No builder reads what another has made, so their order is free. The turret head must exist
    /// beforehand, because the arc is created as its child.
    /// </summary>
    public static void Build(Scene scene, ShowcaseArt art, Transform turretHead)
    {
        BuildAimArc(scene, turretHead);
        BuildCrystal(scene, art);
        BuildCoin(scene, art);
        BuildBanner(scene, art);
    }

    /// <summary>The arc hangs from the crossbow's tip and turns with the head; its speed carries it to the nearest goblin.</summary>
    private static void BuildAimArc(Scene scene, Transform head)
    {
        // The pivot marks the tip in the head's own space. The arc sits at the pivot's origin, so
        // AimAtNearestFigure can take its own world position as the launch point.
        var pivot = scene.CreateObject("Aim", head);
        pivot.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.75f);
        var arc = scene.CreateObject("Aim Arc", pivot.Transform);
        var line = arc.AddComponent<LineRenderer>();
        // With points read in the arc's own space, the whole line turns with the head and need not
        // be rebuilt for the turn.
        line.UseWorldSpace = false;
        line.StartWidth = 0.16f;
        line.EndWidth = 0.06f;
        line.StartColour = new Colour(1f, 1f, 0.9f, 0.95f);
        line.EndColour = new Colour(1f, 0.75f, 0.25f, 0.45f);
        line.SharedMaterial = new Material("Aim Arc", "Unlit") { Transparent = true };
        line.CastShadows = false;

        // A template for the dots, made with the constructor instead of through the scene, and
        // handed over as dotPrefab below.
        var dot = new SceneObject("Aim Dot");
        var dotRenderer = dot.AddComponent<MeshRenderer>();
        dotRenderer.Mesh = Mesh.Sphere;
        dotRenderer.SharedMaterial = new Material("Aim Dot", "Unlit") { Colour = new Colour(1f, 0.85f, 0.3f), Transparent = true };
        dotRenderer.CastShadows = false;

        var trajectory = arc.AddComponent<Trajectory>();
        trajectory.resolution = 14;
        // In degrees; AimAtNearestFigure reads this value back and converts it, so changing the
        // angle here also changes the speed it works out.
        trajectory.angle = 38f;
        trajectory.dotPrefab = dot;
        trajectory.isTrajectoryVisible = true;
        trajectory.deltaTransparencyTrajectory = new SharedVariable<float>(0.035f) { Name = "Aim Dot Fade" };
        trajectory.maxTransparencyTrajectory = new SharedVariable<float>(0.3f) { Name = "Aim Dot Floor" };
        trajectory.dotRadiusTrajectory = new SharedVariable<float>(0.3f) { Name = "Aim Dot Size" };
        arc.AddComponent<AimAtNearestFigure>();
    }

    /// <summary>A gem on a plinth: its glow rises once (the material animator), then breathes between two setters that hand over to each other.</summary>
    private static void BuildCrystal(Scene scene, ShowcaseArt art)
    {
        var root = scene.CreateObject("Glow Crystal");
        root.Transform.Position = Crystal;
        var plinth = ShowcaseArena.Renderer(scene, "Plinth", root, Mesh.Cylinder, art.Stone);
        plinth.Transform.LocalScale = new Vector3(0.9f, 0.4f, 0.9f);
        plinth.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);

        // The glow is declared at 0, the value the animator is also told to start from, so the
        // rise begins without a jump.
        var gemMaterial = new Material("Crystal") { Colour = new Colour(0.3f, 0.78f, 1f) }.DeclareFloat("_Gloss", 0.9f).DeclareFloat(GlowProperty, 0f);
        var gem = ShowcaseArena.Renderer(scene, "Gem", root, Mesh.Sphere, gemMaterial);
        gem.Transform.LocalPosition = new Vector3(0f, 1.55f, 0f);
        gem.Transform.LocalScale = new Vector3(0.5f, 1.1f, 0.5f);
        gem.Transform.LocalEulerAngles = new Vector3(0f, 0f, 8f);
        gem.CastShadows = false;
        gem.SceneObject.AddComponent<AutoRotator>().Speed = new Vector3(0f, 40f, 0f);

        var animator = gem.SceneObject.AddComponent<ShaderAnimator>();
        // The rise ends at 0.85, the level brighten returns to, so the breathing carries on from
        // there: 0 up to 0.85, then down to 0.2 and back.
        animator.shaderParams.Add(new ShaderParamFloat { param = GlowProperty, finalValue = 0.85f }.WithCurrentValue(0f));

        var brighten = gem.SceneObject.AddComponent<MaterialFloatPropertySetter>();
        var dim = gem.SceneObject.AddComponent<MaterialFloatPropertySetter>();
        // The two setters are set up alike; what differs is the target value, which comes with
        // each wired call.
        foreach (var setter in new[] { brighten, dim })
        {
            setter.propertyName = GlowProperty;
            setter.renderer = gem;
            setter.duration = 1.3f;
            setter.ease = Ease.InOutSine;
        }
        // Each finished tween starts the other: 1.3 seconds down to 0.2, then 1.3 seconds up to
        // 0.85, a breath of 2.6 seconds that keeps itself going. Without either wire it would stop
        // after one tween.
        brighten.onComplete.Add(WiredCall.To(dim, nameof(MaterialFloatPropertySetter.SetFloatTween), 0.2f));
        dim.onComplete.Add(WiredCall.To(brighten, nameof(MaterialFloatPropertySetter.SetFloatTween), 0.85f));

        // When the rise is done, the breathing begins.
        var timer = gem.SceneObject.AddComponent<TimerHelper>();
        // This second is counted separately from the animator, so a change to the length of the
        // rise needs a matching change here, or dim starts while the glow is still climbing.
        timer.duration = 1f;
        timer.callback.Add(WiredCall.To(dim, nameof(MaterialFloatPropertySetter.SetFloatTween), 0.2f));
        var life = gem.SceneObject.AddComponent<LifecycleCallbacks>();
        life.OnFirstFrameCallback.Add(WiredCall.To(animator, nameof(ShaderAnimator.StartTransition), GlowProperty));
        life.OnFirstFrameCallback.Add(WiredCall.To(timer, nameof(TimerHelper.StartTimer)));
    }

    /// <summary>A gold coin that spins on its upright axis and bobs above the grass.</summary>
    private static void BuildCoin(Scene scene, ShowcaseArt art)
    {
        var coin = scene.CreateObject("Coin");
        coin.Transform.Position = Coin;
        // FixedUv colours the shapes added after it, so it is set before each group. The gold body
        // spans -0.06 to 0.06 in height, and the smaller orange disc starts at 0.06, raised on
        // that one face only.
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Gold) };
        c.Cylinder(new Vector3(0f, -0.06f, 0f), 0.5f, 0.5f, 0.12f, 28, topCap: true, bottomCap: true);
        c.FixedUv = ArtPalette.Uv(ArtPalette.Orange);
        c.Cylinder(new Vector3(0f, 0.06f, 0f), 0.3f, 0.3f, 0.015f, 20);
        var face = ShowcaseArena.Renderer(scene, "Coin Face", coin, c.Build("Coin"), art.Painted);
        // The tilt is on the child while the spin and the bob are on the parent, so the coin turns
        // about the upright axis and not about its own.
        face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // stood on its rim
        coin.AddComponent<AutoRotator>().Speed = new Vector3(0f, 150f, 0f);
        var bob = coin.AddComponent<PingPongMover>();
        bob.speed = 0.8f;
        bob.magnitude = 0.35f;
        bob.easeCurve = new Drawbridge.Platform.Animation.AnimationCurve(
            new Drawbridge.Platform.Animation.CurveKey(0f, 0f), new Drawbridge.Platform.Animation.CurveKey(1f, 1f));
    }

    /// <summary>A war banner hung above the gate on a cross bar, always turned to the camera.</summary>
    private static void BuildBanner(Scene scene, ShowcaseArt art)
    {
        var banner = scene.CreateObject("Gate Banner");
        banner.Transform.Position = GateBanner;
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.BarkDark) };
        c.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.5f, 0.08f, 0.08f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Red);
        // The cloth reaches up to 0.6 and the bar down to 0.58, so they overlap and leave no gap;
        // the two tilted tails below overlap its lower edge likewise.
        c.Box(new Vector3(0f, 0f, 0f), new Vector3(1.2f, 1.2f, 0.04f));
        c.Box(new Vector3(-0.3f, -0.72f, 0f), new Vector3(0.6f, 0.3f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));
        c.Box(new Vector3(0.3f, -0.72f, 0f), new Vector3(0.6f, 0.3f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Gold);
        // The emblem is layered towards +Z: the cloth's face is at 0.02, the diamond's at 0.045
        // and the square's at 0.065, so no two faces lie in one plane and flicker.
        c.Box(new Vector3(0f, 0.05f, 0.03f), new Vector3(0.5f, 0.5f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.Pi / 4f));
        c.Box(new Vector3(0f, 0.05f, 0.05f), new Vector3(0.22f, 0.22f, 0.03f));
        var cloth = ShowcaseArena.Renderer(scene, "Cloth", banner, c.Build("Gate Banner"), art.Painted);
        cloth.CastShadows = false;
        var face = banner.AddComponent<LookAtCamera>();
        face.worldUp = Vector3.UnitY;
    }
}

/// <summary>Sets the aim arc's launch speed so that it comes down at the nearest goblin.</summary>
public sealed class AimAtNearestFigure : Component
{
    /// <summary>
    /// Filled once, before the first frame; the positions are read afresh each frame, so marching
    /// figures are followed.
    /// </summary>
    private readonly List<ShowcaseFigure> figures = new();
    private Trajectory? trajectory;

    protected override void OnBeforeFirstFrame()
    {
        trajectory = GetComponent<Trajectory>();
        figures.AddRange(Running.Scene.FindAll<ShowcaseFigure>());
    }

    protected override void OnFrame()
    {
        // With no trajectory or no figures the speed stays as it was; going on with an empty list
        // would pass float.MaxValue as the distance.
        if (trajectory is null || figures.Count == 0) return;
        var from = Transform.Position;
        float best = float.MaxValue;
        foreach (var f in figures)
        {
            // Height is left out of the distance: an offset of (3, -1, 4) counts as 5.
            var to = f.Transform.Position - from;
            best = float.Min(best, new Vector2(to.X, to.Z).Length());
        }
        // Gravity's Y is negative when it pulls down, so it is negated to give a positive
        // strength. The factor turns degrees into radians, 38 becoming about 0.663. Only the speed
        // is set here; the heading comes from the turret head.
        float gravity = -Running.Physics.Gravity.Y;
        trajectory.speed = SceneUtilities.CalculateLaunchSpeed(best, 0f, gravity, trajectory.angle * 0.017453292f);
    }
}

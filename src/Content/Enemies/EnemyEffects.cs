/*
 * Builds the particle systems, ground markings and small props that go with the enemies. The death
 * puff, the splash and the stone are templates made together when Shared is first read, while the
 * static methods build new objects under the parent they are given on each call. Child and
 * Renderer put an object in place under its parent and Particles adds a system to it, so the
 * builders mostly set numbers. SpinAndPulse then moves the spawn ring and the warning marker every
 * frame. The stone takes its material from EnemyFigures, so making these templates also makes the
 * figures' materials.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// The effects around the enemies: the flames on a burning enemy, the puff of dust where one falls, the splash of a
/// drowning one, the thrown stone, and the spawn area's swirl and warning marker. The templates are made once and
/// shared; they live outside the scene and are copied where they are needed.
/// </summary>
public sealed class EnemyEffects
{
    /// <summary>
    /// The Lazy runs the constructor on the first read of Shared and keeps that one instance, so
    /// the templates are not built until something asks for them.
    /// </summary>
    private static readonly Lazy<EnemyEffects> Made = new(() => new EnemyEffects());

    /// <summary>The effects every scene shares.</summary>
    public static EnemyEffects Shared => Made.Value;

    private EnemyEffects()
    {
        DeathPuff = BuildDeathPuff();
        Splash = BuildSplash();
        // Reads EnemyFigures.StoneMaterial, which creates the whole set of figure materials if no
        // figure has been built yet.
        Stone = BuildStone();
    }

    /// <summary>A puff of dust and a few stars where a killed enemy lies.</summary>
    public SceneObject DeathPuff { get; }

    /// <summary>A splash of water and a widening ring on the surface.</summary>
    public SceneObject Splash { get; }

    /// <summary>The stone a thrower throws: only the visible shot, it hurts nobody by itself.</summary>
    public SceneObject Stone { get; }

    /// <summary>Flames that wrap a burning enemy (not playing until it burns), under <paramref name="root"/>.</summary>
    public static ParticleSystem Burning(SceneObject root, float scale)
    {
        // Heights, radii and sizes follow the scale, and the smoke below is measured from this
        // object, not from the root. At scale 2 the fire sits 0.7 above the root and the smoke 1.8
        // above that, at 2.5.
        var fire = Child("Burning", root, new Vector3(0f, 0.35f * scale, 0f));
        // Flames, glow and smoke are all made without starting. Only the flames are returned; the
        // other two hang below the same object and have to be reached through it.
        var flames = Particles(fire, playing: false);
        flames.Shape = EmissionShape.Cone;
        flames.ShapeRadius = 0.28f * scale;
        flames.ShapeAngle = 8f;
        flames.RateOverTime = 34f;
        flames.StartLifetime = new ValueRange(0.45f, 0.75f);
        // Speed and lifetime do not follow the scale, so flames climb about the same distance on a
        // large enemy as on a small one: from 0.45 × 1.6 = 0.72 up to 0.75 × 2.4 = 1.8 units.
        flames.StartSpeed = new ValueRange(1.6f, 2.4f);
        flames.StartSize = new ValueRange(0.42f * scale, 0.62f * scale);
        flames.StartRotation = new ValueRange(0f, 360f);
        flames.AngularVelocity = new ValueRange(-90f, 90f);
        flames.SizeOverLifetime = new AnimationCurve(new CurveKey(0f, 0.7f), new CurveKey(0.2f, 1f), new CurveKey(1f, 0.1f));
        flames.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(1f, 0.62f, 0.15f, 0.8f))
            .Add(0.45f, new Vector4(0.97f, 0.32f, 0.06f, 0.6f))
            .Add(1f, new Vector4(0.45f, 0.05f, 0.02f, 0f));
        flames.BlendMode = ParticleBlendMode.Alpha;
        // Particles in world space stay where they were emitted, so the fire trails behind a
        // running enemy instead of moving rigidly with it.
        flames.SimulationSpace = SimulationSpace.World;
        // The cap has to stay above rate times longest life or emission would stall: 34 × 0.75 is
        // about 26 flames alive at once. The glow needs 24 × 0.5 = 12 of its 32, the smoke 8 ×
        // 1.8, about 15, of its 24.
        flames.MaxParticles = 64;

        var glow = Particles(Child("Glow", fire, Vector3.Zero), playing: false);
        glow.Shape = EmissionShape.Cone;
        glow.ShapeRadius = 0.2f * scale;
        glow.ShapeAngle = 5f;
        glow.RateOverTime = 24f;
        glow.StartLifetime = new ValueRange(0.3f, 0.5f);
        glow.StartSpeed = new ValueRange(1.2f, 1.8f);
        glow.StartSize = new ValueRange(0.3f * scale, 0.45f * scale);
        glow.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.9f, 0.5f, 0.7f), new Vector4(1f, 0.5f, 0.1f, 0f));
        // Additive blending brightens whatever is behind it, which gives the fire a hot core
        // inside the alpha-blended flames.
        glow.BlendMode = ParticleBlendMode.Additive;
        glow.SimulationSpace = SimulationSpace.World;
        glow.MaxParticles = 32;

        var smoke = Particles(Child("Smoke", fire, new Vector3(0f, 0.9f * scale, 0f)), playing: false);
        smoke.Shape = EmissionShape.Cone;
        // The smoke's radius and particle sizes are fixed; only its height above the fire follows
        // the scale.
        smoke.ShapeRadius = 0.2f;
        smoke.ShapeAngle = 10f;
        smoke.RateOverTime = 8f;
        smoke.StartLifetime = new ValueRange(1.2f, 1.8f);
        smoke.StartSpeed = new ValueRange(0.8f, 1.2f);
        smoke.StartSize = new ValueRange(0.4f, 0.6f);
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 2.2f);
        // Opacity starts at zero, peaks at 0.55 a fifth of the way through the life and returns to
        // zero, so puffs neither pop in above the flames nor vanish abruptly.
        smoke.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(0.25f, 0.23f, 0.22f, 0f))
            .Add(0.2f, new Vector4(0.3f, 0.28f, 0.27f, 0.55f))
            .Add(1f, new Vector4(0.55f, 0.55f, 0.57f, 0f));
        smoke.SimulationSpace = SimulationSpace.World;
        smoke.MaxParticles = 24;
        return flames;
    }

    private static SceneObject BuildDeathPuff()
    {
        var puff = new SceneObject("Death Puff");
        // Set to play on creation, so a copy of the template needs no separate call to start it.
        var dust = Particles(puff, playing: true);
        dust.Looping = false;
        dust.Duration = 0.3f;
        // With no steady rate and no looping, the burst at time zero is the whole effect: 18
        // particles, within the cap of 24.
        dust.RateOverTime = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 18));
        dust.Shape = EmissionShape.Circle;
        dust.ShapeRadius = 0.3f;
        dust.StartLifetime = new ValueRange(0.7f, 1.1f);
        dust.StartSpeed = new ValueRange(1.2f, 2.2f);
        dust.StartSize = new ValueRange(0.45f, 0.7f);
        dust.StartRotation = new ValueRange(0f, 360f);
        dust.SizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);
        dust.ColourOverLifetime = ColourGradient.Between(new Vector4(0.86f, 0.8f, 0.7f, 0.8f), new Vector4(0.9f, 0.86f, 0.8f, 0f));
        // Negative gravity lets the dust drift upwards, while the stars below have positive
        // gravity and fall back in an arc.
        dust.GravityModifier = -0.05f;
        dust.MaxParticles = 24;

        var stars = Particles(Child("Stars", puff, new Vector3(0f, 0.6f, 0f)), playing: true);
        stars.Looping = false;
        stars.Duration = 0.3f;
        stars.RateOverTime = 0f;
        stars.Bursts.Add(new ParticleBurst(0f, 7));
        stars.Shape = EmissionShape.Cone;
        stars.ShapeRadius = 0.1f;
        stars.ShapeAngle = 50f;
        stars.StartLifetime = new ValueRange(0.6f, 0.9f);
        stars.StartSpeed = new ValueRange(2.2f, 3.4f);
        stars.StartSize = new ValueRange(0.14f, 0.22f);
        stars.GravityModifier = 0.5f;
        stars.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.92f, 0.45f, 1f), new Vector4(1f, 0.75f, 0.2f, 0f));
        stars.BlendMode = ParticleBlendMode.Additive;
        // Just above the burst of 7; a bigger burst needs a bigger cap, or the surplus stars would
        // not appear.
        stars.MaxParticles = 8;
        return puff;
    }

    private static SceneObject BuildSplash()
    {
        var splash = new SceneObject("Splash");
        var drops = Particles(splash, playing: true);
        drops.Looping = false;
        // The duration must outlast the last burst at 0.7 seconds, because a system that does not
        // loop emits nothing after it ends.
        drops.Duration = 0.8f;
        drops.RateOverTime = 0f;
        drops.Bursts.Add(new ParticleBurst(0f, 40));
        drops.Bursts.Add(new ParticleBurst(0.3f, 24));
        drops.Bursts.Add(new ParticleBurst(0.7f, 14));
        drops.Shape = EmissionShape.Cone;
        drops.ShapeRadius = 0.35f;
        drops.ShapeAngle = 35f;
        drops.StartLifetime = new ValueRange(0.6f, 1f);
        drops.StartSpeed = new ValueRange(3f, 5f);
        drops.StartSize = new ValueRange(0.16f, 0.34f);
        drops.GravityModifier = 1f;
        drops.ColourOverLifetime = ColourGradient.Between(new Vector4(0.85f, 0.95f, 1f, 0.95f), new Vector4(0.6f, 0.85f, 1f, 0f));
        // Room for all three bursts at once, 40 + 24 + 14 = 78, since the first drops can live a
        // full second and still be in the air when the last burst comes.
        drops.MaxParticles = 96;

        var foam = Particles(Child("Foam", splash, new Vector3(0f, 0.05f, 0f)), playing: true);
        foam.Looping = false;
        foam.Duration = 0.9f;
        foam.RateOverTime = 0f;
        foam.Bursts.Add(new ParticleBurst(0f, 18));
        // A second, smaller ring halfway through the 0.9 seconds; together the two bursts make 28
        // particles, under the cap of 32.
        foam.Bursts.Add(new ParticleBurst(0.45f, 10));
        foam.Shape = EmissionShape.Circle;
        foam.ShapeRadius = 0.25f;
        foam.StartLifetime = new ValueRange(0.8f, 1.3f);
        foam.StartSpeed = new ValueRange(0.6f, 1.1f);
        foam.StartSize = new ValueRange(0.55f, 0.85f);
        foam.SizeOverLifetime = AnimationCurve.Linear(0f, 0.7f, 1f, 2.2f);
        foam.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 1f, 1f, 0.85f), new Vector4(0.85f, 0.95f, 1f, 0f));
        foam.MaxParticles = 32;
        return splash;
    }

    private static SceneObject BuildStone()
    {
        var stone = new SceneObject("Thrown Stone");
        var r = stone.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        // The same material as the stones in a thrower's hands, so the shot matches what the
        // figure was holding.
        r.SharedMaterial = EnemyFigures.StoneMaterial;
        stone.Transform.LocalScale = new Vector3(0.2f);
        stone.AddComponent(new RigidBody { Mass = 1f });
        return stone;
    }

    /// <summary>The swirl that plays on a spawn area while it brings enemies in; unit size, scaled to the area's radius.</summary>
    public static ParticleSystem SpawnSwirl(SceneObject area)
    {
        var swirl = Particles(Child("Spawn Swirl", area, new Vector3(0f, 0.05f, 0f)), playing: false);
        swirl.Shape = EmissionShape.Circle;
        // Built with a radius of 1, so the caller has to scale the swirl to the size of the area.
        swirl.ShapeRadius = 1f;
        swirl.RateOverTime = 26f;
        swirl.StartLifetime = new ValueRange(0.9f, 1.4f);
        // Negative speeds reverse the outward direction of the circle and draw the particles
        // inwards. They cover between 0.2 × 0.9 = 0.18 and 0.5 × 1.4 = 0.7 of the unit radius
        // before they fade.
        swirl.StartSpeed = new ValueRange(-0.5f, -0.2f);
        swirl.StartSize = new ValueRange(0.25f, 0.45f);
        swirl.GravityModifier = -0.12f;
        swirl.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(0.55f, 0.25f, 0.85f, 0f))
            .Add(0.3f, new Vector4(0.62f, 0.32f, 0.95f, 0.75f))
            .Add(1f, new Vector4(0.25f, 0.1f, 0.4f, 0f));
        swirl.BlendMode = ParticleBlendMode.Additive;
        swirl.MaxParticles = 64;
        return swirl;
    }

    /// <summary>The ground marking of a spawn area: a dark scorched circle with a purple rune ring, <paramref name="radius"/> across.</summary>
    public static void SpawnMarking(SceneObject area, float radius)
    {
        // The disc reaches past the ring's outer edge, so the ring lies wholly on dark ground: for
        // a radius of 2 the disc goes out to 2.16 and the ring runs from 1.84 to 2.04.
        var scorch = Renderer("Spawn Scorch", area, ArtMeshes.Disc("Spawn Scorch", radius * 1.08f), new Material("Spawn Scorch", "Unlit")
        {
            Colour = new Colour(0.16f, 0.1f, 0.2f, 0.45f), Transparent = true,
        });
        scorch.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        var ring = Renderer("Spawn Ring", area, ArtMeshes.Ring("Spawn Ring", radius * 0.92f, radius * 1.02f, 48), new Material("Spawn Ring", "Unlit")
        {
            Colour = new Colour(0.7f, 0.38f, 1f, 0.8f), Transparent = true,
        });
        // Kept 0.01 above the scorch, which is itself just off the ground, so the flat surfaces do
        // not flicker through one another.
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // The component sits on the area but its target is the ring, so the ring alone swells by 5
        // per cent and the scorch keeps its size. A spin of zero leaves the rotation untouched.
        area.AddComponent(new SpinAndPulse { Spin = 0f, Pulse = 0.05f, Target = ring.Transform });
    }

    /// <summary>The marker of the next spawn spot: a red ring on the ground and a bobbing exclamation mark over it (hidden).</summary>
    public static SceneObject WarningIcon(SceneObject parent)
    {
        var icon = Child("Warning Icon", parent, Vector3.Zero);
        var red = new Material("Warning", "Unlit") { Colour = new Colour(1f, 0.2f, 0.15f, 0.9f), Transparent = true };
        var solid = new Material("Warning Mark", "Unlit") { Colour = new Colour(1f, 0.22f, 0.12f) };
        var ring = Renderer("Warning Ring", icon, ArtMeshes.Ring("Warning Ring", 0.45f, 0.62f), red);
        ring.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        // An unscaled parent for bar and dot, so that moving this one transform bobs the whole
        // exclamation mark, between 1.45 and 1.75 above the ground.
        var mark = Child("Mark", icon, new Vector3(0f, 1.6f, 0f));
        var bar = Renderer("Bar", mark, Mesh.Capsule, solid);
        bar.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        bar.Transform.LocalScale = new Vector3(0.16f, 0.24f, 0.16f);
        var dot = Renderer("Dot", mark, Mesh.Sphere, solid);
        dot.Transform.LocalPosition = new Vector3(0f, -0.16f, 0f);
        dot.Transform.LocalScale = new Vector3(0.17f);
        icon.AddComponent(new SpinAndPulse { Spin = 0f, Pulse = 0.12f, Target = ring.Transform, Bob = 0.15f, BobTarget = mark.Transform });
        // Left inactive; the caller turns it on when a warning is due.
        icon.SetActive(false);
        return icon;
    }

    /// <summary>
    /// Attaches first without keeping the world placement, then sets the position, so the offset is
    /// read in the parent's space and the parent's scale applies to it.
    /// </summary>
    internal static SceneObject Child(string name, SceneObject parent, Vector3 localPosition)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    private static ParticleSystem Particles(SceneObject obj, bool playing) =>
        obj.AddComponent(new ParticleSystem { PlayOnCreate = playing });

    /// <summary>
    /// Places the mesh at the parent's origin and returns the renderer, so callers set height,
    /// scale or rotation afterwards. Shadows are off because these are markers.
    /// </summary>
    internal static MeshRenderer Renderer(string name, SceneObject parent, Mesh mesh, Material material)
    {
        var obj = Child(name, parent, Vector3.Zero);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
        return r;
    }
}

/// <summary>Makes a marker breathe: its <see cref="Target"/> swells and shrinks, and <see cref="BobTarget"/> bobs up and down.</summary>
public sealed class SpinAndPulse : Component
{
    public Transform? Target;
    public Transform? BobTarget;
    public float Spin;
    public float Pulse = 0.1f;
    public float Bob;

    /// <summary>
    /// Time, rest position and flag are left out of copies, so a copied marker begins its own cycle
    /// and measures its own rest position.
    /// </summary>
    [NotCopied] private float time;
    [NotCopied] private Vector3 bobRest;
    /// <summary>
    /// Needed as a separate flag because a rest position of zero is a valid one.
    /// </summary>
    [NotCopied] private bool rested;

    protected override void OnFrame()
    {
        time += Running.Time.DeltaTime;
        // Swings between 1 − Pulse and 1 + Pulse about once a second (2π / 6 ≈ 1.05 s).
        float s = 1f + Pulse * float.Sin(time * 6f);
        if (Target is not null)
        {
            // Overwrites the scale rather than multiplying it, so a target has to be modelled at
            // scale 1; height stays at 1 and only the width breathes.
            Target.LocalScale = new Vector3(s, 1f, s);
            // Spin is in degrees per second, and this replaces any rotation the target had.
            if (Spin != 0f) Target.LocalEulerAngles = new Vector3(0f, time * Spin, 0f);
        }
        if (BobTarget is not null)
        {
            // The rest position is taken once, on the first frame with a bob target. Later moves
            // of that transform by other code are overwritten on the next frame.
            if (!rested) { bobRest = BobTarget.LocalPosition; rested = true; }
            BobTarget.LocalPosition = bobRest + new Vector3(0f, Bob * float.Sin(time * 5f), 0f);
        }
    }
}

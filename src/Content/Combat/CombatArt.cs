/*
 * Supplies the meshes, materials and spark effect that the combat objects wear. The materials and
 * the two arrow meshes are shared instances, so altering one changes every object that uses it,
 * while OpenPost, Wreck and Sparks build afresh on each call. The meshes are pieced together in a
 * MeshComposer; where FixedUv is set, it picks the palette colour for the shapes added after it,
 * so the order of assignments and additions decides which part gets which colour.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Combat;

/// <summary>The look of the fight: arrows and their trails, hit sparks, the range disc and the turret's wreck.</summary>
public static class CombatArt
{
    /// <summary>Materials shared by every copy; made once.</summary>
    public static readonly Material Painted = new("Combat Painted") { Texture = ArtPalette.Texture };
    /// <summary>
    /// Sets no colour: each arrow's LineRenderer brings its own, with alpha rising from zero at the
    /// tail, so the material must be transparent for the fade to show.
    /// </summary>
    public static readonly Material Trail = new("Arrow Trail", "Unlit") { Transparent = true };
    public static readonly Material RangeDisc = new("Range Disc", "Unlit") { Colour = new Colour(1f, 0.95f, 0.7f, 0.45f), Transparent = true, DoubleSided = true };

    /// <summary>
    /// Built on the first request and then kept, so that all arrows of a kind share one mesh.
    /// </summary>
    private static readonly Lazy<Mesh> ArrowShape = new(() => ArrowMesh(ArtPalette.Red));
    private static readonly Lazy<Mesh> BoltShape = new(() => ArrowMesh(ArtPalette.Gold));

    /// <summary>The archer posts' arrow (red fletching) or the turret's bolt (gold fletching), pointing along +z, centred on its middle.</summary>
    public static Mesh Arrow(bool turret) => turret ? BoltShape.Value : ArrowShape.Value;

    private static Mesh ArrowMesh(int fletching)
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        // A quarter turn about the right axis lays the upright cylinder and cone along z.
        var along = Quaternion.CreateFromAxisAngle(Axes.Right, float.Pi / 2);
        c.Add(Mesh.Cylinder, Vector3.Zero, new Vector3(0.07f, 0.5f, 0.07f), along);
        c.FixedUv = ArtPalette.Uv(ArtPalette.RockDark);
        c.Add(Mesh.Cone, new Vector3(0, 0, 0.56f), new Vector3(0.16f, 0.2f, 0.16f), along);
        c.FixedUv = ArtPalette.Uv(fletching);
        for (int i = 0; i < 3; i++)
        {
            // Three vanes at 0, 120 and 240 degrees; turning both the offset and the box by q
            // keeps each standing straight out from the shaft.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * float.Tau / 3);
            c.Box(Vector3.Transform(new Vector3(0, 0.07f, -0.4f), q), new Vector3(0.02f, 0.12f, 0.22f), q);
        }
        return c.Build(fletching == ArtPalette.Gold ? "Bolt" : "Arrow");
    }

    /// <summary>A burst of sparks that flies out where an arrow strikes; it plays when told.</summary>
    public static ParticleSystem Sparks(SceneObject parent, string name, Vector4 hot, Vector4 cool, uint seed)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var sparks = obj.AddComponent<ParticleSystem>();
        sparks.PlayOnCreate = false;
        sparks.Looping = false;
        sparks.Duration = 0.15f;
        sparks.RateOverTime = 0f;
        // With a rate of zero, this burst of 18 is the whole effect. The cap of 48 holds two
        // overlapping plays (36) in full, but not a third (54).
        sparks.Bursts.Add(new ParticleBurst(0f, 18));
        sparks.Shape = EmissionShape.Sphere;
        sparks.ShapeRadius = 0.15f;
        sparks.StartLifetime = new ValueRange(0.25f, 0.5f);
        sparks.StartSpeed = new ValueRange(2.5f, 5f);
        sparks.StartSize = new ValueRange(0.12f, 0.22f);
        sparks.GravityModifier = 0.8f;
        sparks.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        sparks.ColourOverLifetime = ColourGradient.Between(hot, cool);
        sparks.BlendMode = ParticleBlendMode.Additive;
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.MaxParticles = 48;
        sparks.RandomSeed = seed;
        return sparks;
    }

    /// <summary>
    /// An open archer post: a platform on four braced legs with a low rail and a pennant, and no roof, so that the archer
    /// on it can be seen from above.
    /// </summary>
    public static Mesh OpenPost()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        const float half = 0.5f, height = 1.5f;
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-x, -z), 1 is (+x, -z), 2 is (-x, +z)
            // and 3 is (+x, +z). The legs reach 1.95, past the platform, to carry the rails at
            // 1.88.
            float x = (i & 1) == 0 ? -half : half, z = (i & 2) == 0 ? -half : half;
            c.Box(new Vector3(x, (height + 0.45f) * 0.5f, z), new Vector3(0.14f, height + 0.45f, 0.14f));
        }
        c.Box(new Vector3(0, height, 0), new Vector3(1.25f, 0.14f, 1.25f), bottom: true);
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        c.Box(new Vector3(0, height + 0.38f, half), new Vector3(1.1f, 0.08f, 0.08f));
        c.Box(new Vector3(0, height + 0.38f, -half), new Vector3(1.1f, 0.08f, 0.08f));
        c.Box(new Vector3(half, height + 0.38f, 0), new Vector3(0.08f, 0.08f, 1.1f));
        c.Box(new Vector3(-half, height + 0.38f, 0), new Vector3(0.08f, 0.08f, 1.1f));
        var brace = new Vector3(0.06f, 0.06f, 1.3f);
        // The right-hand factor applies first: the brace turns from z to x, then tilts by 0.9
        // radians. Its length of 1.3 then climbs about 1.02, from 0.24 to 1.26, which ends below
        // the platform.
        c.Box(new Vector3(0, 0.75f, half), brace, Quaternion.CreateFromAxisAngle(Axes.Forward, 0.9f) * Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));
        c.Box(new Vector3(0, 0.75f, -half), brace, Quaternion.CreateFromAxisAngle(Axes.Forward, -0.9f) * Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));
        c.Box(new Vector3(half, 0.75f, 0), brace, Quaternion.CreateFromAxisAngle(Axes.Right, 0.9f));
        c.Box(new Vector3(-half, 0.75f, 0), brace, Quaternion.CreateFromAxisAngle(Axes.Right, -0.9f));
        c.Cylinder(new Vector3(-half, height, -half), 0.04f, 0.035f, 1.5f, 8);
        c.FixedUv = ArtPalette.Uv(ArtPalette.Blue);
        c.Box(new Vector3(-half, height + 1.28f, -half + 0.28f), new Vector3(0.04f, 0.3f, 0.5f));
        return c.Build("Open Archer Post");
    }

    /// <summary>The wreck left when the turret falls: a broken stump of its keep and stones strewn round it.</summary>
    public static Mesh Wreck()
    {
        var c = new MeshComposer { UvPerUnit = 0.8f };
        c.Cylinder(Vector3.Zero, 1.3f, 1.22f, 0.55f, 28);
        c.Cylinder(new Vector3(0, 0.5f, 0), 1.0f, 0.9f, 0.55f, 28);
        // The fixed seed strews the stones the same way at each call. A stone takes six numbers in
        // turn, so adding or reordering a draw moves the stones after it too.
        var random = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            float a = i * float.Tau / 14 + (float)random.NextDouble() * 0.3f;
            float r = 1.0f + (float)random.NextDouble() * 1.1f;
            var q = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 3f, (float)random.NextDouble(), (float)random.NextDouble());
            float s = 0.25f + (float)random.NextDouble() * 0.25f;
            // Every third stone, if nearer than 1.3, is lifted by 1.05 onto the stump's top (0.5 +
            // 0.55); the rest lie on the ground.
            c.Box(new Vector3(float.Sin(a) * r, s * 0.4f + (i % 3 == 0 ? 1.05f : 0f) * (r < 1.3f ? 1f : 0f), float.Cos(a) * r), new Vector3(s * 1.4f, s, s), q);
        }
        return c.Build("Turret Wreck");
    }
}

/*
 * Builds a fire from five particle systems and a flat scorch mark, all children of one root object
 * that is returned, so moving the root moves every emitter. The layers differ in blending: flames,
 * core and sparks add light, while tongues and smoke cover what is behind them. Each system has
 * its own fixed random seed, so the layers do not share one random sequence. Each particle limit
 * lies above the emission rate times the longest lifetime, so a change to either should be checked
 * against it.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>The fire burning in the pit at the end of the stroke: additive flames round a bright core, a few sparks, grey smoke, the ground scorched round it.</summary>
public static class ShowcaseFire
{
    /// <summary>
    /// The position is given to the root; everything below is placed by local offsets from it.
    /// </summary>
    public static SceneObject Build(Scene scene, Vector3 position)
    {
        var fire = scene.CreateObject("Fire");
        fire.Transform.Position = position;

        // Tall orange tongues that narrow as they rise, round a small bright core.
        var flames = scene.CreateObject("Flames", fire.Transform).AddComponent<ParticleSystem>();
        flames.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        flames.Shape = EmissionShape.Cone;
        flames.ShapeRadius = 0.34f;
        flames.ShapeAngle = 6f;
        // At 30 a second living at most 0.95 seconds, about 29 flames are alive at once, well
        // under the limit of 96.
        flames.RateOverTime = 30f;
        flames.StartLifetime = new ValueRange(0.6f, 0.95f);
        // Speed times lifetime gives the height: roughly 1.1 to 2.7 units, against 0.3 to 0.7 for
        // the core, which therefore stays low inside the flames.
        flames.StartSpeed = new ValueRange(1.9f, 2.8f);
        flames.StartSize = new ValueRange(0.5f, 0.75f);
        flames.StartRotation = new ValueRange(0f, 360f);
        flames.AngularVelocity = new ValueRange(-90f, 90f);
        flames.SizeOverLifetime = FireLook.FlameSize();
        flames.ColourOverLifetime = FireLook.FlameColours();
        flames.BlendMode = ParticleBlendMode.Additive;
        flames.MaxParticles = 96;
        flames.RandomSeed = 11;

        // Under the added light, deep orange tongues in ordinary blending, so that the fire keeps its colour over bright grass.
        var tongues = scene.CreateObject("Tongues", fire.Transform).AddComponent<ParticleSystem>();
        tongues.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        tongues.Shape = EmissionShape.Cone;
        tongues.ShapeRadius = 0.3f;
        tongues.ShapeAngle = 5f;
        // About 18 at once at most (22 times 0.8), under the limit of 64.
        tongues.RateOverTime = 22f;
        tongues.StartLifetime = new ValueRange(0.5f, 0.8f);
        tongues.StartSpeed = new ValueRange(1.6f, 2.4f);
        tongues.StartSize = new ValueRange(0.45f, 0.65f);
        tongues.SizeOverLifetime = FireLook.TongueSize();
        tongues.ColourOverLifetime = FireLook.TongueColours();
        tongues.BlendMode = ParticleBlendMode.Alpha;
        tongues.MaxParticles = 64;
        tongues.RandomSeed = 15;

        var core = scene.CreateObject("Core", fire.Transform).AddComponent<ParticleSystem>();
        core.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        core.Shape = EmissionShape.Cone;
        core.ShapeRadius = 0.18f;
        core.ShapeAngle = 5f;
        core.RateOverTime = 24f;
        core.StartLifetime = new ValueRange(0.3f, 0.5f);
        core.StartSpeed = new ValueRange(0.9f, 1.4f);
        core.StartSize = new ValueRange(0.32f, 0.5f);
        core.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        // The alpha falls to 0 by the end of life, so a particle fades out instead of vanishing at
        // a visible size.
        core.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.92f, 0.55f, 0.6f), new Vector4(1f, 0.6f, 0.15f, 0f));
        core.BlendMode = ParticleBlendMode.Additive;
        core.MaxParticles = 32;
        core.RandomSeed = 14;

        var sparks = scene.CreateObject("Sparks", fire.Transform).AddComponent<ParticleSystem>();
        sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        sparks.Shape = EmissionShape.Cone;
        sparks.ShapeRadius = 0.2f;
        sparks.ShapeAngle = 30f;
        sparks.RateOverTime = 7f;
        sparks.StartLifetime = new ValueRange(0.8f, 1.4f);
        sparks.StartSpeed = new ValueRange(1.5f, 2.8f);
        sparks.StartSize = new ValueRange(0.06f, 0.11f);
        // Slightly negative, so sparks are lifted a little instead of falling back.
        sparks.GravityModifier = -0.05f;
        sparks.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.9f, 0.4f, 1f), new Vector4(1f, 0.4f, 0.1f, 0f));
        sparks.BlendMode = ParticleBlendMode.Additive;
        // Simulated in world space, so sparks already in the air stay on their course if the fire
        // is moved.
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.MaxParticles = 32;
        sparks.RandomSeed = 12;

        var smoke = scene.CreateObject("Smoke", fire.Transform).AddComponent<ParticleSystem>();
        // Starts 0.9 up, above the base of the flames, so that the smoke does not veil the core.
        smoke.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        smoke.Shape = EmissionShape.Cone;
        smoke.ShapeRadius = 0.25f;
        smoke.ShapeAngle = 12f;
        smoke.RateOverTime = 7f;
        smoke.StartLifetime = new ValueRange(2.2f, 3.2f);
        smoke.StartSpeed = new ValueRange(0.7f, 1.1f);
        smoke.StartSize = new ValueRange(0.6f, 0.9f);
        smoke.StartRotation = new ValueRange(0f, 360f);
        smoke.AngularVelocity = new ValueRange(-25f, 25f);
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 2.6f);
        // Smoke starts and ends invisible, with its peak of 0.6 at 15 percent of its life: for a
        // puff living 3 seconds, that is 0.45 seconds after it appears. It therefore neither pops
        // in nor cuts off.
        smoke.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(0.3f, 0.28f, 0.27f, 0f))
            .Add(0.15f, new Vector4(0.38f, 0.36f, 0.35f, 0.6f))
            .Add(1f, new Vector4(0.62f, 0.62f, 0.64f, 0f));
        // Additive blending can only brighten, so dark grey smoke needs ordinary alpha blending to
        // show as grey.
        smoke.BlendMode = ParticleBlendMode.Alpha;
        smoke.SimulationSpace = SimulationSpace.World;
        // Smoke lives longest, so few are needed: 7 a second for up to 3.2 seconds is about 22 at
        // once.
        smoke.MaxParticles = 48;
        smoke.RandomSeed = 13;

        // Despite the variable's name this is a dark brown patch, unlit and only 0.35 opaque, so
        // the ground shows through it.
        var glow = ShowcaseArena.Renderer(scene, "Scorch", fire, Art.ArtMeshes.Disc("Scorch", 0.95f), new Material("Scorch", "Unlit")
        {
            Colour = new Colour(0.2f, 0.12f, 0.07f, 0.35f),
            Transparent = true,
        });
        // Lifted by 0.03 so that the flat disc does not lie in the same plane as ground at the
        // fire's height, where the two would flicker.
        glow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        glow.CastShadows = false;
        return fire;
    }
}

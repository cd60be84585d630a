using System.Numerics;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>The fire burning in the pit at the end of the stroke: additive flames, a few sparks, grey smoke, a warm glow on the ground.</summary>
public static class ShowcaseFire
{
    public static SceneObject Build(Scene scene, Vector3 position)
    {
        var fire = scene.CreateObject("Fire");
        fire.Transform.Position = position;

        var flames = scene.CreateObject("Flames", fire.Transform).AddComponent<ParticleSystem>();
        flames.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        flames.Shape = EmissionShape.Cone;
        flames.ShapeRadius = 0.32f;
        flames.ShapeAngle = 8f;
        flames.RateOverTime = 42f;
        flames.StartLifetime = new ValueRange(0.45f, 0.85f);
        flames.StartSpeed = new ValueRange(1.3f, 2.2f);
        flames.StartSize = new ValueRange(0.65f, 1.05f);
        flames.StartRotation = new ValueRange(0f, 360f);
        flames.AngularVelocity = new ValueRange(-90f, 90f);
        flames.SizeOverLifetime = new AnimationCurve(new CurveKey(0f, 0.6f), new CurveKey(0.25f, 1f), new CurveKey(1f, 0.15f));
        flames.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(1f, 0.85f, 0.4f, 0.7f))
            .Add(0.35f, new Vector4(1f, 0.5f, 0.12f, 0.55f))
            .Add(1f, new Vector4(0.8f, 0.15f, 0.04f, 0f));
        flames.BlendMode = ParticleBlendMode.Additive;
        flames.MaxParticles = 128;
        flames.RandomSeed = 11;

        var sparks = scene.CreateObject("Sparks", fire.Transform).AddComponent<ParticleSystem>();
        sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        sparks.Shape = EmissionShape.Cone;
        sparks.ShapeRadius = 0.2f;
        sparks.ShapeAngle = 30f;
        sparks.RateOverTime = 7f;
        sparks.StartLifetime = new ValueRange(0.8f, 1.4f);
        sparks.StartSpeed = new ValueRange(1.5f, 2.8f);
        sparks.StartSize = new ValueRange(0.06f, 0.11f);
        sparks.GravityModifier = -0.05f;
        sparks.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.9f, 0.4f, 1f), new Vector4(1f, 0.4f, 0.1f, 0f));
        sparks.BlendMode = ParticleBlendMode.Additive;
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.MaxParticles = 32;
        sparks.RandomSeed = 12;

        var smoke = scene.CreateObject("Smoke", fire.Transform).AddComponent<ParticleSystem>();
        smoke.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        smoke.Shape = EmissionShape.Cone;
        smoke.ShapeRadius = 0.25f;
        smoke.ShapeAngle = 12f;
        smoke.RateOverTime = 7f;
        smoke.StartLifetime = new ValueRange(2.2f, 3.2f);
        smoke.StartSpeed = new ValueRange(0.7f, 1.1f);
        smoke.StartSize = new ValueRange(0.5f, 0.7f);
        smoke.StartRotation = new ValueRange(0f, 360f);
        smoke.AngularVelocity = new ValueRange(-25f, 25f);
        smoke.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 2.6f);
        smoke.ColourOverLifetime = new ColourGradient()
            .Add(0f, new Vector4(0.45f, 0.42f, 0.4f, 0f))
            .Add(0.15f, new Vector4(0.5f, 0.48f, 0.46f, 0.45f))
            .Add(1f, new Vector4(0.7f, 0.7f, 0.72f, 0f));
        smoke.BlendMode = ParticleBlendMode.Alpha;
        smoke.SimulationSpace = SimulationSpace.World;
        smoke.MaxParticles = 48;
        smoke.RandomSeed = 13;

        var glow = ShowcaseArena.Renderer(scene, "Glow", fire, Art.ArtMeshes.Disc("Fire Glow", 1.1f), new Material("Fire Glow", "Unlit")
        {
            Colour = new Colour(1f, 0.55f, 0.15f, 0.3f),
            Transparent = true,
        });
        glow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        glow.CastShadows = false;
        return fire;
    }
}

using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Content.Pieces;

/// <summary>
/// The piece a fire stroke places: a patch of burning ground, a trigger volume one unit across that sets enemies
/// walking into it on fire. Flames, sparks and a thin smoke rise from charred logs on a scorched disc; the discs of
/// neighbouring zones overlap, so a stroke reads as one line of fire.
/// </summary>
public static class FireZonePiece
{
    public const string Name = "Fire Zone";

    /// <summary>The zone's width along x, which spaces the zones of a stroke.</summary>
    public const float Width = 1f;

    public static SceneObject Build(PieceArt art)
    {
        var zone = new SceneObject(Name);
        zone.AddComponent(new BoxCollider { Size = new Vector3(Width, 1f, Width), Center = new Vector3(0, 0.5f, 0), IsTrigger = true });
        PieceArt.Part(zone, "Scorch", art.ScorchDisc, art.Scorch, new Vector3(0, 0.025f, 0), shadows: false);
        PieceArt.Part(zone, "Embers", art.EmberDisc, art.Embers, new Vector3(0, 0.035f, 0), shadows: false);
        PieceArt.Part(zone, "Logs", art.FireBed, art.Painted, shadows: false);

        Particles(zone, "Flames", p =>
        {
            p.ShapeRadius = 0.4f;
            p.ShapeAngle = 6f;
            p.RateOverTime = 28f;
            p.StartLifetime = new ValueRange(0.5f, 0.8f);
            p.StartSpeed = new ValueRange(1.6f, 2.4f);
            p.StartSize = new ValueRange(0.5f, 0.75f);
            p.StartRotation = new ValueRange(0f, 360f);
            p.AngularVelocity = new ValueRange(-90f, 90f);
            p.SizeOverLifetime = FireLook.FlameSize();
            p.ColourOverLifetime = FireLook.FlameColours();
            p.BlendMode = ParticleBlendMode.Additive;
            p.MaxParticles = 40;
        });
        // Deep orange tongues in ordinary blending under the added light, so that the fire keeps its colour on grass.
        Particles(zone, "Tongues", p =>
        {
            p.ShapeRadius = 0.36f;
            p.ShapeAngle = 5f;
            p.RateOverTime = 20f;
            p.StartLifetime = new ValueRange(0.45f, 0.7f);
            p.StartSpeed = new ValueRange(1.4f, 2.1f);
            p.StartSize = new ValueRange(0.45f, 0.65f);
            p.SizeOverLifetime = FireLook.TongueSize();
            p.ColourOverLifetime = FireLook.TongueColours();
            p.BlendMode = ParticleBlendMode.Alpha;
            p.MaxParticles = 28;
        });
        Particles(zone, "Sparks", p =>
        {
            p.ShapeRadius = 0.2f;
            p.ShapeAngle = 30f;
            p.RateOverTime = 3f;
            p.StartLifetime = new ValueRange(0.7f, 1.2f);
            p.StartSpeed = new ValueRange(1.2f, 2.2f);
            p.StartSize = new ValueRange(0.05f, 0.09f);
            p.GravityModifier = -0.05f;
            p.ColourOverLifetime = ColourGradient.Between(new Vector4(1f, 0.9f, 0.4f, 1f), new Vector4(1f, 0.4f, 0.1f, 0f));
            p.BlendMode = ParticleBlendMode.Additive;
            p.SimulationSpace = SimulationSpace.World;
            p.MaxParticles = 8;
        }, height: 0.3f);
        Particles(zone, "Smoke", p =>
        {
            p.ShapeRadius = 0.22f;
            p.ShapeAngle = 12f;
            p.RateOverTime = 2f;
            p.StartLifetime = new ValueRange(1.6f, 2.4f);
            p.StartSpeed = new ValueRange(0.6f, 0.9f);
            p.StartSize = new ValueRange(0.45f, 0.7f);
            p.StartRotation = new ValueRange(0f, 360f);
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 0.8f, 1f, 2.2f);
            p.ColourOverLifetime = new ColourGradient()
                .Add(0f, new Vector4(0.3f, 0.28f, 0.27f, 0f))
                .Add(0.15f, new Vector4(0.38f, 0.36f, 0.35f, 0.4f))
                .Add(1f, new Vector4(0.62f, 0.62f, 0.64f, 0f));
            p.BlendMode = ParticleBlendMode.Alpha;
            p.SimulationSpace = SimulationSpace.World;
            p.MaxParticles = 8;
        }, height: 0.8f);
        return zone;
    }

    private static void Particles(SceneObject zone, string name, Action<ParticleSystem> setUp, float height = 0.08f)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(zone.Transform, false);
        obj.Transform.LocalPosition = new Vector3(0, height, 0);
        var system = new ParticleSystem { Shape = EmissionShape.Cone };
        setUp(system);
        obj.AddComponent(system);
    }
}

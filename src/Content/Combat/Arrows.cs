using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Combat;

/// <summary>The projectile templates: the turret's bolts and the archer posts' arrows.</summary>
public static class Arrows
{
    public const float Mass = 0.1f;

    /// <summary>
    /// A projectile template: the arrow's mesh, a small body with a collider at its tip, and a trail behind it. Tagged
    /// "ArrowPlayer" for the turret, "ArrowArcher" for archer posts, so that the targets it strikes know whose it was.
    /// </summary>
    public static SceneObject Template(bool turret)
    {
        var arrow = new SceneObject(turret ? "Turret Bolt" : "Archer Arrow")
        {
            Tag = turret ? ArcherEffect.PlayerArrowTag : ArcherEffect.ArcherArrowTag,
            Layer = GameLayers.Projectile,
        };
        var body = arrow.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.AngularDrag = 5f;
        var tip = arrow.AddComponent<SphereCollider>();
        tip.Radius = 0.12f;
        tip.Center = new Vector3(0, 0, 0.45f);

        var look = new SceneObject("Shaft") { Layer = GameLayers.Projectile };
        look.Transform.SetParent(arrow.Transform, keepWorldPlacement: false);
        look.Transform.LocalScale = new Vector3(1.3f); // a little larger than life, to read from the camera
        var mesh = look.AddComponent<MeshRenderer>();
        mesh.Mesh = CombatArt.Arrow(turret);
        mesh.SharedMaterial = CombatArt.Painted;
        mesh.CastShadows = false;

        var trail = arrow.AddComponent<LineRenderer>();
        trail.UseWorldSpace = true;
        trail.PositionCount = ArrowFlight.TrailPoints;
        trail.StartWidth = 0f;
        trail.EndWidth = turret ? 0.34f : 0.28f;
        trail.StartColour = turret ? new Colour(1f, 0.85f, 0.3f, 0f) : new Colour(1f, 1f, 1f, 0f);
        trail.EndColour = turret ? new Colour(1f, 0.92f, 0.5f, 0.95f) : new Colour(1f, 1f, 1f, 0.9f);
        trail.SharedMaterial = CombatArt.Trail;
        trail.CastShadows = false;

        var flight = arrow.AddComponent<ArrowFlight>();
        flight.body = body;
        flight.trail = trail;
        return arrow;
    }
}

/// <summary>
/// Makes an arrow read in flight: it points along its path, draws a fading trail behind it, and sticks where it
/// meets the ground, its trail drawing in after it.
/// </summary>
public sealed class ArrowFlight : Component
{
    /// <summary>Points of the trail, the arrow's last positions, one a frame.</summary>
    public const int TrailPoints = 12;

    public RigidBody body = null!;
    public LineRenderer trail = null!;

    [NotCopied] private readonly Vector3[] points = new Vector3[TrailPoints];
    [NotCopied] private bool stuck;

    // Frames the arrow has stood at the newest trail point: once every point is there, the trail is still.
    [NotCopied] private int still;

    public bool IsStuck => stuck;

    protected override void OnBeforeFirstFrame()
    {
        Array.Fill(points, Transform.Position);
        trail.SetPositions(points);
    }

    protected override void OnFrame()
    {
        if (!stuck)
        {
            var velocity = body.Velocity;
            if (velocity.LengthSquared() > 1f) Transform.Rotation = Transform.LookRotation(velocity, Axes.Up);
        }
        var position = Transform.Position;
        still = position == points[^1] ? still + 1 : 0;
        if (still >= TrailPoints) return; // a stuck arrow whose trail has drawn in: shifting it changes nothing
        Array.Copy(points, 1, points, 0, TrailPoints - 1);
        points[^1] = position;
        trail.SetPositions(points);
    }

    protected override void OnCollisionBegin(ContactInfo contact)
    {
        if (stuck || contact.Other.Layer == GameLayers.Enemy) return;
        // Into the ground, or a wall: it stays where it struck, a little sunk in.
        stuck = true;
        body.Velocity = Vector3.Zero;
        body.IsKinematic = true;
        Transform.Position += Transform.Forward * 0.2f;
    }
}

using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Physics;

/// <summary>One hit of a ray cast or a sphere sweep.</summary>
public readonly struct QueryHit
{
    /// <summary>The point hit, in world space. For a sweep that starts overlapping the collider: the sweep's origin.</summary>
    public Vector3 Point { get; init; }

    /// <summary>The surface normal at the hit, facing the query. For a sweep that starts overlapping: the reverse of the sweep direction.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Distance along the query's direction to the hit; 0 for a collider a sweep starts in.</summary>
    public float Distance { get; init; }

    public Collider Collider { get; init; }

    /// <summary>The rigid body the collider belongs to, or null.</summary>
    public RigidBody? RigidBody { get; init; }

    /// <summary>The hit transform: the rigid body's transform when the collider belongs to one, else the collider's own.</summary>
    public Transform Transform { get; init; }

    /// <summary>The object of <see cref="Transform"/>.</summary>
    public SceneObject SceneObject => Transform.SceneObject;

    /// <summary>True for a collider that already overlapped the sphere where a sweep began.</summary>
    public bool StartedInside { get; init; }

    public override string ToString() => $"{Collider?.Name} at {Point} ({Distance:0.###})";
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerHits
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (true unless changed).</summary>
    WorldDefault,
    Include,
    Ignore,
}

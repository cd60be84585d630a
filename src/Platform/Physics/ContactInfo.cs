using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Physics;

/// <summary>
/// What a component learns about a trigger or collision contact, seen from its own side. A plain value: it can be
/// kept after the call, and it is the same for every component of one side in one physics step.
/// </summary>
public readonly struct ContactInfo
{
    /// <summary>The collider on this component's side of the contact.</summary>
    public Collider Collider { get; init; }

    /// <summary>The collider on the other side.</summary>
    public Collider OtherCollider { get; init; }

    /// <summary>The object of the other collider.</summary>
    public SceneObject Other { get; init; }

    /// <summary>The rigid body the other collider belongs to, or null for a collider of its own.</summary>
    public RigidBody? OtherRigidBody { get; init; }

    /// <summary>The other side's transform: its rigid body's when it belongs to one, else its collider's own.</summary>
    public Transform OtherTransform { get; init; }

    /// <summary>True for a trigger contact, false for a collision contact.</summary>
    public bool IsTrigger { get; init; }

    /// <summary>Where the two touch, in world space (for a trigger, the middle of the overlap of their bounds).</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit direction from the other collider towards this one at the contact; zero for a trigger.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>This side's velocity minus the other side's, as they were when the physics step began.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public override string ToString() =>
        $"{(IsTrigger ? "trigger" : "collision")} {Collider?.Name} with {OtherCollider?.Name} at {Point}";
}

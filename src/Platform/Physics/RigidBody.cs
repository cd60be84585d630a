using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> changes a body's velocity.</summary>
public enum ForceKind
{
    /// <summary>A continuous force: the next physics step changes the velocity by force × step ÷ mass.</summary>
    Continuous,
    /// <summary>An acceleration: the next physics step changes the velocity by acceleration × step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse: the velocity changes at once by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>A velocity change: the velocity changes at once by the given amount, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a moving body of the physics world. The colliders on the object and on its children (those
/// without a nearer rigid body of their own) become the body's shape. A dynamic body is moved by the physics step:
/// gravity, forces and collisions with static colliders, kinematic bodies and other dynamic bodies; its object follows.
/// A kinematic body moves only where its object is put (or at the velocity it is given) and pushes dynamic bodies.
/// </summary>
/// <remarks>The body turns about its object's origin, which also serves as its centre of mass.</remarks>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousDetection = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Physics-world bookkeeping; run-time only.
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? body;
    [NotCopied] internal Placement? placement;
    [NotCopied] internal readonly List<Collider> colliders = new();
    [NotCopied] internal Vector3 pendingForce;
    [NotCopied] internal Vector3 pendingAcceleration;
    [NotCopied] internal Vector3 velocityAtStepStart;
    [NotCopied] internal float appliedDragStep = -1f;
    [NotCopied] internal bool wakeRequested;
    [NotCopied] internal bool gravityAdded;
    [NotCopied] internal bool activeAtStepStart;
    [NotCopied] internal float thinnest; // half the thickness of its thinnest collider (0: none)
    [NotCopied] internal float reach;    // how far its colliders reach from its origin

    /// <summary>Mass in kilograms, 1 unless set. Values that are not finite and positive are ignored.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value == mass) return;
            mass = value;
            world?.MassChanged(this);
        }
    }

    /// <summary>Linear drag: every second the velocity shrinks by the factor 1 ÷ (1 + drag). 0 unless set.</summary>
    public float Drag
    {
        get => drag;
        set { if (float.IsFinite(value) && value >= 0f) { drag = value; appliedDragStep = -1f; } }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for turning; 0.05 unless set.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (float.IsFinite(value) && value >= 0f) { angularDrag = value; appliedDragStep = -1f; } }
    }

    /// <summary>Whether the world's gravity pulls this body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body is not moved by forces, gravity or collisions.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (value == isKinematic) return;
            isKinematic = value;
            world?.MotionChanged(this);
        }
    }

    /// <summary>
    /// Sweeps the body's motion within each step so that a fast body cannot pass through a thin collider. On unless
    /// set. A body is swept only in the steps in which it moves far for its size (more than half its thinnest part):
    /// slower, it cannot pass through anything without being caught overlapping it first.
    /// </summary>
    public bool ContinuousDetection
    {
        get => continuousDetection;
        set
        {
            continuousDetection = value;
            if (body is not null && !value) body.EnableCcd = false; // turned on by the next step when it moves fast
        }
    }

    /// <summary>Velocity in world units per second. Setting it replaces the velocity at once (non-finite values are ignored).</summary>
    public Vector3 Velocity
    {
        get => body is not null ? (Vector3)body.Velocity : velocity;
        set
        {
            if (!IsFinite(value)) return;
            velocity = value;
            if (body is not null) body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? (Vector3)body.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            angularVelocity = value;
            if (body is not null) body.AngularVelocity = value;
        }
    }

    /// <summary>Whether the body rests asleep (it wakes when touched, moved or pushed).</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    /// <summary>The colliders that make up the body's shape.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// Pushes the body. A continuous force or an acceleration is collected and applied by the next physics step;
    /// an impulse or a velocity change acts at once. Kinematic bodies ignore pushes; non-finite values are ignored.
    /// </summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Continuous)
    {
        if (!IsFinite(force) || isKinematic) return;
        switch (kind)
        {
            case ForceKind.Continuous: pendingForce += force; break;
            case ForceKind.Acceleration: pendingAcceleration += force; break;
            case ForceKind.Impulse: Velocity += force / mass; break;
            case ForceKind.VelocityChange: Velocity += force; break;
        }
        wakeRequested = true;
        body?.SetActivationState(true);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        wakeRequested = true;
        body?.SetActivationState(true);
    }

    protected override void OnEnable() => Engine?.Physics.Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Keeps the body's velocity in the component while it is out of the world.</summary>
    internal void KeepState()
    {
        if (body is null) return;
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
    }

    internal void ClearPushes()
    {
        pendingForce = Vector3.Zero;
        pendingAcceleration = Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

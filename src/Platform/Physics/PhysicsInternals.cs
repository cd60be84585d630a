using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Drawbridge.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Drawbridge.Platform.Physics;

/// <summary>A collider's shape inside the simulation, placed relative to the simulation body that carries it.</summary>
internal sealed class ColliderShape : TransformedShape, IDynamicTreeProxy
{
    public ColliderShape(Collider owner, RigidBodyShape inner, in JVector translation, in JMatrix transformation, bool freeStanding)
        : base(inner, translation, transformation)
    {
        Owner = owner;
        FreeStanding = freeStanding;
        Object = owner.SceneObject;
        Carrier = owner.attached;
        HitTransform = owner.attached?.Transform ?? owner.Transform;
        Kind = owner.geometry.Kind;
        Radius = owner.geometry.Dims.X;
        HalfLength = owner.geometry.Dims.Y;
        IsTrigger = owner.IsTrigger;
        Layer = Object.Layer;
    }

    public Collider Owner { get; }

    // What a reach query reads at each leaf, kept on the shape so that the query touches neither the collider nor its
    // transform: a shape is made again whenever its collider changes body or size. The reach queries read the layer
    // live from the object; the trigger flag and the layer below are kept up to date by the world.
    public readonly SceneObject Object;
    public readonly RigidBody? Carrier;
    public readonly Transform HitTransform;
    public readonly ShapeKind Kind;
    public readonly float Radius;
    public readonly float HalfLength;
    public bool IsTrigger;
    /// <summary>Its object's layer, kept up to date by the world: the simulation's pair filter reads it at every step.</summary>
    public int Layer;

    /// <summary>Where the nearest query has the shape filed: its layer (-1: not filed) and its entry there (-1: carried, counted only).</summary>
    public int NearLayer = -1, NearSlot = -1;

    /// <summary>
    /// On a static body of its own (no rigid body carries it), for the shape's whole life: two such shapes never
    /// collide, so the simulation keeps no pair of them.
    /// </summary>
    public bool FreeStanding { get; }

    /// <summary>The velocity its object last walked it at (a collider placed by its object, not moved by the simulation).</summary>
    public JVector WalkVelocity;

    // The tree keeps room ahead of a shape in proportion to its velocity: a shape walked by its object has room for
    // its walk too, so that an enemy walking at a steady pace is re-filed every few steps, not at every one.
    JVector IDynamicTreeProxy.Velocity => Velocity + WalkVelocity;
}

/// <summary>A transform the physics world watches, with the colliders and the rigid body on its object.</summary>
internal sealed class Placement
{
    public Placement(Transform transform, List<Placement> moved)
    {
        Transform = transform;
        // Its own listener, so that a change report finds its placement without a look-up.
        Changed = _ =>
        {
            if (WritingBack || Queued || Dropped) return;
            Queued = true;
            moved.Add(this);
        };
    }

    public Transform Transform { get; }
    public Action<Transform> Changed { get; }
    public readonly List<Collider> Colliders = new(1);
    public RigidBody? Body;
    public bool Queued;
    public bool Dropped;
    /// <summary>Being moved by the physics step to where its body is: nothing to bring into the simulation.</summary>
    public bool WritingBack;

    public bool IsEmpty => Colliders.Count == 0 && Body is null;
}

/// <summary>Two colliders in contact: kept from the step the contact begins to the step it ends.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public RigidBody? BodyA;
    public RigidBody? BodyB;
    // Kept here, so that telling the contact at every step reads the pair and the hearing components, not the colliders.
    public SceneObject ObjectA = null!;
    public SceneObject ObjectB = null!;
    /// <summary>Where each side is placed (its body's transform, or its own): what the other side is told.</summary>
    public Transform TransformA = null!;
    public Transform TransformB = null!;
    // How many components each side's object and (when it is another) its body's object had hearing of contacts, as
    // of HearersVersion, and the one when there is only one (the common case): the objects themselves are not read
    // again until the hearers of some object change.
    public Component? OnlyHearerA;
    public Component? OnlyHearerB;
    public int HearerCountA;
    public int HearerCountB;
    public int HearersVersion = -1;
    public long Key;
    public bool IsTrigger;
    public bool Begun;
    public bool Removed;
    public bool OutOfActive;
    public bool EndDelivered;
    public long Stamp;
    /// <summary>The last physics step at which either side moved or changed (a trigger pair of two still sides holds as it was).</summary>
    public long MovedStep;
    public Vector3 Point;
    /// <summary>Unit direction from A towards B (zero for triggers).</summary>
    public Vector3 Normal;

    public void Reset()
    {
        A = null!;
        B = null!;
        BodyA = BodyB = null;
        ObjectA = ObjectB = null!;
        TransformA = TransformB = null!;
        OnlyHearerA = OnlyHearerB = null;
        HearerCountA = HearerCountB = 0;
        HearersVersion = -1;
        Begun = Removed = OutOfActive = EndDelivered = false;
        Stamp = MovedStep = 0;
    }
}

internal static class PhysicsMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Near(Vector3 a, Vector3 b, float tolerance) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>Equal rotations (q and -q are the same turn).</summary>
    public static bool Near(Quaternion a, Quaternion b, float tolerance) => float.Abs(Quaternion.Dot(a, b)) >= 1f - tolerance;
}

/// <summary>
/// Asks the processor to start fetching an object's memory, a few items ahead of a loop that will read it. A large
/// level's pairs, hearing components and bodies are spread over a heap far larger than the caches: read one after
/// another, each waits for memory in turn; fetched ahead, their waits overlap. Only a hint: it reads nothing, cannot
/// fault, and does nothing where the processor has no such instruction.
/// </summary>
internal static class MemoryAhead
{
    /// <summary>How many items ahead a loop asks for the object it reads itself, and half that for what it points to.</summary>
    public const int Distance = 8;

    // The layout of any object as far as its first field: enough to take the object's address.
    private sealed class Any
    {
#pragma warning disable CS0649 // never read or written: only its address is taken
        public byte First;
#pragma warning restore CS0649
    }

    /// <summary>The object's first <paramref name="lines"/> cache lines (64 bytes each; 1 to 3).</summary>
    public static unsafe void Fetch(object? o, int lines = 1)
    {
        if (o is null || !Sse.IsSupported) return;
        // Taken and used at once: should the collector move the object in between, a stale address only wastes the hint.
        byte* at = (byte*)Unsafe.AsPointer(ref Unsafe.As<Any>(o).First);
        Sse.Prefetch0(at);
        if (lines > 1) Sse.Prefetch0(at + 64);
        if (lines > 2) Sse.Prefetch0(at + 128);
    }
}

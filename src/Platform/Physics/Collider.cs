using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Physics;

/// <summary>
/// The solid (or, as a trigger, the sensing) volume of an object. Its centre and size are given in the object's
/// local space and follow the object's position, rotation and scale. Its layer is its object's layer.
/// While enabled and active in a running scene it takes part in queries and contacts of the engine's physics world.
/// </summary>
/// <remarks>
/// Sizes are read as magnitudes: a negative size acts as its positive counterpart. A zero size is allowed; it gives
/// empty bounds and, for contacts and queries, a sliver 0.0001 units thick.
/// </remarks>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    // Physics-world bookkeeping; run-time only.
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal int id;
    [NotCopied] internal int worldIndex = -1;
    [NotCopied] internal ColliderShape? shape;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? ownBody;
    [NotCopied] internal RigidBody? attached;
    [NotCopied] internal int carrierVersion;
    [NotCopied] internal long movedStep; // the step whose contact search sees it moved (or new, or changed)
    [NotCopied] internal long searchStep;  // a trigger: the last step it searched the tree
    [NotCopied] internal bool filed, filedWide; // a trigger: filed under cells of space (or as too wide for them)
    [NotCopied] internal (int, int, int, int, int, int) cells;
    // Not a trigger: the cells it last covered held no trigger, as the triggers were filed then (0: not known).
    [NotCopied] internal (int, int, int, int, int, int) emptyCells;
    [NotCopied] internal int emptyCellsFiling;
    [NotCopied] internal ShapeGeometry geometry;
    [NotCopied] internal Vector3 relativeOffset;
    [NotCopied] internal Quaternion relativeRotation;
    [NotCopied] internal Placement? placement;
    [NotCopied] internal List<ContactPair>? pairs;
    [NotCopied] internal int triggerPairs; // how many of its pairs are trigger contacts

    /// <summary>The centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!IsFinite(value)) Refusal.Warn(this, nameof(Center), value, center);
            else if (value != center) { center = value; GeometryChanged(); }
        }
    }

    /// <summary>A trigger senses overlaps (trigger contacts) and never blocks or pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (value == isTrigger) return;
            isTrigger = value;
            world?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider belongs to (on its object or the nearest parent that has one), or null.</summary>
    public RigidBody? AttachedRigidBody => attached;

    /// <summary>Whether the collider currently takes part in the physics world.</summary>
    public bool IsInWorld => world is not null && shape is not null;

    /// <summary>The world-space axis-aligned box around the volume, computed from the current placement.</summary>
    public AxisAlignedBox Bounds => ComputeGeometry().Bounds();

    /// <summary>
    /// Casts a ray against this collider alone. Same rules as <see cref="PhysicsWorld.RayCast"/>; false while the
    /// collider is not in the world.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out QueryHit hit)
    {
        hit = default;
        return world is not null && world.RayCastOne(this, origin, direction, maxDistance, out hit);
    }

    /// <summary>
    /// Sweeps a sphere against this collider alone, counting a start overlap as a hit at distance 0. Same rules as
    /// <see cref="PhysicsWorld.SphereSweep(Vector3, float, Vector3, float, List{QueryHit}, int, TriggerHits)"/>.
    /// </summary>
    public bool SphereSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, out QueryHit hit)
    {
        hit = default;
        return world is not null && world.SphereSweepOne(this, origin, radius, direction, maxDistance, out hit);
    }

    protected override void OnEnable() => Engine?.Physics.Register(this);

    protected override void OnDisable() => world?.Unregister(this);

    /// <summary>Call after changing a size: the world picks the new shape up before its next query or step.</summary>
    protected void GeometryChanged() => world?.GeometryChanged(this);

    /// <summary>The volume in world space, from the object's current placement.</summary>
    internal abstract ShapeGeometry ComputeGeometry();

    internal Transform BodyTransform => attached?.Transform ?? Transform;

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected static float MaxComponent(Vector3 v) => float.Max(v.X, float.Max(v.Y, v.Z));
}

/// <summary>A box: <see cref="Size"/> (full extents, 1 by 1 by 1 unless set) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (IsFinite(value) && value != size) { size = value; GeometryChanged(); } }
    }

    internal override ShapeGeometry ComputeGeometry()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        return new ShapeGeometry(ShapeKind.Box, t.TransformPoint(Center), t.Rotation, Vector3.Abs(size) * scale);
    }
}

/// <summary>A sphere of <see cref="Radius"/> (0.5 unless set) around <see cref="Collider.Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && value != radius) { radius = value; GeometryChanged(); } }
    }

    internal override ShapeGeometry ComputeGeometry()
    {
        var t = Transform;
        float r = float.Abs(radius) * MaxComponent(Vector3.Abs(t.LossyScale));
        return new ShapeGeometry(ShapeKind.Sphere, t.TransformPoint(Center), t.Rotation, new Vector3(r, 0f, 0f));
    }
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: a segment with rounded ends, <see cref="Height"/> long in all (2 unless set, never less than two radii)
/// and <see cref="Radius"/> thick (0.5 unless set), along <see cref="Direction"/> (Y unless set). The height follows
/// the scale of that axis; the radius the larger scale of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && value != radius) { radius = value; GeometryChanged(); } }
    }

    public float Height
    {
        get => height;
        set { if (float.IsFinite(value) && value != height) { height = value; GeometryChanged(); } }
    }

    public CapsuleAxis Direction
    {
        get => direction;
        set
        {
            var v = Enum.IsDefined(value) ? value : CapsuleAxis.Y;
            if (v != direction) { direction = v; GeometryChanged(); }
        }
    }

    // Turns the capsule's own axis (local Y) onto the chosen axis.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -float.Pi / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.Pi / 2f);

    internal override ShapeGeometry ComputeGeometry()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        float axisScale, otherScale;
        Quaternion turn;
        switch (direction)
        {
            case CapsuleAxis.X: axisScale = scale.X; otherScale = float.Max(scale.Y, scale.Z); turn = YToX; break;
            case CapsuleAxis.Z: axisScale = scale.Z; otherScale = float.Max(scale.X, scale.Y); turn = YToZ; break;
            default: axisScale = scale.Y; otherScale = float.Max(scale.X, scale.Z); turn = Quaternion.Identity; break;
        }
        float r = float.Abs(radius) * otherScale;
        float halfSegment = float.Max(0f, float.Abs(height) * axisScale * 0.5f - r);
        return new ShapeGeometry(ShapeKind.Capsule, t.TransformPoint(Center), t.Rotation * turn, new Vector3(r, halfSegment, 0f));
    }
}

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// A collider's volume in world space. Dims: a box's full extents; a sphere's radius in X; a capsule's radius in X
/// and half the length of its inner segment in Y (the segment runs along the rotated Y axis).
/// </summary>
internal readonly record struct ShapeGeometry(ShapeKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Dims)
{
    public AxisAlignedBox Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var half = Dims * 0.5f;
                var ax = Vector3.Abs(Vector3.Transform(Vector3.UnitX, Rotation)) * half.X;
                var ay = Vector3.Abs(Vector3.Transform(Axes.Up, Rotation)) * half.Y;
                var az = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, Rotation)) * half.Z;
                return new AxisAlignedBox(Center, ax + ay + az);
            }
            case ShapeKind.Sphere:
                return new AxisAlignedBox(Center, new Vector3(Dims.X));
            default:
            {
                var axis = Vector3.Abs(Vector3.Transform(Axes.Up, Rotation)) * Dims.Y;
                return new AxisAlignedBox(Center, axis + new Vector3(Dims.X));
            }
        }
    }
}

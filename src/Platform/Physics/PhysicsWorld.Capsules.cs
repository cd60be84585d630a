using Drawbridge.Platform.Core;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Puts every collider on the layers of <paramref name="layerMask"/> that overlaps the capsule round the segment from
    /// <paramref name="pointA"/> to <paramref name="pointB"/> with <paramref name="radius"/> into <paramref name="results"/>
    /// (cleared first); returns how many. These are exactly the colliders a sphere of that radius touches when swept from
    /// A to B, those it starts in included, found without working out where along the way each is met: the cheap form of
    /// a sweep for callers that only ask what is in reach. Spheres and capsules are tested in closed form.
    /// </summary>
    public int CapsuleOverlap(Vector3 pointA, Vector3 pointB, float radius, List<Collider> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        results.Clear();
        var sink = new ColliderSink(results);
        return Reach(pointA, pointB, radius, layerMask, triggers, ref sink);
    }

    /// <summary>
    /// As the collider form, as hits: each names the collider, the rigid body it belongs to and the hit transform, as a
    /// sweep's hit does; no point, normal or distance is worked out (they stay zero).
    /// </summary>
    public int CapsuleOverlap(Vector3 pointA, Vector3 pointB, float radius, List<QueryHit> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        results.Clear();
        var sink = new HitSink(results);
        return Reach(pointA, pointB, radius, layerMask, triggers, ref sink);
    }

    private interface IReachSink
    {
        void Add(ColliderShape shape);
    }

    private readonly struct ColliderSink(List<Collider> list) : IReachSink
    {
        public void Add(ColliderShape shape) => list.Add(shape.Owner);
    }

    private readonly struct HitSink(List<QueryHit> list) : IReachSink
    {
        public void Add(ColliderShape shape) => list.Add(new QueryHit { Collider = shape.Owner, RigidBody = shape.Carrier, Transform = shape.HitTransform });
    }

    private int Reach<TSink>(Vector3 pointA, Vector3 pointB, float radius, int layerMask, TriggerHits triggers, ref TSink results)
        where TSink : struct, IReachSink
    {
        if (!PhysicsMath.IsFinite(pointA) || !PhysicsMath.IsFinite(pointB) || !(radius >= 0f) || !float.IsFinite(radius) || layerMask == 0) return 0;
        SyncMoved();
        bool withTriggers = Resolve(triggers);
        radius = float.Max(radius, MinExtent);
        var reach = new Vector3(radius);
        var queryBox = new JBoundingBox(Vector3.Min(pointA, pointB) - reach, Vector3.Max(pointA, pointB) + reach);
        var query = new TreeBox(queryBox);
        var segment = new Segment(pointA, pointB);
        int found = 0;

        // The tree walked here, not through its general query: no candidate list, no sink, and the exact bounds and the
        // layer are looked at as each leaf is met.
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (nodes.IsEmpty || (uint)root >= (uint)nodes.Length) return 0;
        int depth = nodes[root].Height + 2;
        if (reachStack.Length < depth) reachStack = new int[int.Max(depth, reachStack.Length * 2)];
        var stack = reachStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (TreeBox.Disjoint(in node.ExpandedBox, in query)) continue;
            if (!node.IsLeaf)
            {
                stack[top++] = node.Left;
                stack[top++] = node.Right;
                continue;
            }
            // Only the shape and the collider's object (for its layer) are read here; the collider itself only for a
            // capsule near the reach's edge.
            if (node.Proxy is not ColliderShape shape) continue;
            if (((layerMask >> shape.Object.Layer) & 1) == 0 || (shape.IsTrigger && !withTriggers)) continue;
            if (!Touches(shape, in segment, pointA, pointB, radius, in queryBox)) continue;
            results.Add(shape);
            found++;
        }
        return found;
    }

    private int[] reachStack = new int[64];

    /// <summary>Whether a shape the reach's box met touches the capsule round the segment.</summary>
    private static bool Touches(ColliderShape shape, in Segment segment, Vector3 pointA, Vector3 pointB, float radius, in JBoundingBox queryBox)
    {
        var bounds = shape.WorldBoundingBox;
        if (shape.Kind == ShapeKind.Box)
        {
            // The tree's boxes are grown for moving shapes: the exact bounds first, then the general test.
            return !(bounds.Min.X > queryBox.Max.X || bounds.Max.X < queryBox.Min.X || bounds.Min.Y > queryBox.Max.Y
                || bounds.Max.Y < queryBox.Min.Y || bounds.Min.Z > queryBox.Max.Z || bounds.Max.Z < queryBox.Min.Z)
                && shape.RigidBody is { } body && SupportOverlap(pointA, pointB, radius, shape, body);
        }
        // Spheres and capsules are symmetric: the middle of their world bounds is their centre, found without asking a
        // transform. A sphere is settled by its centre's distance to the segment; so is a capsule whose centre is near
        // enough (it touches) or further than its half length beyond (it cannot).
        var centre = new Vector3(bounds.Min.X + bounds.Max.X, bounds.Min.Y + bounds.Max.Y, bounds.Min.Z + bounds.Max.Z) * 0.5f;
        float within = radius + shape.Radius;
        float distance = segment.DistanceSquared(centre);
        if (distance <= within * within) return true;
        if (shape.Kind == ShapeKind.Sphere || distance > Square(within + shape.HalfLength)) return false;
        return shape.RigidBody is { } carrier && CapsuleAxisMeets(segment, within, centre, shape.Owner, carrier);
    }

    private static float Square(float v) => v * v;

    // A capsule near the reach's edge: its axis, from where the simulation has it (its own static body, or its place
    // on the rigid body that carries it), against the segment.
    private static bool CapsuleAxisMeets(in Segment segment, float within, Vector3 centre, Collider collider, Jitter2.Dynamics.RigidBody body)
    {
        ref readonly var g = ref collider.geometry;
        Quaternion rotation;
        if (collider.ownBody is not null) rotation = g.Rotation;
        else
        {
            var orientation = body.Orientation;
            rotation = new Quaternion(orientation.X, orientation.Y, orientation.Z, orientation.W) * collider.relativeRotation;
        }
        var axis = Vector3.Transform(Axes.Up, rotation) * g.Dims.Y;
        return SegmentSegmentDistanceSquared(segment.A, segment.A + segment.Along, centre - axis, centre + axis) <= within * within;
    }

    /// <summary>The query's segment, with what every distance to it needs worked out once.</summary>
    private readonly struct Segment
    {
        public readonly Vector3 A;
        public readonly Vector3 Along;
        private readonly float inverseLengthSquared;

        public Segment(Vector3 a, Vector3 b)
        {
            A = a;
            Along = b - a;
            float lengthSquared = Along.LengthSquared();
            inverseLengthSquared = lengthSquared > 1e-12f ? 1f / lengthSquared : 0f;
        }

        public float DistanceSquared(Vector3 p)
        {
            float t = Math.Clamp(Vector3.Dot(p - A, Along) * inverseLengthSquared, 0f, 1f);
            return Vector3.DistanceSquared(A + Along * t, p);
        }
    }

    // Boxes (and anything else) by the general overlap test, against a capsule turned along the segment.
    private static bool SupportOverlap(Vector3 a, Vector3 b, float radius, ColliderShape shape, Jitter2.Dynamics.RigidBody body)
    {
        var along = b - a;
        float length = along.Length();
        var turn = length > 1e-6f ? RotationFromUp(along / length) : Quaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        JVector centre = (a + b) * 0.5f;
        var orientation = new JQuaternion(turn.X, turn.Y, turn.Z, turn.W);
        return NarrowPhase.Overlap(capsule, shape, orientation, body.Orientation, centre, body.Position);
    }

    private static Quaternion RotationFromUp(Vector3 direction)
    {
        float dot = Vector3.Dot(Axes.Up, direction);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.Pi);
        var axis = Vector3.Normalize(Vector3.Cross(Axes.Up, direction));
        return Quaternion.CreateFromAxisAngle(axis, float.Acos(dot));
    }

    /// <summary>The squared distance between the segments p1–q1 and p2–q2 (closest points, clamped to both segments).</summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}

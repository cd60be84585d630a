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
        if (!PhysicsMath.IsFinite(pointA) || !PhysicsMath.IsFinite(pointB) || !(radius >= 0f) || !float.IsFinite(radius) || layerMask == 0) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryTriggers = Resolve(triggers);
        radius = float.Max(radius, MinExtent);
        var reach = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(pointA, pointB) - reach, Vector3.Max(pointA, pointB) + reach);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        tree.Query(ref sink, box);
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Owner) || shape.RigidBody is not { } body) continue;
            var collider = shape.Owner;
            bool touches;
            if (collider is SphereCollider)
            {
                // A sphere's world bounds are the cube round it: its centre and radius without asking its transform again.
                var bounds = shape.WorldBoundingBox;
                var centre = ((Vector3)bounds.Min + (Vector3)bounds.Max) * 0.5f;
                float sphereRadius = (bounds.Max.X - bounds.Min.X) * 0.5f;
                touches = SegmentPointDistanceSquared(pointA, pointB, centre) <= Square(radius + sphereRadius);
            }
            else if (collider is CapsuleCollider) touches = CapsuleMeets(pointA, pointB, radius, collider.ComputeGeometry());
            else touches = SupportOverlap(pointA, pointB, radius, shape, body);
            if (touches) results.Add(collider);
        }
        candidates.Clear();
        return results.Count;
    }

    private static float Square(float v) => v * v;

    private static bool CapsuleMeets(Vector3 a, Vector3 b, float radius, in ShapeGeometry capsule)
    {
        var axis = Vector3.Transform(Axes.Up, capsule.Rotation) * capsule.Dims.Y;
        return SegmentSegmentDistanceSquared(a, b, capsule.Center - axis, capsule.Center + axis) <= Square(radius + capsule.Dims.X);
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

    internal static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + ab * t, p);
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

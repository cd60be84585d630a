using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Sweeps reach at most this far, whatever length they are given.</summary>
    public const float MaxSweepDistance = 1e6f;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<QueryHit> sweepHits = new();
    private readonly List<Collider> overlapHits = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    // The filter of the query under way (queries never nest: nothing of the game runs inside one).
    private int queryMask;
    private bool queryTriggers;
    private Vector3 sweepOrigin;
    private Vector3 sweepDirection;

    // ---- ray casts ----

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero) for at most
    /// <paramref name="maxDistance"/> units against the colliders on the layers of <paramref name="layerMask"/>, and
    /// gives the nearest hit. A collider the ray starts inside is not hit.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out QueryHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        hit = default;
        if (!TryDirection(origin, direction, out var dir) || !(maxDistance > 0f) || layerMask == 0) return false;
        SyncMoved();
        queryMask = layerMask;
        queryTriggers = Resolve(triggers);
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = MakeHit(shape.Owner, origin + dir * lambda, normal, lambda, inside: false);
        return true;
    }

    // ---- sphere sweeps ----

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for <paramref name="maxDistance"/> units and puts every collider it touches into <paramref name="results"/>
    /// (cleared first), including those that already overlap the sphere where it starts (at distance 0). The hits
    /// come in the order the search finds them, not sorted. A zero length finds the start overlaps only; a zero-length
    /// direction finds nothing. Returns the number of hits.
    /// </summary>
    public int SphereSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<QueryHit> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        int count = Sweep(origin, radius, direction, maxDistance, layerMask, triggers);
        if (results is not null)
        {
            results.Clear();
            results.AddRange(sweepHits);
        }
        sweepHits.Clear();
        return count;
    }

    /// <summary>As the list form, writing into <paramref name="results"/>; returns how many were written (at most its length).</summary>
    public int SphereSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, Span<QueryHit> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        Sweep(origin, radius, direction, maxDistance, layerMask, triggers);
        int written = Math.Min(results.Length, sweepHits.Count);
        for (int i = 0; i < written; i++) results[i] = sweepHits[i];
        sweepHits.Clear();
        return written;
    }

    /// <summary>As the list form, into a new list.</summary>
    public List<QueryHit> SphereSweepAll(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        var list = new List<QueryHit>();
        SphereSweep(origin, radius, direction, maxDistance, list, layerMask, triggers);
        return list;
    }

    private int Sweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, TriggerHits triggers)
    {
        sweepHits.Clear();
        if (!TryDirection(origin, direction, out var dir) || !(radius >= 0f) || !float.IsFinite(radius)
            || !(maxDistance >= 0f) || layerMask == 0) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryTriggers = Resolve(triggers);
        sweepOrigin = origin;
        sweepDirection = dir;
        float distance = float.Min(maxDistance, MaxSweepDistance);
        if (distance <= 0f)
        {
            Overlap(origin, radius);
            foreach (var c in overlapHits) sweepHits.Add(MakeHit(c, origin, -dir, 0f, inside: true));
            overlapHits.Clear();
            return sweepHits.Count;
        }
        JVector o = origin, d = dir;
        tree.SweepCastSphere(radius, o, d, distance, sweepPre, sweepPost, out _, out _, out _, out _, out _);
        return sweepHits.Count;
    }

    private bool CollectSweepResult(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is ColliderShape shape)
        {
            bool inside = result.Lambda <= 0f;
            sweepHits.Add(inside
                ? MakeHit(shape.Owner, sweepOrigin, -sweepDirection, 0f, inside: true)
                : MakeHit(shape.Owner, result.PointB, -(Vector3)result.Normal, result.Lambda, inside: false));
        }
        return false; // never accept one: the search then goes on and reports every hit
    }

    // ---- sphere overlaps ----

    /// <summary>
    /// Puts every collider on the layers of <paramref name="layerMask"/> that overlaps the sphere into
    /// <paramref name="results"/> (cleared first); returns how many.
    /// </summary>
    public int SphereOverlap(Vector3 center, float radius, List<Collider> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        int count = OverlapQuery(center, radius, layerMask, triggers);
        if (results is not null)
        {
            results.Clear();
            results.AddRange(overlapHits);
        }
        overlapHits.Clear();
        return count;
    }

    /// <summary>As the list form, writing into <paramref name="results"/>; returns how many were written (at most its length).</summary>
    public int SphereOverlap(Vector3 center, float radius, Span<Collider> results,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        OverlapQuery(center, radius, layerMask, triggers);
        int written = Math.Min(results.Length, overlapHits.Count);
        for (int i = 0; i < written; i++) results[i] = overlapHits[i];
        overlapHits.Clear();
        return written;
    }

    private int OverlapQuery(Vector3 center, float radius, int layerMask, TriggerHits triggers)
    {
        overlapHits.Clear();
        if (!PhysicsMath.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius) || layerMask == 0) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryTriggers = Resolve(triggers);
        Overlap(center, radius);
        return overlapHits.Count;
    }

    /// <summary>Fills <see cref="overlapHits"/> with the accepted colliders that overlap the sphere.</summary>
    private void Overlap(Vector3 center, float radius)
    {
        radius = float.Max(radius, MinExtent);
        var reach = new Vector3(radius);
        var box = new JBoundingBox(center - reach, center + reach);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        tree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center;
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Owner) || shape.RigidBody is not { } body) continue;
            if (NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position))
                overlapHits.Add(shape.Owner);
        }
        candidates.Clear();
    }

    // ---- bounds overlaps ----

    /// <summary>
    /// Puts every collider on the layers of <paramref name="layerMask"/> whose bounds meet <paramref name="box"/> into
    /// <paramref name="results"/> (cleared first); returns how many. A coarse test (bounds only), for area searches.
    /// </summary>
    public int BoundsOverlap(AxisAlignedBox box, List<Collider> results, int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        results?.Clear();
        if (!PhysicsMath.IsFinite(box.Center) || !PhysicsMath.IsFinite(box.Extents) || layerMask == 0) return 0;
        SyncMoved();
        queryMask = layerMask;
        queryTriggers = Resolve(triggers);
        var extents = Vector3.Abs(box.Extents);
        var query = new JBoundingBox(box.Center - extents, box.Center + extents);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        tree.Query(ref sink, query);
        int count = 0;
        foreach (var proxy in candidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Owner)) continue;
            var c = shape.Owner;
            if (!c.Bounds.Intersects(new AxisAlignedBox(box.Center, extents))) continue;
            results?.Add(c);
            count++;
        }
        candidates.Clear();
        return count;
    }

    // ---- one collider alone ----

    internal bool RayCastOne(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out QueryHit hit)
    {
        hit = default;
        if (!TryDirection(origin, direction, out var dir) || !(maxDistance > 0f)) return false;
        SyncMoved();
        if (collider.shape is not { } shape || shape.RigidBody is not { } body) return false;
        if (!RayMeetsBox(origin, dir, maxDistance, shape.WorldBoundingBox, 0f)) return false;
        JVector o = origin, d = dir;
        if (!NarrowPhase.RayCast(shape, body.Orientation, body.Position, o, d, out float lambda, out JVector normal)) return false;
        if (lambda > maxDistance || (lambda <= 0f && normal == JVector.Zero)) return false;
        hit = MakeHit(collider, origin + dir * lambda, normal, lambda, inside: false);
        return true;
    }

    internal bool SphereSweepOne(Collider collider, Vector3 origin, float radius, Vector3 direction, float maxDistance, out QueryHit hit)
    {
        hit = default;
        if (!TryDirection(origin, direction, out var dir) || !(radius >= 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f)) return false;
        SyncMoved();
        if (collider.shape is not { } shape || shape.RigidBody is not { } body) return false;
        float distance = float.Min(maxDistance, MaxSweepDistance);
        if (!RayMeetsBox(origin, dir, distance, shape.WorldBoundingBox, radius)) return false;
        var sphere = SupportPrimitives.CreateSphere(float.Max(radius, MinExtent));
        JVector o = origin, motion = dir * float.Max(distance, MinExtent), still = JVector.Zero;
        var identity = JQuaternion.Identity;
        if (!NarrowPhase.Sweep(sphere, shape, identity, body.Orientation, o, body.Position, motion, still,
                out _, out JVector pointB, out JVector normal, out float lambda)) return false;
        if (lambda > 1f) return false;
        hit = lambda <= 0f
            ? MakeHit(collider, origin, -dir, 0f, inside: true)
            : MakeHit(collider, pointB, -(Vector3)normal, lambda * distance, inside: false);
        return true;
    }

    // ---- helpers ----

    private bool AcceptCandidate(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape.Owner);

    private bool Accepts(Collider c) => ((queryMask >> c.Layer) & 1) != 0 && (queryTriggers || !c.IsTrigger);

    // A ray that starts inside a shape reports it at distance 0 with no normal; such a shape is not hit.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private bool Resolve(TriggerHits triggers) => triggers switch
    {
        TriggerHits.Include => true,
        TriggerHits.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static bool TryDirection(Vector3 origin, Vector3 direction, out Vector3 unit)
    {
        unit = default;
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        unit = direction / length;
        return true;
    }

    private static QueryHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, bool inside) => new()
    {
        Point = point,
        Normal = normal,
        Distance = distance,
        Collider = c,
        RigidBody = c.attached,
        Transform = c.attached?.Transform ?? c.Transform,
        StartedInside = inside,
    };

    /// <summary>Whether the segment from <paramref name="origin"/> meets the box grown by <paramref name="grow"/> (slab test).</summary>
    internal static bool RayMeetsBox(Vector3 origin, Vector3 dir, float length, in JBoundingBox box, float grow)
    {
        Vector3 min = (Vector3)box.Min - new Vector3(grow), max = (Vector3)box.Max + new Vector3(grow);
        float near = 0f, far = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis], lo = min[axis], hi = max[axis];
            if (float.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = float.Max(near, t0);
            far = float.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}

using Drawbridge.Platform.Core;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Drawbridge.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Of the colliders <see cref="CapsuleOverlap(Vector3, Vector3, float, List{QueryHit}, int, TriggerHits)"/> would
    /// report, the one whose hit transform lies nearest to <paramref name="from"/> on the ground plane (x and z only);
    /// on equal distances the one that query lists first. False, with no hit, when nothing is in reach.
    /// </summary>
    /// <remarks>
    /// Found without collecting the others. Free-standing colliders are filed by layer under square cells of the
    /// ground (<see cref="NearCell"/> a side) by where their hit transforms stand: a layer of a few is looked through
    /// whole, a larger one cell by cell outwards from <paramref name="from"/>, until no cell left can hold anything as
    /// near as the best found, so that the cost follows the neighbourhood, not the number on the layer. When a layer
    /// of the mask holds a collider carried by a rigid body (moved by the simulation, not filed), the physics tree is
    /// walked instead, nearer side first. The hit names the collider, its rigid body and the hit transform, as the
    /// hits of <c>CapsuleOverlap</c> do.
    /// </remarks>
    public bool NearestInCapsule(Vector3 pointA, Vector3 pointB, float radius, Vector3 from, out QueryHit nearest,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.WorldDefault)
    {
        nearest = default;
        if (!PhysicsMath.IsFinite(pointA) || !PhysicsMath.IsFinite(pointB) || !PhysicsMath.IsFinite(from) || !(radius >= 0f)
            || !float.IsFinite(radius) || layerMask == 0) return false;
        SyncMoved();
        bool withTriggers = Resolve(triggers);
        radius = float.Max(radius, MinExtent);
        int layers = layerMask & filedLayers;
        if (layers == 0) return false;
        if ((layers & carriedLayers) != 0) return NearestInTree(pointA, pointB, radius, from, out nearest, layerMask, withTriggers);

        var search = new NearSearch(pointA, pointB, radius, from, withTriggers);
        for (; layers != 0; layers &= layers - 1)
        {
            var layer = nearLayers[System.Numerics.BitOperations.TrailingZeroCount(layers)]!;
            if (layer.Count <= FlatCount || !SearchCells(layer, ref search)) SearchAll(layer, ref search);
        }
        if (search.Best is not { } best) return false;
        nearest = new QueryHit { Collider = best.Owner, RigidBody = best.Carrier, Transform = best.HitTransform };
        return true;
    }

    /// <summary>A layer this many colliders or fewer is looked through whole: a short loop beats any look-up.</summary>
    private const int FlatCount = 48;

    private float[] flatSquares = new float[64];

    /// <summary>The side of the ground cells colliders are filed under for the nearest query, in world units.</summary>
    internal const float NearCell = 5f;

    // Hit transforms further out than this from the world's middle are not filed by cell (the cell numbers would
    // fold): they are looked at by every query of their layer.
    private const float NearCellBound = 1e6f;

    /// <summary>What one nearest query knows: its capsule, and the best found so far over every layer it looks at.</summary>
    /// <remarks>Plain numbers for the ground bounds every entry meets; what the exact test needs is made at its first use.</remarks>
    private struct NearSearch
    {
        public readonly Vector3 A, B;
        public readonly float FromX, FromZ, Radius;
        public readonly bool WithTriggers;
        // The capsule's segment on the ground, for the cheap first look at an entry.
        public readonly float GroundAlongX, GroundAlongZ, GroundInverse;
        /// <summary>Rounding room on every bound.</summary>
        public readonly float Margin;
        public ColliderShape? Best;
        public float BestSquared;
        /// <summary>Squared: nothing whose ground distance is beyond this can be nearer than the best, or as near.</summary>
        public float Limit;
        private bool prepared;
        private Segment segment;
        private JBoundingBox box;

        public NearSearch(Vector3 a, Vector3 b, float radius, Vector3 from, bool withTriggers)
        {
            A = a;
            B = b;
            FromX = from.X;
            FromZ = from.Z;
            Radius = radius;
            WithTriggers = withTriggers;
            GroundAlongX = b.X - a.X;
            GroundAlongZ = b.Z - a.Z;
            float lengthSquared = GroundAlongX * GroundAlongX + GroundAlongZ * GroundAlongZ;
            GroundInverse = lengthSquared > 1e-12f ? 1f / lengthSquared : 0f;
            float far = Larger(Larger(float.Abs(from.X), float.Abs(from.Z)), Larger(float.Abs(a.X), float.Abs(a.Z)));
            Margin = 1e-4f * (1f + far + 2f * radius + float.Abs(GroundAlongX) + float.Abs(GroundAlongZ) + float.Abs(b.Y - a.Y));
            Best = null;
            BestSquared = float.PositiveInfinity;
            Limit = float.PositiveInfinity;
        }

        /// <summary>Whether a point on the ground is within <paramref name="within"/> of the capsule's segment on the ground.</summary>
        public readonly bool NearSegment(float x, float z, float within)
        {
            float qx = x - A.X, qz = z - A.Z;
            float t = float.Clamp((qx * GroundAlongX + qz * GroundAlongZ) * GroundInverse, 0f, 1f);
            qx -= GroundAlongX * t;
            qz -= GroundAlongZ * t;
            return qx * qx + qz * qz <= within * within;
        }

        /// <summary>The capsule's exact test, as <c>CapsuleOverlap</c> makes it (<see cref="PhysicsWorld.Touches"/>).</summary>
        /// <remarks>
        /// A sphere or a capsule is settled by its centre's distance to the segment in nearly every case: that sum is
        /// made here as the shared test makes it, step for step, without first building the shared test's segment
        /// and box (writing them out and reading them straight back cost more than the rest of a small query).
        /// </remarks>
        public bool Touches(ColliderShape shape)
        {
            if (shape.Kind != ShapeKind.Box)
            {
                var bounds = shape.WorldBoundingBox;
                var centre = new Vector3(bounds.Min.X + bounds.Max.X, bounds.Min.Y + bounds.Max.Y, bounds.Min.Z + bounds.Max.Z) * 0.5f;
                var along = B - A;
                float lengthSquared = along.LengthSquared();
                float inverseLengthSquared = lengthSquared > 1e-12f ? 1f / lengthSquared : 0f;
                float t = Math.Clamp(Vector3.Dot(centre - A, along) * inverseLengthSquared, 0f, 1f);
                float distance = Vector3.DistanceSquared(A + along * t, centre);
                float within = Radius + shape.Radius;
                if (distance <= within * within) return true;
                if (shape.Kind == ShapeKind.Sphere || distance > Square(within + shape.HalfLength)) return false;
            }
            if (!prepared)
            {
                prepared = true;
                segment = new Segment(A, B);
                var reach = new Vector3(Radius);
                box = new JBoundingBox(Vector3.Min(A, B) - reach, Vector3.Max(A, B) + reach);
            }
            return PhysicsWorld.Touches(shape, in segment, A, B, Radius, in box);
        }
    }

    // The larger and the smaller of two numbers known not to be NaN.
    private static float Larger(float a, float b) => a > b ? a : b;
    private static float Smaller(float a, float b) => a < b ? a : b;

    /// <summary>One free-standing collider filed for the nearest query: its hit transform's ground place and reach.</summary>
    private struct NearEntry
    {
        public ColliderShape Shape;
        public float X, Z;
        /// <summary>How far from (X, Z) on the ground any part of the shape may lie.</summary>
        public float Extent;
        public int Bucket, Next, Prev;
    }

    /// <summary>The free-standing colliders of one layer, filed by cell, and a count of those carried by rigid bodies.</summary>
    private sealed class NearLayer
    {
        public NearEntry[] Entries = new NearEntry[8];
        public int Count;
        // The entries' places and extents again, side by side for the whole layer's look, four at a time; past the
        // count every place is infinitely far.
        public float[] Xs = Far(8), Zs = Far(8), Extents = new float[8];
        /// <summary>Each bucket's first entry (-1 for none); the last bucket holds the entries not filed by cell.</summary>
        public int[] Heads = NewHeads(16);
        public int BucketMask = 15;
        /// <summary>The largest extent of any entry ever filed by cell (it only grows: an upper bound is all a query needs).</summary>
        public float Reach;
        public int Carried;

        public int Unfiled => Heads.Length - 1;

        public void Grow()
        {
            int size = Entries.Length * 2;
            Array.Resize(ref Entries, size);
            var xs = Far(size);
            var zs = Far(size);
            Xs.AsSpan().CopyTo(xs);
            Zs.AsSpan().CopyTo(zs);
            Xs = xs;
            Zs = zs;
            Array.Resize(ref Extents, size);
        }

        private static float[] Far(int size)
        {
            var far = new float[size];
            Array.Fill(far, float.PositiveInfinity);
            return far;
        }

        public static int[] NewHeads(int buckets)
        {
            var heads = new int[buckets + 1];
            Array.Fill(heads, -1);
            return heads;
        }
    }

    private readonly NearLayer?[] nearLayers = new NearLayer?[32];

    /// <summary>How many colliders are filed (or counted, when carried) for the nearest query, over every layer.</summary>
    internal int FiledForNearest
    {
        get
        {
            int filed = 0;
            foreach (var layer in nearLayers) filed += layer is null ? 0 : layer.Count + layer.Carried;
            return filed;
        }
    }
    private int filedLayers;   // layers with any collider filed or counted
    private int carriedLayers; // layers with a collider carried by a rigid body

    /// <summary>
    /// Keeps a collider filed for the nearest query whenever its shape is made or a free-standing one is put in place,
    /// and notes how far its hit transform sits from its shape's centre on the ground plane (for the tree's walk): a
    /// shape on a rigid body keeps its offset from the body (its length bounds the offset however the body turns); a
    /// free-standing one is where its own transform puts it.
    /// </summary>
    internal void NoteForNearest(Collider c)
    {
        if (c.shape is not { } shape) return;
        int layer = shape.Object.Layer;
        float offset;
        if (!shape.FreeStanding)
        {
            offset = c.relativeOffset.Length();
            if (shape.NearLayer != layer)
            {
                if (shape.NearLayer >= 0) ForgetForNearest(shape);
                CountCarried(shape, layer);
            }
        }
        else
        {
            var p = shape.HitTransform.Position;
            ref readonly var g = ref c.geometry;
            offset = new Vector2(g.Center.X - p.X, g.Center.Z - p.Z).Length();
            // Any part of the shape lies within its bounding sphere's radius of its centre, whichever way it is turned.
            var d = g.Dims;
            float size = g.Kind switch
            {
                ShapeKind.Box => 0.5f * d.Length(),
                ShapeKind.Sphere => d.X,
                _ => d.X + d.Y,
            };
            float extent = size + MinExtent + offset + Tolerance(g.Center);
            if (shape.NearLayer != layer && shape.NearLayer >= 0) ForgetForNearest(shape);
            File(shape, layer, p.X, p.Z, float.IsFinite(extent) ? extent : float.MaxValue);
        }
        // The free-standing body may stay a hair from its collider's centre (the world does not move it for less).
        offset += Tolerance(c.geometry.Center);
        if (offset > reachSlack || float.IsNaN(offset)) reachSlack = float.IsFinite(offset) ? offset : float.MaxValue;
    }

    /// <summary>Files a collider under the layer its object now has (its object's layer changed).</summary>
    internal void NearestLayerChanged(Collider c)
    {
        if (c.shape is not { } shape || shape.NearLayer < 0 || shape.NearLayer == shape.Object.Layer) return;
        int layer = shape.Object.Layer;
        if (shape.NearSlot < 0)
        {
            ForgetForNearest(shape);
            CountCarried(shape, layer);
            return;
        }
        var e = nearLayers[shape.NearLayer]!.Entries[shape.NearSlot];
        ForgetForNearest(shape);
        File(shape, layer, e.X, e.Z, e.Extent);
    }

    /// <summary>Takes a shape out of the nearest query's filing (it leaves the world or is made again).</summary>
    internal void ForgetForNearest(ColliderShape shape)
    {
        int layerIndex = shape.NearLayer;
        if (layerIndex < 0) return;
        var layer = nearLayers[layerIndex]!;
        shape.NearLayer = -1;
        int slot = shape.NearSlot;
        shape.NearSlot = -1;
        if (slot < 0)
        {
            if (--layer.Carried == 0) carriedLayers &= ~(1 << layerIndex);
        }
        else
        {
            var entries = layer.Entries;
            Unlink(layer, slot);
            int last = --layer.Count;
            if (slot != last)
            {
                // The last entry takes the freed place; its neighbours are told.
                ref var moved = ref entries[last];
                if (moved.Prev >= 0) entries[moved.Prev].Next = slot;
                else layer.Heads[moved.Bucket] = slot;
                if (moved.Next >= 0) entries[moved.Next].Prev = slot;
                entries[slot] = moved;
                moved.Shape.NearSlot = slot;
                layer.Xs[slot] = moved.X;
                layer.Zs[slot] = moved.Z;
                layer.Extents[slot] = moved.Extent;
            }
            entries[last] = default;
            layer.Xs[last] = layer.Zs[last] = float.PositiveInfinity;
            layer.Extents[last] = 0f;
        }
        if (layer.Count == 0 && layer.Carried == 0) filedLayers &= ~(1 << layerIndex);
    }

    private void CountCarried(ColliderShape shape, int layerIndex)
    {
        var layer = nearLayers[layerIndex] ??= new NearLayer();
        layer.Carried++;
        shape.NearLayer = layerIndex;
        shape.NearSlot = -1;
        carriedLayers |= 1 << layerIndex;
        filedLayers |= 1 << layerIndex;
    }

    private void File(ColliderShape shape, int layerIndex, float x, float z, float extent)
    {
        var layer = nearLayers[layerIndex] ??= new NearLayer();
        int slot = shape.NearSlot;
        if (shape.NearLayer != layerIndex || slot < 0)
        {
            if (layer.Count == layer.Entries.Length) layer.Grow();
            slot = layer.Count++;
            layer.Entries[slot] = new NearEntry { Shape = shape, Bucket = -1, Next = -1, Prev = -1 };
            shape.NearLayer = layerIndex;
            shape.NearSlot = slot;
            filedLayers |= 1 << layerIndex;
            if (layer.Count * 2 > layer.BucketMask + 1) Rebucket(layer, (layer.BucketMask + 1) * 2);
        }
        ref var e = ref layer.Entries[slot];
        e.X = layer.Xs[slot] = x;
        e.Z = layer.Zs[slot] = z;
        e.Extent = layer.Extents[slot] = extent;
        int bucket = BucketOf(layer, x, z, extent);
        if (bucket != layer.Unfiled && extent > layer.Reach) layer.Reach = extent;
        if (bucket == e.Bucket) return;
        if (e.Bucket >= 0) Unlink(layer, slot);
        Link(layer, slot, bucket);
    }

    private static int BucketOf(NearLayer layer, float x, float z, float extent)
    {
        // A shape wider than a few cells (a floor, a long wall) is not filed by cell: it would widen every search.
        if (!(extent <= 2f * NearCell) || !(float.Abs(x) <= NearCellBound) || !(float.Abs(z) <= NearCellBound)) return layer.Unfiled;
        return Hash(CellOf(x), CellOf(z)) & layer.BucketMask;
    }

    private static int CellOf(float v) => (int)float.Floor(v * (1f / NearCell));

    private static int Hash(int cx, int cz) => (int)(((uint)cx * 0x9E3779B1u) ^ ((uint)cz * 0x85EBCA77u) ^ ((uint)cx >> 7) ^ ((uint)cz >> 5));

    private static void Link(NearLayer layer, int slot, int bucket)
    {
        ref var e = ref layer.Entries[slot];
        e.Bucket = bucket;
        e.Prev = -1;
        e.Next = layer.Heads[bucket];
        if (e.Next >= 0) layer.Entries[e.Next].Prev = slot;
        layer.Heads[bucket] = slot;
    }

    private static void Unlink(NearLayer layer, int slot)
    {
        ref var e = ref layer.Entries[slot];
        if (e.Prev >= 0) layer.Entries[e.Prev].Next = e.Next;
        else layer.Heads[e.Bucket] = e.Next;
        if (e.Next >= 0) layer.Entries[e.Next].Prev = e.Prev;
        e.Bucket = e.Next = e.Prev = -1;
    }

    private static void Rebucket(NearLayer layer, int buckets)
    {
        layer.Heads = NearLayer.NewHeads(buckets);
        layer.BucketMask = buckets - 1;
        for (int i = 0; i < layer.Count; i++)
        {
            ref var e = ref layer.Entries[i];
            Link(layer, i, BucketOf(layer, e.X, e.Z, e.Extent));
        }
    }

    /// <summary>
    /// Every entry of a layer. The nearest entry that its ground bounds leave in reach is nearly always the one: it is
    /// found by a loop that takes no turn on the data, then tested exactly; only when it is not in reach after all, or
    /// another lies exactly as near, is every entry tested in turn.
    /// </summary>
    private void SearchAll(NearLayer layer, ref NearSearch search)
    {
        var entries = layer.Entries;
        int count = layer.Count;
        // Four entries at a time: their squared ground distances, put out of the running (infinitely far) where the
        // ground bounds leave them out of reach; the least is the pick.
        if (flatSquares.Length < layer.Xs.Length) flatSquares = new float[layer.Xs.Length];
        var squares = flatSquares;
        var fromX = Vector128.Create(search.FromX);
        var fromZ = Vector128.Create(search.FromZ);
        var startX = Vector128.Create(search.A.X);
        var startZ = Vector128.Create(search.A.Z);
        var alongX = Vector128.Create(search.GroundAlongX);
        var alongZ = Vector128.Create(search.GroundAlongZ);
        var inverse = Vector128.Create(search.GroundInverse);
        var radius = Vector128.Create(search.Radius + search.Margin);
        var far = Vector128.Create(float.PositiveInfinity);
        var least = far;
        ref float xs = ref MemoryMarshal.GetArrayDataReference(layer.Xs);
        ref float zs = ref MemoryMarshal.GetArrayDataReference(layer.Zs);
        ref float extents = ref MemoryMarshal.GetArrayDataReference(layer.Extents);
        ref float square = ref MemoryMarshal.GetArrayDataReference(squares);
        for (int i = 0; i < count; i += 4)
        {
            var x = Vector128.LoadUnsafe(ref xs, (nuint)i);
            var z = Vector128.LoadUnsafe(ref zs, (nuint)i);
            var ex = x - fromX;
            var ez = z - fromZ;
            var squared = ex * ex + ez * ez;
            var qx = x - startX;
            var qz = z - startZ;
            var t = Vector128.MinNative(Vector128.MaxNative((qx * alongX + qz * alongZ) * inverse, Vector128<float>.Zero), Vector128<float>.One);
            qx -= alongX * t;
            qz -= alongZ * t;
            var within = radius + Vector128.LoadUnsafe(ref extents, (nuint)i);
            var inReach = Vector128.LessThanOrEqual(qx * qx + qz * qz, within * within);
            var candidate = Vector128.ConditionalSelect(inReach, squared, far);
            candidate.StoreUnsafe(ref square, (nuint)i);
            least = Vector128.MinNative(least, candidate);
        }
        float pickSquared = Smaller(Smaller(least[0], least[1]), Smaller(least[2], least[3]));
        if (!(pickSquared < search.Limit)) return;
        int pick = -1, alike = 0;
        for (int i = 0; i < count; i++)
        {
            if (squares[i] != pickSquared) continue;
            if (alike++ == 0) pick = i;
        }
        if (alike == 1 && Consider(in entries[pick], ref search)) return;
        for (int i = 0; i < count; i++) _ = Consider(in entries[i], ref search);
    }

    /// <summary>
    /// The layer's cells in reach, ring by ring outwards from the query's point, until a ring lies wholly beyond the
    /// best distance found; the entries not filed by cell first. False when the reach covers too many cells for that
    /// to pay (the caller then looks through the whole layer).
    /// </summary>
    private bool SearchCells(NearLayer layer, ref NearSearch search)
    {
        var entries = layer.Entries;
        float fromX = search.FromX, fromZ = search.FromZ;
        // A collider can touch the capsule only if its hit transform stands within its extent of the capsule.
        float reach = search.Radius + layer.Reach + search.Margin;
        float minX = float.Min(search.A.X, search.B.X) - reach, maxX = float.Max(search.A.X, search.B.X) + reach;
        float minZ = float.Min(search.A.Z, search.B.Z) - reach, maxZ = float.Max(search.A.Z, search.B.Z) + reach;
        if (!(float.Max(float.Max(-minX, maxX), float.Max(-minZ, maxZ)) <= NearCellBound) || !(float.Abs(fromX) <= NearCellBound)
            || !(float.Abs(fromZ) <= NearCellBound)) return false;
        int x0 = CellOf(minX), x1 = CellOf(maxX), z0 = CellOf(minZ), z1 = CellOf(maxZ);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 2L * layer.Count + 16) return false;

        for (int i = layer.Heads[layer.Unfiled]; i >= 0; i = entries[i].Next) _ = Consider(in entries[i], ref search);

        var heads = layer.Heads;
        int mask = layer.BucketMask;
        // The block of four cells round the point first: the point stands in its middle half, so that nothing outside
        // it lies within half a cell of the point, and mostly more.
        int bx = (int)float.Floor(fromX * (1f / NearCell) - 0.5f), bz = (int)float.Floor(fromZ * (1f / NearCell) - 0.5f);
        for (int z = int.Max(bz, z0); z <= int.Min(bz + 1, z1); z++)
            for (int x = int.Max(bx, x0); x <= int.Min(bx + 1, x1); x++)
                for (int i = heads[Hash(x, z) & mask]; i >= 0; i = entries[i].Next) _ = Consider(in entries[i], ref search);
        float coverX = float.Min(fromX - bx * NearCell, (bx + 2) * NearCell - fromX);
        float coverZ = float.Min(fromZ - bz * NearCell, (bz + 2) * NearCell - fromZ);
        float cover = float.Min(coverX, coverZ) - search.Margin;
        if (cover > 0f && cover * cover > search.Limit) return true;

        // Then the cells round the block, as far as the best distance found (all of the reach while none is).
        int ax0 = x0, ax1 = x1, az0 = z0, az1 = z1;
        if (search.Limit < float.PositiveInfinity)
        {
            float span = float.Sqrt(search.Limit);
            ax0 = int.Max(x0, CellOf(fromX - span));
            ax1 = int.Min(x1, CellOf(fromX + span));
            az0 = int.Max(z0, CellOf(fromZ - span));
            az1 = int.Min(z1, CellOf(fromZ + span));
        }
        for (int z = az0; z <= az1; z++)
        {
            bool blockRow = z == bz || z == bz + 1;
            float dz = float.Max(float.Max(z * NearCell - fromZ, fromZ - (z + 1) * NearCell), 0f);
            for (int x = ax0; x <= ax1; x++)
            {
                if (blockRow && (x == bx || x == bx + 1)) continue;
                float dx = float.Max(float.Max(x * NearCell - fromX, fromX - (x + 1) * NearCell), 0f);
                float cellBound = float.Max(float.Sqrt(dx * dx + dz * dz) - search.Margin, 0f);
                if (cellBound * cellBound > search.Limit) continue;
                for (int i = heads[Hash(x, z) & mask]; i >= 0; i = entries[i].Next) _ = Consider(in entries[i], ref search);
            }
        }
        return true;
    }

    /// <summary>
    /// One filed collider against the query: cheap ground bounds first, then the capsule's exact test. Whether it is in
    /// reach (and so may be the nearest) when it is within the best distance's bounds; false when it is not looked at.
    /// </summary>
    private bool Consider(in NearEntry e, ref NearSearch search)
    {
        float ex = e.X - search.FromX, ez = e.Z - search.FromZ;
        if (!(ex * ex + ez * ez <= search.Limit & search.NearSegment(e.X, e.Z, search.Radius + e.Extent + search.Margin))) return false;
        var shape = e.Shape;
        if (shape.IsTrigger && !search.WithTriggers) return false;
        if (!search.Touches(shape) || LeafOf(shape) < 0) return false;
        // The same sum as the nearest of the collected hits is found by, so that the same one wins.
        var p = shape.HitTransform.Position;
        float dx = p.X - search.FromX, dz = p.Z - search.FromZ;
        float squared = dx * dx + dz * dz;
        if (search.Best is { } best && !(squared < search.BestSquared)
            && !(squared == search.BestSquared && best != shape && CollectedBefore(tree.Nodes, LeafOf(shape), LeafOf(best)))) return true;
        search.Best = shape;
        search.BestSquared = squared;
        search.Limit = Square(float.Sqrt(squared) + search.Margin);
        return true;
    }

    private static int LeafOf(ColliderShape shape) => ((IDynamicTreeProxy)shape).NodePtr;

    private bool NearestInTree(Vector3 pointA, Vector3 pointB, float radius, Vector3 from, out QueryHit nearest, int layerMask, bool withTriggers)
    {
        nearest = default;
        var reach = new Vector3(radius);
        var queryBox = new JBoundingBox(Vector3.Min(pointA, pointB) - reach, Vector3.Max(pointA, pointB) + reach);
        var query = new TreeBox(queryBox);
        var segment = new Segment(pointA, pointB);

        var nodes = tree.Nodes;
        int root = tree.Root;
        if (nodes.IsEmpty || (uint)root >= (uint)nodes.Length || TreeBox.Disjoint(in nodes[root].ExpandedBox, in query)) return false;
        int depth = nodes[root].Height + 2;
        if (nearStack.Length < depth) nearStack = new Entry[int.Max(depth, nearStack.Length * 2)];
        var stack = nearStack;

        // A hit transform may sit off its shape's centre (a collider's centre offset, a collider on a child of its
        // rigid body), by up to the slack: nothing in a box whose ground distance is more than the best distance found
        // so far plus the slack can be nearer than the best, or as near. The margin covers the small lag the world allows
        // between a transform and the simulation's copy of it, and rounding.
        float slack = reachSlack + 1e-4f * (1f + float.Max(float.Abs(from.X), float.Abs(from.Z)) + 2f * radius);
        ColliderShape? best = null;
        int bestLeaf = -1;
        float bestSquared = float.PositiveInfinity;
        float limit = float.PositiveInfinity; // squared: (best distance + slack)²
        int top = 0;
        int current = root;
        float currentBound = 0f;
        while (true)
        {
            if (currentBound <= limit)
            {
                ref readonly var node = ref nodes[current];
                if (!node.IsLeaf)
                {
                    // The nearer side is walked next, the further one kept for later.
                    int near = node.Left, far = node.Right;
                    float nearBound = Bound(in nodes[near].ExpandedBox, in query, from);
                    float farBound = Bound(in nodes[far].ExpandedBox, in query, from);
                    if (farBound < nearBound)
                    {
                        (near, far) = (far, near);
                        (nearBound, farBound) = (farBound, nearBound);
                    }
                    if (farBound <= limit && farBound != Missed) stack[top++] = new Entry(far, farBound);
                    if (nearBound <= limit && nearBound != Missed)
                    {
                        current = near;
                        currentBound = nearBound;
                        continue;
                    }
                }
                else if (node.Proxy is ColliderShape shape && ((layerMask >> shape.Object.Layer) & 1) != 0 && !(shape.IsTrigger && !withTriggers)
                    && Touches(shape, in segment, pointA, pointB, radius, in queryBox))
                {
                    // The same sum as the nearest of the collected hits is found by, so that the same one wins.
                    var p = shape.HitTransform.Position;
                    float dx = p.X - from.X, dz = p.Z - from.Z;
                    float squared = dx * dx + dz * dz;
                    if (best is null || squared < bestSquared || (squared == bestSquared && CollectedBefore(nodes, current, bestLeaf)))
                    {
                        best = shape;
                        bestLeaf = current;
                        bestSquared = squared;
                        limit = Square(float.Sqrt(squared) + slack);
                    }
                }
            }
            if (top == 0) break;
            var entry = stack[--top];
            current = entry.Node;
            currentBound = entry.Bound;
        }
        if (best is null) return false;
        nearest = new QueryHit { Collider = best.Owner, RigidBody = best.Carrier, Transform = best.HitTransform };
        return true;
    }

    private readonly record struct Entry(int Node, float Bound);

    private Entry[] nearStack = new Entry[64];

    /// <summary>How far, at most, any collider's hit transform has been found from its shape's centre on the ground plane.</summary>
    /// <remarks>It only grows over the world's life: an upper bound is all the nearest query needs.</remarks>
    private float reachSlack;

    private const float Missed = float.PositiveInfinity;

    // A box's squared ground distance from the point, or Missed for a box the reach's box misses.
    private static float Bound(in TreeBox box, in TreeBox query, Vector3 from)
    {
        if (TreeBox.Disjoint(in box, in query)) return Missed;
        float dx = float.Max(float.Max(box.Min.X - from.X, from.X - box.Max.X), 0f);
        float dz = float.Max(float.Max(box.Min.Z - from.Z, from.Z - box.Max.Z), 0f);
        return dx * dx + dz * dz;
    }

    // Whether leaf a comes before leaf b in CapsuleOverlap's walk, which takes a node's right side before its left.
    private static bool CollectedBefore(ReadOnlySpan<DynamicTree.Node> nodes, int a, int b)
    {
        int depthA = Depth(nodes, a), depthB = Depth(nodes, b);
        int childA = -1, childB = -1;
        while (depthA > depthB) { childA = a; a = nodes[a].Parent; depthA--; }
        while (depthB > depthA) { childB = b; b = nodes[b].Parent; depthB--; }
        while (a != b)
        {
            childA = a;
            childB = b;
            a = nodes[a].Parent;
            b = nodes[b].Parent;
        }
        // a is the nearest node above both; one of them may be the other's ancestor only if they are the same leaf.
        return childA >= 0 && childA == nodes[a].Right && childB != childA;
    }

    private static int Depth(ReadOnlySpan<DynamicTree.Node> nodes, int n)
    {
        int depth = 0;
        for (; nodes[n].Parent >= 0; n = nodes[n].Parent) depth++;
        return depth;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace Drawbridge.Platform.Navigation;

/// <summary>What a surface is built with.</summary>
internal readonly record struct GridSettings(float CellSize, float AgentRadius, float AgentHeight, float StepHeight, int ObstacleLayers, int MaxCells);

/// <summary>
/// The walkable area as a uniform grid of square cells on the ground. A cell is walkable when its centre lies on a
/// floor, at least the agent radius inside the floor's edge, and at least the agent radius away from every obstacle
/// that stands in the walking height. Cells joined through walkable neighbours share a region number, so that
/// reachability is a comparison. The outermost ring of cells is never floor, so a walkable cell's eight
/// neighbours always exist.
/// </summary>
internal sealed class NavigationGrid
{
    public float CellSize = 0.25f;
    public Vector2 Origin;
    public int Width;
    public int Depth;
    public bool[] Floor = [];
    public bool[] Walkable = [];
    /// <summary>
    /// Per cell, how many cells out its square of walkable cells reaches (the chessboard distance to the nearest cell
    /// that is not walkable, at most 255): 0 for a cell that is not walkable, 1 beside one, and every cell less than
    /// that many cells away across and along is walkable.
    /// </summary>
    public byte[] Clearance = [];
    public float[] Height = [];
    public int[] Region = [];
    public int RegionCount;
    public int WalkableCount;

    private int[] queue = [];
    private readonly List<int> diskOffsets = new();

    public int Count => Width * Depth;
    public bool IsEmpty => WalkableCount == 0;

    // ---- building ----

    public void Build(NavigationGeometry a, NavigationGeometry b, in GridSettings s, Func<ObstacleShape, bool> keepObstacle)
    {
        CellSize = s.CellSize;
        if (!FloorBounds(a, b, out var min, out var max))
        {
            Width = Depth = 0;
            RegionCount = WalkableCount = 0;
            return;
        }

        // Keep the cell count within reach: a huge floor gets coarser cells rather than a huge allocation.
        float span = float.Max(max.X - min.X, 1e-3f) * float.Max(max.Y - min.Y, 1e-3f);
        if (span / (CellSize * CellSize) > s.MaxCells) CellSize = float.Sqrt(span / s.MaxCells) * 1.05f;

        float margin = CellSize * 1.5f;
        Origin = min - new Vector2(margin);
        Width = Math.Max(3, (int)float.Ceiling((max.X + margin - Origin.X) / CellSize));
        Depth = Math.Max(3, (int)float.Ceiling((max.Y + margin - Origin.Y) / CellSize));
        int count = Count;
        if (Floor.Length < count)
        {
            Floor = new bool[count];
            Walkable = new bool[count];
            Height = new float[count];
            Region = new int[count];
            Clearance = new byte[count];
            queue = new int[count];
        }
        Array.Clear(Floor, 0, count);
        Array.Fill(Height, float.NegativeInfinity, 0, count);

        RasteriseFloors(a);
        RasteriseFloors(b);
        Array.Copy(Floor, Walkable, count);
        ErodeFloorEdges(s.AgentRadius);
        CutObstacles(a, s, keepObstacle);
        CutObstacles(b, s, keepObstacle);
        LabelRegions();
        MeasureClearance();
    }

    /// <summary>Takes <paramref name="walkable"/> (row by row, <paramref name="width"/> cells a row) as the grid's cells, on flat ground.</summary>
    internal void SetCells(int width, int depth, float cellSize, Vector2 origin, bool[] walkable)
    {
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Origin = origin;
        int count = Count;
        Floor = new bool[count];
        Walkable = new bool[count];
        Height = new float[count];
        Region = new int[count];
        Clearance = new byte[count];
        queue = new int[count];
        Array.Copy(walkable, Walkable, count);
        Array.Copy(walkable, Floor, count);
        LabelRegions();
        MeasureClearance();
    }

    private static bool FloorBounds(NavigationGeometry a, NavigationGeometry b, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var f in a.floors) { min = Vector2.Min(min, f.Min); max = Vector2.Max(max, f.Max); }
        foreach (var f in b.floors) { min = Vector2.Min(min, f.Min); max = Vector2.Max(max, f.Max); }
        return min.X <= max.X && min.Y <= max.Y;
    }

    /// <summary>Marks the cells whose centres lie on a floor, one row at a time (a floor is convex, so a row is one run).</summary>
    private void RasteriseFloors(NavigationGeometry g)
    {
        var vertices = CollectionsMarshal.AsSpan(g.vertices);
        foreach (var f in g.floors)
        {
            var outline = vertices.Slice(f.FirstVertex, f.VertexCount);
            CellRange(f.Min, f.Max, 0f, out _, out int z0, out _, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                float zc = Origin.Y + (z + 0.5f) * CellSize;
                if (!RowSpan(outline, zc, out float left, out float right)) continue;
                int x0 = Math.Max(0, (int)float.Ceiling((left - Origin.X) / CellSize - 0.5f));
                int x1 = Math.Min(Width - 1, (int)float.Floor((right - Origin.X) / CellSize - 0.5f));
                int row = z * Width;
                for (int x = x0; x <= x1; x++)
                {
                    Floor[row + x] = true;
                    if (f.Height > Height[row + x]) Height[row + x] = f.Height;
                }
            }
        }
    }

    /// <summary>Where the line z = <paramref name="z"/> crosses a convex outline, edges included.</summary>
    private static bool RowSpan(ReadOnlySpan<Vector2> outline, float z, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[i + 1 == outline.Length ? 0 : i + 1];
            if ((a.Y > z && b.Y > z) || (a.Y < z && b.Y < z)) continue;
            if (a.Y == b.Y)
            {
                left = float.Min(left, float.Min(a.X, b.X));
                right = float.Max(right, float.Max(a.X, b.X));
                continue;
            }
            float x = a.X + (z - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            left = float.Min(left, x);
            right = float.Max(right, x);
        }
        return left <= right;
    }

    /// <summary>Takes away the floor cells nearer than the agent radius to the floor's edge.</summary>
    private void ErodeFloorEdges(float radius)
    {
        // A floor cell goes when the centre of a non-floor cell lies within radius plus half a cell of it: the
        // edge between floor and non-floor is half a cell from the non-floor centre.
        float reach = radius + CellSize * 0.5f;
        BuildDisk(reach);
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int i = z * Width + x;
            if (Floor[i] || !TouchesFloor(x, z)) continue;
            foreach (int packed in diskOffsets)
            {
                int nx = x + (short)(packed & 0xFFFF), nz = z + (packed >> 16);
                if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth) Walkable[nz * Width + nx] = false;
            }
        }
    }

    private bool TouchesFloor(int x, int z)
    {
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int nx = x + dx, nz = z + dz;
            if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth && Floor[nz * Width + nx]) return true;
        }
        return false;
    }

    private void BuildDisk(float reach)
    {
        diskOffsets.Clear();
        int r = (int)float.Ceiling(reach / CellSize);
        float limit = reach * reach;
        for (int dz = -r; dz <= r; dz++)
        for (int dx = -r; dx <= r; dx++)
        {
            float d2 = (dx * dx + dz * dz) * CellSize * CellSize;
            if (d2 < limit) diskOffsets.Add((dz << 16) | (dx & 0xFFFF));
        }
    }

    private void CutObstacles(NavigationGeometry g, in GridSettings s, Func<ObstacleShape, bool> keepObstacle)
    {
        var vertices = CollectionsMarshal.AsSpan(g.vertices);
        float r = s.AgentRadius;
        float r2 = r * r;
        foreach (var o in g.obstacles)
        {
            if (o.IsTrigger || (s.ObstacleLayers & (1 << (o.Layer & 31))) == 0 || !keepObstacle(o)) continue;
            CellRange(o.Min, o.Max, r, out int x0, out int z0, out int x1, out int z1);
            var outline = vertices.Slice(o.FirstVertex, o.VertexCount);
            float capsuleReach = (o.Radius + r) * (o.Radius + r);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (!Walkable[i]) continue;
                // Only what stands between a step above the floor and the top of the agent is in the way.
                float h = Height[i];
                if (o.Top <= h + s.StepHeight || o.Bottom >= h + s.AgentHeight) continue;
                var c = CellCentre(x, z);
                bool blocked = o.Shape switch
                {
                    FootprintShape.Rectangle => RectangleDistanceSquared(c, o) <= r2,
                    FootprintShape.Capsule => SegmentDistanceSquared(c, o.A, o.B) <= capsuleReach,
                    _ => InsideConvex(outline, c) || PolygonEdgeDistanceSquared(outline, c) <= r2,
                };
                if (blocked) Walkable[i] = false;
            }
        }
    }

    private static float RectangleDistanceSquared(Vector2 p, in ObstacleShape o)
    {
        var d = p - o.A;
        float ox = float.Max(float.Abs(Vector2.Dot(d, o.AxisX)) - o.B.X, 0f);
        float oz = float.Max(float.Abs(Vector2.Dot(d, o.AxisZ)) - o.B.Y, 0f);
        return ox * ox + oz * oz;
    }

    private void LabelRegions()
    {
        int count = Count;
        Array.Clear(Region, 0, count);
        RegionCount = 0;
        WalkableCount = 0;
        for (int start = 0; start < count; start++)
        {
            if (!Walkable[start] || Region[start] != 0) continue;
            int label = ++RegionCount;
            int head = 0, tail = 0;
            queue[tail++] = start;
            Region[start] = label;
            while (head < tail)
            {
                int i = queue[head++];
                WalkableCount++;
                // Four-way joins are enough: a diagonal step is only allowed when both sides are open.
                Visit(i - 1); Visit(i + 1); Visit(i - Width); Visit(i + Width);
            }

            void Visit(int n)
            {
                if (Walkable[n] && Region[n] == 0) { Region[n] = label; queue[tail++] = n; }
            }
        }
    }

    /// <summary>
    /// Works out <see cref="Clearance"/>: two sweeps over the rows, each taking the least of the neighbours already
    /// swept plus one (cells outside the grid count as not walkable), give the exact chessboard distance.
    /// </summary>
    private void MeasureClearance()
    {
        int w = Width, d = Depth;
        var clear = Clearance;
        var walk = Walkable;
        for (int z = 0; z < d; z++)
        {
            int row = z * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                if (!walk[i]) { clear[i] = 0; continue; }
                int least = 0;
                if (x > 0 && z > 0)
                {
                    least = clear[i - 1];
                    least = Math.Min(least, clear[i - w - 1]);
                    least = Math.Min(least, clear[i - w]);
                    least = x + 1 < w ? Math.Min(least, clear[i - w + 1]) : 0;
                }
                clear[i] = (byte)Math.Min(least + 1, byte.MaxValue);
            }
        }
        for (int z = d - 1; z >= 0; z--)
        {
            int row = z * w;
            for (int x = w - 1; x >= 0; x--)
            {
                int i = row + x;
                if (clear[i] <= 1) continue;
                int least = 0;
                if (x + 1 < w && z + 1 < d)
                {
                    least = clear[i + 1];
                    least = Math.Min(least, clear[i + w + 1]);
                    least = Math.Min(least, clear[i + w]);
                    least = x > 0 ? Math.Min(least, clear[i + w - 1]) : 0;
                }
                if (least + 1 < clear[i]) clear[i] = (byte)(least + 1);
            }
        }
    }

    // ---- cells and points ----

    public Vector2 CellCentre(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);
    public Vector2 CellCentre(int index) => CellCentre(index % Width, index / Width);

    /// <summary>The cell under a ground point, or -1 outside the grid (or for a non-finite point).</summary>
    public int CellAt(Vector2 p)
    {
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Y - Origin.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return -1;
        return (int)fz * Width + (int)fx;
    }

    public bool IsWalkable(Vector2 p)
    {
        int i = CellAt(p);
        return i >= 0 && Walkable[i];
    }

    /// <summary>The walking height under a ground point, or <paramref name="fallback"/> off the floor.</summary>
    public float HeightAt(Vector2 p, float fallback)
    {
        int i = CellAt(p);
        return i >= 0 && Floor[i] ? Height[i] : fallback;
    }

    private void CellRange(Vector2 min, Vector2 max, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)float.Floor((min.X - grow - Origin.X) / CellSize), 0, Width - 1);
        z0 = Math.Clamp((int)float.Floor((min.Y - grow - Origin.Y) / CellSize), 0, Depth - 1);
        x1 = Math.Clamp((int)float.Floor((max.X + grow - Origin.X) / CellSize), 0, Width - 1);
        z1 = Math.Clamp((int)float.Floor((max.Y + grow - Origin.Y) / CellSize), 0, Depth - 1);
    }

    /// <summary>
    /// The cell of region <paramref name="region"/> (any walkable cell when 0) nearest to <paramref name="p"/>,
    /// searched in growing rings; -1 when there is none.
    /// </summary>
    public int NearestCell(Vector2 p, int region)
    {
        if (Count == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return -1;
        // Search around the point pulled into the grid; distances are measured from the point itself.
        var lo = Origin;
        var hi = Origin + new Vector2(Width * CellSize, Depth * CellSize) - new Vector2(1e-4f);
        var q = Vector2.Clamp(p, lo, hi);
        float outside2 = Vector2.DistanceSquared(p, q);
        int cx = Math.Clamp((int)((q.X - Origin.X) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)((q.Y - Origin.Y) / CellSize), 0, Depth - 1);
        int best = -1;
        float best2 = float.MaxValue;
        int maxRing = Math.Max(Width, Depth);
        for (int k = 0; k <= maxRing; k++)
        {
            // Every cell of ring k is at least (k - 1) cells from q, and |p - x|² ≥ |p - q|² + |q - x|².
            float ringMin = float.Max(0f, (k - 1) * CellSize);
            if (best >= 0 && outside2 + ringMin * ringMin > best2) break;
            int zLo = cz - k, zHi = cz + k;
            for (int z = zLo; z <= zHi; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == zLo || z == zHi;
                int step = edgeRow ? 1 : 2 * k;
                for (int x = cx - k; x <= cx + k; x += Math.Max(1, step))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (!Walkable[i] || (region != 0 && Region[i] != region)) continue;
                    float d2 = DistanceToCellSquared(p, x, z);
                    if (d2 < best2) { best2 = d2; best = i; }
                }
            }
        }
        return best;
    }

    private float DistanceToCellSquared(Vector2 p, int x, int z)
    {
        var min = new Vector2(Origin.X + x * CellSize, Origin.Y + z * CellSize);
        var nearest = Vector2.Clamp(p, min, min + new Vector2(CellSize));
        return Vector2.DistanceSquared(p, nearest);
    }

    /// <summary>The point of cell <paramref name="index"/> nearest to <paramref name="p"/>, kept a hair inside the cell.</summary>
    public Vector2 NearestPointInCell(int index, Vector2 p)
    {
        int x = index % Width, z = index / Width;
        float inset = CellSize * 0.01f;
        var min = new Vector2(Origin.X + x * CellSize + inset, Origin.Y + z * CellSize + inset);
        var max = min + new Vector2(CellSize - 2f * inset);
        return Vector2.Clamp(p, min, max);
    }

    // ---- line of sight ----

    /// <summary>
    /// True when every cell the segment from <paramref name="a"/> to <paramref name="b"/> passes through is walkable.
    /// A segment through the exact corner of four cells must have both side cells open.
    /// </summary>
    public bool IsClear(Vector2 a, Vector2 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Y - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Y - Origin.Y) / CellSize;
        if (!(ax >= 0f && az >= 0f && ax < Width && az < Depth && bx >= 0f && bz >= 0f && bx < Width && bz < Depth)) return false;
        int x = (int)ax, z = (int)az;
        int endX = (int)bx, endZ = (int)bz;
        // A cell is read by its clearance (0: not walkable), and the cells within the square of walkable cells around
        // the last cell read need no reading: a long line over open ground reads a cell now and then instead of every
        // cell it passes (the same cells are walked).
        var clear = Clearance;
        int w = Width;
        int atX0 = x, atZ0 = z, room = clear[z * w + x];
        if (room == 0) return false;
        // Where along the line (0 to 1) the n-th grid line of each axis is crossed, worked out afresh from the count
        // of lines crossed so far rather than by adding steps, whose rounding would let a leg slip past the corner
        // of a blocked cell on a long line.
        double dx = (double)bx - ax, dz = (double)bz - az;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        double firstX = stepX > 0 ? x + 1 - (double)ax : (double)ax - x;
        double firstZ = stepZ > 0 ? z + 1 - (double)az : (double)az - z;
        double perX = 1.0 / Math.Abs(dx), perZ = 1.0 / Math.Abs(dz); // infinite along an axis the line never crosses
        int crossedX = 0, crossedZ = 0;
        int guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard > 0)
        {
            double atX = stepX != 0 ? (firstX + crossedX) * perX : double.MaxValue;
            double atZ = stepZ != 0 ? (firstZ + crossedZ) * perZ : double.MaxValue;
            double diff = atX - atZ;
            if (room > 1)
            {
                // A run of steps along one axis before the next line of the other is crossed, as far as it stays in
                // the square (and short of the end): taken at once, as the same count of single steps would take it.
                if (diff >= 1e-9)
                {
                    int limit = Math.Min(room - 1 - stepZ * (z - atZ0), guard);
                    if (x == endX) limit = Math.Min(limit, Math.Abs(endZ - z));
                    int run = RunLength(atX, firstZ, crossedZ, perZ, limit, alongZ: true);
                    if (run > 0)
                    {
                        z += stepZ * run;
                        crossedZ += run;
                        guard -= run;
                        continue;
                    }
                }
                else if (diff <= -1e-9)
                {
                    int limit = Math.Min(room - 1 - stepX * (x - atX0), guard);
                    if (z == endZ) limit = Math.Min(limit, Math.Abs(endX - x));
                    int run = RunLength(atZ, firstX, crossedX, perX, limit, alongZ: false);
                    if (run > 0)
                    {
                        x += stepX * run;
                        crossedX += run;
                        guard -= run;
                        continue;
                    }
                }
            }
            guard--;
            if (Math.Abs(diff) < 1e-9)
            {
                // Through a corner: both cells beside it must be open (they are, when the cell beyond is in the square).
                int sideX = x + stepX, sideZ = z + stepZ;
                if (Math.Abs(sideX - atX0) >= room || Math.Abs(sideZ - atZ0) >= room)
                {
                    if ((uint)sideX >= (uint)w || (uint)sideZ >= (uint)Depth) return false;
                    if (clear[z * w + sideX] == 0 || clear[sideZ * w + x] == 0) return false;
                }
                x = sideX; z = sideZ;
                crossedX++; crossedZ++;
            }
            else if (diff < 0) { x += stepX; crossedX++; }
            else { z += stepZ; crossedZ++; }
            if (Math.Abs(x - atX0) < room && Math.Abs(z - atZ0) < room) continue;
            if ((uint)x >= (uint)w || (uint)z >= (uint)Depth) return false;
            atX0 = x; atZ0 = z; room = clear[z * w + x];
            if (room == 0) return false;
        }
        return x == endX && z == endZ; // a walk that lost its way counts as blocked
    }

    /// <summary>
    /// How many of the next lines of one axis (at most <paramref name="limit"/>) are crossed, one by one, before the
    /// line of the other axis at <paramref name="other"/>: the step-by-step walk steps along this axis while the other
    /// line lies at least 1e-9 further on (ahead of it along z: other − here; along x: here − other, both as the walk
    /// works them out).
    /// </summary>
    private static int RunLength(double other, double first, int crossed, double per, int limit, bool alongZ)
    {
        if (limit <= 0) return 0;
        bool Steps(int i)
        {
            double here = (first + (crossed + i)) * per;
            return alongZ ? other - here >= 1e-9 : here - other <= -1e-9;
        }
        // A first guess from the distance to the other line, then put right by the walk's own test (which grows
        // false once along the run, and stays so).
        double guess = float.IsFinite((float)other) ? other / per - first - crossed : limit;
        int n = guess >= limit ? limit : guess <= 0 ? 0 : (int)guess;
        while (n > 0 && !Steps(n - 1)) n--;
        while (n < limit && Steps(n)) n++;
        return n;
    }

    // ---- geometry helpers ----

    private static bool InsideConvex(ReadOnlySpan<Vector2> v, Vector2 p)
    {
        if (v.Length < 3) return false;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[i + 1 == v.Length ? 0 : i + 1];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f) return false;
        }
        return true;
    }

    private static float PolygonEdgeDistanceSquared(ReadOnlySpan<Vector2> v, Vector2 p)
    {
        if (v.Length == 1) return Vector2.DistanceSquared(p, v[0]);
        float best = float.MaxValue;
        int edges = v.Length == 2 ? 1 : v.Length;
        for (int i = 0; i < edges; i++)
            best = float.Min(best, SegmentDistanceSquared(p, v[i], v[i + 1 == v.Length ? 0 : i + 1]));
        return best;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

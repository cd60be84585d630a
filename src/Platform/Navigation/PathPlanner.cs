using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Drawbridge.Platform.Navigation;

/// <summary>
/// Finds paths over a <see cref="NavigationGrid"/>: a straight leg when the line is clear, otherwise A* over the
/// cells (eight ways, no cutting of blocked corners) followed by line-of-sight shortcuts. When several agents ask
/// for the same destination, the planner builds one distance field from that destination and every further path
/// to it is read off the field. All buffers are kept and reused; nothing is allocated once they have grown.
/// </summary>
internal sealed class PathPlanner
{
    private const float Diagonal = 1.41421356f;

    /// <summary>From this many requests for one destination on, a shared distance field is worth building.</summary>
    internal const int RequestsForField = 3;

    private const int FieldSlots = 4;
    private const int GoalSlots = 8;

    private readonly NavigationGrid grid;
    private float[] g = [];
    private int[] parent = [];
    private int[] seen = [];
    private int[] closed = [];
    private int searchId;
    private readonly MinHeap heap = new();
    private readonly List<int> chain = new();
    private readonly List<Vector2> points = new();
    private readonly Field[] fields = new Field[FieldSlots];
    private readonly GoalEntry[] goals = new GoalEntry[GoalSlots];
    private int nextGoalSlot;
    private long useClock;

    public PathPlanner(NavigationGrid grid)
    {
        this.grid = grid;
        for (int i = 0; i < FieldSlots; i++) fields[i] = new Field();
        Reset();
    }

    /// <summary>Forgets everything learnt about the previous grid; called after every rebuild.</summary>
    public void Reset()
    {
        int count = grid.Count;
        if (g.Length < count)
        {
            g = new float[count];
            parent = new int[count];
            seen = new int[count];
            closed = new int[count];
            searchId = 0;
        }
        foreach (var f in fields) { f.Goal = -1; f.Requests = 0; f.Built = false; }
        for (int i = 0; i < GoalSlots; i++) goals[i] = new GoalEntry { Region = -1 };
    }

    /// <summary>Plans from <paramref name="from"/> towards <paramref name="to"/>; corners go to <paramref name="corners"/>.</summary>
    public NavigationPathStatus Plan(Vector3 from, Vector3 to, List<Vector3> corners, out float length)
    {
        corners.Clear();
        length = 0f;
        if (grid.IsEmpty || !Finite(from) || !Finite(to)) return NavigationPathStatus.Invalid;

        var startPoint = new Vector2(from.X, from.Z);
        var target = new Vector2(to.X, to.Z);
        int startCell = grid.CellAt(startPoint);
        bool offSurface = startCell < 0 || !grid.Walkable[startCell];
        if (offSurface)
        {
            // Standing off the surface (an obstacle appeared on top of it, say): first step onto the nearest cell.
            startCell = grid.NearestCell(startPoint, 0);
            if (startCell < 0) return NavigationPathStatus.Invalid;
            startPoint = grid.NearestPointInCell(startCell, startPoint);
        }
        int region = grid.Region[startCell];

        var status = NavigationPathStatus.Complete;
        Vector2 endPoint = target;
        int goalCell = grid.CellAt(target);
        if (goalCell < 0 || !grid.Walkable[goalCell] || grid.Region[goalCell] != region)
        {
            goalCell = ResolveGoal(target, region);
            if (goalCell < 0) return NavigationPathStatus.Invalid;
            endPoint = grid.NearestPointInCell(goalCell, target);
            status = NavigationPathStatus.Partial;
        }

        points.Clear();
        if (offSurface) points.Add(startPoint);
        if (goalCell == startCell || grid.IsClear(startPoint, endPoint))
        {
            points.Add(endPoint);
        }
        else
        {
            if (!FindChain(startCell, goalCell)) return NavigationPathStatus.Invalid;
            Smooth(startPoint, endPoint);
        }

        // Corners at their walking heights; the length is measured from where the agent stands.
        var previous = new Vector2(from.X, from.Z);
        foreach (var p in points)
        {
            length += Vector2.Distance(previous, p);
            previous = p;
            corners.Add(new Vector3(p.X, grid.HeightAt(p, from.Y), p.Y));
        }
        return status;
    }

    // ---- destinations ----

    /// <summary>The reachable cell nearest to an unreachable destination, remembered per destination cell and region.</summary>
    private int ResolveGoal(Vector2 target, int region)
    {
        long kx = (long)float.Floor((target.X - grid.Origin.X) / grid.CellSize);
        long kz = (long)float.Floor((target.Y - grid.Origin.Y) / grid.CellSize);
        for (int i = 0; i < GoalSlots; i++)
        {
            ref var e = ref goals[i];
            if (e.Region == region && e.KeyX == kx && e.KeyZ == kz) return e.Cell;
        }
        int cell = grid.NearestCell(target, region);
        goals[nextGoalSlot] = new GoalEntry { KeyX = kx, KeyZ = kz, Region = region, Cell = cell };
        nextGoalSlot = (nextGoalSlot + 1) % GoalSlots;
        return cell;
    }

    private bool FindChain(int start, int goal)
    {
        var field = FieldFor(goal);
        if (field is not null && Descend(field.Dist, start, goal)) return true;
        return AStar(start, goal);
    }

    /// <summary>The distance field of a destination, built once enough agents have asked for it; null before.</summary>
    private Field? FieldFor(int goal)
    {
        Field? slot = null;
        foreach (var f in fields)
            if (f.Goal == goal) { slot = f; break; }
        if (slot is null)
        {
            slot = fields[0];
            foreach (var f in fields)
                if (f.LastUse < slot.LastUse) slot = f;
            slot.Goal = goal;
            slot.Requests = 0;
            slot.Built = false;
        }
        slot.LastUse = ++useClock;
        slot.Requests++;
        if (!slot.Built && slot.Requests >= RequestsForField)
        {
            if (slot.Dist.Length < grid.Count) slot.Dist = new float[grid.Count];
            BuildField(slot.Dist, goal);
            slot.Built = true;
        }
        return slot.Built ? slot : null;
    }

    // ---- searches ----

    private void NextSearch()
    {
        if (++searchId == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            searchId = 1;
        }
    }

    /// <summary>
    /// A* with jump points: from each node the search runs straight (and diagonally) across open ground and only
    /// stops where a wall ends and a new way opens, so the heap holds a few turning points instead of every cell.
    /// The paths are as short as those of a search over every cell. The chain holds the turning points only.
    /// </summary>
    private bool AStar(int start, int goal)
    {
        NextSearch();
        int id = searchId;
        int w = grid.Width;
        var walk = grid.Walkable;
        int goalX = goal % w, goalZ = goal / w;
        heap.Clear();
        g[start] = 0f;
        seen[start] = id;
        parent[start] = -1;
        heap.Push(start, Heuristic(start % w, start / w, goalX, goalZ));
        Span<int> directions = stackalloc int[16];
        while (heap.Count > 0)
        {
            int cur = heap.Pop();
            if (closed[cur] == id) continue;
            closed[cur] = id;
            if (cur == goal)
            {
                FillChain(goal);
                return true;
            }
            int cx = cur % w, cz = cur / w;
            int count = Directions(cur, cx, cz, directions);
            for (int k = 0; k < count; k += 2)
            {
                int dx = directions[k], dz = directions[k + 1];
                int jump = dx != 0 && dz != 0 ? JumpDiagonal(cx, cz, dx, dz, goal) : JumpStraight(cx, cz, dx, dz, goal);
                if (jump < 0 || closed[jump] == id) continue;
                int jx = jump % w, jz = jump / w;
                float ng = g[cur] + Octile(Math.Abs(jx - cx), Math.Abs(jz - cz));
                if (seen[jump] == id && ng >= g[jump]) continue;
                g[jump] = ng;
                seen[jump] = id;
                parent[jump] = cur;
                heap.Push(jump, ng + Heuristic(jx, jz, goalX, goalZ));
            }
        }
        return false;
    }

    /// <summary>
    /// The chain of cells from the start to <paramref name="goal"/>, every cell between two jump points included
    /// (each leg between them is straight or diagonal), so that smoothing may cut across from any of them.
    /// </summary>
    private void FillChain(int goal)
    {
        chain.Clear();
        for (int c = goal; c >= 0; c = parent[c]) chain.Add(c);
        chain.Reverse();
        int w = grid.Width;
        int points = chain.Count;
        chain.Add(chain[0]);
        for (int k = 1; k < points; k++)
        {
            int from = chain[k - 1], to = chain[k];
            int dx = to % w - from % w, dz = to / w - from / w;
            int step = Math.Sign(dx) + Math.Sign(dz) * w;
            int cells = Math.Max(Math.Abs(dx), Math.Abs(dz));
            for (int c = 1; c < cells; c++) chain.Add(from + c * step);
            chain.Add(to);
        }
        chain.RemoveRange(0, points);
    }

    /// <summary>
    /// The directions worth trying from a node, as (dx, dz) pairs: every open one from the start; otherwise the way
    /// the search came, plus the sides that open up just past a wall's end (the only cells that could not have been
    /// reached as cheaply without passing through this node).
    /// </summary>
    private int Directions(int cur, int cx, int cz, Span<int> output)
    {
        int w = grid.Width;
        var walk = grid.Walkable;
        int n = 0;
        int p = parent[cur];
        if (p < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                if ((dx | dz) != 0 && CanStep(cur, dx, dz)) { output[n++] = dx; output[n++] = dz; }
            return n;
        }
        int px = p % w, pz = p / w;
        int sx = Math.Sign(cx - px), sz = Math.Sign(cz - pz);
        if (sx != 0 && sz != 0)
        {
            // Diagonal: on along both axes and the diagonal. With no corner cutting nothing else can be forced.
            Add(cur, sx, 0, output, ref n); Add(cur, 0, sz, output, ref n); Add(cur, sx, sz, output, ref n);
        }
        else if (sx != 0)
        {
            Add(cur, sx, 0, output, ref n);
            for (int side = -1; side <= 1; side += 2)
                if (walk[cur + side * w] && !walk[cur - sx + side * w]) { Add(cur, 0, side, output, ref n); Add(cur, sx, side, output, ref n); }
        }
        else
        {
            Add(cur, 0, sz, output, ref n);
            for (int side = -1; side <= 1; side += 2)
                if (walk[cur + side] && !walk[cur + side - sz * w]) { Add(cur, side, 0, output, ref n); Add(cur, side, sz, output, ref n); }
        }
        return n;
    }

    private void Add(int cur, int dx, int dz, Span<int> output, ref int n)
    {
        if (!CanStep(cur, dx, dz)) return;
        output[n++] = dx;
        output[n++] = dz;
    }

    /// <summary>One step from a walkable cell; a diagonal needs both cells beside it open.</summary>
    private bool CanStep(int cur, int dx, int dz)
    {
        int w = grid.Width;
        var walk = grid.Walkable;
        if (dx != 0 && dz != 0) return walk[cur + dx] && walk[cur + dz * w] && walk[cur + dx + dz * w];
        return walk[cur + dx + dz * w];
    }

    /// <summary>Runs along a row or column from (x, z); the first cell where a side opens past a wall, the goal, or -1 at a wall.</summary>
    /// <remarks>
    /// The runs read the grid without bounds checks: they only look at the neighbours of walkable cells, and the
    /// outermost ring of the grid is never walkable, so those neighbours always exist.
    /// </remarks>
    private int JumpStraight(int x, int z, int dx, int dz, int goal)
    {
        int w = grid.Width;
        ref bool walk = ref MemoryMarshal.GetArrayDataReference(grid.Walkable);
        int i = z * w + x;
        // Along x the sides are the cells above and below; along z, left and right.
        int step = dx + dz * w;
        int side = dx != 0 ? w : 1;
        while (true)
        {
            i += step;
            if (!Unsafe.Add(ref walk, i)) return -1;
            if (i == goal) return i;
            if ((Unsafe.Add(ref walk, i + side) && !Unsafe.Add(ref walk, i + side - step)) ||
                (Unsafe.Add(ref walk, i - side) && !Unsafe.Add(ref walk, i - side - step))) return i;
        }
    }

    /// <summary>Runs diagonally from (x, z); a cell from which a straight run finds something is a jump point.</summary>
    private int JumpDiagonal(int x, int z, int dx, int dz, int goal)
    {
        int w = grid.Width;
        ref bool walk = ref MemoryMarshal.GetArrayDataReference(grid.Walkable);
        int i = z * w + x;
        int sideZ = dz * w;
        while (true)
        {
            if (!(Unsafe.Add(ref walk, i + dx) && Unsafe.Add(ref walk, i + sideZ) && Unsafe.Add(ref walk, i + dx + sideZ))) return -1;
            i += dx + sideZ;
            x += dx;
            z += dz;
            if (i == goal) return i;
            if (JumpStraight(x, z, dx, 0, goal) >= 0 || JumpStraight(x, z, 0, dz, goal) >= 0) return i;
        }
    }

    private static float Octile(int dx, int dz) => (dx + dz) + (Diagonal - 2f) * Math.Min(dx, dz);

    /// <summary>Octile distance, leant on by a thousandth so that ties go to the node nearer the goal.</summary>
    private static float Heuristic(int x, int z, int goalX, int goalZ)
    {
        return Octile(Math.Abs(x - goalX), Math.Abs(z - goalZ)) * 1.001f;
    }

    /// <summary>Walking distance (in cells) from every cell of the goal's region to the goal.</summary>
    private void BuildField(float[] dist, int goal)
    {
        int count = grid.Count;
        int w = grid.Width;
        var walk = grid.Walkable;
        Array.Fill(dist, float.PositiveInfinity, 0, count);
        NextSearch();
        int id = searchId;
        heap.Clear();
        dist[goal] = 0f;
        heap.Push(goal, 0f);
        while (heap.Count > 0)
        {
            int cur = heap.Pop();
            if (closed[cur] == id) continue;
            closed[cur] = id;
            float dc = dist[cur];
            bool left = walk[cur - 1], right = walk[cur + 1], down = walk[cur - w], up = walk[cur + w];
            if (left) Relax(cur - 1, dc + 1f);
            if (right) Relax(cur + 1, dc + 1f);
            if (down) Relax(cur - w, dc + 1f);
            if (up) Relax(cur + w, dc + 1f);
            if (left && down && walk[cur - w - 1]) Relax(cur - w - 1, dc + Diagonal);
            if (right && down && walk[cur - w + 1]) Relax(cur - w + 1, dc + Diagonal);
            if (left && up && walk[cur + w - 1]) Relax(cur + w - 1, dc + Diagonal);
            if (right && up && walk[cur + w + 1]) Relax(cur + w + 1, dc + Diagonal);

            void Relax(int n, float nd)
            {
                if (nd >= dist[n]) return;
                dist[n] = nd;
                heap.Push(n, nd);
            }
        }
    }

    /// <summary>Follows the field downhill from <paramref name="start"/> to <paramref name="goal"/>.</summary>
    private bool Descend(float[] dist, int start, int goal)
    {
        if (float.IsPositiveInfinity(dist[start])) return false;
        chain.Clear();
        chain.Add(start);
        int w = grid.Width;
        var walk = grid.Walkable;
        int cur = start;
        int guard = grid.Count;
        while (cur != goal && guard-- > 0)
        {
            int best = -1;
            float bestCost = dist[cur];
            bool left = walk[cur - 1], right = walk[cur + 1], down = walk[cur - w], up = walk[cur + w];
            if (left) Try(cur - 1, 1f);
            if (right) Try(cur + 1, 1f);
            if (down) Try(cur - w, 1f);
            if (up) Try(cur + w, 1f);
            if (left && down && walk[cur - w - 1]) Try(cur - w - 1, Diagonal);
            if (right && down && walk[cur - w + 1]) Try(cur - w + 1, Diagonal);
            if (left && up && walk[cur + w - 1]) Try(cur + w - 1, Diagonal);
            if (right && up && walk[cur + w + 1]) Try(cur + w + 1, Diagonal);
            if (best < 0) return false;
            cur = best;
            chain.Add(cur);

            void Try(int n, float step)
            {
                // Strictly downhill, so the walk cannot circle.
                if (dist[n] < bestCost - 1e-4f && dist[n] + step <= dist[cur] + 1e-3f) { bestCost = dist[n]; best = n; }
            }
        }
        return cur == goal;
    }

    // ---- smoothing ----

    /// <summary>
    /// Turns the cell chain into straight legs: from each corner, the farthest chain point still in sight
    /// (found by doubling the stride, then halving it) becomes the next corner; a last pass drops any corner
    /// whose neighbours see each other.
    /// </summary>
    private void Smooth(Vector2 start, Vector2 end)
    {
        int last = chain.Count - 1;
        int firstCorner = points.Count;
        var anchor = start;
        int at = 0;
        while (true)
        {
            if (grid.IsClear(anchor, end)) { points.Add(end); break; }
            int good = at + 1;
            int bad = last;
            for (int stride = 1; ; stride *= 2)
            {
                int probe = at + 1 + stride;
                if (probe >= last) break;
                if (grid.IsClear(anchor, PointAt(probe, start, end))) good = probe;
                else { bad = probe; break; }
            }
            while (bad - good > 1)
            {
                int mid = (good + bad) >> 1;
                if (grid.IsClear(anchor, PointAt(mid, start, end))) good = mid;
                else bad = mid;
            }
            if (good >= last) { points.Add(end); break; }
            anchor = PointAt(good, start, end);
            points.Add(anchor);
            at = good;
        }

        // Drop corners that the straight leg around them makes needless.
        var previous = start;
        int write = firstCorner;
        for (int read = firstCorner; read < points.Count; read++)
        {
            bool isLast = read == points.Count - 1;
            if (!isLast && grid.IsClear(previous, points[read + 1])) continue;
            points[write++] = points[read];
            previous = points[read];
        }
        points.RemoveRange(write, points.Count - write);
    }

    private Vector2 PointAt(int index, Vector2 start, Vector2 end) =>
        index == 0 ? start : index == chain.Count - 1 ? end : grid.CellCentre(chain[index]);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private sealed class Field
    {
        public int Goal = -1;
        public int Requests;
        public bool Built;
        public long LastUse;
        public float[] Dist = [];
    }

    private struct GoalEntry
    {
        public long KeyX;
        public long KeyZ;
        public int Region;
        public int Cell;
    }

    /// <summary>A binary min-heap of cells by key; stale entries are skipped by the caller.</summary>
    private sealed class MinHeap
    {
        private float[] keys = new float[256];
        private int[] items = new int[256];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == keys.Length)
            {
                Array.Resize(ref keys, Count * 2);
                Array.Resize(ref items, Count * 2);
            }
            int i = Count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                if (keys[up] <= key) break;
                keys[i] = keys[up];
                items[i] = items[up];
                i = up;
            }
            keys[i] = key;
            items[i] = item;
        }

        public int Pop()
        {
            int top = items[0];
            int n = --Count;
            if (n > 0)
            {
                float key = keys[n];
                int item = items[n];
                int i = 0;
                while (true)
                {
                    int child = 2 * i + 1;
                    if (child >= n) break;
                    if (child + 1 < n && keys[child + 1] < keys[child]) child++;
                    if (keys[child] >= key) break;
                    keys[i] = keys[child];
                    items[i] = items[child];
                    i = child;
                }
                keys[i] = key;
                items[i] = item;
            }
            return top;
        }
    }
}

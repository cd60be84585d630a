using System.Numerics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Scatters points over a rectangle so that no two are closer than a radius while the rectangle fills densely
/// (blue noise, grown from the centre with a grid of cells that each hold at most one point).
/// </summary>
/// <remarks>
/// Points lie in [0, width) × [0, height). A candidate is tried at a distance between the radius and twice the
/// radius from a random active point, the sine of its angle along x and the cosine along y; an active point that
/// yields no valid candidate in <c>numSamplesBeforeRejection</c> tries leaves the active list, the others keeping
/// their order. The same random sequence gives the same points in the same order. The cost grows with the number of
/// points: each test looks at no more than 25 cells, and the active list picks and removes by position in
/// logarithmic time.
/// </remarks>
public static class PoissonDiscSampling
{
    private const float Pi = 3.1415927f;

    /// <summary>
    /// Points at least <paramref name="radius"/> apart inside <paramref name="sampleRegionSize"/>, in the order they
    /// were accepted, drawn from <paramref name="random"/>. A radius or a region side that is not a positive finite
    /// number, or fewer than one try per point, gives an empty list.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The region holds more grid cells than one array can.</exception>
    public static List<Vector2> GeneratePoints(float radius, Vector2 sampleRegionSize, int numSamplesBeforeRejection, SharedRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var points = new List<Vector2>();
        if (!(radius > 0f) || !float.IsFinite(radius) || !(sampleRegionSize.X > 0f) || !(sampleRegionSize.Y > 0f)
            || !float.IsFinite(sampleRegionSize.X) || !float.IsFinite(sampleRegionSize.Y) || numSamplesBeforeRejection <= 0)
            return points;

        float cellSize = radius / 1.4142135f;
        double columnsExact = Math.Ceiling(sampleRegionSize.X / cellSize), rowsExact = Math.Ceiling(sampleRegionSize.Y / cellSize);
        if (columnsExact * rowsExact > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(radius), "The region is too large for this radius: its grid would not fit in memory.");
        var grid = new Grid((int)columnsExact, (int)rowsExact, cellSize);

        var active = new ActiveList();
        active.Add(sampleRegionSize * 0.5f);
        while (active.Count > 0)
        {
            int index = random.Range(0, active.Count);
            var seed = active[index];
            bool accepted = false;
            for (int i = 0; i < numSamplesBeforeRejection; i++)
            {
                float angle = random.Value * Pi * 2f;
                float distance = random.Range(radius, 2f * radius);
                var candidate = new Vector2(seed.X + distance * float.Sin(angle), seed.Y + distance * float.Cos(angle));
                if (IsValid(candidate, sampleRegionSize, cellSize, radius, points, grid))
                {
                    points.Add(candidate);
                    active.Add(candidate);
                    grid[grid.Column(candidate.X), grid.Row(candidate.Y)] = points.Count;
                    accepted = true;
                    break;
                }
            }
            if (!accepted) active.RemoveAt(index);
        }
        return points;
    }

    private static bool IsValid(Vector2 candidate, Vector2 sampleRegionSize, float cellSize, float radius, List<Vector2> points, Grid grid)
    {
        if (!(candidate.X >= 0f && candidate.X < sampleRegionSize.X && candidate.Y >= 0f && candidate.Y < sampleRegionSize.Y))
            return false;
        int cellX = grid.Column(candidate.X), cellY = grid.Row(candidate.Y);
        int startX = Math.Max(0, cellX - 2), endX = Math.Min(cellX + 2, grid.Columns - 1);
        int startY = Math.Max(0, cellY - 2), endY = Math.Min(cellY + 2, grid.Rows - 1);
        float radiusSquared = radius * radius;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points);
        for (int x = startX; x <= endX; x++)
            for (int y = startY; y <= endY; y++)
            {
                int pointIndex = grid[x, y] - 1;
                if (pointIndex != -1 && Vector2.DistanceSquared(candidate, span[pointIndex]) < radiusSquared) return false;
            }
        return true;
    }

    /// <summary>Cells indexed [column, row]; 0 is empty, otherwise the 1-based position of the cell's point.</summary>
    private sealed class Grid(int columns, int rows, float cellSize)
    {
        private readonly int[] cells = new int[columns * rows];

        public int Columns => columns;
        public int Rows => rows;

        // Rounding can put a point a hair inside the far edge into the cell past it; it belongs to the last one.
        public int Column(float x) => Math.Min((int)(x / cellSize), columns - 1);
        public int Row(float y) => Math.Min((int)(y / cellSize), rows - 1);

        public int this[int column, int row]
        {
            get => cells[column * rows + row];
            set => cells[column * rows + row] = value;
        }
    }

    /// <summary>
    /// The active points in the order they were added, read and removed by position. Removed entries stay in place
    /// and a counting tree over the entries finds the k-th one still present, so a removal moves nothing.
    /// </summary>
    private sealed class ActiveList
    {
        private Vector2[] items = new Vector2[256];
        private int[] tree = new int[257]; // Fenwick tree of presence, 1-based
        private int used;

        public int Count { get; private set; }

        public Vector2 this[int position] => items[Find(position)];

        public void Add(Vector2 point)
        {
            if (used == items.Length) Grow();
            items[used++] = point;
            for (int i = used; i < tree.Length; i += i & -i) tree[i]++;
            Count++;
        }

        public void RemoveAt(int position)
        {
            int slot = Find(position);
            for (int i = slot + 1; i < tree.Length; i += i & -i) tree[i]--;
            Count--;
        }

        /// <summary>The slot of the entry at <paramref name="position"/> among those present.</summary>
        private int Find(int position)
        {
            int remaining = position + 1, at = 0;
            for (int step = HighestBit(tree.Length - 1); step > 0; step >>= 1)
            {
                int next = at + step;
                if (next < tree.Length && tree[next] < remaining)
                {
                    at = next;
                    remaining -= tree[next];
                }
            }
            return at; // 0-based slot: the tree's index at + 1
        }

        private void Grow()
        {
            var present = new bool[items.Length];
            for (int p = 0; p < Count; p++) present[Find(p)] = true;
            Array.Resize(ref items, items.Length * 2);
            tree = new int[items.Length + 1];
            for (int i = 1; i <= present.Length; i++)
            {
                if (present[i - 1]) tree[i]++;
                int parent = i + (i & -i);
                if (parent < tree.Length) tree[parent] += tree[i];
            }
        }

        private static int HighestBit(int value) => value <= 0 ? 0 : 1 << (31 - BitOperations.LeadingZeroCount((uint)value));
    }
}

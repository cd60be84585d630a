using System.Numerics;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Platform.Tests.Navigation;

public class CellWalkTests
{
    /// <summary>A grid of open ground with blocked cells strewn over it (ringed by blocked cells, as a built grid is).</summary>
    private static NavigationGrid Strewn(int width, int depth, double blocked, int seed)
    {
        var random = new Random(seed);
        var open = new bool[width * depth];
        for (int z = 1; z < depth - 1; z++)
            for (int x = 1; x < width - 1; x++) open[z * width + x] = random.NextDouble() >= blocked;
        var grid = new NavigationGrid();
        grid.SetCells(width, depth, 0.5f, new Vector2(-3f, 2f), open);
        return grid;
    }

    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.002, 2)]
    [InlineData(0.02, 3)]
    [InlineData(0.2, 4)]
    public void Each_cell_keeps_how_far_its_square_of_walkable_cells_reaches(double blocked, int seed)
    {
        var grid = Strewn(61, 47, blocked, seed);
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                // The chessboard distance to the nearest cell that is not walkable, the cells outside the grid included.
                int nearest = Math.Min(Math.Min(x + 1, grid.Width - x), Math.Min(z + 1, grid.Depth - z));
                for (int bz = 0; bz < grid.Depth; bz++)
                    for (int bx = 0; bx < grid.Width; bx++)
                        if (!grid.Walkable[bz * grid.Width + bx]) nearest = Math.Min(nearest, Math.Max(Math.Abs(bx - x), Math.Abs(bz - z)));
                Assert.Equal(Math.Min(nearest, 255), grid.Clearance[z * grid.Width + x]);
            }
    }

    [Theory]
    [InlineData(0.0, 11)]
    [InlineData(0.002, 12)]
    [InlineData(0.01, 13)]
    [InlineData(0.05, 14)]
    [InlineData(0.3, 15)]
    public void A_line_over_open_ground_sees_exactly_what_a_walk_through_every_cell_sees(double blocked, int seed)
    {
        // Wider than the clearance can count (255 cells), so that long lines cross squares of every size.
        var grid = Strewn(700, 90, blocked, seed);
        var random = new Random(seed);
        float spanX = grid.Width * grid.CellSize, spanZ = grid.Depth * grid.CellSize;
        Vector2 Point() => grid.Origin + new Vector2((float)random.NextDouble() * spanX, (float)random.NextDouble() * spanZ);
        Vector2 OnCorner() => grid.CellCentre(random.Next(1, grid.Width - 1), random.Next(1, grid.Depth - 1)) - new Vector2(grid.CellSize * 0.5f);
        int clear = 0;
        for (int i = 0; i < 8000; i++)
        {
            // Some lines run from cell corner to cell corner (straight along a row, a column or a diagonal), where
            // the walk passes through corners of four cells.
            var a = i % 4 == 0 ? OnCorner() : Point();
            var b = i % 4 == 0 ? OnCorner() : i % 8 == 1 ? new Vector2(a.X + (float)(random.NextDouble() * 60.0 - 30.0), a.Y) : Point();
            if (i % 8 == 4) b = a + new Vector2(1f, 1f) * (float)(random.NextDouble() * 20.0 - 10.0);
            // Long lines a little off an axis: long runs along one axis between the lines of the other.
            if (i % 8 == 2) b = a + new Vector2((float)(random.NextDouble() * 4.0 - 2.0), (float)(random.NextDouble() * 80.0 - 40.0));
            if (i % 8 == 6) b = a + new Vector2((float)(random.NextDouble() * 300.0 - 150.0), (float)(random.NextDouble() * 6.0 - 3.0));
            bool seen = grid.IsClear(a, b);
            Assert.True(seen == WalkEveryCell(grid, a, b), $"the line from {a} to {b}");
            if (seen) clear++;
        }
        Assert.True(clear > 20, $"only {clear} clear lines: the case tells little");
    }

    /// <summary>The line's walk through every cell it passes, each cell read.</summary>
    private static bool WalkEveryCell(NavigationGrid grid, Vector2 a, Vector2 b)
    {
        float ax = (a.X - grid.Origin.X) / grid.CellSize, az = (a.Y - grid.Origin.Y) / grid.CellSize;
        float bx = (b.X - grid.Origin.X) / grid.CellSize, bz = (b.Y - grid.Origin.Y) / grid.CellSize;
        int w = grid.Width, d = grid.Depth;
        if (!(ax >= 0f && az >= 0f && ax < w && az < d && bx >= 0f && bz >= 0f && bx < w && bz < d)) return false;
        int x = (int)ax, z = (int)az, endX = (int)bx, endZ = (int)bz;
        var walk = grid.Walkable;
        if (!walk[z * w + x]) return false;
        double dx = (double)bx - ax, dz = (double)bz - az;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        double firstX = stepX > 0 ? x + 1 - (double)ax : (double)ax - x;
        double firstZ = stepZ > 0 ? z + 1 - (double)az : (double)az - z;
        double perX = 1.0 / Math.Abs(dx), perZ = 1.0 / Math.Abs(dz);
        int crossedX = 0, crossedZ = 0, guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 2;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            double atX = stepX != 0 ? (firstX + crossedX) * perX : double.MaxValue;
            double atZ = stepZ != 0 ? (firstZ + crossedZ) * perZ : double.MaxValue;
            double diff = atX - atZ;
            if (Math.Abs(diff) < 1e-9)
            {
                int sideX = x + stepX, sideZ = z + stepZ;
                if ((uint)sideX >= (uint)w || (uint)sideZ >= (uint)d) return false;
                if (!walk[z * w + sideX] || !walk[sideZ * w + x]) return false;
                x = sideX; z = sideZ;
                crossedX++; crossedZ++;
            }
            else if (diff < 0) { x += stepX; crossedX++; }
            else { z += stepZ; crossedZ++; }
            if ((uint)x >= (uint)w || (uint)z >= (uint)d || !walk[z * w + x]) return false;
        }
        return x == endX && z == endZ;
    }
}

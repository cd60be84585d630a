/*
 * Checks the point generator for its spacing, its bounds, its density, its repeatability and its
 * handling of unusable arguments. Each call gets a newly seeded random source, so a failure can be
 * repeated from its seed. The spacing test compares all pairs directly and so does not depend on
 * the generator's own neighbour search.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Tests.Combat;

public class PoissonDiscSamplingTests
{
    [Theory]
    [InlineData(1f, 20f, 12f, 30)]
    [InlineData(0.5f, 7f, 3f, 10)]
    [InlineData(2.5f, 40f, 40f, 5)]
    [InlineData(1f, 1000f, 1.5f, 30)] // a thin strip
    public void Points_keep_their_spacing_and_stay_inside_the_region_over_many_seeds(float radius, float width, float height, int tries)
    {
        var region = new Vector2(width, height);
        for (int seed = 0; seed < 40; seed++)
        {
            var points = PoissonDiscSampling.GeneratePoints(radius, region, tries, new SharedRandom(seed));
            Assert.NotEmpty(points);
            // The condition is a negated "inside" test, so a NaN coordinate fails too; asking
            // whether a point is outside would let NaN pass.
            foreach (var p in points)
                if (!(p.X >= 0f && p.X < width && p.Y >= 0f && p.Y < height)) Assert.Fail($"seed {seed}: {p} outside");
            // Brute force over all pairs: the grid must not hide a close pair.
            for (int i = 0; i < points.Count; i++)
                for (int j = i + 1; j < points.Count; j++)
                    if (Vector2.DistanceSquared(points[i], points[j]) < radius * radius)
                        Assert.Fail($"seed {seed}: {points[i]} and {points[j]} closer than {radius}");
        }
    }

    [Fact]
    public void The_region_is_filled_densely()
    {
        // A disc of radius r/2 around every point never overlaps another; blue noise covers well over half the
        // area that a perfect packing (about 0.9) would.
        var points = PoissonDiscSampling.GeneratePoints(1f, new Vector2(30f, 30f), 30, new SharedRandom(3));
        // With a radius of 1 each disc has radius 0.5 and area π/4. The accepted range over 900
        // square units is roughly 573 to 1042 points.
        float covered = points.Count * float.Pi * 0.25f / (30f * 30f);
        Assert.InRange(covered, 0.5f, 0.91f);
    }

    [Fact]
    public void The_same_random_sequence_gives_the_same_points_in_the_same_order()
    {
        var a = PoissonDiscSampling.GeneratePoints(1f, new Vector2(15f, 9f), 30, new SharedRandom(11));
        var b = PoissonDiscSampling.GeneratePoints(1f, new Vector2(15f, 9f), 30, new SharedRandom(11));
        // The lists are compared element by element, so a change in order fails as well.
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(2f, 1.5f, 1.5f, 30)] // smaller than the radius both ways: every candidate falls outside
    [InlineData(1f, 10f, 10f, 0)]
    [InlineData(1f, 10f, 10f, -3)]
    [InlineData(0f, 10f, 10f, 30)]
    [InlineData(-1f, 10f, 10f, 30)]
    [InlineData(float.NaN, 10f, 10f, 30)]
    [InlineData(float.PositiveInfinity, 10f, 10f, 30)]
    [InlineData(1f, 0f, 10f, 30)]
    [InlineData(1f, 10f, -5f, 30)]
    [InlineData(1f, float.NaN, 10f, 30)]
    [InlineData(1f, float.PositiveInfinity, 10f, 30)]
    public void Degenerate_arguments_give_an_empty_list_at_once(float radius, float width, float height, int tries)
    {
        // The NaN rows matter because NaN makes every ordered comparison false: a check such as
        // radius <= 0 alone would let it through.
        Assert.Empty(PoissonDiscSampling.GeneratePoints(radius, new Vector2(width, height), tries, new SharedRandom(1)));
    }

    [Fact]
    public void A_region_whose_grid_cannot_exist_is_refused_at_the_door()
    {
        // Each side is 1e5 / 1e-4, a billion radii long, so a grid would need around 1e18 cells.
        // The arguments must be refused before such an array is requested.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            PoissonDiscSampling.GeneratePoints(1e-4f, new Vector2(1e5f, 1e5f), 30, new SharedRandom(1)));
    }
}

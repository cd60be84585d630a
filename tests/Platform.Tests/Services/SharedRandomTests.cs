/*
 * Tests the seeded generator in two ways. Some tests check exact behaviour: equal seeds repeat a
 * sequence, one sequence is pinned, and ranges respect their ends. The others draw many samples
 * and compare averages or shares with what an even distribution gives. Each generator has a fixed
 * seed, so the statistical tests give the same result on every run and do not fail by chance.
 */
using System.Numerics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Platform.Tests.Services;

public class SharedRandomTests
{
    /// <summary>
    /// Divisible by 6, so the test with six values expects exactly 10,000 of each.
    /// </summary>
    private const int Draws = 60_000;

    [Fact]
    public void A_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new SharedRandom(1234);
        // Starts from another seed, so a match with the first generator shows that Seed replaces
        // the old state entirely.
        var b = new SharedRandom(99);
        b.Seed(1234);

        float[] first = Sample(a);
        float[] second = Sample(b);
        a.Seed(1234);
        float[] again = Sample(a);

        Assert.Equal(first, second);
        Assert.Equal(first, again);
        Assert.NotEqual(first, Sample(new SharedRandom(1235)));

        // Draws one value of each kind in a fixed order. Every draw moves the state on, so the
        // samples match only if each kind also uses up the same amount of it.
        static float[] Sample(SharedRandom r) =>
        [
            r.Value, r.Range(0, 100), r.Range(-1f, 1f), r.InsideUnitSphere.X, r.OnUnitSphere.Y, r.InsideUnitCircle.X,
        ];
    }

    [Fact]
    public void The_sequence_for_a_seed_does_not_change_between_versions()
    {
        // Pinned values: replays and tests that rely on a seed must keep working after an upgrade.
        var random = new SharedRandom(42);
        int[] drawn = Enumerable.Range(0, 8).Select(_ => random.Range(0, 1000)).ToArray();

        Assert.Equal(PinnedSeed42, drawn);
    }

    /// <summary>
    /// These are results of Range(0, 1000), so they pin the step from raw output to range as well
    /// as the generator itself.
    /// </summary>
    private static readonly int[] PinnedSeed42 = [413, 969, 3, 539, 650, 594, 684, 522];

    /// <summary>
    /// From int.MinValue to int.MaxValue the width is 4,294,967,295, which does not fit an int. The
    /// range 3 to 4 can only give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integer_range_excludes_the_upper_end(int min, int max)
    {
        var random = new SharedRandom(7);
        for (int i = 0; i < 10_000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
        }
    }

    /// <summary>
    /// In the last case max - min wraps round to 1 in int arithmetic, so a check on the difference
    /// would take it for a valid range; the ends themselves must be compared.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Integer_range_with_min_not_below_max_returns_min(int min, int max)
    {
        Assert.Equal(min, new SharedRandom(1).Range(min, max));
    }

    [Fact]
    public void Integer_range_is_even_over_its_values()
    {
        var random = new SharedRandom(2024);
        var counts = new int[6];
        for (int i = 0; i < Draws; i++) counts[random.Range(0, 6)]++;

        // Allows 5 percent either way, so each count must lie between 9,500 and 10,500.
        foreach (int count in counts) Assert.InRange(count, Draws / 6 * 0.95, Draws / 6 * 1.05);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3.5f, 10f)]
    [InlineData(5f, 1f)]
    [InlineData(2f, 2f)]
    public void Float_range_stays_between_its_ends(float min, float max)
    {
        var random = new SharedRandom(11);
        // The ends may be given in reverse, as in 5 to 1, so the bounds are sorted before
        // checking.
        float low = Math.Min(min, max), high = Math.Max(min, max);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, low, high);
            sum += v;
        }

        // For -3.5 to 10 the mean must be 3.25 within about 0.135. The added 1e-6 leaves room for
        // rounding when both ends are equal and the width is zero.
        Assert.Equal((low + high) / 2, sum / Draws, (high - low) * 0.01 + 1e-6);
    }

    [Fact]
    public void Value_is_in_the_closed_unit_interval_with_mean_one_half()
    {
        var random = new SharedRandom(5);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }

        Assert.Equal(0.5, sum / Draws, 0.01);
    }

    [Fact]
    public void Points_in_the_unit_ball_fill_it_evenly()
    {
        var random = new SharedRandom(8);
        int inner = 0;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 p = random.InsideUnitSphere;
            Assert.True(p.Length() <= 1f, $"{p} lies outside the unit ball");
            // Counting the inner ball exposes a radius drawn evenly from 0 to 1, which would put
            // half of the points here instead of an eighth.
            if (p.Length() <= 0.5f) inner++;
            sum += p;
        }

        // The ball of radius 1/2 holds 1/8 of the volume.
        Assert.Equal(0.125, (double)inner / Draws, 0.01);
        // Opposite directions should cancel out; a mean away from the centre would show that some
        // directions are favoured.
        Assert.True((sum / Draws).Length() < 0.02f);
    }

    [Fact]
    public void Points_on_the_unit_sphere_have_length_one_and_even_height()
    {
        var random = new SharedRandom(9);
        int upperCap = 0;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 p = random.OnUnitSphere;
            Assert.Equal(1f, p.Length(), 1e-5f);
            // Heights run from -1 to 1, so the cap above 0.5 should hold (1 - 0.5) / 2 = 0.25 of
            // the points.
            if (p.Z > 0.5f) upperCap++;
        }

        // On a sphere the area above height h is proportional to 1 - h.
        Assert.Equal(0.25, (double)upperCap / Draws, 0.01);
    }

    [Fact]
    public void Points_in_the_unit_disc_fill_it_evenly()
    {
        var random = new SharedRandom(10);
        int inner = 0;
        for (int i = 0; i < Draws; i++)
        {
            Vector2 p = random.InsideUnitCircle;
            Assert.True(p.Length() <= 1f, $"{p} lies outside the unit disc");
            if (p.Length() <= 0.5f) inner++;
        }

        // The disc of half the radius has a quarter of the area.
        Assert.Equal(0.25, (double)inner / Draws, 0.01);
    }
}

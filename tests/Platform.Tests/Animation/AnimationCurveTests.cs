/*
 * Pins down how an AnimationCurve turns keys and tangents into values, including clamping,
 * smoothing, steps and refused keys. The last test does the same for a PartTrack, whose X, Y and Z
 * curves must give the same numbers through the track as they give alone. AssertMatchesCurves
 * repeats that comparison after each edit, since an edit may leave the three curves with different
 * key times or tangents.
 */
using System.Numerics;
using Drawbridge.Platform.Animation;

namespace Drawbridge.Platform.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 4f)]
    [InlineData(9f, 4f)]
    public void A_linear_curve_is_a_line_clamped_to_its_keys(float time, float expected)
    {
        // The line runs from (0, 2) to (1, 4), so 0.5 gives 2 + 0.5 * 2 = 3. Times -5 and 9 lie
        // outside the keys and take the end values 2 and 4.
        var curve = AnimationCurve.Linear(0f, 2f, 1f, 4f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)] // smoothstep: 3t^2 - 2t^3
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void An_ease_in_out_curve_is_flat_at_both_ends(float time, float expected)
    {
        // At 0.25 the formula gives 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
        // Flat ends: a tiny step from an end barely moves.
        Assert.True(curve.Evaluate(0.01f) < 0.001f);
        // Smoothstep gives about 0.9997 here; a straight line would give 0.99 and fail.
        Assert.True(curve.Evaluate(0.99f) > 0.999f);
    }

    [Fact]
    public void Tangents_shape_the_segment_by_the_hermite_form()
    {
        // From (0, 0) leaving with slope 2 to (2, 0) arriving with slope -2: h10 * m0 + h11 * m1 at s = 0.5.
        var curve = new AnimationCurve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(2f, 0f, -2f, 0f));
        // m0 = 2 * 2 = 4, m1 = -2 * 2 = -4; h10(0.5) = 0.125, h11(0.5) = -0.125 -> 0.5 + 0.5 = 1
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        Assert.Equal(0f, curve.Evaluate(2f), 5);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_key_at_the_same_time_replaces_the_old_one()
    {
        // Keys go in out of order, and the second key at time 1 has another value, so both sorting
        // and replacement are visible: four calls leave three keys.
        var curve = new AnimationCurve();
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 10f);
        curve.AddKey(1f, 5f);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        Assert.Equal(0f, curve.StartTime);
        Assert.Equal(2f, curve.EndTime);
    }

    [Fact]
    public void An_empty_curve_is_zero_and_a_single_key_is_its_value_everywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var one = new AnimationCurve(new CurveKey(1f, 7f));
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(5f));
        // NaN lies neither before nor after the key, yet the curve must still answer with the
        // key's value instead of passing NaN on.
        Assert.Equal(7f, one.Evaluate(float.NaN));
    }

    [Fact]
    public void Smoothed_keys_pass_through_their_values_without_corners()
    {
        var curve = new AnimationCurve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        curve.AddKey(2f, 0f);
        curve.AddKey(3f, 1f);
        // Called after the last AddKey, so all four keys are there when the slopes are worked out.
        curve.SmoothTangents();
        for (int i = 0; i <= 3; i++) Assert.Equal(i % 2, curve.Evaluate(i), 5);
        // Left and right slopes agree at an inner key.
        float h = 1e-3f;
        // Slopes are measured over 0.001 on each side of the key at time 2, a low point between
        // two keys of value 1. Straight segments would give about -1 and 1, a difference of 2, far
        // outside the tolerance left for curvature and rounding.
        float left = (curve.Evaluate(2f) - curve.Evaluate(2f - h)) / h;
        float right = (curve.Evaluate(2f + h) - curve.Evaluate(2f)) / h;
        Assert.InRange(right - left, -0.05f, 0.05f);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        // Compared without tolerance: the left value is held right up to the next key, not
        // interpolated.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void A_key_without_a_finite_time_or_value_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => curve.AddKey(1f, float.PositiveInfinity));
    }

    [Fact]
    public void A_track_gives_exactly_its_three_curves_values_whether_or_not_their_keys_share_times()
    {
        // Each Key call puts a key on all three curves at one time, so the axes start out sharing
        // their key times.
        var track = new PartTrack("Arm", MotionChannel.Rotation)
            .Key(0f, new Vector3(4f, 0f, -6f)).Key(0.35f, new Vector3(-200f, 3f, 10f)).Key(0.8f, new Vector3(20f, -1f, 0f)).Key(1.6f, new Vector3(4f, 0f, -6f));
        track.SmoothTangents();
        AssertMatchesCurves(track);

        // One axis keyed at a time of its own: the axes no longer share their key times.
        track.Y.AddKey(0.5f, 7f);
        AssertMatchesCurves(track);
        // Exact float comparison finds the key because 0.5 is the very value passed to AddKey.
        // Removing it makes the key times shared again.
        track.Y.RemoveKey(track.Y.Keys.ToList().FindIndex(k => k.Time == 0.5f));
        AssertMatchesCurves(track);
        // Changes one curve directly, not through the track, so a track still using older tangents
        // for Z would differ from its curve.
        track.Z.SmoothTangents();
        AssertMatchesCurves(track);
    }

    private static void AssertMatchesCurves(PartTrack track)
    {
        // The range starts before the first key at 0 and ends after the last at 1.6, so both
        // clamped ends are compared as well as the segments.
        for (float t = -0.1f; t <= 1.8f; t += 0.0137f)
        {
            var v = track.Evaluate(t);
            Assert.Equal(track.X.Evaluate(t), v.X);
            Assert.Equal(track.Y.Evaluate(t), v.Y);
            Assert.Equal(track.Z.Evaluate(t), v.Z);
        }
        // The loop never reaches NaN, so it is compared here on its own.
        Assert.Equal(new Vector3(track.X.Evaluate(float.NaN), track.Y.Evaluate(float.NaN), track.Z.Evaluate(float.NaN)), track.Evaluate(float.NaN));
    }
}

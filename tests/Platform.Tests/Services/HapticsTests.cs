/*
 * Plays haptics through a Haptics object and reads back its Requests history, which stands for
 * what would have been played. Some tests also capture the log to check the level and text of the
 * lines. Together they fix which calls are recorded, how continuous values are limited, and how
 * long the history may grow.
 */
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Platform.Tests.Services;

public class HapticsTests
{
    [Theory]
    [InlineData(HapticType.Selection)]
    [InlineData(HapticType.LightImpact)]
    [InlineData(HapticType.SoftImpact)]
    public void A_one_shot_is_recorded_and_logged_at_debug_level(HapticType type)
    {
        var log = Log.Capturing(out var capture);
        var haptics = new Haptics(log);

        haptics.Play(type);

        var request = Assert.Single(haptics.Requests);
        // A one-shot leaves the three continuous values at zero; the comparison covers the whole
        // request.
        Assert.Equal(new HapticRequest(HapticRequestKind.OneShot, type, 0f, 0f, 0f), request);
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Contains(type.ToString(), line.Text);
    }

    /// <summary>
    /// An enum variable can hold a number with no named member, such as 42, so Play has to ignore
    /// that as well as None.
    /// </summary>
    [Theory]
    [InlineData(HapticType.None)]
    [InlineData((HapticType)42)]
    public void Kinds_that_are_not_haptics_play_nothing(HapticType type)
    {
        var haptics = new Haptics(Log.Silent());

        haptics.Play(type);

        Assert.Empty(haptics.Requests);
    }

    [Fact]
    public void While_switched_off_nothing_plays_but_a_stop_still_goes_through()
    {
        var log = Log.Capturing(out var capture);
        var haptics = new Haptics(log) { Enabled = false };

        haptics.Play(HapticType.HeavyImpact);
        haptics.PlayContinuous(0.2f, 0.75f, 1f);
        haptics.Stop();

        // Stop must work while disabled, or an effect started earlier could not be ended.
        var request = Assert.Single(haptics.Requests);
        Assert.Equal(HapticRequestKind.Stop, request.Kind);
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("HeavyImpact") || l.Text.Contains("Continuous"));
    }

    /// <summary>
    /// Intensity and sharpness are held to 0 to 1, while duration only has a lower bound of 0, so
    /// infinity passes. NaN becomes 0; a plain Math.Clamp would hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.75f, 1f, 0.2f, 0.75f, 1f)]
    [InlineData(-1f, 2f, -3f, 0f, 1f, 0f)]
    [InlineData(float.NaN, float.NaN, float.NaN, 0f, 0f, 0f)]
    [InlineData(1f, 0f, float.PositiveInfinity, 1f, 0f, float.PositiveInfinity)]
    public void Continuous_values_are_kept_in_range(float intensity, float sharpness, float duration,
        float wantIntensity, float wantSharpness, float wantDuration)
    {
        var haptics = new Haptics(Log.Silent());

        haptics.PlayContinuous(intensity, sharpness, duration);

        Assert.Equal(
            new HapticRequest(HapticRequestKind.Continuous, HapticType.None, wantIntensity, wantSharpness, wantDuration),
            Assert.Single(haptics.Requests));
    }

    [Fact]
    public void Only_the_latest_requests_are_kept()
    {
        var haptics = new Haptics(Log.Silent());

        // This overfills the history by ten, and the Failure after it adds one more, so the eleven
        // oldest requests must have been dropped.
        for (int i = 0; i < Haptics.HistoryLimit + 10; i++) haptics.Play(HapticType.Success);
        haptics.Play(HapticType.Failure);

        Assert.Equal(Haptics.HistoryLimit, haptics.Requests.Count);
        Assert.Equal(HapticType.Failure, haptics.Requests[^1].Type);
    }
}

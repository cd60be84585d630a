/*
 * Checks the progression reports that TelvoAdapter sends for a level's start, completion and fail.
 * The constructor puts the adapter into a headless scene with a recording analytics service and a
 * captured log, and shares the level variable with it. Tests set that variable, call the adapter's
 * methods directly and compare the recorded events and log lines.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Tests.Flow;

public sealed class TelvoAdapterTests
{
    private readonly RecordingAnalytics analytics = new();
    private readonly LogCapture capture;
    private readonly SharedVariable<int> level = new();
    private readonly TelvoAdapter adapter;
    private readonly HeadlessRunner run;

    public TelvoAdapterTests()
    {
        run = new HeadlessRunner(new Engine(Log.Capturing(out capture), analytics: analytics));
        adapter = new SceneObject("Telvo").AddComponent(new TelvoAdapter { CurrentLevel = level });
        run.Scene.Add(adapter.SceneObject);
    }

    [Theory]
    [InlineData(0, "Level 000")]
    [InlineData(7, "Level 007")]
    [InlineData(42, "Level 042")]
    [InlineData(1234, "Level 1234")]
    [InlineData(-7, "Level -007")]
    public void Reports_are_named_after_the_level_in_at_least_three_digits(int number, string name)
    {
        // The number is padded to three digits but not cut: 7 becomes 007 and 1234 stays whole. A
        // minus sign comes on top of the three digits, so -7 becomes -007.
        level.Value = number;
        adapter.Telvo_LevelStart();
        // Comparing the whole list also proves that one call sends one event, with a score of 0.
        Assert.Equal([(ProgressionStatus.Start, name, 0)], analytics.Events);
    }

    [Fact]
    public void Each_report_logs_its_line_and_sends_its_status_without_filtering_repeats()
    {
        level.Value = 3;
        adapter.Telvo_LevelStart();
        adapter.Telvo_LevelComplete();
        adapter.Telvo_LevelFail();
        adapter.Telvo_LevelFail();

        // The second fail in a row appears as an event of its own, so a caller that wants one
        // report must call once.
        Assert.Equal([ProgressionStatus.Start, ProgressionStatus.Complete, ProgressionStatus.Fail, ProgressionStatus.Fail],
            analytics.Events.Select(e => e.Status));
        Assert.Equal(["Telvo_LevelStart_Tracked", "Telvo_LevelComplete_Tracked", "Telvo_LevelFail_Tracked", "Telvo_LevelFail_Tracked"],
            capture.At(LogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void Without_an_analytics_service_the_reports_are_silent()
    {
        // The service is taken away after the adapter has joined the scene. The test passes only
        // if the adapter looks it up at each report instead of keeping it.
        run.Engine.Analytics = null;
        adapter.Telvo_LevelStart();
        adapter.Telvo_LevelFail();
        Assert.Empty(analytics.Events);
        Assert.Empty(capture.Lines);
    }
}

/*
 * Checks that progression events are added to a file as one JSON object per line, and that the
 * settings decide whether the engine has an analytics service. Each test works in its own
 * TempFolder and reads the file back to see what was written. Where the exact time matters, the
 * clock is passed in as a function.
 */
using System.Text.Json;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Tests.Storage;

namespace Drawbridge.Platform.Tests.Services;

public class JsonLinesAnalyticsTests
{
    /// <summary>
    /// The offset of one hour shows that times are written in UTC, 22:00 becoming 21:00Z, and the
    /// 250 shows that milliseconds are kept.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2026, 12, 22, 22, 0, 0, 250, TimeSpan.FromHours(1));

    [Fact]
    public void Each_event_becomes_one_json_line_in_order()
    {
        using var folder = new TempFolder();
        var analytics = new JsonLinesAnalytics(folder.Path, Log.Silent(), () => Evening);

        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 007", 0);
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level 007", 0);
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level 007", 0);
        // The quote and the line break have to be escaped. A raw line break would split this event
        // over two lines and make the count below 5.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "odd \"name\"\nwith line", -3);

        string[] lines = File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(4, lines.Length);
        // Parses each line by itself, which works only if a line is a complete JSON document.
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Start", "Fail", "Fail", "Complete"], parsed.Select(e => e.GetProperty("status").GetString()));
        Assert.Equal("2026-12-22T21:00:00.250Z", parsed[0].GetProperty("time").GetString());
        Assert.Equal("Level 007", parsed[0].GetProperty("name").GetString());
        Assert.Equal(0, parsed[0].GetProperty("score").GetInt32());
        Assert.Equal("odd \"name\"\nwith line", parsed[3].GetProperty("name").GetString());
        Assert.Equal(-3, parsed[3].GetProperty("score").GetInt32());
    }

    [Fact]
    public void Events_are_appended_to_an_earlier_record()
    {
        using var folder = new TempFolder();
        // Two separate instances write to the same folder, as two runs of a game would, so the
        // second must add to the file and not start it afresh.
        new JsonLinesAnalytics(folder.Path, Log.Silent()).ProgressionEvent(ProgressionStatus.Start, "Level 001", 0);
        new JsonLinesAnalytics(folder.Path, Log.Silent()).ProgressionEvent(ProgressionStatus.Complete, "Level 001", 0);

        Assert.Equal(2, File.ReadAllLines(folder.File(JsonLinesAnalytics.FileName)).Length);
    }

    [Fact]
    public void An_unwritable_record_warns_once_and_recovers_when_it_can_be_written_again()
    {
        using var folder = new TempFolder();
        string path = folder.File(JsonLinesAnalytics.FileName);
        // A folder with the file's own name makes the write fail without touching permissions.
        Directory.CreateDirectory(path); // a folder in the way of the file
        var log = Log.Capturing(out var capture);
        var analytics = new JsonLinesAnalytics(folder.Path, log);

        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 001", 0);
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level 001", 0);
        // Two events failed but only one warning was logged, so a lasting fault does not fill the
        // log.
        Assert.Single(capture.At(LogLevel.Warning));

        Directory.Delete(path);
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 002", 0);

        // The same instance writes again once the path is free. The only line is the new event, so
        // the two that failed are lost and not written later.
        Assert.Single(File.ReadAllLines(path));
    }
}

public class AnalyticsHolderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_setting_decides_whether_the_engine_gets_an_analytics_service(bool enabled)
    {
        using var folder = new TempFolder();
        // Makes a changed copy, so the shared default stays as it is for other tests.
        var settings = GameSettings.Default with { AnalyticsEnabled = enabled };
        var engine = new Engine(Log.Silent(), settings: settings, analytics: Analytics.FromSettings(settings, folder.Path, Log.Silent()));

        Assert.Same(settings, engine.Settings);
        Assert.Equal(enabled, engine.Analytics is JsonLinesAnalytics);
        // With the setting off there is no service at all, not one that does nothing, so code that
        // uses engine.Analytics must allow for null.
        Assert.Equal(enabled, engine.Analytics is not null);
    }
}

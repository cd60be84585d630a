/*
 * Checks the path of a log line to sinks, console and file, and how the log behaves when one of
 * them fails. File tests write in a temporary folder and dispose the log before reading the result
 * back. Sinks get the level and raw text, while console and file get formatted lines filtered by
 * the debug switch.
 */
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Tests.Storage;

namespace Drawbridge.Platform.Tests.Diagnostics;

public class LogTests
{
    /// <summary>
    /// The log is left at its default debug setting, which does not filter what sinks get.
    /// </summary>
    [Fact]
    public void Sinks_receive_every_line_with_its_level_debug_included()
    {
        var log = Log.Capturing(out var capture);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Equal(
            [new(LogLevel.Debug, "d"), new(LogLevel.Info, "i"), new(LogLevel.Warning, "w"), new(LogLevel.Error, "e")],
            capture.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_console_and_file_only_when_enabled(bool debugEnabled)
    {
        using var folder = new TempFolder();
        var console = new StringWriter();
        // The inner block disposes the log, and so releases the file, before the text is read
        // below.
        using (var log = new Log(folder.File(Log.FileName), console) { DebugEnabled = debugEnabled })
        {
            log.Debug("hidden detail");
            log.Info("shown");
        }

        string file = File.ReadAllText(folder.File(Log.FileName));
        foreach (string output in new[] { console.ToString(), file })
        {
            Assert.Contains("[INFO] shown", output);
            Assert.Equal(debugEnabled, output.Contains("[DEBUG] hidden detail"));
        }
    }

    [Fact]
    public void Appends_to_an_existing_file()
    {
        using var folder = new TempFolder();
        // Each log is disposed before the next step opens the same path.
        using (var first = new Log(folder.File(Log.FileName))) first.Info("one");
        using (var second = new Log(folder.File(Log.FileName))) second.Warning("two");

        string[] lines = File.ReadAllLines(folder.File(Log.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[INFO] one", lines[0]);
        Assert.EndsWith("[WARNING] two", lines[1]);
    }

    /// <summary>
    /// Each message is 50 characters, so 500 of them come to at least 25,000 bytes, more than ten
    /// times the limit. The file must therefore roll over repeatedly, yet only the current file and
    /// one older one may remain, with the newest line in the current one.
    /// </summary>
    [Fact]
    public void File_rolls_over_and_stays_bounded()
    {
        using var folder = new TempFolder();
        string path = folder.File(Log.FileName);
        using (var log = new Log(path, maxFileBytes: 2048))
        {
            for (int i = 0; i < 500; i++) log.Info($"line {i:D4} " + new string('x', 40));
        }

        Assert.InRange(new FileInfo(path).Length, 1, 2048);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 2048);
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        Assert.Equal(new[] { Log.FileName, Log.FileName + ".1" }, folder.FileNames());
    }

    /// <summary>
    /// Two different failures: the path is itself a folder, or its parent folder doesn't exist and
    /// the log doesn't create it.
    /// </summary>
    public static TheoryData<string> UnwritablePaths => new()
    {
        "a-folder-in-the-way",
        Path.Combine("missing-folder", Log.FileName),
    };

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void Unwritable_file_is_reported_once_and_logging_goes_on(string relativePath)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("a-folder-in-the-way"));
        var console = new StringWriter();
        using var log = new Log(folder.File(relativePath), console);

        log.Info("first");
        log.Error("second");
        log.Info("third");

        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three lines are logged but the file problem may be mentioned only once, so a lasting
        // failure doesn't flood the console.
        Assert.Single(lines, l => l.Contains("cannot be written"));
        Assert.Contains(lines, l => l.EndsWith("[INFO] third"));
        Assert.True(log.FileFailed);
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_others()
    {
        var log = new Log();
        // Added ahead of the capture, so the exception is thrown before the capture's turn comes.
        log.AddSink(new ThrowingSink());
        var capture = new LogCapture();
        log.AddSink(capture);

        log.Error("still here");

        Assert.True(capture.Contains(LogLevel.Error, "still here"));
    }

    /// <summary>
    /// Both \r\n and \n count as one line break, and each following line gets four spaces, so that
    /// only a new entry starts at the left edge.
    /// </summary>
    [Fact]
    public void Continuation_lines_are_indented_under_the_time_stamp()
    {
        string line = Log.Format(new DateTime(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc), LogLevel.Warning, "a\r\nb\nc");

        Assert.Equal("2026-12-22T21:00:00.000Z [WARNING] a\n    b\n    c", line);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string text) => throw new InvalidOperationException("broken sink");
    }
}

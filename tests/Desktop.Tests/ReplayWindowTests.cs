/*
 * Starts the desktop program as a separate process and judges it by its exit code, its output and
 * the files it leaves. The first test records a run on a display, replays it, then alters the
 * recording and expects the replay to report a drift. The second gives it broken recordings with
 * no display, so the error has to come before a window is needed.
 */
namespace Drawbridge.Desktop.Tests;

/// <summary>A run recorded in the real window plays back to the same state, whatever the window's frame times were.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-replay-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayFact]
    public void A_recorded_run_replays_to_its_recorded_state_and_a_tampered_one_is_caught()
    {
        string recording = Path.Combine(folder, "run.json");
        RunResult recorded = DesktopProcess.RunOnDisplay("--frames", "40", "--record", recording, "--data-dir", Path.Combine(folder, "data"));
        Assert.True(recorded.ExitCode == 0, $"exit code {recorded.ExitCode}\n{recorded.Errors}");
        Assert.Contains("recorded ", recorded.Output);

        // The replay gets a data directory of its own, so a preferences file found there could
        // only have come from replaying.
        RunResult replayed = DesktopProcess.RunOnDisplay("--replay", recording, "--data-dir", Path.Combine(folder, "other"));
        Assert.True(replayed.ExitCode == 0, $"exit code {replayed.ExitCode}\n{replayed.Output}\n{replayed.Errors}");
        Assert.Contains("replay ended on the recorded state", replayed.Output);
        Assert.False(File.Exists(Path.Combine(folder, "other", "preferences.json")), "a replay wrote the player's saves");

        string text = File.ReadAllText(recording);
        // Moves past the key and the opening quote, to the first character of the recorded state.
        int at = text.IndexOf("\"finalState\":\"", StringComparison.Ordinal) + "\"finalState\":\"".Length;
        // Overwrites sixteen characters in place and keeps the rest, so the same run is replayed
        // and only the state it is compared with differs.
        File.WriteAllText(recording, text[..at] + "0000000000000000" + text[(at + 16)..]);
        RunResult drifted = DesktopProcess.RunOnDisplay("--replay", recording, "--data-dir", Path.Combine(folder, "other"));
        Assert.True(drifted.ExitCode == 1, $"exit code {drifted.ExitCode}\n{drifted.Output}\n{drifted.Errors}");
        // The message may arrive on either stream, so both are searched.
        Assert.Contains("replay drifted", drifted.Output + drifted.Errors);
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{\"format\":\"something-else\"}", "not a replay file")]
    [InlineData("{\"format\":\"drawbridge-replay\",\"formatVersion\":1,\"seed\":1", "line 1")]
    public void A_broken_replay_file_is_one_line_and_exit_code_1_before_any_window(string text, string expected)
    {
        string recording = Path.Combine(folder, "broken.json");
        File.WriteAllText(recording, text);
        RunResult run = DesktopProcess.RunWithoutDisplay("--replay", recording, "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(1, run.ExitCode);
        // Empty entries are dropped so that the line break ending the message does not count as a
        // second line.
        string[] lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("broken.json", lines[0]);
        Assert.Contains(expected, lines[0]);
    }
}

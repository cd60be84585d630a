/*
 * Runs the program as a separate process on level folders written by each test, then judges it by
 * exit code, error lines, output and the files it leaves. Good is a valid level, and the faulty
 * ones are made from it by replacing text. The constructor makes a folder for each test case,
 * since xunit creates a new instance for each, and Dispose removes it.
 */
namespace Drawbridge.Desktop.Tests;

/// <summary>Broken level files stop the game before its window opens, in one line, without touching the saves.</summary>
public sealed class LevelFilesProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "drawbridge-level-files-" + Guid.NewGuid().ToString("N"));

    public LevelFilesProcessTests() => Directory.CreateDirectory(Path.Combine(folder, "levels"));

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not fail a test that has
        // passed; other exceptions still come through.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private const string Good =
        """
        {
          "name": "Good",
          "arena": { "width": 12, "depth": 20, "decorSeed": 1 },
          "turret": [0, -6.6],
          "playerTarget": [0, -5.6],
          "enemies": [ { "kind": "goblin", "at": [0, 7] } ],
          "cards": [ { "material": "arrow", "stock": 30, "costPerPiece": 5 } ],
          "winCoins": 20,
          "failCoins": 5
        }
        """;

    private static string Broken(string @case) => @case switch
    {
        "missing field" => Good.Replace(",\n  \"failCoins\": 5", ""),
        "unknown enemy kind" => Good.Replace("\"goblin\"", "\"dragon\""),
        "invalid JSON" => Good.Replace("\"winCoins\": 20,", "\"winCoins\": 20"),
        _ => "",
    };

    [Theory]
    [InlineData("missing field", "01.json:1: failCoins: missing, expected a whole number of 0 or more")]
    [InlineData("unknown enemy kind", "01.json:6: enemies[0].kind: expected an enemy kind named in enemies.json")]
    [InlineData("invalid JSON", "01.json:9: failCoins: expected valid JSON")]
    [InlineData("empty file", "01.json:1: (file): expected a level object")]
    public void A_broken_level_file_is_one_line_and_exit_code_1_before_the_window_opens(string @case, string expected)
    {
        string text = Broken(@case);
        // The first level is valid, so the fault in the second is found only if the files beyond
        // the first are checked at startup as well.
        File.WriteAllText(Path.Combine(folder, "levels", "00.json"), Good);
        File.WriteAllText(Path.Combine(folder, "levels", "01.json"), text);
        string data = Path.Combine(folder, "data");

        RunResult run = DesktopProcess.RunWithoutDisplay("--levels", Path.Combine(folder, "levels"), "--data-dir", data, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        // Single fails on no line as well as on two, so a stack trace after the message would be
        // caught.
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Drawbridge: " + Path.Combine(folder, "levels"), line);
        Assert.Contains(expected, line);
        // Nothing was opened and nothing was saved.
        Assert.False(File.Exists(Path.Combine(data, "preferences.json")));
    }

    [DisplayFact]
    public void A_broken_level_file_stops_the_game_on_a_display_too_and_its_window_never_shows()
    {
        File.WriteAllText(Path.Combine(folder, "levels", "00.json"), Broken("unknown enemy kind"));
        // Here kill -0 sends no signal and only asks whether the game is still alive, which keeps
        // the loop looking until it exits. The closing wait hands the game's exit code on as the
        // script's own, which the test then reads.
        string data = Path.Combine(folder, "data");
        // The window is made unseen while the files are checked; the script watches for it the whole run.
        const string watch =
            """
            "$0" "$@" & game=$!
            while kill -0 $game 2>/dev/null; do
              if command -v xdotool >/dev/null && xdotool search --onlyvisible --name '^Drawbridge$' >/dev/null 2>&1; then echo "window shown"; fi
            done
            wait $game
            """;

        RunResult run = DesktopProcess.RunScriptOnDisplay(watch, "--levels", Path.Combine(folder, "levels"), "--data-dir", data, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("00.json:6: enemies[0].kind: expected an enemy kind named in enemies.json", line);
        Assert.DoesNotContain("window shown", run.Output);
        Assert.DoesNotContain("first frame shown", run.Output);
        // Not even the data folder may exist, which shows that the check comes before anything is
        // prepared for saving.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Checking_the_level_files_prints_each_fault_and_exits_1_or_0()
    {
        // Two files with one fault each: both must be reported, in file order, so checking does
        // not stop at the first.
        File.WriteAllText(Path.Combine(folder, "levels", "00.json"), Good.Replace("\"stock\": 30", "\"stock\": -1"));
        File.WriteAllText(Path.Combine(folder, "levels", "01.json"), Good.Replace("\"goblin\"", "\"dragon\""));
        RunResult broken = DesktopProcess.RunWithoutDisplay("--check-levels", Path.Combine(folder, "levels"));
        Assert.Equal(1, broken.ExitCode);
        var lines = broken.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("00.json:7: cards[0].stock: expected a whole number of 0 or more, found -1", lines[0]);
        Assert.Contains("01.json:6: enemies[0].kind", lines[1]);

        // Without a folder the program checks its default levels, which must have no faults.
        RunResult shipped = DesktopProcess.RunWithoutDisplay("--check-levels");
        Assert.True(shipped.ExitCode == 0, shipped.Errors);
        Assert.Contains("levels checked", shipped.Output);
    }
}

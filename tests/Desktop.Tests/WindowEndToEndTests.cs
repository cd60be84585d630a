/*
 * Starts the game as a separate process and judges it from outside, by exit code, printed text,
 * log file and saved picture. Each test works in a temporary folder of its own, which also holds
 * the game's data folder and is deleted afterwards. Tests that need a picture go through
 * Screenshot, which checks that the run succeeded before loading the file. The exit codes told
 * apart are 0 for success, 1 for a failure while running and 2 for a bad option.
 */
namespace Drawbridge.Desktop.Tests;

/// <summary>
/// Runs the real executable and looks at what it drew. These run one after another (one class),
/// so their virtual screens do not race.
/// </summary>
[Collection(nameof(WindowEndToEndTests))]
public sealed class WindowEndToEndTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both checks come before the picture is loaded, so a failed run shows the game's own errors
    /// instead of a file exception. Extra options go last, after the fixed frame count and paths.
    /// </summary>
    private (RunResult Run, Picture Picture) Screenshot(params string[] extra)
    {
        string path = Path.Combine(folder, "frame.png");
        RunResult run = DesktopProcess.RunOnDisplay(["--frames", "20", "--screenshot", path, "--data-dir", Path.Combine(folder, "data"), .. extra]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.True(File.Exists(path), $"no screenshot was saved\n{run.Errors}");
        return (run, Picture.Load(path));
    }

    [DisplayFact]
    public void Screenshot_shows_the_scene_with_the_floor_in_the_middle_and_text_at_the_top()
    {
        var (run, picture) = Screenshot();

        // No size option was passed, so this also pins the default window size.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 500, $"only {picture.DistinctColours()} colours");
        Assert.True(picture.LumaSpread() > 20, $"brightness spread {picture.LumaSpread():0.0}");

        // The floor (grass) fills the middle of the picture.
        var middle = picture.Region(200, 420, 340, 540).ToList();
        double r = middle.Average(c => c.R), g = middle.Average(c => c.G), b = middle.Average(c => c.B);
        // Averaging over the whole region evens out texture and shading. Green has to lead both
        // other channels by more than 15, so a grey or merely bright middle fails.
        Assert.True(g > r + 15 && g > b + 15, $"the middle is ({r:0}, {g:0}, {b:0}), not the floor's green");

        // Text at the top: the sharp light-dark edges of letters.
        int edges = picture.Edges(0, 0, picture.Width, picture.Height / 7, 90);
        Assert.True(edges > 150, $"{edges} sharp edges in the top seventh: no text");

        Assert.Contains("saved frame 20 (540x960)", run.Output);
        // The same message has to reach both the console and the log in the data folder.
        string log = File.ReadAllText(Path.Combine(folder, "data", "drawbridge.log"));
        Assert.Contains("saved frame 20 (540x960)", log);
    }

    [DisplayFact]
    public void Size_option_sets_the_window_and_picture_size()
    {
        var (_, picture) = Screenshot("--size", "720x1280", "--seed", "3");
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
    }

    [DisplayFact]
    public void Frames_option_ends_the_run_without_a_screenshot()
    {
        RunResult run = DesktopProcess.RunOnDisplay("--frames", "3", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Empty(Directory.GetFiles(folder, "*.png"));
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_an_error()
    {
        string blocked = Path.Combine(folder, "file");
        // A plain file stands where the path needs a folder, so nothing can be saved beneath it.
        File.WriteAllText(blocked, "");
        RunResult run = DesktopProcess.RunOnDisplay("--frames", "2", "--screenshot", Path.Combine(blocked, "frame.png"), "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("cannot save the screenshot", run.Output);
    }

    [DisplayFact]
    public void Sigterm_ends_the_run_cleanly_like_closing_the_window()
    {
        string data = Path.Combine(folder, "data");
        // No frame count is given, so the run does not end by that limit. The data folder is
        // absent at the start, so its appearance shows that the game is up and running its own
        // code.
        RunResult run = DesktopProcess.TerminateOnDisplay(() => Directory.Exists(data), "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
    }

    [HeadlessFact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        RunResult run = DesktopProcess.RunWithoutDisplay("--frames", "2", "--data-dir", Path.Combine(folder, "data"));
        Assert.Equal(1, run.ExitCode);
        string[] lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Drawbridge: error: cannot open the game window: ", lines[0]);
        // Lines of a .NET stack trace contain " at ", so this rules out a raw exception dump.
        Assert.DoesNotContain(" at ", run.Errors);
    }

    [Theory]
    [InlineData("--frams", "3")]
    [InlineData("--size", "100x100")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--scene", "nowhere")]
    public void A_bad_option_exits_2_with_the_error_and_the_usage(params string[] args)
    {
        // There is no display here, and a failure to open the window exits with 1. Getting 2
        // therefore shows that the options are judged first. The screenshot case passes no frame
        // count, unlike the runs that do save a picture.
        RunResult run = DesktopProcess.RunWithoutDisplay(args);
        Assert.Equal(2, run.ExitCode);
        string[] lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Drawbridge: error: ", lines[0]);
        Assert.StartsWith("usage: ", lines[1]);
        Assert.Contains("--screenshot PATH", run.Errors);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_on_one_line_that_cannot_steer_the_terminal()
    {
        string blocker = Path.Combine(folder, "a file");
        File.WriteAllText(blocker, "");

        // The folder name holds a real newline and an escape sequence that clears a terminal.
        // Lying beneath a plain file, it cannot be created, so the name has to turn up in the
        // error.
        RunResult run = DesktopProcess.RunWithoutDisplay("--frames", "1", "--data-dir", Path.Combine(blocker, "x\ny\u001b[2J"));

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Drawbridge: error: cannot use the data folder: ", line);
        // The verbatim string expects the escapes spelled out as visible characters, a backslash
        // followed by "n" or "u001b", not the control characters themselves.
        Assert.Contains(@"x\ny\u001b[2J", line);
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        RunResult run = DesktopProcess.RunWithoutDisplay("--help");
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: ", run.Output);
        Assert.Contains("scenes:", run.Output);
        Assert.Contains("showcase", run.Output);
    }
}

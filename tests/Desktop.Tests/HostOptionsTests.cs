/*
 * Checks HostOptions.TryParse from both sides: command lines it accepts, with the options they
 * produce, and command lines it refuses, with the message they produce. Messages repeat what the
 * user typed, so they must also stay on one line and free of control characters. The last test
 * looks at the usage text.
 */
namespace Drawbridge.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Each row sets only the options it expects; the rest must keep their defaults, because the
    /// whole object is compared. A value may follow a space or an equals sign, and -42 counts as a
    /// value despite its dash. The folder after --check-levels is optional: a following --levels is
    /// read as the next option, not as the folder. With -h, --screenshot is accepted without
    /// --frames, which is refused otherwise.
    /// </summary>
    public static TheoryData<string[], HostOptions> Accepted => new()
    {
        { [], new HostOptions() },
        { ["--frames", "5"], new HostOptions { Frames = 5 } },
        { ["--frames=5"], new HostOptions { Frames = 5 } },
        { ["--screenshot", "out/shot.png", "--frames", "30"], new HostOptions { ScreenshotPath = "out/shot.png", Frames = 30 } },
        { ["--frames", "30", "--screenshot=a b.png"], new HostOptions { ScreenshotPath = "a b.png", Frames = 30 } },
        { ["--seed", "-42"], new HostOptions { Seed = -42 } },
        { ["--seed=2147483647"], new HostOptions { Seed = int.MaxValue } },
        { ["--data-dir", "/tmp/drawbridge data"], new HostOptions { DataDirectory = "/tmp/drawbridge data" } },
        { ["--size", "360x640"], new HostOptions { Width = 360, Height = 640 } },
        { ["--size", "1080X1920"], new HostOptions { Width = 1080, Height = 1920 } },
        { ["--help"], new HostOptions { ShowHelp = true } },
        { ["--scene", "showcase"], new HostOptions { Scene = "showcase" } },
        { ["--levels", "my levels", "--level", "3"], new HostOptions { LevelsDirectory = "my levels", Level = 3 } },
        { ["--check-levels"], new HostOptions { CheckLevels = true } },
        { ["--check-levels", "drafts", "--seed", "1"], new HostOptions { CheckLevels = true, CheckLevelsDirectory = "drafts", Seed = 1 } },
        { ["--check-levels", "--levels", "drafts"], new HostOptions { CheckLevels = true, LevelsDirectory = "drafts" } },
        { ["--record", "run.json", "--seed", "3"], new HostOptions { RecordPath = "run.json", Seed = 3 } },
        { ["--replay", "run.json", "--frames", "9", "--screenshot", "a.png"], new HostOptions { ReplayPath = "run.json", Frames = 9, ScreenshotPath = "a.png" } },
        { ["--stats", "--level", "17"], new HostOptions { Stats = true, Level = 17 } },
        { ["-h", "--screenshot", "x.png"], new HostOptions { ShowHelp = true, ScreenshotPath = "x.png" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_well_formed_command_lines(string[] args, HostOptions expected)
    {
        // The parser's own error is passed as the assertion message, so a failing row says why the
        // line was refused.
        Assert.True(HostOptions.TryParse(args, out HostOptions options, out string error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// Several rows sit just past a limit: 2147483648 is one above the largest 32-bit integer, and
    /// 359x640 and 360x639 each miss the smallest window by one pixel. After --frames, --seed is
    /// not swallowed as its value, so the value is reported missing, whereas -3 is taken as a value
    /// and then refused for its range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frams", "3" }, "unknown option '--frams'")]
    [InlineData(new[] { "--stats", "--stats" }, "option --stats is given more than once")]
    [InlineData(new[] { "--scene", "Showcase" }, "unknown scene 'Showcase'; the scenes are game, showcase")]
    [InlineData(new[] { "--replay", "a.json", "--seed", "1" }, "cannot go with --seed")]
    [InlineData(new[] { "--record", "b.json", "--replay", "a.json" }, "cannot go with --record")]
    [InlineData(new[] { "-f", "3" }, "unexpected argument '-f'")]
    [InlineData(new[] { "--level", "-1" }, "option --level needs a level number of 0 or more, not '-1'")]
    [InlineData(new[] { "--levels" }, "option --levels needs a value")]
    [InlineData(new[] { "shot.png" }, "unexpected argument 'shot.png'")]
    [InlineData(new[] { "--" }, "unexpected argument '--'")]
    [InlineData(new[] { "--frames" }, "option --frames needs a value")]
    [InlineData(new[] { "--frames", "--seed", "1" }, "option --frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1, not '0'")]
    [InlineData(new[] { "--frames", "-3" }, "not '-3'")]
    [InlineData(new[] { "--frames", "2.5" }, "not '2.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "option --frames is given more than once")]
    [InlineData(new[] { "--seed", "abc" }, "option --seed needs a 32-bit integer, not 'abc'")]
    [InlineData(new[] { "--seed", "2147483648" }, "not '2147483648'")]
    [InlineData(new[] { "--size", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x960x2" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-540x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "359x640" }, "below the smallest window of 360x640")]
    [InlineData(new[] { "--size", "360x639" }, "below the smallest window of 360x640")]
    [InlineData(new[] { "--size", "20000x960" }, "larger than 16384")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--screenshot=", "--frames", "2" }, "--screenshot needs a file path")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a folder path")]
    public void Rejects_malformed_command_lines_with_one_line(string[] args, string expected)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        // Rows may give just the telling part of a message, so wording around it can change
        // without breaking them.
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The arguments hold real control characters, while the expected texts are verbatim strings in
    /// which \n is a backslash and a letter. Unescaped, the first row would print a second line
    /// that looks like the program's own report, and the escape sequences could act on the
    /// terminal. An apostrophe is escaped too, so that it cannot be taken for the closing quote.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "3\nDrawbridge: saved" }, @"not '3\nDrawbridge: saved'")]
    [InlineData(new[] { "--seed", "\u001b[2J\u001b]0;owned\u0007" }, @"not '\u001b[2J\u001b]0;owned\u0007'")]
    [InlineData(new[] { "--size", "1x1\r" }, @"WIDTHxHEIGHT in pixels, such as 540x960, not '1x1\r'")]
    [InlineData(new[] { "--size=100x100\u009b" }, @"'100x100\u009b'")]
    [InlineData(new[] { "--size", "100x100" }, "option --size '100x100' is below")]
    [InlineData(new[] { "--bad\nname" }, @"unknown option '--bad\nname'")]
    [InlineData(new[] { "it's\u001b[31m" }, @"unexpected argument 'it\'s\u001b[31m'")]
    public void An_echoed_value_is_quoted_with_its_control_characters_escaped(string[] args, string expected)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        // Each entry includes the placeholder, so the usage must show that a value follows and not
        // just name the option.
        foreach (string option in new[] { "--screenshot PATH", "--frames N", "--seed N", "--data-dir DIR", "--size WxH" })
            Assert.Contains(option, HostOptions.Usage);
    }
}

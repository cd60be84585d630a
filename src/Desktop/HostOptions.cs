using System.Globalization;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Content;

namespace Drawbridge.Desktop;

/// <summary>The command line of the desktop executable, after parsing and checking.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinimumWidth = 360;
    public const int MinimumHeight = 640;
    public const int MaximumSide = 16384;

    /// <summary>Where to save a PNG of the last frame; needs <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Stop after this many frames (at least 1); null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Seed of the shared random source; null leaves the choice to the game.</summary>
    public int? Seed { get; init; }

    /// <summary>Folder for preferences, logs and analytics; null uses the per-user default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where to write the run's recording (seed, scene, saves and every frame's input) at exit.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recording to play back instead of the live pointer; it sets the seed, the scene and the saves.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The name of the scene to open (one of <see cref="SceneCatalog.Names"/>).</summary>
    public string Scene { get; init; } = SceneCatalog.DefaultName;

    /// <summary>A folder of level files to play instead of the game's own; null plays the game's own.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>The level to open (0 is the first file), leaving the saved progress untouched; null opens the saved level.</summary>
    public int? Level { get; init; }

    /// <summary>Check the level files (of <see cref="CheckLevelsDirectory"/>, or the game's own) and exit.</summary>
    public bool CheckLevels { get; init; }

    /// <summary>The folder <c>--check-levels</c> checks; null checks the game's own levels (or <see cref="LevelsDirectory"/>).</summary>
    public string? CheckLevelsDirectory { get; init; }

    /// <summary>Print the frames' draw calls and triangles once a second and at exit.</summary>
    public bool Stats { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>True when <c>--help</c> was asked for; nothing else is then meaningful.</summary>
    public bool ShowHelp { get; init; }

    public const string Usage =
        """
        usage: Drawbridge.Desktop [options]
          --screenshot PATH  save a PNG of the frame reached after --frames N frames, then exit
          --frames N         exit after N frames (N >= 1)
          --seed N           seed the shared random source (a 32-bit integer)
          --data-dir DIR     keep preferences, logs and analytics in DIR
          --size WxH         window size in pixels (default 540x960, at least 360x640)
          --scene NAME       open the scene NAME instead of the game (--help lists them)
          --levels DIR       play the level files of DIR instead of the game's own
          --level N          open level N (0 is the first file) without changing the saved progress
          --check-levels [DIR]  check every level file (of DIR, or the game's own), print each fault, exit 0 or 1
          --record FILE      write the run (seed, scene, saves, every frame's input) to FILE at exit
          --replay FILE      play a recorded run back; it sets the seed, the scene and the saves
          --stats            print the draw calls and triangles of the frames once a second and at exit
          --help             show this text
        """;

    /// <summary>
    /// Parses <paramref name="args"/>. Each option may be written as <c>--name value</c> or
    /// <c>--name=value</c> and may appear once. On failure <paramref name="error"/> is one line, in which
    /// every value echoed from the command line is quoted with its control characters escaped.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help")
            {
                options = options with { ShowHelp = true };
                continue;
            }
            if (arg == "--stats")
            {
                if (!seen.Add(arg)) return Fail("option --stats is given more than once", out error);
                options = options with { Stats = true };
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument {LogText.Quote(arg)}", out error);

            string name = arg;
            string? value = null;
            int equals = arg.IndexOf('=');
            if (equals >= 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            if (name is not ("--screenshot" or "--frames" or "--seed" or "--data-dir" or "--size" or "--scene" or "--record" or "--replay" or "--levels" or "--level" or "--check-levels"))
                return Fail($"unknown option {LogText.Quote(name)}", out error);
            if (!seen.Add(name))
                return Fail($"option {name} is given more than once", out error);
            if (name == "--check-levels")
            {
                // The folder is optional: the next argument is it unless it is another option.
                if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                if (value is not null && value.Trim().Length == 0) return Fail("option --check-levels needs a folder path when given one", out error);
                options = options with { CheckLevels = true, CheckLevelsDirectory = value };
                continue;
            }
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"option {name} needs a value", out error);
                value = args[++i];
            }

            switch (name)
            {
                case "--screenshot":
                    if (value.Trim().Length == 0) return Fail("option --screenshot needs a file path", out error);
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"option --frames needs a whole number of at least 1, not {LogText.Quote(value)}", out error);
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"option --seed needs a 32-bit integer, not {LogText.Quote(value)}", out error);
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (value.Trim().Length == 0) return Fail("option --data-dir needs a folder path", out error);
                    options = options with { DataDirectory = value };
                    break;
                case "--levels":
                    if (value.Trim().Length == 0) return Fail("option --levels needs a folder path", out error);
                    options = options with { LevelsDirectory = value };
                    break;
                case "--level":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                        return Fail($"option --level needs a level number of 0 or more, not {LogText.Quote(value)}", out error);
                    options = options with { Level = level };
                    break;
                case "--record":
                    if (value.Trim().Length == 0) return Fail("option --record needs a file path", out error);
                    options = options with { RecordPath = value };
                    break;
                case "--replay":
                    if (value.Trim().Length == 0) return Fail("option --replay needs a file path", out error);
                    options = options with { ReplayPath = value };
                    break;
                case "--scene":
                    if (SceneCatalog.Find(value) is null)
                        return Fail($"unknown scene {LogText.Quote(value)}; the scenes are {string.Join(", ", SceneCatalog.Names)}", out error);
                    options = options with { Scene = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int width, out int height))
                        return Fail($"option --size needs WIDTHxHEIGHT in pixels, such as 540x960, not {LogText.Quote(value)}", out error);
                    if (width < MinimumWidth || height < MinimumHeight)
                        return Fail($"option --size {LogText.Quote(value)} is below the smallest window of {MinimumWidth}x{MinimumHeight}", out error);
                    if (width > MaximumSide || height > MaximumSide)
                        return Fail($"option --size {LogText.Quote(value)} is larger than {MaximumSide} pixels on a side", out error);
                    options = options with { Width = width, Height = height };
                    break;
            }
        }

        if (options.ReplayPath is not null)
        {
            foreach (string clash in new[] { "--record", "--seed", "--scene", "--level", "--levels" })
                if (seen.Contains(clash)) return Fail($"option --replay takes its seed and scene from the recording, so it cannot go with {clash}", out error);
        }
        if (options.ScreenshotPath is not null && options.Frames is null && !options.ShowHelp)
            return Fail("option --screenshot needs --frames N to say which frame to save", out error);
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}

/*
 * Runs the simulator from the command line: parse the options, load the level data, check the
 * request against it, then play every chosen bot on every chosen level, one run after another.
 * Each result is printed as soon as its run ends and also kept for the closing summary and the
 * optional plot. Exit code 2 means a bad command line, 1 means unusable data or a level that does
 * not exist, and 0 means all went through. Errors and the progress bar go to standard error, so
 * standard output carries only results and notes about them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Drawbridge.Content.Levels;
using Drawbridge.Game.Drawing;
using Drawbridge.Simulator;

// The headless simulator: plays levels of the real game with a bot, as fast as the processor allows.
var options = SimulatorOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"Drawbridge.Simulator: error: {error}");
    Console.Error.WriteLine(SimulatorOptions.Usage);
    return 2;
}
// Answered before any data is loaded, but after the whole command line has parsed, so a bad option
// beside --help is still reported as an error.
if (options.Help)
{
    Console.WriteLine(SimulatorOptions.Usage);
    return 0;
}

var data = DataFiles.Load(DataFiles.BuiltInFolder, options.Levels, out var errors);
if (data is null)
{
    foreach (var e in errors) Console.Error.WriteLine(e);
    return 1;
}
// One path can hold one run, so the combination is refused before any time is spent playing.
if (options.Record is not null && (options.Level is null || options.Runs != 1 || options.Bots.Length != 1))
{
    Console.Error.WriteLine("Drawbridge.Simulator: error: --record writes one run: give it --level N and one bot");
    return 2;
}
// Only the upper bound needs a test, because the parser accepts no minus sign. With 10 levels, 9
// passes and 10 is refused.
if (options.Level is int only && only >= data.Levels.Count)
{
    Console.Error.WriteLine($"Drawbridge.Simulator: error: level {only} is past the last level; the levels are 0 to {data.Levels.Count - 1}");
    return 1;
}

var levels = options.Level is int one ? [one] : Enumerable.Range(0, data.Levels.Count).ToArray();
var bots = options.Bots;
var results = new List<LevelResult>();
// For example, 3 bots on 10 levels with 5 runs each make 150; the progress bar and its removal
// both depend on this count being exact.
int total = levels.Length * bots.Length * options.Runs, done = 0;
// The bar redraws itself with carriage returns, which only works on a terminal; in a redirected
// stream each redraw would pile up as text.
bool progress = !options.Json && !Console.IsErrorRedirected;
var clock = System.Diagnostics.Stopwatch.StartNew();
double gameSeconds = 0;
var speeds = new List<double>();
if (!options.Json) Console.WriteLine(BalanceReport.Header);
foreach (string botName in bots)
{
    foreach (int level in levels)
    {
        for (int run = 0; run < options.Runs; run++)
        {
            var tape = options.Record is null ? null : new Drawbridge.Platform.Replays.InputTape();
            // Parse has already refused names that Create does not know, hence the null-forgiving
            // mark. Seeds restart for each bot and level: --seed 5 --runs 3 plays 5, 6 and 7
            // everywhere, so bots are compared on equal seeds.
            var simulation = new LevelSimulation(data, level, Bots.Create(botName)!, options.Seed + run, tape, options.Drawn);
            var result = simulation.Run();
            if (options.Record is { } recordPath && tape is not null)
            {
                // The replay must carry the same seed and tape the simulation was built with, or
                // it would not describe this run.
                Drawbridge.Platform.Replays.ReplayFile.Write(recordPath, simulation.ToReplay(result, tape, options.Seed + run));
            }
            results.Add(result);
            speeds.Add(result.Speed);
            gameSeconds += result.Seconds;
            done++;
            if (progress) Console.Error.Write($"\r{BalanceReport.Bar(done, total)} {done}/{total}  ");
            // Blanks the bar before the last result is printed; 60 spaces cover the 32 characters
            // of the bar and the counts after it.
            if (progress && done == total) Console.Error.Write("\r" + new string(' ', 60) + "\r");
            Console.WriteLine(options.Json ? BalanceReport.Json(result) : BalanceReport.Row(result));
        }
    }
}
if (!options.Json)
{
    speeds.Sort();
    // Needs the sorted list. An even count averages the middle pair: 100, 200, 300 and 400 give
    // 250. Unlike the overall figure, the median is hardly moved by one unusually slow run.
    double median = speeds.Count == 0 ? 0 : speeds.Count % 2 == 1 ? speeds[speeds.Count / 2] : (speeds[speeds.Count / 2 - 1] + speeds[speeds.Count / 2]) / 2;
    Console.WriteLine($"{results.Count} runs, {gameSeconds:0} s of play in {clock.Elapsed.TotalSeconds:0.0} s: {gameSeconds / Math.Max(1e-9, clock.Elapsed.TotalSeconds):0}x real time overall, {median:0}x the median run");
}
if (options.Plot is { } plot)
{
    // Written after all the runs, since the time scale depends on the longest of them.
    File.WriteAllText(plot, BalancePlot.Svg(results, data));
    if (!options.Json) Console.WriteLine($"balance curve written to {plot}");
}
return 0;

/// <summary>The simulator's command line.</summary>
internal sealed record SimulatorOptions
{
    public string? Levels { get; init; }
    /// <summary>
    /// Null means all levels; 0 cannot stand for that, as it is the first level.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>
    /// The class name is written in full because this property hides it inside the record.
    /// </summary>
    public string[] Bots { get; init; } = [Drawbridge.Simulator.Bots.Best];
    public int Seed { get; init; } = 1;
    public int Runs { get; init; } = 1;
    public bool Json { get; init; }
    public bool Drawn { get; init; }
    public string? Plot { get; init; }
    public string? Record { get; init; }
    public bool Help { get; init; }

    public const string Usage =
        """
        usage: Drawbridge.Simulator [options]
          --levels DIR   play the level files of DIR instead of the game's own
          --level N      play level N only (0 is the first file)
          --bot NAME     idle, greedy, funnel (the best, and the default), or all; may be given as a,b
          --seed N       the first run's seed (each further run adds one)
          --runs K       play each level K times
          --json         one JSON line per run instead of the table (with each run's wall-clock time and speed)
          --drawn        build and step the game as for a window (pictures painted, particles moving), to compare speeds
          --plot FILE    draw the balance curve (health left and play time per level, a line per bot) as SVG
          --record FILE  write the run as a replay the game plays back with --replay FILE (one level, one bot)
        """;

    /// <summary>
    /// Returns null exactly when error is set. Options without a value are handled first; anything
    /// else consumes the next argument. A repeated option replaces the earlier one, so the last
    /// wins.
    /// </summary>
    public static SimulatorOptions? Parse(string[] args, out string? error)
    {
        var o = new SimulatorOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h") { o = o with { Help = true }; continue; }
            if (name == "--json") { o = o with { Json = true }; continue; }
            if (name == "--drawn") { o = o with { Drawn = true }; continue; }
            if (i + 1 >= args.Length) { error = $"option {name} needs a value"; return null; }
            string value = args[++i];
            switch (name)
            {
                case "--levels": o = o with { Levels = value }; break;
                case "--plot": o = o with { Plot = value }; break;
                case "--record": o = o with { Record = value }; break;
                // When a guard fails, the switch falls through to default, so "--level -1" or
                // "--runs 0" is reported there as a bad value.
                case "--level" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n): o = o with { Level = n }; break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s): o = o with { Seed = s }; break;
                case "--runs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k >= 1: o = o with { Runs = k }; break;
                case "--bot":
                    // Names are not trimmed, so "idle, greedy" passed as one argument fails on "
                    // greedy". The whole list is checked here, before anything is played.
                    string[] names = value == "all" ? Drawbridge.Simulator.Bots.Names : value.Split(',');
                    if (names.FirstOrDefault(b => Drawbridge.Simulator.Bots.Create(b) is null) is { } unknown)
                    {
                        error = $"unknown bot '{unknown}'; the bots are {string.Join(", ", Drawbridge.Simulator.Bots.Names)}";
                        return null;
                    }
                    o = o with { Bots = names };
                    break;
                default:
                    error = $"unknown option or bad value: {name} {value}";
                    return null;
            }
        }
        return o;
    }
}

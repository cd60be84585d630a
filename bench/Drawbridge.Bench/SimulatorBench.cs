using System.Diagnostics;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Play;
using Drawbridge.Platform.Core;
using Drawbridge.Simulator;

namespace Drawbridge.Bench;

/// <summary>
/// The headless simulator against the same runs built and stepped as for a window (pictures painted, particles
/// moving), in alternating batches: the set-up of the running game alone, and whole fought levels with the best bot.
/// </summary>
public sealed class SimulatorBench : IBenchSuite
{
    public string Name => "simulator";

    private static readonly Lazy<GameData> Data = new(() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new DataFilesException(errors));

    public void Run(Bench bench)
    {
        var data = Data.Value;
        var slow = new Bench { Batches = 5, WarmUpTime = TimeSpan.Zero };
        slow.Compare("set-up of the running game, headless", () => Build(data, drawn: false),
            "set-up of the running game, drawn", () => Build(data, drawn: true), callsPerBatch: 3, goal: 1.0);
        foreach (int level in new[] { 12, 20 })
        {
            double headless = 0, drawn = 0;
            var (h, d) = slow.Compare($"level {level} {data.Levels[level].Name}, headless", () => headless = Play(data, level, drawn: false),
                $"level {level} {data.Levels[level].Name}, drawn", () => drawn = Play(data, level, drawn: true), callsPerBatch: 1, goal: 1.0);
            Console.WriteLine($"  {"game seconds per wall-clock second, headless / drawn",-58} {headless / (h / 1e9),6:0}x / {drawn / (d / 1e9),4:0}x");
        }
    }

    private static void Build(GameData data, bool drawn)
    {
        var engine = new Engine(Platform.Diagnostics.Log.Capturing(out _));
        engine.Rendering.IsDrawn = drawn;
        RunningScene.Build(engine, data);
    }

    /// <summary>Plays a level with the best bot; returns the seconds of play.</summary>
    private static double Play(GameData data, int level, bool drawn) =>
        new LevelSimulation(data, level, Bots.Create(Bots.Best)!, seed: 1, drawn: drawn).Run().Seconds;
}

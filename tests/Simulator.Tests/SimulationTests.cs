using Drawbridge.Content.Levels;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Replays;

namespace Drawbridge.Simulator.Tests;

public sealed class SimulationTests
{
    private static readonly Lazy<GameData> Shipped = new(() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new DataFilesException(errors));

    private static GameData Data => Shipped.Value;

    [Fact]
    public void The_same_seed_and_bot_play_a_level_the_same_way_twice()
    {
        var first = new LevelSimulation(Data, 1, Bots.Create(Bots.Best)!, seed: 5).Run(timeLimit: 40f);
        var second = new LevelSimulation(Data, 1, Bots.Create(Bots.Best)!, seed: 5).Run(timeLimit: 40f);
        Assert.Equal(first.FinalState, second.FinalState);
        Assert.Equal(first with { FinalState = 0 }, second with { FinalState = 0 }, LevelResultComparer.Instance);
        Assert.True(first.Strokes > 0, "the bot drew nothing");
        Assert.Equal(0, first.Errors);
    }

    [Theory]
    [InlineData(5)] // fire: burning enemies and flames
    [InlineData(9)] // lakes, archers and drownings
    public void A_headless_run_plays_the_same_frames_as_a_drawn_one(int level)
    {
        // Headless, the pictures stay blank and what only serves drawing is skipped; the game itself must not notice.
        var drawn = new LevelSimulation(Data, level, Bots.Create(Bots.Best)!, seed: 3, drawn: true);
        var headless = new LevelSimulation(Data, level, Bots.Create(Bots.Best)!, seed: 3);
        Assert.True(drawn.Engine.Rendering.IsDrawn);
        Assert.False(headless.Engine.Rendering.IsDrawn);
        var a = drawn.Run(timeLimit: 40f);
        var b = headless.Run(timeLimit: 40f);
        Assert.True(a.Won, $"{a.Level} was not won");
        Assert.Equal(a.FinalState, b.FinalState);
        Assert.Equal(a with { FinalState = 0 }, b with { FinalState = 0 }, LevelResultComparer.Instance);
    }

    [Fact]
    public void Runs_in_separate_processes_end_in_the_same_state()
    {
        // Objects' identity hash codes differ from process to process; a simulation whose order leans on them (the
        // physics solver's regular contact order did, with arrows against a crowd in this level) drifts between runs.
        string simulator = Path.Combine(AppContext.BaseDirectory, "Drawbridge.Simulator.dll");
        string[] states = Enumerable.Range(0, 3).Select(_ => FinalStateOfProcess(simulator, "--bot", "greedy", "--level", "18", "--json")).ToArray();
        Assert.All(states, state => Assert.Equal(states[0], state));
    }

    private static string FinalStateOfProcess(string simulator, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(simulator);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the simulator did not finish");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {errors.Result}");
        var match = System.Text.RegularExpressions.Regex.Match(output, "\"finalState\":\"([0-9a-f]+)\"");
        Assert.True(match.Success, $"no final state in: {output}");
        return match.Groups[1].Value;
    }

    [Fact]
    public void A_recorded_bot_run_replayed_headless_reaches_the_same_state()
    {
        var tape = new InputTape();
        var recorded = new LevelSimulation(Data, 2, Bots.Create(Bots.Best)!, seed: 9, recording: tape);
        var result = recorded.Run(timeLimit: 30f);
        long frames = recorded.Engine.Time.FrameCount;

        // The replay knows nothing of the bot: only the seed, the saves and the tape.
        var replayed = new LevelSimulation(Data, 2, Bots.Create("idle")!, seed: 9);
        var driver = new RunDriver(replayed.Engine, playback: tape);
        while (driver.Frames < frames) driver.StepOne(default, new System.Numerics.Vector2(540, 960));
        Assert.Equal(result.FinalState, StateHash.Of(replayed.Engine));
    }

    [Fact]
    public void An_idle_player_wins_nothing_after_the_tutorial()
    {
        // The enemies wait for the first finished stroke, so a player who never draws can neither win nor lose.
        for (int level = 1; level < Data.Levels.Count; level++)
        {
            var result = new LevelSimulation(Data, level, Bots.Create("idle")!, seed: 1).Run(timeLimit: 10f);
            Assert.False(result.Won, $"{result.Level} was won without drawing");
            Assert.Equal(0, result.Strokes);
        }
    }

    [Fact]
    public void The_best_bot_wins_every_level_and_keeps_less_of_the_turret_towards_the_end()
    {
        // Upgrades stay at rung 0: each run starts from empty saves.
        var results = Enumerable.Range(0, Data.Levels.Count)
            .Select(level => new LevelSimulation(Data, level, Bots.Create(Bots.Best)!, seed: 1).Run())
            .ToList();
        var notWon = results.Where(r => !r.Won).Select(r => $"{r.Index} {r.Level} ({(r.TimedOut ? "timeout" : "lost")})").ToList();
        Assert.True(notWon.Count == 0, $"{Bots.Best} does not win: {string.Join(", ", notWon)}");

        // The curve: the share of the turret's health kept, over the levels after the tutorial. The mean of the first
        // third stands clearly above the mean of the last third, and the least-squares line through all of them falls.
        var played = results.Skip(1).ToList();
        int third = played.Count / 3;
        double early = played.Take(third).Average(r => r.HealthShare);
        double late = played.TakeLast(third).Average(r => r.HealthShare);
        string curve = string.Join(", ", played.Select(r => $"{r.Level} {r.HealthLeft}/{r.HealthMax}"));
        Assert.True(early - late >= 0.1, $"health kept: first third {early:0.00}, last third {late:0.00}; {curve}");
        Assert.True(Slope(played.Select(r => (double)r.Index).ToArray(), played.Select(r => (double)r.HealthShare).ToArray()) < 0,
            $"the health kept does not fall from level to level: {curve}");
    }

    private static double Slope(double[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average();
        double sxy = 0, sxx = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
        }
        return sxy / sxx;
    }

    private sealed class LevelResultComparer : IEqualityComparer<LevelResult>
    {
        public static readonly LevelResultComparer Instance = new();

        public bool Equals(LevelResult? a, LevelResult? b) =>
            a is not null && b is not null
            && (a.Won, a.TimedOut, a.Seconds, a.HealthLeft, a.Strokes, a.Pieces, a.CoinsPaid, a.KilledByArrows, a.KilledByFire, a.KilledByWater)
            == (b.Won, b.TimedOut, b.Seconds, b.HealthLeft, b.Strokes, b.Pieces, b.CoinsPaid, b.KilledByArrows, b.KilledByFire, b.KilledByWater)
            && a.StockLeft.OrderBy(p => p.Key).SequenceEqual(b.StockLeft.OrderBy(p => p.Key));

        public int GetHashCode(LevelResult r) => r.Seconds.GetHashCode();
    }
}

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
        foreach (int level in new[] { 1, Data.Levels.Count / 2, Data.Levels.Count - 1 })
        {
            var result = new LevelSimulation(Data, level, Bots.Create("idle")!, seed: 1).Run(timeLimit: 20f);
            Assert.False(result.Won, $"{result.Level} was won without drawing");
            Assert.Equal(0, result.Strokes);
        }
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

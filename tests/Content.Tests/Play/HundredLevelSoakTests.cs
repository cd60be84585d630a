using System.Diagnostics;
using System.Globalization;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using System.Numerics;
using Drawbridge.Content.Play;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Interface;
using Xunit.Abstractions;

namespace Drawbridge.Content.Tests.Play;

/// <summary>
/// A hundred levels in a row in one process, through the shipped level set (wrapping round, skipping what is
/// skippable): after every level the engine's books are back where the same level's first opening left them.
/// </summary>
/// <remarks>
/// The retained heap it weighs is the whole process's: it runs alone, after the test classes that run side by side,
/// so that their objects coming and going do not read as this run's growth.
/// </remarks>
[Collection(nameof(HundredLevelSoakTests))]
public sealed class HundredLevelSoakTests(ITestOutputHelper output)
{
    /// <summary>What the engine holds, counted at a level's initial screen.</summary>
    private readonly record struct Counts(int Objects, int Components, int Routines, int ScheduledCalls, int Timers, int Tweens, int Bodies, int Colliders, int Agents, int Assets, int ObjectsOutsideLevel, int Listeners)
    {
        public static Counts Of(GameRun run)
        {
            int objects = 0, components = 0;
            foreach (var root in run.Engine.Scene.RootObjects) Walk(root.Transform, ref objects, ref components);
            int inLevel = 0, ignored = 0;
            Walk(run.Level.Transform, ref inLevel, ref ignored);
            var e = run.Engine;
            return new Counts(objects, components, e.Routines.Count, e.ScheduledCalls.Count, e.Timers.Count, e.Tweens.Count,
                e.Physics.BodyCount, e.Physics.ColliderCount, e.Navigation.Agents.Count, e.Assets.Count, objects - inLevel,
                CountListeners(run.A));
        }

        // Every operation connected to the running scene's shared channels and variables: a level that connects and
        // never lets go keeps its destroyed objects alive through them.
        private static int CountListeners(object assets)
        {
            int total = 0;
            foreach (var property in assets.GetType().GetProperties())
            {
                object? value = property.GetValue(assets);
                if (value is null) continue;
                var count = value.GetType().GetProperty("ListenerCount");
                if (count is not null) total += (int)count.GetValue(value)!;
                var changed = value.GetType().GetProperty("Changed")?.GetValue(value);
                if (changed?.GetType().GetProperty("ListenerCount") is { } c) total += (int)c.GetValue(changed)!;
            }
            return total;
        }

        private static void Walk(Transform t, ref int objects, ref int components)
        {
            objects++;
            components += t.SceneObject.Components.Count;
            foreach (var child in t.Children) Walk(child, ref objects, ref components);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"objects {Objects,5} (outside the level {ObjectsOutsideLevel,4})  components {Components,5}  routines {Routines,3}  scheduled {ScheduledCalls,3}  timers {Timers,3}  tweens {Tweens,3}  bodies {Bodies,3}  colliders {Colliders,4}  agents {Agents,3}  loaded assets {Assets,4}  listeners {Listeners,4}");
    }

    public const int Levels = 100;

    /// <summary>Game seconds of fighting in each level before it is decided.</summary>
    public const float FightSeconds = 6f;

    /// <summary>Game seconds at a level's initial screen before it is counted: longer than any projectile, pickup or effect lives.</summary>
    public const float SettleSeconds = 4f;

    /// <summary>The longest wait, after that, for the scene outside the level to be back to the running scene's own objects.</summary>
    public const float MaxSettleSeconds = 20f;

    [Fact]
    public void A_hundred_levels_in_a_row_leave_nothing_behind()
    {
        var run = new GameRun().UntilLoaded();
        // A level's template is built the first time it is asked for, and its shared assets are counted from then on:
        // all are built before the first lap, so that each level's first opening is counted with all of them.
        _ = run.Game.LevelSet.ToList();
        var first = new Dictionary<string, Counts>(StringComparer.Ordinal);
        long heapAfterFirstLap = 0, heapAtStart = RetainedHeap();
        var growths = new List<long>();
        var secondLap = new Dictionary<int, long>();
        int lapLength = int.MaxValue / 4;
        var clock = Stopwatch.StartNew();
        int walking = 0;
        int? runningRoots = null;
        string previous = "";
        var sounds = new List<Drawbridge.Platform.Audio.AudioCommand>();
        for (int played = 1; played <= Levels; played++)
        {
            string name = run.Level.Name;
            // What the last level left flying (projectiles, pickups, effects) ends on its own timer first, and so does
            // whatever the turret starts at the initial screen; what never ends shows in the counts below.
            run.Runner.Seconds(SettleSeconds);
            runningRoots ??= run.Engine.Scene.RootObjects.Count - 1;
            for (float waited = 0; run.Engine.Scene.RootObjects.Count - 1 > runningRoots && waited < MaxSettleSeconds; waited += run.Runner.FrameSeconds)
                run.Runner.Frame();
            var counts = Counts.Of(run);
            bool fail = played % 5 == 0;
            output.WriteLine($"{played,3}  {name,-28} {counts}  {(fail ? "lost" : "won")}  walking {walking,3}");
            // The first time a level comes round again other than by a retry, every level has been seen and every cache filled.
            if (heapAfterFirstLap == 0 && first.ContainsKey(name) && name != previous)
            {
                heapAfterFirstLap = RetainedHeap();
                lapLength = played - 1;
            }
            // The heap held at a level's start depends on which level it is; so each level's start in the second lap
            // (when every cache is filled) is the baseline for the same level's start in the last lap.
            if (heapAfterFirstLap > 0 && played > lapLength)
            {
                int lap = (played - 1) / lapLength, at = (played - 1) % lapLength;
                if (lap == 1) secondLap[at] = RetainedHeap();
                else if (lap == Levels / lapLength - 1 && secondLap.TryGetValue(at, out long then)) growths.Add(RetainedHeap() - then);
            }
            previous = name;
            if (first.TryGetValue(name, out var baseline)) Assert.True(baseline == counts, $"level {played} ({name}): {counts}\n   first time: {baseline}");
            else first[name] = counts;

            run.Tap();
            run.Runner.Seconds(0.5f);
            DrawWithEveryCard(run, played);
            run.Runner.Seconds(FightSeconds);
            walking = run.Engine.Navigation.Agents.Count;
            if (fail)
            {
                run.A.PlayerDied.Raise();
                run.Runner.Seconds(RunningScene.LosePanelDelay + 0.1f);
                run.Retry();
            }
            else
            {
                run.KillAll();
                run.Runner.Seconds(RunningScene.WinPanelDelay + 0.1f);
                run.Next();
            }
            run.UntilLoaded();
            Assert.Empty(run.Log.At(LogLevel.Error));
            // The captured lines would otherwise pile up as the run goes on.
            run.Log.Clear();
            // The window's host plays the queued sounds every frame; here they are only let go of.
            run.Engine.Audio.Drain(sounds);
            sounds.Clear();
        }

        long heapAtEnd = RetainedHeap();
        growths.Sort();
        // The middle of the levels' growths: one collection that happens to find a level's leftovers still reachable
        // (an effect on its last second) must not read as the run's growth.
        long growth = growths.Count > 0 ? growths[growths.Count / 2] : long.MinValue;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Levels} levels in {clock.Elapsed.TotalSeconds:0.0} s; retained heap {heapAtStart / 1048576.0:0.00} MiB at the start, {heapAfterFirstLap / 1048576.0:0.00} MiB after the first lap, {heapAtEnd / 1048576.0:0.00} MiB at the end; the same level's start grew by {growth / 1024} KiB (median; at most {(growths.Count > 0 ? growths[^1] / 1024 : 0)} KiB) from the second lap to the last"));
        Assert.Empty(run.Log.At(LogLevel.Error));
        Assert.True(growth > long.MinValue, "the run did not come round to a last lap");
        Assert.True(growth < 1024 * 1024, $"the retained heap at a level's start grew by {growth / 1024} KiB from the second lap to the last");
    }

    /// <summary>Picks each card in turn and draws a short stroke across the floor with it, as a player would.</summary>
    private static void DrawWithEveryCard(GameRun run, int played)
    {
        if (run.Engine.Scene.FindFirst<CardsUiManager>() is not { } bar)
        {
            // Without a card bar there is nothing to draw with; a finished stroke still starts the enemies.
            run.A.OnDrawFinished.Raise();
            return;
        }
        var camera = run.Engine.Rendering.MainCamera!;
        Vector2 Screen(float x, float z)
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            return new Vector2(p.X, p.Y);
        }

        for (int card = 0; card < bar.allCards.Count; card++)
        {
            var centre = bar.allCards[card].GetComponent<RectTransform>()!.ScreenRect.Centre;
            run.Runner.PointerDown(centre);
            run.Runner.Frames(2);
            run.Runner.PointerUp();
            run.Runner.Frames(2);

            float z = -3f + card * 1.5f + played % 3 * 0.5f;
            run.Runner.PointerDown(Screen(-3f, z));
            run.Runner.Frames(2);
            for (int i = 1; i <= 12; i++)
            {
                run.Runner.PointerMove(Screen(-3f + i * 0.5f, z));
                run.Runner.Frames(3);
            }
            run.Runner.PointerUp();
            run.Runner.Frames(2);
        }
    }

    private static long RetainedHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

[CollectionDefinition(nameof(HundredLevelSoakTests), DisableParallelization = true)]
public sealed class HundredLevelSoakCollection;

using System.Collections;
using System.Diagnostics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Bench;

/// <summary>Destroying a level whose every component hosts a timed routine, a scheduled call and a timer.</summary>
public sealed class TeardownBench : IBenchSuite
{
    public string Name => "teardown";

    private sealed class Busy : Component, ITimerClient
    {
        protected override void OnCreate()
        {
            StartRoutine(Wait());
            ScheduleCall(nameof(Later), 1000f);
        }

        protected override void OnEnable() => StartTimer(this, 1000f);

        public void Later() { }

        public void OnTimer(TimerHandle timer, float elapsed, float delta) { }

        private static IEnumerator Wait()
        {
            yield return new WaitSeconds(1000f);
        }
    }

    /// <summary>Milliseconds of the frame that destroys a fresh level of <paramref name="count"/> busy components.</summary>
    private static double DestroyLevel(Engine engine, int count)
    {
        var level = engine.Scene.CreateObject("level");
        for (int i = 0; i < count; i++) engine.Scene.CreateObject("part", level.Transform).AddComponent<Busy>();
        engine.Step(0.016f);
        engine.Step(0.016f); // the last level's leftovers are swept
        GC.Collect(); // the garbage of building the level is not the teardown's
        GC.WaitForPendingFinalizers();
        Evict(); // a level is torn down long after it was built: neither size finds itself in the cache
        long start = Stopwatch.GetTimestamp();
        engine.Scene.Destroy(level);
        engine.Step(0.016f);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static readonly long[] Sweep = new long[8 << 20]; // 64 MB, larger than any cache

    private static void Evict()
    {
        for (int i = 0; i < Sweep.Length; i += 8) Sweep[i]++;
    }

    public void Run(Bench bench)
    {
        var engine = new Engine();
        engine.Time.FixedDeltaTime = 1000f;
        for (int i = 0; i < 3; i++) { DestroyLevel(engine, 2_000); DestroyLevel(engine, 8_000); }
        int batches = bench.Batches;
        var small = new double[batches];
        var large = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            small[b] = DestroyLevel(engine, 2_000);
            large[b] = DestroyLevel(engine, 8_000);
        }
        Array.Sort(small);
        Array.Sort(large);
        double ms = small[batches / 2], ml = large[batches / 2];
        Console.WriteLine($"  {"frame destroying a level of 2,000 busy components",-58} {Bench.Format(ms * 1e6),12}");
        Console.WriteLine($"  {"frame destroying a level of 8,000 busy components",-58} {Bench.Format(ml * 1e6),12}");
        Bench.Ratio("8,000 / 2,000", ml, ms, goal: 4.5);
        Bench.Ratio("2,000-component teardown / a 60 Hz frame", ms, 1000.0 / 60.0, goal: 1.0);
    }
}

/*
 * Times engine frames that advance many waiting timers and routines, measures what a frame of the
 * aiming arc allocates, and compares the cost of point sampling over a small and a large region.
 * Run calls one private method for each of these, and each builds its own engines or inputs, so
 * nothing carries over between them. The timer and arc measurements step their main engine before
 * measuring, which keeps first-frame work out of the figures. The plain loop and the "for scale"
 * lines show how much of a frame's cost belongs to the work under test.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Orvane.Utility;

namespace Drawbridge.Bench;

/// <summary>The toolkit's timing tools, point sampling and the arc preview.</summary>
public sealed class ToolkitBench : IBenchSuite
{
    public string Name => "toolkit";

    /// <summary>
    /// An empty component, there only to own a routine or to stand on an idle object, so it adds no
    /// work of its own to a frame.
    /// </summary>
    private sealed class Host : Component;

    public void Run(Bench bench)
    {
        Timers(bench);
        TrajectoryPreview(bench);
        Sampling(); // last: the large region takes seconds a run
    }

    /// <summary>
    /// 5,000 waiting timer helpers and 5,000 duration routines waiting to call their end (the short form); then, for
    /// scale, 10,000 routines that also report their progress to a callback in every frame.
    /// </summary>
    private static void Timers(Bench bench)
    {
        const int count = 10_000;
        var engine = new Engine();
        engine.Time.FixedDeltaTime = 1000f; // no physics step due: the frame is the timers and the loop's bookkeeping
        float progress = 0f;
        Action<float> report = t => progress = t;
        // Each pass adds one helper and one routine, so 5,000 passes give the 10,000 timers
        // checked below; count has to stay even. A duration of 1e9 s at 0.016 s a frame means that
        // none ends while being measured.
        for (int i = 0; i < count / 2; i++)
        {
            var timer = engine.Scene.CreateObject("timer").AddComponent<TimerHelper>();
            timer.duration = 1e9f;
            timer.StartTimer();
            var host = engine.Scene.CreateObject("routine").AddComponent<Host>();
            BetterCoroutine.CreateCoroutine(host, 1e9f, () => progress = -1f);
        }
        engine.Step(0.016f);
        engine.Step(0.016f);
        // If some helpers or routines had not started, the frame would look cheaper than it is, so
        // a wrong count stops the run instead of giving a figure.
        if (engine.Timers.Count != count) throw new InvalidOperationException($"{engine.Timers.Count} timers running");

        var values = new float[count];
        bench.Compare("frame advancing 10,000 timers and duration routines", () => engine.Step(0.016f),
            "plain loop: add the frame time to 10,000 floats", () =>
            {
                for (int i = 0; i < values.Length; i++) values[i] += 0.016f;
            }, 200, goal: 3.0);
        bench.AllocatedBytes("steady frame with them", () => engine.Step(0.016f), 500);

        // 10,000 objects again, as in the first engine, so the difference between the two frame
        // times is roughly what the timers cost.
        var idle = new Engine();
        idle.Time.FixedDeltaTime = 1000f;
        for (int i = 0; i < count; i++) idle.Scene.CreateObject("idle").AddComponent<Host>();
        bench.TimeNs("(for scale) frame with the same objects and no timers", () => idle.Step(0.016f), 200);

        var routines = new Engine();
        routines.Time.FixedDeltaTime = 1000f;
        for (int i = 0; i < count; i++)
            BetterCoroutine.CreateCoroutine(routines.Scene.CreateObject("routine").AddComponent<Host>(), 1e9f, actionCallback: report);
        bench.TimeNs("(for scale) frame with 10,000 routines reporting progress", () => routines.Step(0.016f), 200);
        _ = progress;
    }

    /// <summary>The same spacing and tries over regions a hundred times apart in area.</summary>
    private static void Sampling()
    {
        const float radius = 1f;
        const int tries = 30;
        var small = new Vector2(120f, 120f);
        var large = new Vector2(1260f, 1260f);
        int smallCount = 0, largeCount = 0;
        // The random source is made anew with the same argument in every call, so repeated calls
        // do the same work and the last count stands for them all.
        double a = new Bench { Batches = 9 }.TimeNs($"Poisson sampling, {small.X:0} x {small.Y:0}, spacing 1, 30 tries",
            () => smallCount = PoissonDiscSampling.GeneratePoints(radius, small, tries, new SharedRandom(2)).Count, 4);
        double b = new Bench { Batches = 1 }.TimeNs($"Poisson sampling, {large.X:0} x {large.Y:0}, the same",
            () => largeCount = PoissonDiscSampling.GeneratePoints(radius, large, tries, new SharedRandom(2)).Count, 1);
        Console.WriteLine($"  {smallCount:N0} and {largeCount:N0} points");
        // The areas are 1260² / 120² = 110.25 times apart, so a goal of 110 asks for time that
        // grows about in step with the area.
        Bench.Ratio($"{largeCount / (double)smallCount:0}x the points / the smaller", b, a, goal: 110);
    }

    /// <summary>A visible arc and its dots, worked out again every frame.</summary>
    private static void TrajectoryPreview(Bench bench)
    {
        var engine = new Engine();
        var dot = new SceneObject("Dot");
        dot.AddComponent<MeshRenderer>().SharedMaterial = new Material("Dot");
        var obj = engine.Scene.CreateObject("Aim");
        obj.AddComponent<LineRenderer>();
        var trajectory = obj.AddComponent<Trajectory>();
        trajectory.dotPrefab = dot;
        trajectory.resolution = 24;
        trajectory.isTrajectoryVisible = true;
        trajectory.deltaTransparencyTrajectory = new SharedVariable<float>(0.04f);
        trajectory.maxTransparencyTrajectory = new SharedVariable<float>(0.2f);
        trajectory.dotRadiusTrajectory = new SharedVariable<float>(0.2f);
        engine.Step(0.016f);
        int frame = 0;
        bench.AllocatedBytes("frame recomputing a 25-point arc and its dots", () =>
        {
            // The angle runs 20, 21, up to 59 and then starts at 20 again, so successive frames
            // have a different arc to work out.
            trajectory.angle = 20f + frame++ % 40;
            engine.Step(0.016f);
        }, 500);
        bench.TimeNs("(for scale) that frame", () => engine.Step(0.016f), 500);
    }
}

using System.Diagnostics;
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Bench;

/// <summary>
/// A steady physics scene grown at constant density (a larger level, not a more crowded one): static walls on a
/// level-sized floor, fire zones with an enemy in each, rolling balls, kinematic walkers through gate triggers.
/// Its step should cost in proportion to its colliders. Every mover starts at its own point of its to-and-fro, so
/// the scene's work is the same from step to step at every size: in step, the movers' trigger work rose and fell
/// together over their 314-step cycle, and a size timed over a tenth of it (the largest) read whichever part the
/// timing fell on.
/// </summary>
public sealed class PhysicsScaleBench : IBenchSuite
{
    public string Name => "physics-scale";

    // Colliders per square unit of floor.
    private const float Density = 0.05f;

    public void Run(Bench bench)
    {
        Console.WriteLine("  -- one steady physics step as the level grows at the same density, all sizes timed in turn in one run");
        int[] counts = [1000, 2000, 5000, 10000, 20000];
        var scenes = new GrowingScene[counts.Length];
        var calls = new int[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            scenes[i] = new GrowingScene(counts[i]);
            scenes[i].Warm();
            bench.WarmUp(scenes[i].Frame);
            calls[i] = Math.Max(2, 20_000 / counts[i]);
        }
        // Batches of every size in turn, so that each sees the same load on this shared machine.
        var samples = NewSamples(counts.Length, bench.Batches);
        for (int b = 0; b < bench.Batches; b++)
        {
            for (int i = 0; i < counts.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int k = 0; k < calls[i]; k++) scenes[i].Frame();
                samples[i][b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls[i];
            }
        }
        Report(bench, scenes, counts, samples, "");

        // Above, a small level's frames follow each other: from its second frame on its data is in the processor's
        // own cache, which a game's step never finds, with a frame's drawing and the rest run between two steps; the
        // largest level's data never fits, so the growth above is partly how much of each level stays cached. Here
        // every frame follows one frame of each other size, so that every size starts each frame equally cold, as in
        // the game: the goal is judged on this table.
        Console.WriteLine("  -- the same, one frame of each size in turn: every frame follows the other sizes' frames");
        var coldSamples = NewSamples(counts.Length, bench.Batches);
        const int rounds = 10;
        for (int b = 0; b < bench.Batches; b++)
        {
            var total = new double[counts.Length];
            for (int k = 0; k < rounds; k++)
            {
                for (int i = 0; i < counts.Length; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    scenes[i].Frame();
                    total[i] += Stopwatch.GetElapsedTime(start).TotalNanoseconds;
                }
            }
            for (int i = 0; i < counts.Length; i++) coldSamples[i][b] = total[i] / rounds;
        }
        Report(bench, scenes, counts, coldSamples, "; goal: at most 25x");

        var empty = new HeadlessRunner(frameSeconds: 0.02f);
        empty.Frames(100);
        var oneBall = new HeadlessRunner(frameSeconds: 0.02f);
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>().UseGravity = false;
        oneBall.Scene.Add(ball);
        oneBall.Frames(100);
        bench.Compare("an empty world: one frame with its physics step", () => empty.Frame(),
            "a world of one resting ball: the same", () => oneBall.Frame(), 2000, 1.0);
    }

    private static double[][] NewSamples(int sizes, int batches)
    {
        var samples = new double[sizes][];
        for (int i = 0; i < sizes; i++) samples[i] = new double[batches];
        return samples;
    }

    private static void Report(Bench bench, GrowingScene[] scenes, int[] counts, double[][] samples, string goal)
    {
        var cost = new double[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            Array.Sort(samples[i]);
            cost[i] = samples[i][bench.Batches / 2];
            Console.WriteLine($"  {$"{scenes[i].Colliders,6} colliders: one frame with its physics step",-58} {Bench.Format(cost[i]),12}");
        }
        for (int i = 1; i < counts.Length; i++)
            Console.WriteLine($"  {$"cost growth 1,000 -> {counts[i]:N0} ({counts[i] / 1000}x the colliders{(counts[i] == 20000 ? goal : "")})",-58} {cost[i] / cost[0],9:0.00}x");
    }

    private sealed class GrowingScene
    {
        private readonly HeadlessRunner run = new(frameSeconds: 0.02f);

        public int Colliders { get; }

        public GrowingScene(int colliders)
        {
            var scene = run.Scene;
            var random = new Random(7);
            float side = float.Sqrt(colliders / Density);
            int per = colliders / 100; // one hundredth: 80 parts walls, 16 zones and visitors, 2 balls, 2 walkers and gates
            Add(scene, "floor", new Vector3(side / 2, -0.5f, side / 2)).AddComponent<BoxCollider>().Size = new Vector3(side, 1, side);
            int made = 1;
            Vector3 Somewhere(float y) => new(1 + (float)random.NextDouble() * (side - 2), y, 1 + (float)random.NextDouble() * (side - 2));
            for (int i = 0; i < per * 80; i++, made++)
                Add(scene, $"wall{i}", Somewhere(1)).AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.3f);
            for (int i = 0; i < per * 8; i++, made += 2)
            {
                Vector3 at = Somewhere(0.5f);
                var zone = Add(scene, $"zone{i}", at);
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(1.5f, 1, 1.5f);
                zone.AddComponent<ContactListener>();
                var visitor = Add(scene, $"visitor{i}", at);
                visitor.AddComponent<CapsuleCollider>().Height = 1.5f;
                visitor.AddComponent<ContactListener>();
            }
            for (int i = 0; i < per * 2; i++, made++)
            {
                var ball = Add(scene, $"ball{i}", Somewhere(0.3f));
                ball.AddComponent<SphereCollider>().Radius = 0.2f;
                ball.AddComponent<RigidBody>();
                ball.AddComponent<Shuttle>().phase = (float)random.NextDouble() * 2 * float.Pi;
                ball.AddComponent<ContactListener>();
            }
            for (int i = 0; i < per; i++, made += 2)
            {
                Vector3 at = Somewhere(0.5f);
                var walker = Add(scene, $"walker{i}", at);
                walker.AddComponent<BoxCollider>();
                walker.AddComponent<RigidBody>().IsKinematic = true;
                walker.AddComponent<Pacer>().phase = (float)random.NextDouble() * 2 * float.Pi;
                var gate = Add(scene, $"gate{i}", at + new Vector3(0, 0, 3));
                gate.AddComponent<BoxCollider>().IsTrigger = true;
                gate.AddComponent<ContactListener>();
            }
            Colliders = made;
        }

        private static SceneObject Add(Scene scene, string name, Vector3 position)
        {
            var obj = new SceneObject(name);
            obj.Transform.LocalPosition = position;
            scene.Add(obj);
            return obj;
        }

        public void Warm() => run.Frames(200);

        public void Frame() => run.Frame();
    }
}

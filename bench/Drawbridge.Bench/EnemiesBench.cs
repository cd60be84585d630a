using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Enemies;
using Drawbridge.Content.Pieces;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Bench;

/// <summary>
/// The enemies as the game makes them (the full template: agent, movement, attack switch and fire rhythm with its
/// sweeps, animator, health and bar): a frame of 400 walking, targeting enemies against one of 50 (per enemy, which
/// should stay flat), what a steady frame of them allocates, and a stroke's surface rebuild in the castle yard with 200
/// enemies planning their way again, the rebuild and the re-planning reported apart.
/// </summary>
public sealed class EnemiesBench : IBenchSuite
{
    public string Name => "enemies";

    private const float Frame = 1f / 60f;

    public void Run(Bench bench)
    {
        Walking(bench);
        Replanning(bench);
    }

    private static EnemyWiring Wiring(Scene scene) => new()
    {
        HealthBars = EnemyHealthBars.Canvas(scene),
        DrawFinished = new EventChannel { ReplayBufferSize = 0 },
        Died = new EventChannel<SceneObject> { ReplayBufferSize = 0 },
        EnemyLayer = GameLayers.Enemy, DeadMask = GameLayers.DeadMask, AttackMask = GameLayers.PlayerMask | Barricades.Mask,
    };

    // ---- walking ----

    /// <summary>A long field with the player's target far off at one end, and <paramref name="count"/> enemies walking to it.</summary>
    private static Engine WalkingField(int count)
    {
        var engine = new Engine();
        GameLayers.Configure(engine.Physics);
        var floor = engine.Scene.CreateObject("Floor");
        var surface = floor.AddComponent<NavigationSurface>();
        surface.AgentRadius = 0.35f;
        surface.Geometry.AddFloorRectangle(Vector3.Zero, new Vector2(48f, 400f));
        var target = engine.Scene.CreateObject("Player Target");
        target.Tag = EnemyMovement.PlayerTargetTag;
        target.Transform.Position = new Vector3(0f, 0f, 195f);
        // Something to target within reach of the front rows now and then: wood across the field, far ahead.
        var templates = EnemyKinds.Templates(Wiring(engine.Scene));
        var kinds = new[] { "goblin", "runner", "goblin", "thrower", "brute" };
        int perRow = 16;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-22f + 2.8f * (i % perRow) + 0.7f * (i / perRow % 2), 0f, -190f + 2.4f * (i / perRow));
            var enemy = engine.Scene.Instantiate(templates[kinds[i % kinds.Length]], at, Quaternion.Identity);
            enemy.GetComponent<EnemyAIManager>()!.StartGamePlay();
        }
        for (int i = 0; i < 90; i++) engine.Step(Frame); // under way, paths planned, every part warmed up
        return engine;
    }

    private static void Walking(Bench bench)
    {
        Console.WriteLine("  -- full enemy templates walking to a far target over the navigation surface, fire rhythm and sweeps running");
        var few = WalkingField(50);
        var many = WalkingField(400);
        var (tMany, tFew) = bench.Compare("a frame of 400 walking enemies", () => many.Step(Frame), "a frame of 50 walking enemies", () => few.Step(Frame), 20, double.NaN);
        Console.WriteLine($"  {"(per enemy: " + Bench.Format(tMany / 400) + " vs " + Bench.Format(tFew / 50) + ")",-58}");
        Bench.Ratio("per-enemy cost, 400 ÷ 50, each field's frames back to back", tMany / 400, tFew / 50, double.NaN);
        // Above, each field's frames follow one another, so the 50 find their data (some 2 MB) still in the
        // processor's caches from frame to frame while the 400's 16 MB never fit. A game's frame draws, plays and lays
        // out its interface between two walking frames; here each field's frame follows one of the other field's, and
        // the goal is judged on these (timed frame by frame in turn, both also see the same moment's load).
        var (turnMany, turnFew) = InTurn(bench, () => many.Step(Frame), () => few.Step(Frame), rounds: 20);
        Console.WriteLine($"  {"a frame of 400, each after a frame of the 50",-58} {Bench.Format(turnMany),12}");
        Console.WriteLine($"  {"a frame of 50, each after a frame of the 400",-58} {Bench.Format(turnFew),12}");
        Bench.Ratio("per-enemy cost, 400 ÷ 50, the fields' frames in turn", turnMany / 400, turnFew / 50, 1.3);
        bench.AllocatedBytes("a steady frame of 400 walking enemies", () => many.Step(Frame), 120);
        bench.AllocatedBytes("a steady frame of 50 walking enemies", () => few.Step(Frame), 120);

        // What the physics world's upkeep of the walking colliders costs: the same fields with the enemies' colliders
        // switched off, each timed in turn with its twin.
        var fewBare = WalkingField(50);
        var manyBare = WalkingField(400);
        foreach (var c in fewBare.Scene.FindAll<Platform.Physics.CapsuleCollider>()) c.Enabled = false;
        foreach (var c in manyBare.Scene.FindAll<Platform.Physics.CapsuleCollider>()) c.Enabled = false;
        var (on400, off400) = bench.Compare("400 walking enemies", () => many.Step(Frame), "the same 400, colliders off", () => manyBare.Step(Frame), 20, 2.0);
        var (on50, off50) = bench.Compare("50 walking enemies", () => few.Step(Frame), "the same 50, colliders off", () => fewBare.Step(Frame), 160, 2.0);
        Console.WriteLine($"  {"the colliders' upkeep per enemy, at 400 / at 50",-58} {Bench.Format((on400 - off400) / 400),12} / {Bench.Format((on50 - off50) / 50)}");
        // Not a goal: each bare field is timed beside its own twin, so the bare 50 stay cached as the 50 did above.
        Bench.Ratio("per-enemy cost without colliders, 400 ÷ 50", off400 / 400, off50 / 50, double.NaN);

        // Whether the per-enemy growth is the work or the memory: 400 enemies in eight separate fields of 50, stepped
        // in turn, do the same work per enemy as 50 do but touch as much memory as 400 in one field.
        var eight = Enumerable.Range(0, 8).Select(_ => WalkingField(50)).ToArray();
        bench.Compare("a frame of 400 walking enemies in one field", () => many.Step(Frame),
            "a frame of each of 8 fields of 50, in turn", () => { foreach (var e in eight) e.Step(Frame); }, 20, 1.3);
    }

    /// <summary>The median over the bench's batches of each body's frame, the two bodies' frames alternating.</summary>
    private static (double First, double Second) InTurn(Bench bench, Action first, Action second, int rounds)
    {
        var a = new double[bench.Batches];
        var b = new double[bench.Batches];
        for (int batch = 0; batch < bench.Batches; batch++)
        {
            for (int k = 0; k < rounds; k++)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                first();
                a[batch] += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / rounds;
                start = System.Diagnostics.Stopwatch.GetTimestamp();
                second();
                b[batch] += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / rounds;
            }
        }
        Array.Sort(a);
        Array.Sort(b);
        return (a[bench.Batches / 2], b[bench.Batches / 2]);
    }

    // ---- a stroke's rebuild and the re-planning ----

    private static void Replanning(Bench bench)
    {
        Console.WriteLine("  -- the castle yard (walls, inner wall, turret), 200 enemies; a wood stroke across the field comes and goes");
        var engine = new Engine();
        GameLayers.Configure(engine.Physics);
        var scene = engine.Scene;
        var arena = DrawingArena.Build(scene, new ShowcaseArt());
        arena.Surface.ObstacleLayers = DrawingLayers.ObstacleMask | Barricades.Mask | GameLayers.PlayerMask;
        var target = scene.CreateObject("Player Target");
        target.Tag = EnemyMovement.PlayerTargetTag;
        target.Transform.Position = ShowcaseLayout.Turret;
        var templates = EnemyKinds.Templates(Wiring(engine.Scene));
        for (int i = 0; i < 200; i++)
        {
            var at = new Vector3(-5.2f + 0.8f * (i % 14), 0f, 9.2f - 0.8f * (i / 14));
            var enemy = scene.Instantiate(templates["goblin"], at, Quaternion.Identity);
            var movement = enemy.GetComponent<EnemyMovement>()!;
            movement.myAgent.Speed = 0f; // they stand where they are, so that every run plans the same ways
            enemy.GetComponent<EnemyAIManager>()!.StartGamePlay();
        }
        var wood = WoodPiece.Build(new PieceArt());
        Barricades.MakeBreakable(wood, new EventChannel<SceneObject>());
        var stroke = new List<SceneObject>();
        for (float x = -5.5f; x <= 3.5f; x += WoodPiece.Width)
        {
            var piece = scene.Instantiate(wood, new Vector3(x, 0f, -1.2f), Quaternion.Identity);
            piece.SetActive(false);
            stroke.Add(piece);
        }
        engine.Step(Frame);
        engine.Step(Frame);

        bool on = false;
        void Toggle()
        {
            on = !on;
            foreach (var piece in stroke) piece.SetActive(on);
        }
        long plannedBefore = engine.Navigation.PathsPlanned;
        Toggle();
        arena.Surface.Rebuild();
        engine.Step(0f);
        long replans = engine.Navigation.PathsPlanned - plannedBefore;
        if (replans < 200) Console.WriteLine($"  !! only {replans} of 200 enemies planned again after the rebuild");

        double frame = bench.TimeNs("a frame of the 200 enemies, no rebuild", () => engine.Step(0f), 40);
        double rebuild = bench.TimeNs("the stroke's rebuild of the surface alone", () => { Toggle(); arena.Surface.Rebuild(); }, 40);
        double both = bench.TimeNs("rebuild + the next frame, 200 enemies re-planning", () => { Toggle(); arena.Surface.Rebuild(); engine.Step(0f); }, 40);
        double replan = both - rebuild - frame;
        Console.WriteLine($"  {"  the rebuild",-58} {Bench.Format(rebuild),12}");
        Console.WriteLine($"  {"  200 enemies re-planning (beyond the plain frame)",-58} {Bench.Format(replan),12}");
        Console.WriteLine($"  {"  goal: rebuild + re-planning within 4 ms",-58} {(rebuild + replan <= 4_000_000 ? "meets" : "MISSES"),12}");
    }
}

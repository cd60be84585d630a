/*
 * Measures path planning and walking on scenes made of bare agents and a navigation surface.
 * Replanning swaps a surface between two prepared sets of shapes, rebuilds it and steps the engine
 * with zero time, first with one shared destination and then with 200 separate ones, and ends with
 * single path searches. Walking builds a fresh scene for 50, 100, 200 and 400 agents and compares
 * the cost per agent with that at 50. Failed sanity checks print a line marked "!!" and let the
 * run go on, so such a line puts the figures beside it in doubt.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Bench;

/// <summary>
/// Navigation: 200 agents planning again after a rebuild of a level-sized surface, and the per-frame cost of
/// walking agents at 50 to 400 (which should grow in step with their number), with the allocation of a frame.
/// </summary>
public sealed class NavigationBench : IBenchSuite
{
    public string Name => "navigation";

    public void Run(Bench bench)
    {
        Replanning(bench);
        Walking(bench);
    }

    // ---- re-planning after a rebuild ----

    private static void Replanning(Bench bench)
    {
        Console.WriteLine("  -- 20 x 30 m arena, 0.25 m cells, eight walls and posts; the second state adds a wall across");
        // Both sets of shapes are built once here, so the timed code only swaps a reference and
        // rebuilds.
        var open = ArenaShapes(extraWall: false);
        var walled = ArenaShapes(extraWall: true);

        // All agents going to one point (the enemies' walk to the player target).
        var (engine, surface, agents) = ReplanScene(open, sharedDestination: true);
        // Shared by both actions below, so each rebuild gets the shapes the previous one did not
        // use, whichever action runs next. The first call picks the walled set.
        bool flip = false;
        Action rebuildOnly = () => { surface.Geometry = (flip = !flip) ? walled : open; surface.Rebuild(); };
        Action rebuildAndReplan = () => { rebuildOnly(); engine.Step(0f); };
        // Lets the agents plan their first paths before the counter is read; otherwise those plans
        // could be counted as answers to the rebuild.
        engine.Step(0f);
        long planned = engine.Navigation.PathsPlanned;
        rebuildAndReplan();
        if (engine.Navigation.PathsPlanned - planned != agents.Count) Console.WriteLine("  !! a rebuild did not re-plan every agent");
        double rebuild = bench.TimeNs("rebuild of the surface alone", rebuildOnly, 40);
        double shared = bench.TimeNs("rebuild + 200 agents re-plan, one destination", rebuildAndReplan, 40);
        CheckPlanned(agents);
        // The difference holds the whole zero-time step, not only the searches: 3 ms together and
        // 1 ms for the rebuild would print 2 ms.
        Console.WriteLine($"  {"  of which re-planning 200 agents",-58} {Bench.Format(shared - rebuild),12}");
        Console.WriteLine($"  {"  goal: all within 4 ms",-58} {(shared <= 4_000_000 ? "meets" : "MISSES"),12}");

        // Every agent to a point of its own: no shared field helps, each one is a search of its own.
        var (engine2, surface2, agents2) = ReplanScene(open, sharedDestination: false);
        bool flip2 = false;
        engine2.Step(0f);
        double distinct = bench.TimeNs("rebuild + 200 agents re-plan, 200 destinations", () =>
        {
            surface2.Geometry = (flip2 = !flip2) ? walled : open;
            surface2.Rebuild();
            engine2.Step(0f);
        }, 10);
        CheckPlanned(agents2);
        Console.WriteLine($"  {"  goal: all within 4 ms",-58} {(distinct <= 4_000_000 ? "meets" : "MISSES"),12}");

        // Eight destinations in turn: more than the planner keeps shared fields for, so every call is a search.
        var path = new NavigationPath();
        // Reuses the first scene's surface in its walled state. The engine is not stepped here, so
        // its 200 agents add nothing to the search times.
        surface.Geometry = walled;
        surface.Rebuild();
        int i = 0;
        bench.TimeNs("one path across the arena round the walls (a search)", () =>
        {
            // Cycles k through 0 to 7, moving start and end in opposite directions: k = 3 searches
            // from (-5, -13) to (5, 13) in x and z.
            int k = i++ & 7;
            surface.FindPath(new Vector3(-8f + k, 0f, -13f), new Vector3(8f - k, 0f, 13f), path);
        }, 200);
    }

    private static NavigationGeometry ArenaShapes(bool extraWall)
    {
        var g = new NavigationGeometry();
        g.AddFloorRectangle(Vector3.Zero, new Vector2(20f, 30f));
        Wall(g, new Vector3(-4f, 0f, -6f), new Vector2(9f, 0.5f));
        Wall(g, new Vector3(5f, 0f, 0f), new Vector2(7f, 0.5f));
        Wall(g, new Vector3(-3f, 0f, 6f), new Vector2(10f, 0.5f));
        Wall(g, new Vector3(2f, 0f, 9f), new Vector2(0.5f, 4f), 20f);
        for (int k = 0; k < 4; k++) g.AddObstacleCircle(new Vector3(-6f + 4f * k, 1f, 2.5f), 0.4f, 2f);
        if (extraWall) Wall(g, new Vector3(1f, 0f, -1f), new Vector2(14f, 0.5f), 10f);
        return g;

        // Takes the size as width in x and depth in z, and the yaw in degrees. Raising the centre
        // by 1 m stands the 2 m high box on the floor.
        static void Wall(NavigationGeometry g, Vector3 c, Vector2 size, float yaw = 0f) =>
            g.AddObstacleBox(c + new Vector3(0f, 1f, 0f), Quaternion.CreateFromAxisAngle(Axes.Up, yaw * float.Pi / 180f), new Vector3(size.X, 2f, size.Y));
    }

    /// <summary>
    /// Starts form 20 columns by 10 rows. Separate destinations use 19 columns, and k % 19 with k /
    /// 19 gives no pair twice, so 200 agents get 200 different points; k = 199 goes to (0, 13) in x
    /// and z.
    /// </summary>
    private static (Engine, NavigationSurface, List<NavigationAgent>) ReplanScene(NavigationGeometry shapes, bool sharedDestination)
    {
        var engine = new Engine();
        var surface = engine.Scene.CreateObject("Surface").AddComponent<NavigationSurface>();
        surface.Geometry = shapes;
        surface.Rebuild();
        var agents = new List<NavigationAgent>();
        var target = new Vector3(0f, 0f, 13f);
        for (int k = 0; k < 200; k++)
        {
            var obj = engine.Scene.CreateObject("Enemy");
            obj.Transform.Position = new Vector3(-9f + (k % 20) * 0.95f, 0f, -14f + (k / 20) * 0.9f);
            var agent = obj.AddComponent<NavigationAgent>();
            agent.SetDestination(sharedDestination ? target : new Vector3(-9f + (k % 19), 0f, 4f + (k / 19) * 0.9f));
            agents.Add(agent);
        }
        return (engine, surface, agents);
    }

    private static void CheckPlanned(List<NavigationAgent> agents)
    {
        int invalid = agents.Count(a => !a.HasPath);
        if (invalid > 0) Console.WriteLine($"  !! {invalid} agents without a path");
    }

    // ---- walking ----

    private static void Walking(Bench bench)
    {
        Console.WriteLine("  -- agents walking 40 m past rows of posts, 1.3 m apart (crowd density the same at every count)");
        double perAgentAt50 = 0;
        // 50 has to come first: its per-agent cost is the divisor for the counts after it.
        foreach (int count in new[] { 50, 100, 200, 400 })
        {
            var (engine, agents) = WalkScene(count);
            double frame = bench.TimeNs($"one frame, {count} agents walking", () => engine.Step(1f / 60f), 20);
            double perAgent = frame / count;
            Console.WriteLine($"  {$"  per agent at {count}",-58} {Bench.Format(perAgent),12}");
            if (count == 50) perAgentAt50 = perAgent;
            else Bench.Ratio($"  per-agent cost at {count} against 50", perAgent, perAgentAt50, 1.5);
            // Compares squared speed, so 0.01 means 0.1 m/s against a set speed of 2 m/s. Agents
            // that stand still would make the frame look cheap; up to a tenth are tolerated, 5 of
            // 50 or 40 of 400.
            int still = agents.Count(a => a.Velocity.LengthSquared() < 0.01f);
            if (still > count / 10) Console.WriteLine($"  !! {still} of {count} agents stood still");
            if (count == 200) bench.AllocatedBytes("allocated by frames of 200 walking agents", () => engine.Step(1f / 60f), 200);
        }
    }

    private static (Engine, List<NavigationAgent>) WalkScene(int count)
    {
        var engine = new Engine();
        var surface = engine.Scene.CreateObject("Surface").AddComponent<NavigationSurface>();
        const int columns = 20;
        int rows = count / columns;
        // The floor runs from z = -5 to depth - 5, leaving room for the 40 m walk behind the
        // deepest row. With 400 agents depth is 76: the last row starts at 24.7 and ends at 64.7,
        // short of the edge at 71.
        float depth = rows * 1.3f + 50f;
        surface.Geometry.AddFloorRectangle(new Vector3(0f, 0f, depth * 0.5f - 5f), new Vector2(40f, depth));
        // Rows of posts across the way, so paths have corners and agents have to pass each other.
        for (int row = 0; row < 4; row++)
        for (int k = 0; k < 6; k++)
            surface.Geometry.AddObstacleCircle(new Vector3(-12.5f + k * 5f + (row & 1) * 2.5f, 1f, rows * 1.3f + 6f + row * 8f), 0.5f, 2f);
        surface.Rebuild();

        var agents = new List<NavigationAgent>();
        for (int k = 0; k < count; k++)
        {
            var obj = engine.Scene.CreateObject("Enemy");
            var start = new Vector3(-12.35f + (k % columns) * 1.3f, 0f, (k / columns) * 1.3f);
            obj.Transform.Position = start;
            var agent = obj.AddComponent<NavigationAgent>();
            agent.Speed = 2f;
            // The sideways shift of -1, 0 or 1 m makes neighbours cross: agent 2 goes from x =
            // -9.75 to -8.75 while agent 3 goes from -8.45 to -9.45.
            agent.SetDestination(start + new Vector3((k % 3) - 1f, 0f, 40f));
            agents.Add(agent);
        }
        return (engine, agents);
    }
}

/*
 * Runs navigation agents through simulated frames and checks where they go, how they move and when
 * they stop. Most tests take a fresh Arena, add walls and agents, set destinations, then advance
 * time with Run or with RunUntil, which stops when its condition holds or the time is up.
 * Distances between agents and goals are measured with Arena.Ground, which leaves height out. The
 * two data tables supply spoiled settings and scenes without usable floor to the theories that
 * follow them.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Platform.Tests.Navigation;

public class AgentTests
{
    [Fact]
    public void After_a_rebuild_that_puts_a_wall_across_the_path_the_agent_plans_again_and_goes_round()
    {
        var arena = new Arena();
        var agent = arena.AddAgent(new Vector3(0f, 0f, -12f));
        var goal = new Vector3(0f, 0f, 12f);
        // One second of walking leaves the agent well short of z = 0, so the wall goes up ahead of
        // it. A single corner means the plan is a straight line.
        agent.SetDestination(goal);
        arena.Run.Seconds(1f);
        Assert.Single(agent.Corners);

        // A wall across the whole straight line, built while the agent walks.
        arena.AddWall(new Vector3(0f, 0f, 0f), new Vector2(12f, 0.5f));
        bool throughWall = false;
        bool reached = arena.RunUntil(() => agent.HasArrived, 30f, () =>
        {
            // The forbidden box is the wall's half size of 6 × 0.25 with a margin of about 0.3 m.
            // It is checked during the run because the final position alone would not show a walk
            // through the wall.
            var p = agent.Transform.Position;
            throughWall |= float.Abs(p.X) < 6.3f && float.Abs(p.Z) < 0.6f;
        });

        Assert.True(reached);
        Assert.False(throughWall);
        Assert.True(agent.Corners.Count > 1);
        Assert.True(Arena.Ground(agent.Transform.Position, goal) < 0.05f);
        Assert.Equal(2, arena.Run.Engine.Navigation.PathsPlanned); // the first plan, and one after the rebuild
    }

    [Fact]
    public void Stop_holds_the_agent_and_keeps_its_path_and_resume_walks_on_to_the_end()
    {
        var arena = new Arena();
        arena.AddWall(Vector3.Zero, new Vector2(10f, 0.5f));
        var agent = arena.AddAgent(new Vector3(-1f, 0f, -10f));
        var goal = new Vector3(1f, 0f, 10f);
        agent.SetDestination(goal);
        arena.Run.Seconds(1.5f);
        // ToList takes a snapshot, so the later comparison is with the corners as they were before
        // the stop and not with the agent's own list.
        var corners = agent.Corners.ToList();
        float remaining = agent.RemainingDistance;

        agent.Stop();
        var held = agent.Transform.Position;
        arena.Run.Seconds(1f);

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(corners, agent.Corners);
        Assert.Equal(remaining, agent.RemainingDistance, 3);

        // While stopped the agent leaves its transform alone, so something else may move it (a sinking tween, say).
        agent.Transform.Position = held + new Vector3(0.5f, -0.3f, 0f);
        arena.Run.Frames(3);
        Assert.Equal(held + new Vector3(0.5f, -0.3f, 0f), agent.Transform.Position);

        // Putting the agent back where it was held makes the kept path fit again before it
        // resumes.
        agent.Transform.Position = held;
        agent.Resume();
        Assert.True(arena.RunUntil(() => agent.HasArrived, 20f));
        Assert.True(Arena.Ground(agent.Transform.Position, goal) < 0.05f);
    }

    [Fact]
    public void Two_agents_sent_to_one_point_stand_side_by_side_and_then_keep_still()
    {
        var arena = new Arena();
        var a = arena.AddAgent(new Vector3(-4f, 0f, -8f));
        var b = arena.AddAgent(new Vector3(4f, 0f, -8f));
        var point = new Vector3(0f, 0f, 6f);
        a.SetDestination(point);
        b.SetDestination(point);

        Assert.True(arena.RunUntil(() => a.HasArrived && b.HasArrived, 20f));
        arena.Run.Seconds(1f);
        // Positions are noted after a second of settling. The speed check then catches shaking on
        // the spot, which ends where it began, and the position check catches a slow drift.
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 120; i++)
        {
            arena.Run.Frame();
            fastest = float.Max(fastest, float.Max(a.Velocity.Length(), b.Velocity.Length()));
        }

        Assert.True(Arena.Ground(a.Transform.Position, b.Transform.Position) >= 0.95f, "stacked");
        Assert.True(fastest < 0.1f, $"still moving at {fastest} m/s");
        Assert.True(Arena.Ground(pa, a.Transform.Position) < 0.01f && Arena.Ground(pb, b.Transform.Position) < 0.01f, "jitters");
        // One takes the point, the other stands beside it.
        Assert.True(float.Min(Arena.Ground(a.Transform.Position, point), Arena.Ground(b.Transform.Position, point)) < 0.1f);
    }

    [Fact]
    public void A_crowd_sent_round_a_wall_to_one_point_gathers_there_without_overlapping()
    {
        // The agents start a metre apart in x on two staggered rows. Only one can stand on the
        // point, so the others must count as arrived near it, or the wait below would run out.
        var arena = new Arena();
        arena.AddWall(Vector3.Zero, new Vector2(8f, 0.5f));
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 10; i++)
            agents.Add(arena.AddAgent(new Vector3(-4.5f + i, 0f, -9f - (i % 2))));
        var point = new Vector3(0f, 0f, 8f);
        foreach (var agent in agents) agent.SetDestination(point);

        Assert.True(arena.RunUntil(() => agents.All(x => x.HasArrived), 30f));
        arena.Run.Seconds(1f);

        for (int i = 0; i < agents.Count; i++)
        {
            Assert.True(arena.Surface.IsWalkable(agents[i].Transform.Position));
            Assert.True(Arena.Ground(agents[i].Transform.Position, point) < 4.5f, "stopped far short"); // ten agents coming in from one side fill a half disc about 3 m across
            // Starting j at i + 1 tests each pair once and never an agent against itself.
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Arena.Ground(agents[i].Transform.Position, agents[j].Transform.Position) >= 0.9f, $"{i} and {j} overlap");
        }
    }

    [Fact]
    public void Agents_walking_head_on_pass_each_other()
    {
        var arena = new Arena();
        var a = arena.AddAgent(new Vector3(0f, 0f, -8f));
        var b = arena.AddAgent(new Vector3(0f, 0f, 8f));
        a.SetDestination(new Vector3(0f, 0f, 8f));
        b.SetDestination(new Vector3(0f, 0f, -8f));
        // Starts at the largest float so that the first measured distance replaces it. The
        // distance must be followed during the run, because the agents are closest midway and far
        // apart at the end.
        float closest = float.MaxValue;

        Assert.True(arena.RunUntil(() => a.HasArrived && b.HasArrived, 20f,
            () => closest = float.Min(closest, Arena.Ground(a.Transform.Position, b.Transform.Position))));
        Assert.True(closest > 0.8f, $"came within {closest} m");
        Assert.True(Arena.Ground(a.Transform.Position, new Vector3(0f, 0f, 8f)) < 0.05f);
    }

    [Fact]
    public void The_agent_turns_to_face_where_it_walks_no_faster_than_its_turning_speed()
    {
        var arena = new Arena();
        var agent = arena.AddAgent(new Vector3(-8f, 0f, 0f));
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(8f, 0f, 0f)); // along +x, a quarter turn from the starting forward (+z)

        arena.Run.Seconds(0.5f);
        // Atan2 with x first gives the angle from +z towards +x, so the starting direction is 0
        // and the goal direction 90 degrees.
        float turned = float.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * 180f / float.Pi;
        // Half a second at 90 degrees a second allows 45 at most. The upper limit leaves a degree
        // for rounding, and the lower one proves that the turn is under way.
        Assert.InRange(turned, 30f, 46f);

        // By now 1.5 seconds allow 135 degrees, more than the 90 needed, so the agent must face
        // its way.
        arena.Run.Seconds(1f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Speed_and_acceleration_shape_the_walk_and_the_agent_stops_its_stopping_distance_short()
    {
        var arena = new Arena();
        var agent = arena.AddAgent(new Vector3(0f, 0f, -12f), speed: 2f);
        agent.Acceleration = 4f;
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(0f, 0f, 12f));

        arena.Run.Seconds(0.25f);
        Assert.InRange(agent.Velocity.Length(), 0.8f, 1.2f); // 4 m/s² for a quarter second
        // Full speed takes 2 / 4 = 0.5 seconds, so by 2.25 seconds the agent must hold 2 m/s
        // without going over it.
        arena.Run.Seconds(2f);
        Assert.InRange(agent.Velocity.Length(), 1.99f, 2.01f);

        Assert.True(arena.RunUntil(() => agent.HasArrived, 20f));
        arena.Run.Seconds(0.5f);
        Assert.InRange(agent.RemainingDistance, 1.45f, 1.55f);
        Assert.True(agent.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void An_agent_follows_the_floor_height_and_steps_off_an_obstacle_built_on_top_of_it()
    {
        var arena = new Arena(floorHeight: 1.5f);
        var agent = arena.AddAgent(new Vector3(0f, 0f, 0f));
        // The 2 × 2 wall covers x and z from −1 to 1, so the agent begins inside blocked ground
        // and has to get out before it can follow a path.
        arena.AddWall(new Vector3(0f, 1.5f, 0f), new Vector2(2f, 2f)); // right where the agent stands
        agent.SetDestination(new Vector3(0f, 0f, 8f));

        Assert.True(arena.RunUntil(() => agent.HasArrived, 20f));
        // The goal was given at height 0, yet the agent ends on the floor at 1.5: height comes
        // from the surface and not from the destination.
        Assert.Equal(1.5f, agent.Transform.Position.Y, 3);
        Assert.True(Arena.Ground(agent.Transform.Position, new Vector3(0f, 0f, 8f)) < 0.05f);
    }

    [Fact]
    public void A_long_frame_does_not_carry_a_pushed_agent_over_a_thin_wall()
    {
        var arena = new Arena();
        arena.AddWall(new Vector3(0f, 0f, 0f), new Vector2(20f, 0.1f)); // splits the arena; the blocked band is 1.1 m wide
        var pushed = arena.AddAgent(new Vector3(0f, 0f, -0.8f), speed: 6f);
        pushed.Acceleration = 100f;
        arena.AddAgent(new Vector3(0f, 0f, -1.2f)); // overlapping, standing: pushes the other towards the wall
        // The destination is the agent's own starting place, so any movement towards the wall
        // comes from the push. At 6 m/s a frame of 0.5 seconds could cover 3 m, enough to jump the
        // blocked band in one step.
        pushed.SetDestination(new Vector3(0f, 0f, -0.8f));

        for (int i = 0; i < 4; i++)
        {
            arena.Run.Frame(0.5f);
            Assert.True(pushed.Transform.Position.Z < -0.5f, $"crossed to z = {pushed.Transform.Position.Z}");
        }
    }

    [Fact]
    public void A_level_copied_from_a_template_brings_its_own_surface_and_walking_enemies()
    {
        // This test uses a bare runner because the level must bring its own surface; an Arena
        // already has one.
        var run = new HeadlessRunner(frameSeconds: 1f / 60f);
        var level = new SceneObject("Level");
        var surface = new SceneObject("Ground").AddComponent<NavigationSurface>();
        surface.SceneObject.Transform.SetParent(level.Transform);
        surface.Geometry.AddFloorRectangle(Vector3.Zero, new Vector2(20f, 20f));
        surface.Geometry.AddObstacleBox(new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(6f, 2f, 0.5f));
        var enemy = new SceneObject("Enemy").AddComponent<NavigationAgent>();
        enemy.SceneObject.Transform.SetParent(level.Transform);
        enemy.SceneObject.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        enemy.Speed = 5f;
        enemy.StoppingDistance = 1f;

        // Only the copy enters the scene. Its speed, stopping distance and floor geometry must
        // come from the template, which stays outside.
        var copy = run.Scene.Instantiate(level);
        var agent = copy.GetComponentInChildren<NavigationAgent>()!;
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        // Allows 600 frames of 1/60 second, ten seconds in all, and leaves early on arrival.
        for (int i = 0; i < 600 && !agent.HasArrived; i++) run.Frame();

        Assert.True(agent.HasArrived);
        Assert.Equal(5f, agent.Speed);
        // The box is 6 m wide and lies across the straight line from z = −5 to z = 5, so the path
        // needs more than one corner.
        Assert.True(agent.Corners.Count > 1); // round the copied wall
        Assert.InRange(agent.RemainingDistance, 0.95f, 1.05f);
        Assert.False(surface.IsBuilt); // the template's own surface was never needed
        Assert.Same(copy.GetComponentInChildren<NavigationSurface>(), agent.Surface);

        run.Scene.Destroy(copy);
        // The lists of surfaces and agents are checked only after a frame has followed the destroy
        // call.
        run.Frame();
        Assert.Empty(run.Engine.Navigation.Surfaces);
        Assert.Empty(run.Engine.Navigation.Agents);
    }

    /// <summary>
    /// Each entry spoils one thing and checks the immediate outcome itself: destinations and warps
    /// are refused with false, a NaN speed leaves the old 3.5, and values that are too small are
    /// raised to the lowest allowed.
    /// </summary>
    public static TheoryData<string, Action<NavigationAgent>> BadInput => new()
    {
        { "NaN destination", a => Assert.False(a.SetDestination(new Vector3(float.NaN, 0f, 1f))) },
        { "infinite destination", a => Assert.False(a.SetDestination(new Vector3(0f, float.PositiveInfinity, 1f))) },
        { "zero radius", a => { a.Radius = 0f; Assert.Equal(NavigationAgent.MinRadius, a.Radius); } },
        { "negative radius", a => { a.Radius = -2f; Assert.Equal(NavigationAgent.MinRadius, a.Radius); } },
        { "NaN speed", a => { a.Speed = float.NaN; Assert.Equal(3.5f, a.Speed); } },
        { "NaN warp", a => Assert.False(a.Warp(new Vector3(float.NaN, 0f, 0f))) },
        { "negative stopping distance", a => { a.StoppingDistance = -1f; Assert.Equal(0f, a.StoppingDistance); } },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_or_brought_into_range_and_the_agent_still_walks(string what, Action<NavigationAgent> spoil)
    {
        var arena = new Arena();
        var agent = arena.AddAgent(new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);

        // Spoiling comes after a good destination is set, so a refused call must also leave the
        // first goal in place for the agent to reach.
        spoil(agent);
        bool reached = arena.RunUntil(() => agent.HasArrived, 10f); // the runner rethrows any error in the frame

        Assert.True(reached, what);
        Assert.True(Arena.Ground(agent.Transform.Position, goal) < 0.05f, what);
    }

    /// <summary>
    /// Each entry builds a scene on the runner it is given and returns the agent. The degenerate
    /// floors, one with zero width and one with a NaN centre, are refused, so that surface ends up
    /// with no floor either.
    /// </summary>
    public static TheoryData<string, Func<HeadlessRunner, NavigationAgent>> NoWayToWalk => new()
    {
        { "no surface in the scene", run => Agent(run) },
        { "a surface without floors", run => { run.Scene.CreateObject("Surface").AddComponent<NavigationSurface>(); return Agent(run); } },
        { "a surface with a degenerate floor", run =>
            {
                var s = run.Scene.CreateObject("Surface").AddComponent<NavigationSurface>();
                Assert.False(s.Geometry.AddFloorRectangle(Vector3.Zero, new Vector2(0f, 5f)));
                Assert.False(s.Geometry.AddFloorRectangle(new Vector3(float.NaN, 0f, 0f), new Vector2(5f, 5f)));
                return Agent(run);
            } },
    };

    private static NavigationAgent Agent(HeadlessRunner run) => run.Scene.CreateObject("Agent").AddComponent<NavigationAgent>();

    [Theory]
    [MemberData(nameof(NoWayToWalk))]
    public void Without_a_surface_to_walk_on_the_agent_has_an_invalid_path_and_stands(string what, Func<HeadlessRunner, NavigationAgent> make)
    {
        var run = new HeadlessRunner(frameSeconds: 1f / 60f);
        var agent = make(run);
        agent.SetDestination(new Vector3(3f, 0f, 3f));

        run.Frames(30);

        // Written as True with a comparison because Assert.Equal takes no message, and the message
        // names the failing case.
        Assert.True(NavigationPathStatus.Invalid == agent.PathStatus, what);
        Assert.False(agent.HasPath, what);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void Disabling_an_agent_or_destroying_it_takes_it_out_of_the_walk()
    {
        var arena = new Arena();
        var a = arena.AddAgent(new Vector3(-2f, 0f, -5f));
        var b = arena.AddAgent(new Vector3(2f, 0f, -5f));
        a.SetDestination(new Vector3(-2f, 0f, 5f));
        b.SetDestination(new Vector3(2f, 0f, 5f));
        arena.Run.Seconds(0.5f);

        a.Enabled = false;
        // The position is read after disabling and before more frames run, so any later movement
        // would show.
        var held = a.Transform.Position;
        arena.Scene.Destroy(b.SceneObject);
        arena.Run.Seconds(0.5f);

        Assert.Equal(held, a.Transform.Position);
        // The list must lose both agents, the disabled one as well as the destroyed one.
        Assert.Empty(arena.Run.Engine.Navigation.Agents);
        // No new destination is set, so the one given before disabling must still be in force when
        // the agent is enabled again.
        a.Enabled = true;
        Assert.True(arena.RunUntil(() => a.HasArrived, 10f));
    }
}

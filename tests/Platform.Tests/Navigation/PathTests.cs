/*
 * Checks the paths that the surface and its planner produce, and the walks that agents make along
 * them. The arena cases add walls or shapes, rebuild the surface, then probe it, ask FindPath
 * directly, or set an agent's destination and run frames until it arrives. Obstacles count as
 * widened by the 0.5 m radius, which is where the expected gaps and lengths come from. The
 * line-of-sight case needs no arena: it gives a planner a grid set cell by cell.
 */
using System.Numerics;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Platform.Tests.Navigation;

public class PathTests
{
    [Fact]
    public void A_clear_line_is_one_straight_leg_and_the_agent_walks_it_without_leaving_the_line()
    {
        var arena = new Arena();
        var from = new Vector3(-6f, 0f, -11f);
        var to = new Vector3(5f, 0f, 12f); // an odd angle, where a grid path would zig-zag
        var agent = arena.AddAgent(from);
        agent.SetDestination(to);

        float worstOffLine = 0f;
        var line = Vector3.Normalize(to - from);
        bool reached = arena.RunUntil(() => agent.HasArrived, 20f, () =>
        {
            var offset = agent.Transform.Position - from;
            // Taking away the part of the offset that lies along the unit vector leaves the
            // sideways part, whose length is the distance from the straight course. The largest
            // over the walk is kept.
            worstOffLine = float.Max(worstOffLine, (offset - Vector3.Dot(offset, line) * line).Length());
        });

        Assert.True(reached);
        Assert.Single(agent.Corners);
        Assert.True(worstOffLine < 0.01f, $"strayed {worstOffLine} m from the line");
        Assert.True(Arena.Ground(agent.Transform.Position, to) < 0.05f);
    }

    [Fact]
    public void A_path_round_a_wall_takes_the_short_way_in_few_straight_legs()
    {
        var arena = new Arena();
        // A wall 6 m across x, 0.5 m thick, between start and goal; widened by the 0.5 m radius its corners
        // are at x = ±3.5, z = ±0.75, so the shortest way is about 5.51 + 1.5 + 5.51 = 12.51 m.
        arena.AddWall(Vector3.Zero, new Vector2(6f, 0.5f));
        var path = new NavigationPath();

        var status = arena.Surface.FindPath(new Vector3(0.3f, 0f, -5f), new Vector3(0.3f, 0f, 5f), path);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.InRange(path.Corners.Count, 2, 4);
        // From x = 0.3 the +x end of the wall is nearer: two legs of sqrt(3.2² + 4.25²) = 5.32 m
        // and 1.5 m along the wall's end make about 12.14 m, just above the lower bound. The upper
        // bound is about 13.01 m.
        Assert.InRange(path.Length, 12.0f, 12.51f * 1.04f);
        var previous = new Vector3(0.3f, 0f, -5f);
        foreach (var corner in path.Corners)
        {
            Assert.True(arena.Surface.IsLineClear(previous, corner));
            previous = corner;
        }
    }

    [Fact]
    public void Paths_read_off_a_shared_destination_are_as_short_as_searched_ones()
    {
        // Several requests for one destination switch the planner to a distance field; the paths must not suffer.
        var shared = new Arena();
        // Both arenas get the same walls, so their lengths can be compared. Only the shared one
        // keeps its requests from one start to the next, which is what brings in the distance
        // field.
        var fresh = new Arena();
        foreach (var a in new[] { shared, fresh })
        {
            a.AddWall(new Vector3(0f, 0f, 2f), new Vector2(12f, 0.5f));
            a.AddWall(new Vector3(-4f, 0f, -5f), new Vector2(0.5f, 6f));
        }
        var goal = new Vector3(1f, 0f, 10f);
        var starts = new[] { new Vector3(-8f, 0f, -12f), new Vector3(7f, 0f, -9f), new Vector3(0f, 0f, -3f), new Vector3(-6f, 0f, -1f), new Vector3(3f, 0f, -13f), new Vector3(-9f, 0f, -6f) };

        foreach (var start in starts)
        {
            var viaShared = new NavigationPath();
            shared.Surface.FindPath(start, goal, viaShared);
            var searched = new NavigationPath();
            fresh.Surface.Rebuild(); // forgets earlier requests, so this one is a plain search
            fresh.Surface.FindPath(start, goal, searched);

            Assert.Equal(NavigationPathStatus.Complete, viaShared.Status);
            Assert.InRange(viaShared.Length, searched.Length * 0.97f, searched.Length * 1.03f);
        }
    }

    /// <summary>
    /// The last value is the ground distance expected between the stopped agent and its
    /// destination. For the pen it is 2 m of inner half-width + 0.5 m of wall + 0.5 m of radius =
    /// 3.0 m; off the floor it is 20 - 9.5 = 10.5 m.
    /// </summary>
    public static TheoryData<string, Vector3, float> Unreachable => new()
    {
        // destination in the middle of a solid 4 x 4 block: nearest reachable is 2 m + radius from it
        { "inside a block", new Vector3(0f, 0f, 5f), 2.5f },
        // destination inside a closed pen (inner 4 x 4, walls 0.5 thick): the agent stays outside the walls
        { "inside a pen", new Vector3(0f, 0f, -8f), 3.0f },
        // destination beyond the floor's edge at x = 10: nearest is the eroded edge at x = 9.5
        { "off the floor", new Vector3(20f, 0f, 0f), 10.5f },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_destination_sends_the_agent_to_the_nearest_point_it_can_reach(string place, Vector3 destination, float expectedGap)
    {
        var arena = new Arena();
        arena.AddWall(new Vector3(0f, 0f, 5f), new Vector2(4f, 4f), rebuild: false);
        // The two 5 m walls overlap the ends of the two 4 m ones, which closes the pen at its
        // corners. The middle of the pen stays open ground, but no route leads there from the
        // agent's start.
        foreach (var (c, s) in new[] { (new Vector3(0f, 0f, -10.25f), new Vector2(5f, 0.5f)), (new Vector3(0f, 0f, -5.75f), new Vector2(5f, 0.5f)),
                                       (new Vector3(-2.25f, 0f, -8f), new Vector2(0.5f, 4f)), (new Vector3(2.25f, 0f, -8f), new Vector2(0.5f, 4f)) })
            arena.AddWall(c, s, rebuild: false);
        arena.Surface.Rebuild();
        var agent = arena.AddAgent(new Vector3(-6f, 0f, 0f));

        agent.SetDestination(destination);
        bool arrived = arena.RunUntil(() => agent.HasArrived, 20f);

        Assert.True(arrived, place);
        Assert.Equal(NavigationPathStatus.Partial, agent.PathStatus);
        Assert.InRange(Arena.Ground(agent.Transform.Position, destination), expectedGap - 0.2f, expectedGap + 0.2f);
        Assert.True(arena.Surface.IsWalkable(agent.Transform.Position));
    }

    [Fact]
    public void An_agent_walks_round_obstacles_to_its_destination_and_never_through_them()
    {
        var arena = new Arena();
        arena.AddWall(new Vector3(0f, 0f, 0f), new Vector2(14f, 0.5f), rebuild: false);
        arena.AddWall(new Vector3(5f, 0f, 6f), new Vector2(0.5f, 10f), yawDegrees: 30f, rebuild: false);
        arena.Surface.Rebuild();
        var agent = arena.AddAgent(new Vector3(-2f, 0f, -10f));
        var goal = new Vector3(8f, 0f, 12f);

        agent.SetDestination(goal);
        bool offSurface = false;
        // The flag latches: once a frame finds the agent off the surface it stays true, so a brief
        // lapse fails the test even if the agent comes back.
        bool reached = arena.RunUntil(() => agent.HasArrived, 30f, () => offSurface |= !arena.Surface.IsWalkable(agent.Transform.Position));

        Assert.True(reached);
        Assert.False(offSurface);
        Assert.True(agent.Corners.Count > 1);
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        Assert.True(Arena.Ground(agent.Transform.Position, goal) < 0.05f);
        Assert.True(agent.RemainingDistance < 0.05f);
    }

    /// <summary>
    /// The last value says whether the ground near the origin must stay walkable. Heights decide
    /// two cases: the hung box is centred at 3 m and 1 m tall, so its underside is at 2.5 m, and
    /// the low box reaches only 0.04 + 0.04 = 0.08 m. The layer case uses layer 5, whose bit is not
    /// in the mask the test sets.
    /// </summary>
    public static TheoryData<string, Action<NavigationGeometry>, bool> Obstacles => new()
    {
        { "solid box", g => g.AddObstacleBox(new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 2f, 2f)), false },
        { "lake (a trigger volume)", g => g.AddObstacleBox(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(4f, 1.5f, 4f), isTrigger: true), true },
        { "layer not cut out", g => g.AddObstacleBox(new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 2f, 2f), layer: 5), true },
        { "hung above head height", g => g.AddObstacleBox(new Vector3(0f, 3f, 0f), Quaternion.Identity, new Vector3(2f, 1f, 2f)), true },
        { "low enough to step over", g => g.AddObstacleBox(new Vector3(0f, 0.04f, 0f), Quaternion.Identity, new Vector3(2f, 0.08f, 2f)), true },
        { "upright circle", g => g.AddObstacleCircle(new Vector3(0f, 1f, 0f), 1f, 2f), false },
        { "lying capsule", g => g.AddObstacleCapsule(new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.5f, 0f), 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Only_solid_obstacles_on_the_chosen_layers_in_walking_height_are_cut_out(string what, Action<NavigationGeometry> add, bool walkable)
    {
        var arena = new Arena();
        arena.Surface.ObstacleLayers = 1 << 0;
        add(arena.Surface.Geometry);
        arena.Surface.Rebuild();

        Assert.True(walkable == arena.Surface.IsWalkable(new Vector3(0.1f, 0f, 0.1f)), what);
        Assert.True(arena.Surface.IsWalkable(new Vector3(0f, 0f, 5f)), what);
    }

    [Fact]
    public void A_rotated_box_is_cut_out_by_its_turned_outline_widened_by_the_radius()
    {
        var arena = new Arena();
        // A 6 x 0.5 plank turned 45 degrees: its outline runs along the diagonal x = z.
        arena.AddWall(Vector3.Zero, new Vector2(6f, 0.5f), yawDegrees: 45f);

        // The plank lies along x = -z, so a point is |x + z| / √2 from its centre line, and the
        // widened band reaches 0.25 + 0.5 = 0.75 m. For example, (1.9, -1.2) is 0.49 m away and
        // cut out, while (0.9, 0.9) is 1.27 m away and open.
        Assert.False(arena.Surface.IsWalkable(new Vector3(1.5f, 0f, -1.5f)));  // on the plank's line (+yaw turns +x towards -z)
        Assert.False(arena.Surface.IsWalkable(new Vector3(1.9f, 0f, -1.2f)));  // within the widened band
        Assert.True(arena.Surface.IsWalkable(new Vector3(1.5f, 0f, 1.5f)));    // across the other diagonal
        Assert.True(arena.Surface.IsWalkable(new Vector3(0.9f, 0f, 0.9f)));
    }
}

public class LineOfSightTests
{
    /// <summary>Closest approach of the segment a-b (in cell units) to the closed square of one cell.</summary>
    private static double DistanceToCell(Vector2 a, Vector2 b, int cx, int cz)
    {
        // Samples the segment at 20001 evenly spaced points and keeps the smallest distance. On
        // each axis the gap is zero within the cell's span: for cx = 31, x = 30.4 gives 0.6, 31.5
        // gives 0 and 32.5 gives 0.5.
        double best = double.MaxValue;
        for (int i = 0; i <= 20000; i++)
        {
            double t = i / 20000.0;
            double x = a.X + (b.X - a.X) * t, z = a.Y + (b.Y - a.Y) * t;
            double dx = Math.Max(Math.Max(cx - x, 0), x - (cx + 1));
            double dz = Math.Max(Math.Max(cz - z, 0), z - (cz + 1));
            best = Math.Min(best, Math.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    [Fact]
    public void A_long_straight_leg_never_grazes_the_corner_of_a_blocked_cell()
    {
        const int width = 240, depth = 40;
        var open = new bool[width * depth];
        for (int z = 1; z < depth - 1; z++)
            for (int x = 1; x < width - 1; x++) open[z * width + x] = true;
        open[5 * width + 31] = false;
        var grid = new NavigationGrid();
        grid.SetCells(width, depth, 1f, Vector2.Zero, open);
        var planner = new PathPlanner(grid);

        // With 1 m cells and a zero origin, world and cell units agree, and the ends are (230.5,
        // 37.5) and (2.5, 1.5). At x = 31 the direct line is at z = 1.5 + 28.5 * 36 / 228 = 6.0,
        // exactly a corner of the blocked cell, so these ends must be kept for the case to mean
        // anything.
        var from = grid.CellCentre(230, 37);
        var to = grid.CellCentre(2, 1);
        var corners = new List<Vector3>();
        var status = planner.Plan(new Vector3(from.X, 0f, from.Y), new Vector3(to.X, 0f, to.Y), corners, out _);

        Assert.Equal(NavigationPathStatus.Complete, status);
        var previous = from;
        foreach (var corner in corners)
        {
            var next = new Vector2(corner.X, corner.Z);
            Assert.True(DistanceToCell(previous, next, 31, 5) > 1e-4, $"the leg {previous} to {next} touches the blocked cell (31, 5)");
            previous = next;
        }
        // A single corner would be the direct line, so two or more show that the plan bent away
        // from the blocked cell.
        Assert.True(corners.Count >= 2);
    }
}

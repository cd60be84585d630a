/*
 * Checks the aiming arc, the dots drawn along it and the launch velocity that goes with it. The
 * constructor sets up an aim object under a turret, with a line in local space and a dot to copy.
 * Running a frame recomputes the arc into the line and places the dots on its points, so changed
 * settings show only after the next frame. The launch velocity is asked for directly, without a
 * frame.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Game.Tests.Combat;

public class TrajectoryTests
{
    private readonly HeadlessRunner run = new();
    private readonly Trajectory trajectory;
    private readonly LineRenderer line;

    public TrajectoryTests()
    {
        // The expected positions below depend on this gravity, so it is set here and not left to
        // the engine's default.
        run.Engine.Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        var dot = new SceneObject("Dot");
        dot.AddComponent<MeshRenderer>().SharedMaterial = new Material("Dot") { Colour = new Colour(1f, 0.5f, 0.2f, 1f) };
        var parent = run.Scene.CreateObject("Turret");
        var obj = run.Scene.CreateObject("Aim", parent.Transform);
        line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        trajectory = obj.AddComponent<Trajectory>();
        trajectory.dotPrefab = dot;
        trajectory.deltaTransparencyTrajectory = new SharedVariable<float>(0.2f);
        trajectory.maxTransparencyTrajectory = new SharedVariable<float>(0.3f);
        trajectory.dotRadiusTrajectory = new SharedVariable<float>(0.25f);
        trajectory.isTrajectoryVisible = true;
    }

    [Fact]
    public void The_default_arc_lands_at_the_range_and_peaks_halfway()
    {
        run.Frame();
        Assert.Equal(11, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        // Eleven points make ten equal steps along the range. The figures are those of a launch at
        // speed 10 and 30 degrees: 100 × sin 60° / 9.81 = 8.828, so a step is 0.883 and the peak
        // lies at 4.414.
        AssertNear(new Vector3(0f, 0.459f, 0.883f), line.GetPosition(1));
        AssertNear(new Vector3(0f, 1.274f, 4.414f), line.GetPosition(5));
        AssertNear(new Vector3(0f, 0f, 8.828f), line.GetPosition(10));
    }

    [Fact]
    public void Dots_follow_the_arc_fading_to_a_floor_in_their_own_materials()
    {
        run.Frame();
        Assert.Equal(11, trajectory.dotsGO.Count);
        float[] alphas = trajectory.dotsGO.Select(d => d.GetComponent<MeshRenderer>()!.Material.Colour.A).ToArray();
        // Each dot loses 0.2 of its opacity: the one at index 4 would have 0.2 and the next 0, but
        // both are held at 0.3. One material shared by the dots could not show different values.
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f, 0.3f, 0.3f], alphas.Take(6).Select(a => float.Round(a, 4)));
        var fifth = trajectory.dotsGO[5];
        Assert.Same(trajectory.Transform.Parent, fifth.Transform.Parent);
        // Dots hang beside the aim object under the same parent, and the line uses local space, so
        // the two local positions can be compared directly.
        AssertNear(line.GetPosition(5), fifth.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.25f), fifth.Transform.LocalScale);
    }

    [Fact]
    public void A_smaller_resolution_leaves_the_extra_dots_and_a_disabled_line_hides_every_dot()
    {
        run.Frame();
        var last = trajectory.dotsGO[10].Transform.LocalPosition;
        trajectory.resolution = 5;
        run.Frame();
        Assert.Equal(6, line.PositionCount);
        Assert.Equal(11, trajectory.dotsGO.Count);
        // Only the first six dots are placed now; the one at index 10 keeps its old position and
        // is not removed.
        Assert.Equal(last, trajectory.dotsGO[10].Transform.LocalPosition);

        line.Enabled = false;
        run.Frame();
        Assert.All(trajectory.dotsGO, d => Assert.False(d.ActiveSelf));
        // The master switch goes off before the line comes back on; in the other order a frame
        // could show the dots again.
        trajectory.isTrajectoryVisible = false;
        line.Enabled = true;
        run.Frame();
        Assert.All(trajectory.dotsGO, d => Assert.False(d.ActiveSelf)); // master off: nothing changes
    }

    [Theory]
    [InlineData(10f, 30f, 0f, 5f, 8.660f)]
    [InlineData(10f, 0f, 0f, 0f, 0f)] // no range: no horizontal direction; tan 0 leaves nothing
    [InlineData(10f, 60f, 0f, 8.660f, 5f)]
    public void The_launch_velocity_follows_the_world_forward_axis(float speed, float angle, float x, float y, float z)
    {
        trajectory.speed = speed;
        trajectory.angle = angle;
        // At 30 degrees the parts are 10 × sin 30° = 5 upwards and 10 × cos 30° = 8.660 forwards.
        AssertNear(new Vector3(x, y, z), trajectory.GetLaunchVelocity());
    }

    [Fact]
    public void A_flat_angle_puts_every_point_at_the_origin()
    {
        trajectory.angle = 0f;
        run.Frame();
        // The sine of twice a zero angle is 0, so the range is 0 and all steps collapse onto the
        // start.
        for (int i = 0; i < line.PositionCount; i++) Assert.Equal(Vector3.Zero, line.GetPosition(i));
    }

    [Fact]
    public void Recomputing_the_arc_every_frame_allocates_nothing()
    {
        // The first frames create the dots and fill the line, which does allocate; they are run
        // beforehand so that only the repeated work is measured.
        run.Frames(3);
        Assert.Equal(0, Allocations.SteadyBytes(() => run.Frame(), 50));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The expected values are written to three decimals, so an exact comparison would fail on
        // rounding alone.
        Assert.True(Vector3.Distance(expected, actual) < 0.002f, $"expected {expected}, got {actual}");
    }
}

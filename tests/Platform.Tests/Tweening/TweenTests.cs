/*
 * Tests the tween engine as a whole: timing, loops, delays, stopping, targets, value types, errors
 * and growth of the store. Most tests start a tween through a transform shortcut or through
 * Tweens.Value with a getter and a setter, then advance the shared headless runner and compare the
 * value with one worked out by hand. Time moves only when the runner is told to run, so a tween
 * changes nothing before the first frame unless From or a completing stop writes at once. Where no
 * ease is given the default OutQuad applies, so tests that check values midway mostly ask for
 * Linear.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Platform.Tests.Tweening;

public class TweenTests
{
    // Frames of a tenth of a second keep the arithmetic readable.
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);

    /// <summary>
    /// Creates an object in the running scene, which a transform needs before it can be tweened;
    /// without a position it stands at the origin.
    /// </summary>
    private Transform Thing(string name = "thing", Vector3 at = default)
    {
        var obj = run.Scene.CreateObject(name);
        obj.Transform.Position = at;
        return obj.Transform;
    }

    /// <summary>
    /// Frame times of 0.1f do not add up exactly in floating point, so values midway are compared
    /// with a tolerance.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    /// <summary>
    /// Measures the distance between the points, so the errors of the three axes share one
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_reaches_its_end_after_its_duration_and_completes_once()
    {
        var t = Thing();
        int completions = 0;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WhenComplete(() => completions++);

        run.Frames(5);
        Near(new Vector3(5, 0, 0), t.Position);
        Assert.True(tween.IsActive);

        run.Frames(5);
        Near(new Vector3(10, 0, 0), t.Position);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);

        // Frames past the end show that completion is not called again and that the finished tween
        // has left the store.
        run.Frames(3);
        Assert.Equal(1, completions);
        Assert.Equal(0, run.Engine.Tweens.Count);
    }

    [Fact]
    public void Without_an_ease_the_default_out_quad_is_used()
    {
        var t = Thing();
        t.MoveTo(new Vector3(0, 0, 4), 1f);
        run.Frames(5);
        Near(3f, t.Position.Z); // OutQuad(0.5) = 0.75
    }

    /// <summary>
    /// Starts a tween from inside a component's frame callback, to test timing within a frame. A
    /// default Tween handle is inactive, so the guard passes on frame 1; the frame count keeps it
    /// from starting again after the tween ends.
    /// </summary>
    private sealed class StartsTween : Component
    {
        public Tween Made;
        protected override void OnFrame()
        {
            if (!Made.IsActive && Engine!.Time.FrameCount == 1) Made = Transform.MoveTo(Vector3.UnitX, 0.3f).WithEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_time_from_the_next_frame()
    {
        var maker = run.Scene.CreateObject("maker").AddComponent<StartsTween>();
        run.Frame(); // made here
        Assert.Equal(0f, maker.Transform.Position.X);
        // The first counted frame gives 0.1 / 0.3, a third of the way. Had the creating frame
        // counted too, the position would already be two thirds.
        run.Frame();
        Near(1f / 3f, maker.Transform.Position.X);
        run.Frames(2);
        Near(1f, maker.Transform.Position.X);
        Assert.False(maker.Made.IsActive);
    }

    [Theory]
    // mode, loops, seconds run, expected value of a linear 0 -> 1 tween of 1 s, still running
    [InlineData(LoopMode.Restart, 3, 1.5f, 0.5f, true)]
    [InlineData(LoopMode.Restart, 3, 2.2f, 0.2f, true)]
    [InlineData(LoopMode.Restart, 3, 3.0f, 1.0f, false)]
    [InlineData(LoopMode.Restart, 3, 5.0f, 1.0f, false)]
    [InlineData(LoopMode.Yoyo, 2, 0.5f, 0.5f, true)]
    [InlineData(LoopMode.Yoyo, 2, 1.2f, 0.8f, true)]
    [InlineData(LoopMode.Yoyo, 2, 2.0f, 0.0f, false)]
    [InlineData(LoopMode.Yoyo, 3, 3.0f, 1.0f, false)]
    [InlineData(LoopMode.Yoyo, -1, 10.3f, 0.3f, true)]
    [InlineData(LoopMode.Yoyo, -1, 11.3f, 0.7f, true)]
    [InlineData(LoopMode.Restart, -1, 10.4f, 0.4f, true)]
    [InlineData(LoopMode.Restart, 0, 1.0f, 1.0f, false)]
    public void Loops_restart_or_go_back_and_forth(LoopMode mode, int loops, float seconds, float expected, bool running)
    {
        float value = 0f;
        // A loop count of -1 runs without end, and 0 behaves like 1. With Yoyo every second leg
        // runs backwards: at 1.2 s the tween is 0.2 into its second leg, so the value is 1 - 0.2 =
        // 0.8. A finished tween keeps the end of its last leg, 0 after two legs and 1 after three.
        var tween = run.Engine.Tweens.Value(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear).WithLoops(loops, mode);
        run.Seconds(seconds);
        // The tolerance is wider here because up to 113 frames of rounding add up.
        Near(expected, value, 1e-3f);
        Assert.Equal(running, tween.IsActive);
    }

    [Fact]
    public void One_long_frame_can_cross_several_cycles()
    {
        float value = 0f;
        var endless = run.Engine.Tweens.Value(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo);
        run.Frame(3.25f); // legs 0, 1 and 2 done; a quarter into leg 3, which runs backwards
        Near(0.75f, value, 1e-3f);
        Assert.Equal(3, endless.CompletedLoops);

        float counted = 0f;
        bool completed = false;
        var counted3 = run.Engine.Tweens.Value(() => counted, v => counted = v, 1f, 1f).WithLoops(3, LoopMode.Yoyo).WhenComplete(() => completed = true);
        // Five seconds overshoot the three one-second legs in one frame; the surplus is dropped
        // and the end is written exactly.
        run.Frame(5f);
        Assert.True(completed);
        Assert.Equal(1f, counted); // three legs end at the far end
        Assert.False(counted3.IsActive);
    }

    [Fact]
    public void Completion_comes_after_the_last_loop_only()
    {
        var t = Thing();
        int completions = 0;
        var tween = t.MoveLocalYTo(1f, 0.5f).WithLoops(4, LoopMode.Yoyo).WhenComplete(() => completions++);
        // Four legs of 0.5 s last 2 s. At 1.6 s the fourth leg is under way, so three loops are
        // complete and completion must still be waiting.
        run.Seconds(1.6f);
        Assert.Equal(3, tween.CompletedLoops);
        Assert.Equal(0, completions);
        run.Seconds(0.4f);
        Assert.Equal(1, completions);
        Near(0f, t.LocalPosition.Y); // an even number of yoyo legs ends back at the start
    }

    [Fact]
    public void Stopping_without_completion_leaves_the_value_where_it_is()
    {
        var t = Thing();
        bool completed = false;
        t.MoveTo(new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WhenComplete(() => completed = true);
        run.Frames(3);
        // The return value is the number of tweens stopped. Three frames of a linear move to 10
        // leave the position at 3, and the following twenty frames must not change it.
        Assert.Equal(1, t.StopTweens());
        run.Frames(20);
        Near(new Vector3(3, 0, 0), t.Position);
        Assert.False(completed);
        Assert.False(t.IsTweening());
    }

    [Fact]
    public void Stopping_with_completion_jumps_to_the_end_and_calls_completion()
    {
        var t = Thing();
        int completions = 0;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).WhenComplete(() => completions++);
        run.Frames(3);
        Assert.Equal(1, run.Engine.Tweens.Stop(t.SceneObject, complete: true)); // the object names its transform's tweens
        Near(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, completions);
        tween.Stop(complete: true); // a finished handle does nothing
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Stopping_one_target_leaves_the_tweens_of_others_running()
    {
        var a = Thing("a");
        var b = Thing("b");
        a.MoveTo(Vector3.One, 1f);
        b.MoveTo(Vector3.One, 1f);
        a.StopTweens();
        Assert.False(a.IsTweening());
        Assert.True(b.IsTweening());
        // The tween on a was stopped before any frame ran, so a must still be at the origin when b
        // arrives.
        run.Seconds(1f);
        Near(Vector3.One, b.Position);
        Near(Vector3.Zero, a.Position);
    }

    [Fact]
    public void Stopping_with_completion_a_tween_that_is_still_waiting_reads_its_start_and_ends()
    {
        float value = 2f;
        bool completed = false;
        var tween = run.Engine.Tweens.Value(() => value, v => value = v, 5f, 1f).WithDelay(3f).WhenComplete(() => completed = true);
        // No frame has run and the three-second delay is still pending, yet the stop writes the
        // end value 5 and calls completion at once.
        tween.Stop(complete: true);
        Assert.Equal(5f, value);
        Assert.True(completed);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly()
    {
        var t = Thing();
        bool completed = false;
        t.MoveTo(Vector3.One, 1f).WhenComplete(() => completed = true);
        run.Frames(2);
        run.Scene.Destroy(t.SceneObject);
        // Twenty frames are twice the tween's length, so one that outlived its object would have
        // called completion.
        run.Frames(20); // no error
        Assert.False(completed);
        Assert.Equal(0, run.Engine.Tweens.Count);
    }

    /// <summary>
    /// A component with a bare field, which a tween can reach only through the getter and setter it
    /// is given.
    /// </summary>
    private sealed class Gauge : Component
    {
        public float Level;
    }

    [Fact]
    public void A_value_tween_given_a_component_stops_quietly_when_the_component_goes()
    {
        var gauge = run.Scene.CreateObject("gauge").AddComponent<Gauge>();
        int writes = 0;
        // The two delegates do not tell the engine whose value they change. WithTarget names the
        // component, which ties the tween's life to it and lets IsTweening find it.
        run.Engine.Tweens.Value(() => gauge.Level, v => { gauge.Level = v; writes++; }, 1f, 1f).WithTarget(gauge);
        run.Frames(2);
        run.Scene.Destroy(gauge);
        run.Frame(); // destroyed at the end of this frame
        // The count is taken after the destroying frame, because the component lives until that
        // frame's end and may still be written during it.
        int before = writes;
        run.Frames(10);
        Assert.Equal(before, writes);
        Assert.False(run.Engine.Tweens.IsTweening(gauge));
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        var scaled = Thing("scaled");
        var real = Thing("real");
        scaled.MoveTo(new Vector3(1, 0, 0), 1f).WithEase(Ease.Linear);
        real.MoveTo(new Vector3(1, 0, 0), 1f).WithEase(Ease.Linear).InUnscaledTime();
        run.Frames(2);
        run.Engine.Time.TimeScale = 0f;
        // Two normal frames bring both to 0.2. During three frames at scale zero only the unscaled
        // one goes on, to 0.5; the scaled one then resumes from 0.2 and not from where real time
        // would have put it.
        run.Frames(3);
        Near(0.2f, scaled.Position.X);
        Near(0.5f, real.Position.X);
        run.Engine.Time.TimeScale = 1f;
        run.Frame();
        Near(0.3f, scaled.Position.X);
    }

    [Fact]
    public void A_delay_waits_and_the_start_is_read_when_it_is_over()
    {
        var t = Thing();
        t.MoveTo(new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).WithDelay(0.5f);
        run.Frames(3);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(6, 0, 0); // moved by someone else while the tween waits
        run.Frames(2); // delay over: starts from 6
        Near(new Vector3(6, 0, 0), t.Position);
        // Five more frames are half of the move from 6 to 10, which gives 8. A start read when the
        // tween was made would give 5.
        run.Frames(5);
        Near(new Vector3(8, 0, 0), t.Position);
    }

    [Fact]
    public void A_from_value_is_written_at_once_and_the_tween_runs_from_it()
    {
        var t = Thing(at: new Vector3(9, 9, 9));
        t.MoveTo(new Vector3(4, 0, 0), 1f).From(new Vector3(0, 0, 0)).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Yoyo);
        // From replaces the position (9, 9, 9) before any frame has run.
        Assert.Equal(Vector3.Zero, t.Position);
        run.Frames(5);
        Near(new Vector3(2, 0, 0), t.Position);
        // At 1.5 s the yoyo is halfway through its backward leg, so the position is 2 again, as it
        // was at 0.5 s.
        run.Frames(10);
        Near(new Vector3(2, 0, 0), t.Position);
    }

    [Fact]
    public void A_from_value_of_another_type_is_refused()
    {
        var t = Thing();
        // The move tweens a Vector3, so a float start is refused by the From call itself, before
        // any frame.
        Assert.Throws<ArgumentException>(() => t.MoveTo(Vector3.One, 1f).From(2f));
    }

    [Fact]
    public void An_integer_tween_steps_through_whole_numbers_down_to_its_end()
    {
        int health = 10;
        var seen = new List<int>();
        run.Engine.Tweens.Value(() => health, x => { health = x; seen.Add(x); }, 0, 1f);
        run.Seconds(1f);
        Assert.Equal(0, health);
        // Repeats are allowed: OutQuad slows towards the end, so neighbouring frames can give the
        // same whole number.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1]);
        // The setter runs on each of the ten frames, even when the whole number has not changed.
        Assert.Equal(10, seen.Count);
    }

    [Fact]
    public void Only_the_local_y_moves_in_a_local_y_tween()
    {
        var t = Thing();
        t.LocalPosition = new Vector3(1, -1, 2);
        t.MoveLocalYTo(0f, 1f).WithEase(Ease.Linear);
        run.Frames(5);
        // Each step must take x and z as they stand now; writing back values kept from the start
        // would undo this change.
        t.LocalPosition = new Vector3(7, t.LocalPosition.Y, 8); // x and z belong to someone else
        run.Frames(5);
        Near(new Vector3(7, 0, 8), t.LocalPosition);
    }

    [Fact]
    public void A_local_move_works_in_the_parent_space()
    {
        var parent = Thing("parent", new Vector3(100, 0, 0));
        var child = run.Scene.CreateObject("child", parent).Transform;
        child.MoveLocalTo(new Vector3(0, 2, 0), 1f);
        run.Seconds(1f);
        // The end is given in the parent's space, so the world position is the parent's 100 on x
        // plus the local 2 on y.
        Near(new Vector3(100, 2, 0), child.Position);
    }

    [Fact]
    public void A_look_at_turn_ends_facing_the_point_with_the_given_up()
    {
        var t = Thing();
        var point = new Vector3(5, 0, 0);
        t.TurnToLookAt(point, 0.5f, Axes.Up).WithEase(Ease.Linear);
        run.Frames(2);
        var halfway = t.Forward;
        // Two of five frames are 40% of the turn, so forward must lean towards the target on X
        // while keeping part of its Z; a jump straight to the end would leave no Z.
        Assert.True(halfway.X > 0.1f && halfway.Z > 0.1f, $"halfway forward {halfway}");
        run.Frames(3);
        Near(Vector3.UnitX, t.Forward);
        Near(Axes.Up, t.Up);
    }

    [Fact]
    public void Rotations_tween_along_the_shortest_arc()
    {
        var q = Quaternion.Identity;
        var end = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2);
        run.Engine.Tweens.Value(() => q, v => q = v, end, 1f).WithEase(Ease.Linear);
        run.Frames(5);
        var expected = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 4);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: near 1 means equal. Half of the 90 degree turn is 45 degrees.
        Assert.True(float.Abs(Quaternion.Dot(expected, q)) > 0.9999f);
    }

    [Fact]
    public void Vector_and_colour_tweens_move_every_part()
    {
        var colour = new Vector4(1, 1, 1, 0);
        var size = Vector2.Zero;
        run.Engine.Tweens.Value(() => colour, v => colour = v, new Vector4(0, 0.5f, 1, 1), 1f).WithEase(Ease.Linear);
        run.Engine.Tweens.Value(() => size, v => size = v, new Vector2(2, 4), 1f).WithEase(Ease.Linear);
        run.Frames(5);
        // Each part moves on its own: 1 to 0 gives 0.5, 1 to 0.5 gives 0.75, 1 to 1 stays, and 0
        // to 1 gives 0.5.
        Assert.True(Vector4.Distance(new Vector4(0.5f, 0.75f, 1, 0.5f), colour) < 1e-4f, colour.ToString());
        Assert.True(Vector2.Distance(new Vector2(1, 2), size) < 1e-4f, size.ToString());
    }

    [Fact]
    public void Every_step_is_reported_until_the_end()
    {
        int steps = 0;
        float v = 0;
        run.Engine.Tweens.Value(() => v, x => v = x, 1f, 0.5f).EveryStep(() => steps++);
        run.Frames(8);
        // Half a second takes five frames, the finishing one included; the other three of the
        // eight report nothing.
        Assert.Equal(5, steps);
    }

    [Fact]
    public void Of_two_tweens_on_one_value_the_later_one_is_written_last()
    {
        var t = Thing();
        t.MoveLocalYTo(10f, 1f);
        // The second tween does not replace the first. Both write y on each frame in the order
        // they were made, so the later value remains.
        t.MoveLocalYTo(-10f, 1f);
        run.Seconds(1f);
        Near(-10f, t.LocalPosition.Y);
    }

    [Fact]
    public void A_tween_made_in_a_completion_runs_from_the_next_frame()
    {
        var t = Thing();
        t.MoveTo(new Vector3(1, 0, 0), 0.2f).WhenComplete(() => t.MoveTo(new Vector3(1, 1, 0), 0.2f).WithEase(Ease.Linear));
        // The first move ends on the second frame and its completion makes the next tween. That
        // one must not use up any of the same frame, so the third frame shows 0.1 / 0.2, half of
        // its way.
        run.Frames(2);
        Near(new Vector3(1, 0, 0), t.Position);
        run.Frame();
        Near(new Vector3(1, 0.5f, 0), t.Position);
        run.Frame();
        Near(new Vector3(1, 1, 0), t.Position);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_took_its_place()
    {
        var a = Thing("a");
        var old = a.MoveTo(Vector3.One, 0.1f);
        run.Frame();
        Assert.False(old.IsActive);
        var fresh = a.MoveTo(Vector3.Zero, 1f);
        // Calls on a finished handle must do nothing, even though the new tween has the same
        // transform as its target.
        old.Stop();
        old.WithEase(Ease.InBounce);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void Stopping_tweens_from_inside_a_step_is_safe()
    {
        var a = Thing("a");
        var b = Thing("b");
        var c = Thing("c");
        // The callback changes the set of tweens while the engine is stepping through it: it
        // finishes b, which was made later, and then stops the very tween that is calling.
        a.MoveTo(Vector3.One, 1f).EveryStep(() => { b.StopTweens(complete: true); a.StopTweens(); });
        b.MoveTo(Vector3.One, 1f);
        c.MoveTo(Vector3.One, 1f).WithEase(Ease.Linear);
        run.Frame();
        Near(Vector3.One, b.Position);
        Assert.False(a.IsTweening());
        // The tween after the stopped ones must be neither skipped nor stepped twice in this
        // frame, so c stands at exactly one tenth.
        Near(new Vector3(0.1f), c.Position);
        run.Seconds(1f);
        Near(Vector3.One, c.Position);
    }

    [Fact]
    public void A_transform_outside_a_running_scene_gets_no_tween()
    {
        var template = new SceneObject("template");
        var tween = template.Transform.MoveTo(Vector3.One, 1f).WithEase(Ease.Linear);
        Assert.False(tween.IsActive);
        // The handle equals Tween.None even after WithEase, so chaining on an inactive tween
        // changes nothing.
        Assert.Equal(Tween.None, tween);
    }

    [Fact]
    public void An_error_in_a_setter_stops_that_tween_is_logged_and_the_others_go_on()
    {
        // This test needs its own engine to capture the log. With rethrowing off, the setter's
        // exception is logged and does not end the frame.
        var engine = new Engine(Log.Capturing(out var capture));
        var runner = new HeadlessRunner(engine, 0.1f);
        engine.RethrowComponentErrors = false;
        float good = 0;
        engine.Tweens.Value(() => 0f, _ => throw new InvalidOperationException("broken"), 1f, 1f);
        engine.Tweens.Value(() => good, v => good = v, 1f, 1f);
        runner.Seconds(1f);
        Assert.Equal(1f, good);
        // A single entry after ten frames shows that the failing tween was stopped at its first
        // error and not tried again.
        Assert.Single(capture.At(LogLevel.Error));
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void Thousands_of_tweens_grow_the_store_and_all_finish()
    {
        var values = new float[5000];
        for (int i = 0; i < values.Length; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy they
            // would all read i as 5000 later on and index past the array's end.
            int k = i;
            run.Engine.Tweens.Value(() => values[k], v => values[k] = v, k, 0.5f + (k % 7) * 0.1f);
        }
        Assert.Equal(values.Length, run.Engine.Tweens.Count);
        // Lengths run from 0.5 s to 0.5 + 6 * 0.1 = 1.1 s, so 1.2 s covers the longest.
        run.Seconds(1.2f);
        Assert.Equal(0, run.Engine.Tweens.Count);
        for (int i = 0; i < values.Length; i++) Assert.Equal(i, values[i]);
    }

    [Theory]
    [InlineData(LoopMode.Restart)]
    [InlineData(LoopMode.Yoyo)]
    public void An_endless_tween_rolls_over_alike_in_the_common_loop_and_the_full_path(LoopMode mode)
    {
        // The same tween twice: the one that is told of every step goes the full path, the other the common loop.
        float plain = 0f, told = 0f;
        int steps = 0;
        var common = run.Engine.Tweens.Value(() => plain, v => plain = v, 1f, 0.25f).WithLoops(-1, mode);
        var full = run.Engine.Tweens.Value(() => told, v => told = v, 1f, 0.25f).WithLoops(-1, mode).EveryStep(() => steps++);

        // The frames are shorter than, equal to and longer than the 0.25 s cycle. The 1.3 s frame
        // takes the time from 0.52 to 1.82 and so crosses five cycle ends at once.
        foreach (float frame in new[] { 0.1f, 0.37f, 0.05f, 1.3f, 0.25f, 0.7f, 2.01f, 0.1f })
        {
            run.Frame(frame);
            Near(told, plain);
            Assert.Equal(full.CompletedLoops, common.CompletedLoops);
        }
        // A step is reported once per frame, however many cycles that frame crossed.
        Assert.Equal(8, steps);
    }
}

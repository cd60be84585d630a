/*
 * Checks the frame-by-frame timing of BetterCoroutine and TimerHelper on a headless engine that
 * advances a quarter second per frame. The coroutine tests collect the start, progress and end
 * callbacks as strings in one list, so a single comparison covers their order, values and number.
 * The timer tests count calls to a method wired up by name. In both, a start lasts until it runs
 * out, is stopped, or its host is deactivated or destroyed.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Orvane.Utility;

namespace Drawbridge.Toolkit.Tests.Utility;

public class BetterCoroutineTests
{
    /// <summary>
    /// A quarter second is exact in binary, so sums such as four frames = 1.00 carry no rounding
    /// error and the edge cases are reliable.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.25f);
    private readonly List<string> calls = new();
    private readonly Host host;

    private sealed class Host : Component;

    public BetterCoroutineTests() => host = run.Scene.CreateObject("host").AddComponent<Host>();

    /// <summary>
    /// The start and end callbacks are given in every case, while progress can be left out as null.
    /// Progress values are logged with two decimals.
    /// </summary>
    private BetterCoroutine Make(float delay, float step = 0f, bool progress = true) =>
        new(host, delay, step,
            () => calls.Add("start"),
            progress ? t => calls.Add($"{t:0.00}") : null,
            () => calls.Add("end"));

    [Fact]
    public void A_negative_duration_runs_start_progress_and_end_before_start_returns()
    {
        var routine = Make(-1f);
        routine.Start();
        // The duration itself, -1, is what progress receives, and no frame has to run.
        Assert.Equal(["start", "-1.00", "end"], calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Duration_zero_reports_the_first_frames_delta_then_zero_then_ends()
    {
        var routine = Make(0f);
        routine.Start();
        run.Frame(); // the frame it started in
        Assert.Equal(["start"], calls);
        run.Frame();
        // The first counted frame brings the time to 0.25, which is past 0. The closing calls
        // follow in that same frame: progress with the duration, then end.
        Assert.Equal(["start", "0.25", "0.00", "end"], calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Every_frame_mode_waits_one_frame_past_an_exact_duration()
    {
        var routine = Make(1f);
        routine.Start();
        run.Frames(7);
        // At 1.00 the time is not yet past the duration, so another frame runs and reports 1.25.
        // The last progress call then reports the duration itself, 1.00.
        Assert.Equal(["start", "0.25", "0.50", "0.75", "1.00", "1.25", "1.00", "end"], calls);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Stepped_mode_reports_when_the_counter_reaches_the_step_and_resets_it_to_zero()
    {
        var routine = Make(1f, step: 0.3f);
        routine.Start();
        run.Frames(7);
        // counter 0.25, 0.5 (call, reset), 0.25, 0.5 (call, reset), 0.25 at 1.25: past the duration
        Assert.Equal(["start", "0.50", "1.00", "1.00", "end"], calls);
    }

    [Fact]
    public void The_short_form_calls_once_in_the_first_frame_past_the_delay()
    {
        int fired = 0;
        // The short form starts the routine itself, so no Start call follows.
        var routine = BetterCoroutine.CreateCoroutine(host, 2f, () => fired++);
        run.Frames(9); // the start frame, then 2.0 s of frames: not past yet
        Assert.Equal(0, fired);
        run.Frame();
        Assert.Equal(1, fired);
        run.Frames(5);
        Assert.Equal(1, fired);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Stop_before_the_end_calls_nothing_more_and_leaves_it_reading_as_running()
    {
        var routine = Make(1f);
        routine.Start();
        run.Frames(2);
        routine.Stop();
        run.Frames(10);
        Assert.Equal(["start", "0.25"], calls);
        // The flag is cleared only when the routine runs to its end, so after Stop it cannot be
        // used to tell whether work is still going on.
        Assert.True(routine.IsRunning);
    }

    [Fact]
    public void Update_timing_lengthens_a_running_routine_and_setters_take_effect_at_once()
    {
        var routine = Make(0.5f, progress: false);
        routine.Start();
        run.Frames(2);
        // Only 0.25 s has been counted by now, so the routine is still alive and takes the new
        // limit of 1. The callback set next hears from 0.50 on, and the closing call reports the
        // new duration.
        routine.UpdateTiming(1f);
        routine.SetActionCallback(t => calls.Add($"p{t:0.00}"));
        run.Frames(6);
        Assert.Equal(["start", "p0.50", "p0.75", "p1.00", "p1.25", "p1.00", "end"], calls);
    }

    [Fact]
    public void A_paused_game_holds_the_routine_and_deactivating_the_host_stops_it()
    {
        var routine = Make(0.5f);
        routine.Start();
        run.Engine.Time.TimeScale = 0f;
        run.Frames(5);
        // The first frame only starts the routine; the four after it still report, each with no
        // time added.
        Assert.Equal(["start", "0.00", "0.00", "0.00", "0.00"], calls);
        run.Engine.Time.TimeScale = 1f;
        host.SceneObject.SetActive(false);
        run.Frames(5);
        Assert.Equal(5, calls.Count);
        Assert.True(routine.IsRunning);
    }

    [Fact]
    public void Starting_again_runs_a_second_routine_beside_the_first_and_stop_reaches_only_the_newest()
    {
        int ends = 0;
        var routine = BetterCoroutine.CreateCoroutine(host, 0.5f, () => ends++);
        run.Frame();
        // The first routine is already running from CreateCoroutine. Stop then ends the one
        // started here, and the first still finishes, which gives one end.
        routine.Start();
        routine.Stop();
        run.Frames(6);
        Assert.Equal(1, ends);
    }
}

public class TimerHelperTests
{
    private readonly HeadlessRunner run = new(frameSeconds: 0.25f);

    private sealed class Target : Component
    {
        public int Fired;
        public void Fire() => Fired++;
    }

    private (TimerHelper Timer, Target Target) Make(bool realtime)
    {
        var obj = run.Scene.CreateObject("timer");
        var target = obj.AddComponent<Target>();
        var timer = obj.AddComponent<TimerHelper>();
        timer.duration = 1f;
        timer.isRealtime = realtime;
        // The call is wired by method name, so Fire has to stay a public method of the target.
        timer.callback.Add(WiredCall.To(target, nameof(Target.Fire)));
        return (timer, target);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_paused_game_holds_a_scaled_timer_but_not_a_real_time_one(bool realtime, int firedWhilePaused)
    {
        var (timer, target) = Make(realtime);
        timer.StartTimer();
        run.Engine.Time.TimeScale = 0f;
        // Six frames are 1.5 s of real time, enough for the 1 s timer in real time, while scaled
        // time stands still.
        run.Frames(6);
        Assert.Equal(firedWhilePaused, target.Fired);
        run.Engine.Time.TimeScale = 1f;
        run.Frames(5);
        Assert.Equal(1, target.Fired);
    }

    [Fact]
    public void A_second_start_keeps_both_waits_and_cancel_stops_only_the_newest()
    {
        var (timer, target) = Make(false);
        timer.StartTimer();
        run.Frames(2);
        timer.StartTimer();
        timer.CancelTimer();
        run.Frames(10);
        Assert.Equal(1, target.Fired);
        timer.CancelTimer(); // after it fired: harmless
    }

    [Fact]
    public void Destroying_the_helper_cancels_its_wait()
    {
        var (timer, target) = Make(false);
        timer.StartTimer();
        run.Frame();
        // Only the timer component is destroyed. Its object and the target stay, so a call that
        // still came through would be counted.
        run.Scene.Destroy(timer);
        run.Frames(10);
        Assert.Equal(0, target.Fired);
    }
}

/*
 * Checks when routines, waits, scheduled calls, tweens and delayed destruction fall due as
 * simulated time moves on. A test starts its work between frames, advances a headless runner by a
 * known number of frames, then compares the lists or counters that the work filled in. Small
 * private components supply the methods that are scheduled by name. Frame counts are chosen to
 * stop just before or just after a due time, so a different frame length would upset the
 * expectations.
 */
using System.Collections;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class DeferredWorkTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the clock starts at zero in each.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);

    private sealed class Host : Component
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add($"ping@{Engine!.Time.Time:0.0}");
        /// <summary>
        /// Called only through its name as a string, so scheduling has to find private methods too.
        /// </summary>
        private void Secret() => Calls.Add("secret");
        public void Again()
        {
            Calls.Add("again");
            // The limit counts the whole list: after one "secret" the first run sees 2 entries and
            // schedules again, the second sees 3 and stops.
            if (Calls.Count < 3) ScheduleCall(nameof(Again), 0f);
        }
    }

    private Host NewHost() => run.Scene.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_its_first_part_at_once_then_resumes_after_each_wait()
    {
        var host = NewHost();
        var steps = new List<string>();
        host.StartRoutine(Steps());
        Assert.Equal(["start"], steps);

        run.Frame(); // started between frames, so this frame is the one it started in
        Assert.Equal(["start"], steps);
        // The 0.25 s wait begins in this frame, at 0.2 s, and ends at 0.45 s. The frame at 0.4 s
        // is too early; the one at 0.5 s resumes the routine.
        run.Frame();
        Assert.Equal(["start", "after frame"], steps);
        run.Frames(2); // 0.2 s of the 0.25 s wait
        Assert.Equal(2, steps.Count);
        // Nested() ends without waiting, so the outer routine goes on within the same frame and
        // three entries arrive together.
        run.Frame();
        Assert.Equal(["start", "after frame", "after seconds", "nested", "after nested"], steps);

        IEnumerator Steps()
        {
            steps.Add("start");
            yield return null;
            steps.Add("after frame");
            yield return new WaitSeconds(0.25f);
            steps.Add("after seconds");
            yield return Nested();
            steps.Add("after nested");
        }

        IEnumerator Nested()
        {
            steps.Add("nested");
            yield break;
        }
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        var host = NewHost();
        bool scaledDone = false, realDone = false;
        host.StartRoutine(Wait(new WaitSeconds(0.15f), () => scaledDone = true));
        host.StartRoutine(Wait(new WaitRealSeconds(0.15f), () => realDone = true));
        run.Engine.Time.TimeScale = 0;
        // Five frames make 0.5 s of real time, well past 0.15 s, while scaled time gains nothing.
        run.Frames(5);
        Assert.False(scaledDone);
        Assert.True(realDone);

        run.Engine.Time.TimeScale = 1;
        run.Frames(2);
        Assert.True(scaledDone);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void Stopping_by_handle_or_all_of_a_host_and_destroying_the_host_end_routines()
    {
        var host = NewHost();
        int a = 0, b = 0;
        var first = host.StartRoutine(Tick(() => a++));
        host.StartRoutine(Tick(() => b++));
        host.StopRoutine(first);
        run.Frames(2);
        // Starting a routine runs its first part, so both counters are 1 before any frame. The
        // stopped one stays at 1; the other sits out the first frame and ticks in the second.
        Assert.Equal((1, 2), (a, b));
        Assert.False(first.IsRunning);

        host.StopAllRoutines();
        run.Frames(2);
        Assert.Equal(2, b);

        var other = host.StartRoutine(Tick(() => a++));
        run.Scene.Destroy(host.SceneObject);
        run.Frames(3);
        Assert.False(other.IsRunning);

        static IEnumerator Tick(Action tick)
        {
            // The loop has no end of its own, so a routine that is no longer running was ended
            // from outside.
            while (true) { tick(); yield return null; }
        }
    }

    [Fact]
    public void A_scheduled_call_runs_once_after_its_delay_and_stands_still_at_time_scale_zero()
    {
        var host = NewHost();
        host.ScheduleCall(nameof(Host.Ping), 0.25f);
        run.Frames(2);
        Assert.Empty(host.Calls);
        run.Engine.Time.TimeScale = 0;
        run.Frames(10);
        Assert.Empty(host.Calls);
        run.Engine.Time.TimeScale = 1;
        // Scaled time stood at 0.2 s, so the call runs in the first of these frames, at 0.3 s. The
        // two further frames would reveal a repeat.
        run.Frames(3);
        Assert.Equal(["ping@0.3"], host.Calls);
    }

    [Fact]
    public void Private_operations_can_be_scheduled_and_a_call_may_schedule_itself_again()
    {
        var host = NewHost();
        host.ScheduleCall("Secret", 0f);
        host.ScheduleCall(nameof(Host.Again), 0f);
        run.Frame();
        Assert.Equal(["secret", "again"], host.Calls);
        // The call that scheduled itself with zero delay waited for this frame. Running it within
        // the frame before would have put a second "again" in the earlier list.
        run.Frame();
        Assert.Equal(["secret", "again", "again"], host.Calls);
    }

    [Fact]
    public void An_unknown_name_is_a_clear_error_when_scheduled()
    {
        var host = NewHost();
        // The name is checked while scheduling, so a misspelling surfaces at the caller and not a
        // second later inside a frame.
        var error = Assert.Throws<ArgumentException>(() => host.ScheduleCall("Pnig", 1f));
        Assert.Contains("\"Pnig\"", error.Message);
        Assert.Contains(nameof(Host), error.Message);
    }

    [Fact]
    public void Scheduled_calls_are_cancelled_by_name_and_dropped_when_the_object_is_destroyed()
    {
        var host = NewHost();
        host.ScheduleCall(nameof(Host.Ping), 0.1f);
        host.ScheduleCall("Secret", 0.1f);
        Assert.True(host.IsCallScheduled(nameof(Host.Ping)));
        host.CancelScheduledCall(nameof(Host.Ping));
        Assert.False(host.IsCallScheduled(nameof(Host.Ping)));
        run.Frames(2);
        Assert.Equal(["secret"], host.Calls);

        host.ScheduleCall(nameof(Host.Ping), 0.3f);
        run.Scene.Destroy(host.SceneObject);
        run.Frames(5);
        Assert.Equal(["secret"], host.Calls);
        // A count of zero shows that the entry was removed, not merely passed over when it fell
        // due.
        Assert.Equal(0, run.Engine.ScheduledCalls.Count);
    }

    private sealed class Order : Component
    {
        public readonly List<string> Ran = new();
        public void Early() => Ran.Add("early");
        public void Late() => Ran.Add("late");
        public void Middle() => Ran.Add("middle");
    }

    [Fact]
    public void Calls_that_fall_due_in_one_long_frame_run_in_the_order_of_their_due_times()
    {
        var order = run.Scene.CreateObject("order").AddComponent<Order>();
        order.ScheduleCall(nameof(Order.Late), 0.9f);
        order.ScheduleCall(nameof(Order.Early), 0.2f);
        order.ScheduleCall(nameof(Order.Middle), 0.5f);
        // One frame of 1 s passes all three due times, so scheduling order (late, early, middle)
        // would show if it decided anything.
        run.Frame(1f);
        Assert.Equal(["early", "middle", "late"], order.Ran);
    }

    private sealed class Due : Component
    {
        /// <summary>
        /// The value -1 stands for "has not happened", which the engine's time cannot equal here.
        /// </summary>
        public double CallAt = -1, WaitAt = -1;
        public void Call() => CallAt = Engine!.Time.Time;

        public IEnumerator Wait()
        {
            yield return new WaitSeconds(7f);
            WaitAt = Engine!.Time.Time;
        }
    }

    [Fact]
    public void Waits_calls_and_delayed_destruction_fall_due_with_the_same_rounding_allowance_as_tweens()
    {
        var slow = new HeadlessRunner(frameSeconds: 0.7f); // ten frames sum to a hair under 7 s
        var due = slow.Scene.CreateObject("due").AddComponent<Due>();
        var doomed = slow.Scene.CreateObject("doomed");
        due.ScheduleCall(nameof(Due.Call), 7f);
        due.StartRoutine(due.Wait());
        slow.Scene.Destroy(doomed, 7f);
        float tweened = 0f;
        slow.Engine.Tweens.Value(() => tweened, v => tweened = v, 1f, 7f);

        // Without the allowance, work due at 7 s would slip to an eleventh frame, leaving both
        // times at -1 and the tween short of 1.
        slow.Frames(10);

        Assert.Equal(slow.Engine.Time.Time, due.CallAt);
        Assert.Equal(slow.Engine.Time.Time, due.WaitAt);
        Assert.True(doomed.IsDestroyed);
        Assert.Equal(1f, tweened);
    }
}

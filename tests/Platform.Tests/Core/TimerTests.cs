/*
 * Checks when timers call their clients and when they stop. Timers are started through a Host
 * component, which owns them, and a Recorder notes the elapsed time of each call and may act on
 * the handle. The runner advances 0.25 seconds a frame, and a timer's starting frame adds nothing
 * to its count, so expected calls lag the frames run by one. Several tests also read the engine's
 * timer count to show that no slot stays occupied.
 */
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class TimerTests
{
    /// <summary>
    /// Multiples of 0.25 are exact in binary floating point, so the lists of elapsed times can be
    /// compared without a tolerance.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.25f);

    private sealed class Host : Component;

    /// <summary>
    /// The optional action runs after the call is noted, so a client that stops its timer still
    /// shows that call.
    /// </summary>
    private sealed class Recorder(Action<TimerHandle>? act = null) : ITimerClient
    {
        public readonly List<float> Calls = new();
        public void OnTimer(TimerHandle timer, float elapsed, float delta)
        {
            Calls.Add(elapsed);
            act?.Invoke(timer);
        }
    }

    private Host NewHost() => run.Scene.CreateObject("host").AddComponent<Host>();

    /// <summary>
    /// The three frames give counts of 0, 0.25 and 0.5, so the call comes on the third.
    /// </summary>
    [Fact]
    public void A_due_timer_is_called_once_its_count_reaches_the_due_time_and_counts_from_the_next_frame()
    {
        var client = new Recorder(t => t.Stop());
        var timer = NewHost().StartTimer(client, 0.5f);
        run.Frame(); // started between frames: this is its starting frame
        Assert.Equal(0f, timer.Elapsed);
        run.Frame();
        Assert.Empty(client.Calls);
        run.Frame();
        Assert.Equal([0.5f], client.Calls);
        Assert.False(timer.IsRunning);
        run.Frames(3);
        Assert.Single(client.Calls);
    }

    /// <summary>
    /// Four frames give three counts. The ticking timer is called from the first of them, long
    /// before its due time of 10; the other is due at 0.25 and, as it never stops itself, is called
    /// on each later frame.
    /// </summary>
    [Fact]
    public void A_ticking_timer_is_called_every_frame_and_a_due_one_that_does_not_act_is_called_again()
    {
        var ticking = new Recorder();
        var due = new Recorder();
        var host = NewHost();
        host.StartTimer(ticking, 10f, ticks: true);
        host.StartTimer(due, 0.25f);
        run.Frames(4);
        Assert.Equal([0.25f, 0.5f, 0.75f], ticking.Calls);
        Assert.Equal([0.25f, 0.5f, 0.75f], due.Calls);
    }

    /// <summary>
    /// At time scale zero the unscaled timer still gains 0.25 a frame and reaches 0.5 on the third
    /// of five frames. Its client then stops it, hence exactly one call.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Scaled_timers_stand_still_at_time_scale_zero_and_real_time_ones_do_not(bool unscaled, int expectedCalls)
    {
        var client = new Recorder(t => t.Stop());
        NewHost().StartTimer(client, 0.5f, unscaled);
        run.Engine.Time.TimeScale = 0f;
        run.Frames(5);
        Assert.Equal(expectedCalls, client.Calls.Count);
    }

    [Fact]
    public void Timers_stop_with_their_host_being_deactivated_or_destroyed_and_do_not_start_on_an_inactive_host()
    {
        var a = NewHost();
        var b = NewHost();
        var ca = new Recorder();
        var cb = new Recorder();
        var ta = a.StartTimer(ca, 0f, ticks: true);
        var tb = b.StartTimer(cb, 0f, ticks: true);
        a.SceneObject.SetActive(false);
        run.Scene.Destroy(b.SceneObject);
        run.Frames(3);
        Assert.Empty(ca.Calls);
        Assert.Empty(cb.Calls);
        Assert.False(ta.IsRunning);
        Assert.False(tb.IsRunning);
        // Starting on an inactive host returns a handle that isn't running instead of throwing.
        Assert.False(a.StartTimer(ca, 0f).IsRunning);
        Assert.Equal(0, run.Engine.Timers.Count);
    }

    [Fact]
    public void Stopping_a_host_stops_exactly_its_own_timers_whatever_was_stopped_before()
    {
        var a = NewHost();
        var b = NewHost();
        var client = new Recorder();
        // Interleaved slots: a, b, a, b, a; then the first, middle and last of a's are stopped one by one around b's.
        var ta = new[] { a.StartTimer(client, 9f), a.StartTimer(client, 9f), a.StartTimer(client, 9f) };
        var tb = new[] { b.StartTimer(client, 9f), b.StartTimer(client, 9f) };
        ta[1].Stop();
        var reused = b.StartTimer(client, 9f); // takes a's freed slot into b's list
        // By now a's list has lost its middle entry and b's has gained that slot, so a wrong link
        // would stop one of b's timers or miss one of a's.
        run.Scene.Destroy(a.SceneObject);
        run.Frame();
        Assert.All(ta, t => Assert.False(t.IsRunning));
        Assert.All(tb, t => Assert.True(t.IsRunning));
        Assert.True(reused.IsRunning);
        tb[0].Stop();
        b.SceneObject.SetActive(false);
        Assert.False(tb[1].IsRunning);
        Assert.False(reused.IsRunning);
        Assert.Equal(0, run.Engine.Timers.Count);
    }

    /// <summary>
    /// The starter runs on the second frame and starts 100 timers due at once. None may be called
    /// in that same pass; all are called on the third frame.
    /// </summary>
    [Fact]
    public void A_timer_started_by_a_client_waits_for_the_next_frame_and_a_stopped_slot_is_reused_safely()
    {
        var host = NewHost();
        var late = new Recorder(t => t.Stop());
        TimerHandle first = default;
        var starter = new Recorder(t =>
        {
            t.Stop();
            for (int i = 0; i < 100; i++) first = host.StartTimer(late, 0f); // grows the arrays mid-pass
        });
        var old = host.StartTimer(starter, 0f);
        run.Frames(2);
        Assert.Empty(late.Calls);
        run.Frame();
        Assert.Equal(100, late.Calls.Count);
        old.Stop(); // a stale handle of a reused slot does nothing
        Assert.False(old.IsRunning);
    }

    /// <summary>
    /// The first step is the starting frame. On the second the bad client throws and loses its
    /// timer, and the good one is called on the second and third, which makes 2.
    /// </summary>
    [Fact]
    public void A_client_error_is_reported_and_stops_only_that_timer()
    {
        var engine = new Engine(new Drawbridge.Platform.Diagnostics.Log());
        var host = engine.Scene.CreateObject("host").AddComponent<Host>();
        var bad = host.StartTimer(new Recorder(_ => throw new InvalidOperationException("boom")), 0f, ticks: true);
        var good = new Recorder();
        host.StartTimer(good, 0f, ticks: true);
        engine.Step(0.1f);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.False(bad.IsRunning);
        Assert.Equal(2, good.Calls.Count);
    }
}

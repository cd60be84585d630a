using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Drawbridge.Platform.Core;

/// <summary>What a timer calls when it is due, or in every frame when it ticks.</summary>
public interface ITimerClient
{
    /// <summary>
    /// The timer <paramref name="timer"/> has counted <paramref name="elapsed"/> seconds, <paramref name="delta"/>
    /// of them in this frame. The client may stop it, change its due time or make it tick; otherwise a timer that
    /// was due is called again next frame.
    /// </summary>
    void OnTimer(TimerHandle timer, float elapsed, float delta);
}

/// <summary>
/// The handle of one timer. Once the timer has stopped (by itself, through <see cref="Stop"/> or with its host),
/// the handle does nothing and reads as not running; the default handle is never running.
/// </summary>
public readonly struct TimerHandle : IEquatable<TimerHandle>
{
    private readonly TimerRunner? runner;
    private readonly int slot;
    private readonly int generation;

    internal TimerHandle(TimerRunner runner, int slot, int generation)
    {
        this.runner = runner;
        this.slot = slot;
        this.generation = generation;
    }

    public bool IsRunning => runner is not null && runner.IsLive(slot, generation);

    /// <summary>Seconds counted so far; 0 once stopped.</summary>
    public float Elapsed => IsRunning ? runner!.ElapsedAt(slot) : 0f;

    /// <summary>The count at which the client is called; it is called in every frame from then on until it acts.</summary>
    public float DueAfter
    {
        get => IsRunning ? runner!.DueAt(slot) : 0f;
        set { if (IsRunning) runner!.SetDue(slot, value); }
    }

    /// <summary>When true, the client is called in every frame, due or not.</summary>
    public bool Ticks
    {
        get => IsRunning && runner!.TicksAt(slot);
        set { if (IsRunning) runner!.SetTicks(slot, value); }
    }

    /// <summary>Stops the timer; its client is not called again. A stopped handle is ignored.</summary>
    public void Stop()
    {
        if (IsRunning) runner!.Release(slot);
    }

    public bool Equals(TimerHandle other) => runner == other.runner && slot == other.slot && generation == other.generation;
    public override bool Equals(object? obj) => obj is TimerHandle t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(runner, slot, generation);
    public static bool operator ==(TimerHandle a, TimerHandle b) => a.Equals(b);
    public static bool operator !=(TimerHandle a, TimerHandle b) => !a.Equals(b);
}

/// <summary>
/// Timers: counted waits and ticking counts hosted by components, kept by value in flat arrays so that ten
/// thousand of them cost little more than adding the frame time to ten thousand numbers.
/// </summary>
/// <remarks>
/// A timer counts the seconds of every frame after the one it was started in (scaled time, or real time when
/// asked), in the deferred work right after the timed routines. It calls its client once its count reaches its
/// due time, and in every frame while it ticks. Like a timed routine it needs an active host, and it stops when
/// its host's object is deactivated or its host is destroyed. Started between frames, it first counts in the
/// frame after the next one, as a timed routine first resumes then. Timers run in the order of their slots,
/// which is the order they were started in until slots are reused.
/// </remarks>
public sealed class TimerRunner
{
    [Flags]
    private enum State : byte
    {
        Live = 1,
        Unscaled = 2,
        Ticks = 4,
        Counting = 8, // past the frame it started in; a pass counts it
    }

    private readonly Engine engine;

    // Hot arrays: read by every pass. callAt is the due time, minus infinity while the timer ticks, and plus infinity
    // for a free slot or a timer not yet counting: a pass adds time to every slot below high and calls only where due.
    private float[] elapsed = new float[64];
    private float[] callAt = new float[64];
    private State[] states = new State[64];

    // Cold arrays: read when a timer is called, started or stopped.
    private float[] due = new float[64];
    private long[] firstFrame = new long[64];
    private int[] generations = new int[64];
    private Component?[] hosts = new Component?[64];
    private ITimerClient?[] clients = new ITimerClient?[64];

    // Each host's timers form a list through these (one past the slot, 0 ends it), so that stopping a host's timers
    // costs what it hosts, not what the runner holds: a level of thousands of components tears down in linear time.
    private int[] nextOfHost = new int[64];
    private int[] previousOfHost = new int[64];

    private readonly List<int> starting = new(); // slots whose timers wait for their first counted frame
    private int high; // slots in use are below this
    private int[] free = new int[64];
    private int freeCount;
    private int live;

    internal TimerRunner(Engine engine) => this.engine = engine;

    /// <summary>Timers that are running.</summary>
    public int Count => live;

    /// <summary>
    /// Starts a timer hosted by <paramref name="host"/> that calls <paramref name="client"/> once
    /// <paramref name="dueAfter"/> seconds have passed (every frame, when <paramref name="ticks"/>). With a host that
    /// is destroyed or not active, nothing starts and the handle reads as not running.
    /// </summary>
    public TimerHandle Start(Component host, ITimerClient client, float dueAfter, bool unscaled = false, bool ticks = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(client);
        if (host.destroyed || host.owner is not { ActiveInHierarchy: true }) return default;

        int slot = freeCount > 0 ? free[--freeCount] : high++;
        if (slot >= states.Length) Grow();
        var time = engine.Time;
        elapsed[slot] = 0f;
        states[slot] = State.Live | (unscaled ? State.Unscaled : 0) | (ticks ? State.Ticks : 0);
        SetDue(slot, dueAfter);
        firstFrame[slot] = (time.Phase == FramePhase.Between ? time.FrameCount + 1 : time.FrameCount) + 1;
        starting.Add(slot);
        hosts[slot] = host;
        clients[slot] = client;
        previousOfHost[slot] = 0;
        nextOfHost[slot] = host.firstTimer;
        if (host.firstTimer != 0) previousOfHost[host.firstTimer - 1] = slot + 1;
        host.firstTimer = slot + 1;
        live++;
        return new TimerHandle(this, slot, generations[slot]);
    }

    /// <summary>Stops every timer hosted by <paramref name="host"/>.</summary>
    internal void StopAll(Component host)
    {
        while (host.firstTimer != 0) Release(host.firstTimer - 1);
    }

    internal void Run()
    {
        if (live == 0) return;
        var time = engine.Time;
        float scaled = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        BeginCounting(time.FrameCount);
        int n = high; // timers started during the pass wait for the next frame
        // Slots below high are always inside the arrays, which only grow: the pass reads them without bounds checks.
        ref State state = ref MemoryMarshal.GetArrayDataReference(states);
        ref float counted = ref MemoryMarshal.GetArrayDataReference(elapsed);
        ref float dueAt = ref MemoryMarshal.GetArrayDataReference(callAt);
        for (int i = 0; i < n; i++)
        {
            float d = (Unsafe.Add(ref state, i) & State.Unscaled) != 0 ? unscaled : scaled;
            float count = Unsafe.Add(ref counted, i) += d;
            if (count < Unsafe.Add(ref dueAt, i)) continue;
            Call(i, count, d);
            // A client may have started timers and grown the arrays.
            state = ref MemoryMarshal.GetArrayDataReference(states);
            counted = ref MemoryMarshal.GetArrayDataReference(elapsed);
            dueAt = ref MemoryMarshal.GetArrayDataReference(callAt);
        }
    }

    /// <summary>Timers past the frame they started in join the count.</summary>
    private void BeginCounting(long frame)
    {
        if (starting.Count == 0) return;
        int kept = 0;
        for (int k = 0; k < starting.Count; k++)
        {
            int slot = starting[k];
            if ((states[slot] & State.Live) == 0) continue; // stopped before it counted
            if (firstFrame[slot] <= frame)
            {
                states[slot] |= State.Counting;
                elapsed[slot] = 0f; // a slot that is not counting gathers time nobody reads
                RefreshCallAt(slot);
            }
            else
            {
                starting[kept++] = slot;
            }
        }
        starting.RemoveRange(kept, starting.Count - kept);
    }

    private void Call(int slot, float count, float d)
    {
        var host = hosts[slot]!;
        var handle = new TimerHandle(this, slot, generations[slot]);
        try { clients[slot]!.OnTimer(handle, count, d); }
        catch (Exception e) when (engine.ReportComponentError(host, e))
        {
            handle.Stop();
        }
    }

    internal bool IsLive(int slot, int generation) =>
        (uint)slot < (uint)high && generations[slot] == generation && (states[slot] & State.Live) != 0;

    internal float ElapsedAt(int slot) => (states[slot] & State.Counting) != 0 ? elapsed[slot] : 0f;
    internal float DueAt(int slot) => due[slot];
    internal bool TicksAt(int slot) => (states[slot] & State.Ticks) != 0;

    internal void SetDue(int slot, float value)
    {
        due[slot] = float.IsNaN(value) ? 0f : value;
        RefreshCallAt(slot);
    }

    internal void SetTicks(int slot, bool ticks)
    {
        states[slot] = ticks ? states[slot] | State.Ticks : states[slot] & ~State.Ticks;
        RefreshCallAt(slot);
    }

    private void RefreshCallAt(int slot)
    {
        var s = states[slot];
        callAt[slot] = (s & State.Counting) == 0 ? float.PositiveInfinity
            : (s & State.Ticks) != 0 ? float.NegativeInfinity
            : due[slot];
    }

    internal void Release(int slot)
    {
        states[slot] = 0;
        callAt[slot] = float.PositiveInfinity;
        generations[slot]++;
        var host = hosts[slot]!;
        int previous = previousOfHost[slot], next = nextOfHost[slot];
        if (previous != 0) nextOfHost[previous - 1] = next;
        else host.firstTimer = next;
        if (next != 0) previousOfHost[next - 1] = previous;
        hosts[slot] = null;
        clients[slot] = null;
        live--;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = slot;
    }

    private void Grow()
    {
        int size = states.Length * 2;
        Array.Resize(ref elapsed, size);
        Array.Resize(ref callAt, size);
        Array.Resize(ref due, size);
        Array.Resize(ref states, size);
        Array.Resize(ref firstFrame, size);
        Array.Resize(ref generations, size);
        Array.Resize(ref hosts, size);
        Array.Resize(ref clients, size);
        Array.Resize(ref nextOfHost, size);
        Array.Resize(ref previousOfHost, size);
    }
}

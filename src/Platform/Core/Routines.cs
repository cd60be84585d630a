using System.Collections;

namespace Drawbridge.Platform.Core;

/// <summary>Yielded by a timed routine: resume after this many seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
}

/// <summary>Yielded by a timed routine: resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
}

/// <summary>Yielded by a timed routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed routine. Yield <c>null</c> to wait a frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/> or <see cref="WaitUntil"/>, another enumerator to run it to its end first,
/// or another handle to wait for that routine.
/// </summary>
public sealed class RoutineHandle
{
    internal readonly Component host;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal long resumeFrame;
    internal double resumeTime;
    internal double resumeRealTime;
    internal Func<bool>? condition;
    internal RoutineHandle? awaited;
    internal RoutineHandle? previousOfHost, nextOfHost; // the host's running routines

    internal RoutineHandle(Component host, IEnumerator routine)
    {
        this.host = host;
        stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;
    public Component Host => host;
}

/// <summary>Runs every timed routine with the deferred work between frames.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<RoutineHandle> running = new();
    private bool hasStopped;

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal RoutineHandle Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(host, routine);
        if (host.destroyed || host.owner is not { ActiveInHierarchy: true })
        {
            // A routine needs a live, active host; like the host, it does not run.
            handle.IsRunning = false;
            return handle;
        }
        running.Add(handle);
        handle.nextOfHost = host.firstRoutine;
        if (host.firstRoutine is not null) host.firstRoutine.previousOfHost = handle;
        host.firstRoutine = handle;
        Advance(handle); // the first part runs at once
        return handle;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle is null || !handle.IsRunning) return;
        handle.IsRunning = false;
        Unlink(handle);
        hasStopped = true;
    }

    /// <summary>Stops the routines of one host: a walk over its own few, never over every routine.</summary>
    internal void StopAll(Component host)
    {
        for (var r = host.firstRoutine; r is not null; r = r.nextOfHost)
        {
            r.IsRunning = false;
            r.previousOfHost = null;
            hasStopped = true;
        }
        host.firstRoutine = null;
    }

    private static void Unlink(RoutineHandle r)
    {
        if (r.previousOfHost is not null) r.previousOfHost.nextOfHost = r.nextOfHost;
        else if (r.host.firstRoutine == r) r.host.firstRoutine = r.nextOfHost;
        if (r.nextOfHost is not null) r.nextOfHost.previousOfHost = r.previousOfHost;
        r.previousOfHost = r.nextOfHost = null;
    }

    internal void Run()
    {
        int count = running.Count;
        var time = engine.Time;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || time.FrameCount < r.resumeFrame) continue;
            if (time.Time + GameTime.DueSlack < r.resumeTime || time.RealTime + GameTime.DueSlack < r.resumeRealTime) continue;
            if (r.awaited is { IsRunning: true }) continue;
            if (r.condition is not null && !r.condition()) continue;
            Advance(r);
        }
        if (hasStopped)
        {
            running.RemoveAll(static r => !r.IsRunning);
            hasStopped = false;
        }
    }

    private void Advance(RoutineHandle r)
    {
        var time = engine.Time;
        r.condition = null;
        r.awaited = null;
        r.resumeTime = 0;
        r.resumeRealTime = 0;
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (engine.ReportComponentError(r.host, e))
            {
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // the outer routine goes on at once
            }

            // Between frames, the frame about to run is "this" frame, so waiting a frame means the one after it.
            long thisFrame = time.Phase == FramePhase.Between ? time.FrameCount + 1 : time.FrameCount;
            r.resumeFrame = thisFrame + 1;
            switch (top.Current)
            {
                case null: break;
                case WaitSeconds w: r.resumeTime = time.Time + w.Seconds; break;
                case WaitRealSeconds w: r.resumeRealTime = time.RealTime + w.Seconds; break;
                case WaitUntil w:
                    if (w.Condition()) { r.resumeFrame = 0; continue; }
                    r.condition = w.Condition;
                    break;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue; // a nested routine starts at once
                case RoutineHandle other:
                    if (!other.IsRunning) { r.resumeFrame = 0; continue; }
                    r.awaited = other;
                    break;
            }
            return;
        }
    }
}

/// <summary>One pending call of a component's own operation; kept and reused by <see cref="ScheduledCalls"/>.</summary>
internal sealed class ScheduledCall
{
    public Component Target = null!;
    public string Name = "";
    public Action<object> Call = null!;
    public double Due;
    public long Order;
    public bool Cancelled;
    public ScheduledCall? PreviousOfTarget, NextOfTarget; // the target's pending calls

    public void Link()
    {
        NextOfTarget = Target.firstCall;
        if (NextOfTarget is not null) NextOfTarget.PreviousOfTarget = this;
        Target.firstCall = this;
    }

    public void Unlink()
    {
        if (PreviousOfTarget is not null) PreviousOfTarget.NextOfTarget = NextOfTarget;
        else if (Target.firstCall == this) Target.firstCall = NextOfTarget;
        if (NextOfTarget is not null) NextOfTarget.PreviousOfTarget = PreviousOfTarget;
        PreviousOfTarget = NextOfTarget = null;
    }
}

/// <summary>
/// Calls of a component's own operations, by name, after a delay in scaled time. Pending calls wait in a queue
/// ordered by due time (then by scheduling order), so the calls that fall due in one frame run in the order of
/// their due times; each component lists its own, so cancelling them never walks every call.
/// </summary>
public sealed class ScheduledCalls
{
    private readonly Engine engine;
    private readonly PriorityQueue<ScheduledCall, (double Due, long Order)> queue = new();
    // Room for the calls a busy fight has pending at once (two per fire system and weapon), so that handing them back
    // does not grow the stack mid-fight.
    private readonly Stack<ScheduledCall> spare = new(64);
    private readonly List<ScheduledCall> compacting = new();
    private long nextOrder;
    private int cancelledInQueue;

    internal ScheduledCalls(Engine engine) => this.engine = engine;

    /// <summary>Calls waiting to run.</summary>
    public int Count => queue.Count - cancelledInQueue;

    internal void Schedule(Component target, string operationName, float delaySeconds)
    {
        var call = Operations.Find(target.GetType(), operationName)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation named \"{operationName}\" that takes no arguments.", nameof(operationName));
        if (target.destroyed) return;
        double delay = float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0f;
        var entry = spare.Count > 0 ? spare.Pop() : new ScheduledCall();
        entry.Target = target;
        entry.Name = operationName;
        entry.Call = call;
        entry.Due = engine.Time.Time + delay;
        entry.Order = nextOrder++;
        entry.Cancelled = false;
        queue.Enqueue(entry, (entry.Due, entry.Order));
        entry.Link();
    }

    internal void Cancel(Component target, string operationName)
    {
        for (var e = target.firstCall; e is not null;)
        {
            var next = e.NextOfTarget;
            if (e.Name == operationName)
            {
                e.Cancelled = true;
                cancelledInQueue++;
                e.Unlink();
            }
            e = next;
        }
    }

    internal void CancelAll(Component target)
    {
        for (var e = target.firstCall; e is not null;)
        {
            var next = e.NextOfTarget;
            e.Cancelled = true;
            cancelledInQueue++;
            e.PreviousOfTarget = e.NextOfTarget = null;
            e = next;
        }
        target.firstCall = null;
    }

    internal bool IsScheduled(Component target, string operationName)
    {
        for (var e = target.firstCall; e is not null; e = e.NextOfTarget)
            if (e.Name == operationName) return true;
        return false;
    }

    internal void Run()
    {
        double now = engine.Time.Time + GameTime.DueSlack;
        long scheduledBefore = nextOrder; // a call scheduled while these run waits for the next frame
        while (queue.TryPeek(out var e, out var key))
        {
            if (e.Cancelled)
            {
                queue.Dequeue();
                cancelledInQueue--;
                Recycle(e);
                continue;
            }
            if (key.Due > now || key.Order >= scheduledBefore) break;
            queue.Dequeue();
            e.Unlink();
            var target = e.Target;
            var call = e.Call;
            Recycle(e);
            if (target.destroyed) continue;
            try { call(target); }
            catch (Exception ex) when (engine.ReportComponentError(target, ex)) { }
        }
        // Calls of destroyed components far in the future would linger; rebuild the queue without them.
        if (cancelledInQueue > 256 && cancelledInQueue > queue.Count / 2) Compact();
    }

    private void Recycle(ScheduledCall e)
    {
        e.Target = null!;
        e.Call = null!;
        spare.Push(e);
    }

    private void Compact()
    {
        // One list kept for this, so that a compaction in the middle of a fight allocates nothing.
        var live = compacting;
        while (queue.TryDequeue(out var e, out _))
        {
            if (e.Cancelled) Recycle(e);
            else live.Add(e);
        }
        foreach (var e in live) queue.Enqueue(e, (e.Due, e.Order));
        live.Clear();
        cancelledInQueue = 0;
    }
}

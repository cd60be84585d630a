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
        Advance(handle); // the first part runs at once
        return handle;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle is null || !handle.IsRunning) return;
        handle.IsRunning = false;
        hasStopped = true;
    }

    internal void StopAll(Component host)
    {
        foreach (var r in running)
            if (r.host == host && r.IsRunning)
            {
                r.IsRunning = false;
                hasStopped = true;
            }
    }

    internal void Run()
    {
        int count = running.Count;
        var time = engine.Time;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || time.FrameCount < r.resumeFrame) continue;
            if (time.Time < r.resumeTime || time.RealTime < r.resumeRealTime) continue;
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

/// <summary>Calls of a component's own operations, by name, after a delay in scaled time.</summary>
public sealed class ScheduledCalls
{
    private struct Entry
    {
        public Component Target;
        public string Name;
        public Action<object> Call;
        public double Due;
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Entry> pending = new();
    private bool hasCancelled;

    internal ScheduledCalls(Engine engine) => this.engine = engine;

    public int Count => pending.Count;

    internal void Schedule(Component target, string operationName, float delaySeconds)
    {
        var call = Operations.Find(target.GetType(), operationName)
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation named \"{operationName}\" that takes no arguments.", nameof(operationName));
        if (target.destroyed) return;
        double delay = float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0f;
        pending.Add(new Entry { Target = target, Name = operationName, Call = call, Due = engine.Time.Time + delay });
    }

    internal void Cancel(Component target, string operationName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Target == target && span[i].Name == operationName) { span[i].Cancelled = true; hasCancelled = true; }
    }

    internal void CancelAll(Component target)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Target == target) { span[i].Cancelled = true; hasCancelled = true; }
    }

    internal bool IsScheduled(Component target, string operationName)
    {
        foreach (var e in pending)
            if (!e.Cancelled && e.Target == target && e.Name == operationName) return true;
        return false;
    }

    internal void Run()
    {
        double now = engine.Time.Time;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var e = pending[i];
            if (e.Cancelled || e.Due > now) continue;
            // Mark before calling: the call may schedule itself again, which adds a fresh entry.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending);
            span[i].Cancelled = true;
            hasCancelled = true;
            if (e.Target.destroyed) continue;
            try { e.Call(e.Target); }
            catch (Exception ex) when (engine.ReportComponentError(e.Target, ex)) { }
        }
        if (hasCancelled)
        {
            pending.RemoveAll(static e => e.Cancelled);
            hasCancelled = false;
        }
    }
}

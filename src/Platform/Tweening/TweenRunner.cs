using System.Numerics;
using System.Runtime.CompilerServices;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tweening;

/// <summary>
/// Runs every tween of one engine, with the other deferred work between frames. Tweens are kept by value in one
/// dense array, in the order they were made, so a running tween costs no allocation and a later tween of the same
/// value wins over an earlier one. <see cref="Tween"/> handles name a tween by slot and generation: a handle of a
/// finished tween is harmless and does nothing.
/// </summary>
/// <remarks>
/// Timing: a tween made during a frame starts counting time from the next frame, so a one-second tween made at
/// any point of frame N has its end value written in the frame where one second has passed since frame N.
/// Without a delay the start value is read when the tween is made; with a delay, when the delay is over.
/// A tween whose transform, scene object or component (its target) is destroyed stops quietly: no more writes and
/// no completion call.
/// </remarks>
public sealed class TweenRunner : IDeferredWork
{
    private const double TimeSlack = 1e-5;

    private readonly Engine engine;
    private TweenRecord[] items = new TweenRecord[64];
    private int count;

    // Slot table: a handle's slot gives the dense index while its generation matches.
    private int[] slotToDense = new int[64];
    private int[] generations = new int[64];
    private int slotCount;
    private int[] freeSlots = new int[64];
    private int freeCount;

    private int live;
    private int busy; // inside a pass or a stop: compaction waits until the outermost one is done
    private bool anyFinished;

    internal TweenRunner(Engine engine) => this.engine = engine;

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public int Count => live;

    // ---- making tweens ----

    /// <summary>Tweens a float through a getter (read for the start value) and a setter (written every step).</summary>
    public Tween Value(Func<float> getter, Action<float> setter, float end, float duration) =>
        Accessors(TweenValueKind.Float, getter, setter, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Tweens an integer: the eased value is rounded to the nearest whole number (halves away from zero) at each step.</summary>
    public Tween Value(Func<int> getter, Action<int> setter, int end, float duration) =>
        Accessors(TweenValueKind.Int, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public Tween Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Accessors(TweenValueKind.Vector2, getter, setter, new Vector4(end, 0, 0), duration);

    public Tween Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Accessors(TweenValueKind.Vector3, getter, setter, new Vector4(end, 0), duration);

    /// <summary>Tweens a four-part value, a colour (red, green, blue, alpha) for example, part by part.</summary>
    public Tween Value(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Accessors(TweenValueKind.Vector4, getter, setter, end, duration);

    /// <summary>Tweens a rotation along the shortest arc (spherical interpolation).</summary>
    public Tween Value(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Accessors(TweenValueKind.Quaternion, getter, setter, ToVector(end), duration);

    /// <summary>Moves <paramref name="transform"/> to the world position <paramref name="end"/>.</summary>
    public Tween Move(Transform transform, Vector3 end, float duration) =>
        OnTransform(transform, TweenBinding.Position, TweenValueKind.Vector3, new Vector4(end, 0), duration);

    /// <summary>Moves <paramref name="transform"/> to the local position <paramref name="end"/>.</summary>
    public Tween MoveLocal(Transform transform, Vector3 end, float duration) =>
        OnTransform(transform, TweenBinding.LocalPosition, TweenValueKind.Vector3, new Vector4(end, 0), duration);

    /// <summary>Moves only the local y of <paramref name="transform"/>; its local x and z stay free for others to change.</summary>
    public Tween MoveLocalY(Transform transform, float end, float duration) =>
        OnTransform(transform, TweenBinding.LocalY, TweenValueKind.Float, new Vector4(end, 0, 0, 0), duration);

    /// <summary>
    /// Turns <paramref name="transform"/> until its forward faces <paramref name="worldPoint"/>, its up leaning towards
    /// <paramref name="up"/> (world up unless given). The end rotation is worked out when the turn starts.
    /// </summary>
    public Tween LookAt(Transform transform, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var tween = OnTransform(transform, TweenBinding.LookAt, TweenValueKind.Quaternion, default, duration, worldPoint, up ?? Vector3.UnitY);
        return tween;
    }

    // ---- stopping ----

    /// <summary>
    /// Stops every tween of <paramref name="target"/>: tweens made for it, or given it with <see cref="Tween.WithTarget"/>.
    /// A transform and its scene object name the same target. With <paramref name="complete"/> each tween first jumps to
    /// its end value and runs its completion call. Returns how many tweens were stopped.
    /// </summary>
    public int Stop(object? target, bool complete = false)
    {
        if (target is null) return 0;
        var asObject = target as SceneObject ?? (target as Transform)?.SceneObject;
        int stopped = 0;
        busy++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var r = ref items[i];
                if (r.Finished || !Matches(r.Target, target, asObject)) continue;
                stopped++;
                if (complete) Complete(i);
                else MarkFinished(ref r);
            }
        }
        finally { Leave(); }
        return stopped;
    }

    /// <summary>Stops every tween, completing each first when asked.</summary>
    public void StopAll(bool complete = false)
    {
        busy++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (items[i].Finished) continue;
                if (complete) Complete(i);
                else MarkFinished(ref items[i]);
            }
        }
        finally { Leave(); }
    }

    /// <summary>Whether a tween of <paramref name="target"/> is running or waiting for its delay.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        var asObject = target as SceneObject ?? (target as Transform)?.SceneObject;
        for (int i = 0; i < count; i++)
            if (!items[i].Finished && Matches(items[i].Target, target, asObject)) return true;
        return false;
    }

    private static bool Matches(object? candidate, object target, SceneObject? asObject)
    {
        if (ReferenceEquals(candidate, target)) return true;
        if (asObject is null) return false;
        return ReferenceEquals(candidate, asObject) || (candidate is Transform t && ReferenceEquals(t.SceneObject, asObject));
    }

    // ---- the pass between frames ----

    void IDeferredWork.RunDeferred(GameTime time) => Run(time);

    internal void Run(GameTime time)
    {
        int n = count; // tweens made during the pass wait for the next frame
        if (n == 0) return;
        long frame = time.FrameCount;
        float scaled = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        busy++;
        int i = 0;
        try
        {
            while (true)
            {
                try
                {
                    for (; i < n; i++) StepOne(i, scaled, unscaled, frame);
                    break;
                }
                catch (Exception e) when (ReportError(i, e))
                {
                    i++; // that tween is stopped; the others go on
                }
            }
        }
        finally { Leave(); }
    }

    private void StepOne(int i, float scaled, float unscaled, long frame)
    {
        ref var r = ref items[i];
        if (r.Finished || r.CreatedFrame == frame) return;
        if (r.TargetGone)
        {
            MarkFinished(ref r);
            return;
        }
        float dt = r.Unscaled ? unscaled : scaled;
        if (dt <= 0f && r.Started) return; // frozen: nothing to write
        r.Position += dt;
        if (r.Position < 0) return; // still waiting for its delay
        if (!r.Started)
        {
            BeginAt(i);
            r = ref items[i];
            if (r.Finished) return;
        }

        bool done = Evaluate(in r, out var value);
        Write(in r, value);
        r = ref items[i]; // the setter may have made tweens and moved the array
        if (r.Finished) return; // stopped from inside its own setter
        if (done) MarkFinished(ref r);
        var stepped = r.Stepped;
        var completed = done ? r.Completed : null;
        stepped?.Invoke();
        completed?.Invoke();
    }

    /// <summary>The value at the tween's present position; true once every cycle has run.</summary>
    private static bool Evaluate(in TweenRecord r, out Vector4 value)
    {
        double duration = r.Duration;
        // Frame times add up in float steps (ten frames of 0.1 s fall a hair short of 1 s); ten microseconds of
        // slack lets a tween end in the frame a reader would expect.
        if (duration <= 0 || (r.Loops >= 0 && r.Position + TimeSlack >= duration * r.Loops))
        {
            value = r.EndProgress == 0f ? r.From : r.To; // a tween of no length ends at once, loops or not
            return true;
        }
        double cycles = r.Position / duration;
        long cycle = (long)cycles;
        float local = (float)(cycles - cycle);
        if (r.LoopMode == LoopMode.Yoyo && (cycle & 1) == 1) local = 1f - local;
        value = Mix(in r, Easing.Evaluate(r.Ease, local));
        return false;
    }

    private static Vector4 Mix(in TweenRecord r, float eased)
    {
        if (r.Kind == TweenValueKind.Quaternion)
            return ToVector(Quaternion.Slerp(ToQuaternion(r.From), ToQuaternion(r.To), eased));
        return r.From + (r.To - r.From) * eased;
    }

    /// <summary>Reads the start value (and the end rotation of a turn) when a tween begins.</summary>
    private void BeginAt(int i)
    {
        var copy = items[i]; // user getters may make tweens; work on a copy, then store back
        Begin(ref copy);
        ref var r = ref items[i];
        if (r.Finished) return;
        r.From = copy.From;
        r.To = copy.To;
        r.Started = true;
    }

    private static void Begin(ref TweenRecord r)
    {
        if (!r.HasFrom) r.From = Read(in r);
        if (r.Binding == TweenBinding.LookAt)
        {
            var start = r.Transform!;
            var direction = r.LookPoint - start.Position;
            r.To = direction.LengthSquared() < 1e-12f ? r.From : ToVector(Transform.LookRotation(direction, r.Up));
        }
        r.Started = true;
    }

    private static Vector4 Read(in TweenRecord r)
    {
        switch (r.Binding)
        {
            case TweenBinding.Position: return new Vector4(r.Transform!.Position, 0);
            case TweenBinding.LocalPosition: return new Vector4(r.Transform!.LocalPosition, 0);
            case TweenBinding.LocalY: return new Vector4(r.Transform!.LocalPosition.Y, 0, 0, 0);
            case TweenBinding.LookAt: return ToVector(r.Transform!.Rotation);
        }
        var getter = r.Getter!;
        return r.Kind switch
        {
            TweenValueKind.Float => new Vector4(Unsafe.As<Func<float>>(getter)(), 0, 0, 0),
            TweenValueKind.Int => new Vector4(Unsafe.As<Func<int>>(getter)(), 0, 0, 0),
            TweenValueKind.Vector2 => new Vector4(Unsafe.As<Func<Vector2>>(getter)(), 0, 0),
            TweenValueKind.Vector3 => new Vector4(Unsafe.As<Func<Vector3>>(getter)(), 0),
            TweenValueKind.Vector4 => Unsafe.As<Func<Vector4>>(getter)(),
            _ => ToVector(Unsafe.As<Func<Quaternion>>(getter)()),
        };
    }

    private static void Write(in TweenRecord r, Vector4 v)
    {
        switch (r.Binding)
        {
            case TweenBinding.Position: r.Transform!.Position = new Vector3(v.X, v.Y, v.Z); return;
            case TweenBinding.LocalPosition: r.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); return;
            case TweenBinding.LocalY:
                {
                    var t = r.Transform!;
                    var p = t.LocalPosition;
                    t.LocalPosition = new Vector3(p.X, v.X, p.Z);
                    return;
                }
            case TweenBinding.LookAt: r.Transform!.Rotation = ToQuaternion(v); return;
        }
        var setter = r.Setter!;
        switch (r.Kind)
        {
            case TweenValueKind.Float: Unsafe.As<Action<float>>(setter)(v.X); break;
            case TweenValueKind.Int: Unsafe.As<Action<int>>(setter)(RoundToInt(v.X)); break;
            case TweenValueKind.Vector2: Unsafe.As<Action<Vector2>>(setter)(new Vector2(v.X, v.Y)); break;
            case TweenValueKind.Vector3: Unsafe.As<Action<Vector3>>(setter)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenValueKind.Vector4: Unsafe.As<Action<Vector4>>(setter)(v); break;
            default: Unsafe.As<Action<Quaternion>>(setter)(ToQuaternion(v)); break;
        }
    }

    /// <summary>Jumps tween <paramref name="i"/> to its end value and runs its calls (a stop with completion).</summary>
    private void Complete(int i)
    {
        if (items[i].TargetGone)
        {
            MarkFinished(ref items[i]);
            return;
        }
        if (!items[i].Started)
        {
            BeginAt(i);
            if (items[i].Finished) return;
        }
        ref var r = ref items[i];
        MarkFinished(ref r);
        var value = r.EndProgress == 0f ? r.From : r.To;
        Write(in r, value);
        r = ref items[i];
        var stepped = r.Stepped;
        var completed = r.Completed;
        stepped?.Invoke();
        completed?.Invoke();
    }

    private bool ReportError(int i, Exception e)
    {
        if (i < count) MarkFinished(ref items[i]);
        if (engine.RethrowComponentErrors) return false;
        engine.Log.Error($"A tween was stopped after an error: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return true;
    }

    private void MarkFinished(ref TweenRecord r)
    {
        if (r.Finished) return;
        r.Finished = true;
        live--;
        anyFinished = true;
    }

    private void Leave()
    {
        if (--busy == 0 && anyFinished) Compact();
    }

    /// <summary>Drops finished tweens, keeping the order of the others, and frees their slots.</summary>
    private void Compact()
    {
        anyFinished = false;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i].Finished)
            {
                int slot = items[i].Slot;
                generations[slot]++;
                freeSlots[freeCount++] = slot;
                continue;
            }
            if (w != i)
            {
                items[w] = items[i];
                slotToDense[items[w].Slot] = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w); // let go of targets and calls
        count = w;
    }

    // ---- building ----

    private Tween Accessors(TweenValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = NewRecord(kind, TweenBinding.Accessors, end, duration);
        r.Getter = getter;
        r.Setter = setter;
        r.Target = setter.Target; // stopping by the setter's owner works until a target is given
        return Add(ref r);
    }

    private Tween OnTransform(Transform transform, TweenBinding binding, TweenValueKind kind, Vector4 end, float duration,
        Vector3 lookPoint = default, Vector3 up = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.SceneObject.IsDestroyed) return default;
        var r = NewRecord(kind, binding, end, duration);
        r.Transform = transform;
        r.Target = transform;
        r.LifeObject = transform.SceneObject;
        r.LookPoint = lookPoint;
        r.Up = up;
        return Add(ref r);
    }

    private TweenRecord NewRecord(TweenValueKind kind, TweenBinding binding, Vector4 end, float duration) => new()
    {
        Kind = kind,
        Binding = binding,
        Ease = Easing.Default,
        LoopMode = LoopMode.Restart,
        Loops = 1,
        CreatedFrame = engine.Time.FrameCount,
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f,
        To = end,
    };

    private Tween Add(ref TweenRecord r)
    {
        Begin(ref r); // no delay yet: the start is the value as it is now
        if (r.LifeComponent is null && r.LifeObject is null) SetLife(ref r, r.Target);

        int slot;
        if (freeCount > 0) slot = freeSlots[--freeCount];
        else
        {
            if (slotCount == generations.Length) GrowSlots();
            slot = slotCount++;
            generations[slot] = 1;
        }
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        r.Slot = slot;
        items[count] = r;
        slotToDense[slot] = count;
        count++;
        live++;
        return new Tween(this, slot, generations[slot]);
    }

    private void GrowSlots()
    {
        int size = generations.Length * 2;
        Array.Resize(ref generations, size);
        Array.Resize(ref slotToDense, size);
        Array.Resize(ref freeSlots, size);
    }

    private static void SetLife(ref TweenRecord r, object? target)
    {
        r.LifeObject = null;
        r.LifeComponent = null;
        switch (target)
        {
            case Component c: r.LifeComponent = c; break;
            case SceneObject o: r.LifeObject = o; break;
            case Transform t: r.LifeObject = t.SceneObject; break;
        }
    }

    // ---- what handles reach ----

    /// <summary>The dense index of a live tween, or -1.</summary>
    internal int Find(int slot, int generation)
    {
        if ((uint)slot >= (uint)slotCount || generations[slot] != generation) return -1;
        int dense = slotToDense[slot];
        return items[dense].Finished ? -1 : dense;
    }

    internal ref TweenRecord At(int dense) => ref items[dense];

    internal void SetTarget(int dense, object? target)
    {
        ref var r = ref items[dense];
        r.Target = target ?? r.Transform;
        if (r.Binding == TweenBinding.Accessors) SetLife(ref r, target);
    }

    internal void SetDelay(int dense, float seconds)
    {
        ref var r = ref items[dense];
        double delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (r.Position > 0) return; // already under way: too late for a delay
        r.Position = -delay;
        if (delay > 0 && !r.HasFrom) r.Started = false; // read the start when the delay is over
    }

    internal void SetFrom(int dense, TweenValueKind kind, Vector4 from)
    {
        ref var r = ref items[dense];
        bool numbers = kind is TweenValueKind.Float or TweenValueKind.Int && r.Kind is TweenValueKind.Float or TweenValueKind.Int;
        if (kind != r.Kind && !numbers)
            throw new ArgumentException($"A tween of a {r.Kind} cannot start from a {kind}.", nameof(from));
        r.From = from;
        r.HasFrom = true;
        Write(in r, from); // the start shows at once
    }

    internal void StopOne(int dense, bool complete)
    {
        busy++;
        try
        {
            if (complete) Complete(dense);
            else MarkFinished(ref items[dense]);
        }
        finally { Leave(); }
    }

    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);
}

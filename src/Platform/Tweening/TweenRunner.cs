using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tweening;

/// <summary>
/// Runs every tween of one engine, with the other deferred work between frames. Tweens are kept by value in a
/// dense array, in the order they were made, so a running tween costs no allocation and a later tween of the same
/// value wins over an earlier one. <see cref="Tween"/> handles name a tween by slot and generation: the handle of
/// a finished tween is harmless and does nothing.
/// </summary>
/// <remarks>
/// Timing: a tween made during a frame starts counting time from the next frame, so a one-second tween made at
/// any point of frame N writes its end value in the frame where one second has passed since frame N.
/// Without a delay the start value is read when the tween is made; with a delay, when the delay is over.
/// A tween whose transform, scene object or component (its target) is destroyed stops quietly: no more writes
/// and no completion call.
/// </remarks>
public sealed class TweenRunner
{
    // Frame times add up in float steps (ten frames of 0.1 s fall a hair short of 1 s); ten microseconds of
    // slack let a cycle end in the frame a reader expects.
    private const float TimeSlack = GameTime.DueSlack;
    private const byte PositionRoute = (byte)TweenValueKind.Vector3 | ((byte)TweenBinding.Position << 4);

    private readonly Engine engine;
    private TweenRecord[] items = new TweenRecord[64];
    private TweenExtras[] extras = new TweenExtras[64];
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
    private int current; // the tween being stepped, for error reports

    // Tweens made during frame newestFrame sit from newestStart to the end; a pass in that frame leaves them be.
    private long newestFrame = -1;
    private int newestStart;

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
    public Tween LookAt(Transform transform, Vector3 worldPoint, float duration, Vector3? up = null) =>
        OnTransform(transform, TweenBinding.LookAt, TweenValueKind.Quaternion, default, duration, worldPoint, up ?? Axes.Up);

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
                if (items[i].Has(TweenFlags.Finished) || !Matches(extras[i].Target, target, asObject)) continue;
                stopped++;
                if (complete) Complete(i);
                else MarkFinished(ref items[i]);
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
                if (items[i].Has(TweenFlags.Finished)) continue;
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
            if (!items[i].Has(TweenFlags.Finished) && Matches(extras[i].Target, target, asObject)) return true;
        return false;
    }

    private static bool Matches(object? candidate, object target, SceneObject? asObject)
    {
        if (ReferenceEquals(candidate, target)) return true;
        if (asObject is null) return false;
        return ReferenceEquals(candidate, asObject) || (candidate is Transform t && ReferenceEquals(t.SceneObject, asObject));
    }

    // ---- the pass between frames ----

    internal void Run(GameTime time)
    {
        // Tweens made earlier in this frame (they sit at the end) and tweens made during the pass wait for the next frame.
        int n = newestFrame == time.FrameCount ? newestStart : count;
        if (n == 0) return;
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
                    // With either clock standing still, every tween takes the full path, which knows frozen time.
                    if (scaled > 0f && unscaled > 0f) StepAll(i, n, scaled, unscaled);
                    else StepEach(i, n, scaled, unscaled);
                    break;
                }
                catch (Exception e) when (ReportError(current, e))
                {
                    i = current + 1; // that tween is stopped; the others go on
                }
            }
        }
        finally { Leave(); }
    }

    private void StepEach(int start, int end, float scaled, float unscaled)
    {
        for (int i = start; i < end; i++)
        {
            current = i;
            StepOne(i, scaled, unscaled);
        }
    }

    /// <summary>
    /// Steps tweens <paramref name="start"/> to <paramref name="end"/> - 1 while both clocks run; the common case
    /// is handled inline.
    /// </summary>
    private void StepAll(int start, int end, float scaled, float unscaled)
    {
        const TweenFlags notCommon = TweenFlags.Finished | TweenFlags.Stepped | TweenFlags.Waiting | TweenFlags.Slerp;
        for (int i = start; i < end; i++)
        {
            current = i;
            // Always through the field: a setter may make tweens and move the array (i is below the count).
            Debug.Assert((uint)i < (uint)items.Length);
            ref var r = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), i);
            var flags = r.Flags;
            if ((flags & (notCommon | TweenFlags.Started)) == TweenFlags.Started)
            {
                // The common case: started, in the middle of a cycle (or into the next one of an endless tween),
                // with no calls to make but the setter's.
                float time = r.Time + ((flags & TweenFlags.Unscaled) != 0 ? unscaled : scaled);
                if (time >= r.Limit && (flags & TweenFlags.Endless) != 0 && r.Limit > 0f)
                {
                    time = Rollover(ref r, ref extras[i], time);
                    flags = r.Flags;
                }
                if (time < r.Limit && (r.Life is null || !IsGone(r.Life, flags)))
                {
                    r.Time = time;
                    float local = time * r.Rate;
                    // Backward legs without a branch: the legs of many tweens interleave unpredictably.
                    float backwards = (int)(flags & TweenFlags.Backwards) >> 7;
                    local += backwards * (1f - 2f * local);
                    float eased = r.Ease switch
                    {
                        Ease.OutQuad => local * (2f - local),
                        Ease.Linear => local,
                        _ => Easing.Evaluate(r.Ease, local),
                    };
                    if ((flags & TweenFlags.FloatSetter) != 0)
                        Cast<Action<float>>(r.Sink!)(r.From.X + (r.To.X - r.From.X) * eased);
                    else if (r.Route == PositionRoute)
                        Cast<Transform>(r.Sink!).Position = Vector3.Lerp(r.From.AsVector3(), r.To.AsVector3(), eased);
                    else
                        Write(in r, r.From + (r.To - r.From) * eased);
                    continue;
                }
            }
            StepOne(i, scaled, unscaled);
        }
    }

    /// <summary>
    /// Moves a tween whose time reached the end of its cycle into the cycle that <paramref name="time"/> falls in:
    /// counts the cycles passed, turns a yoyo round for an odd count, and returns the time within the new cycle.
    /// The one rollover of both the common loop and the full path.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float Rollover(ref TweenRecord r, ref TweenExtras x, float time)
    {
        float duration = x.Duration;
        int passed = (int)((time + TimeSlack) / duration);
        x.Cycle += passed;
        if (r.Has(TweenFlags.Yoyo) && (passed & 1) == 1) r.Flags ^= TweenFlags.Backwards;
        // Within the new cycle, whatever the rounding: the step must not roll over a second time.
        return Math.Clamp(time - passed * duration, 0f, r.Limit * 0.99999f);
    }

    /// <summary>Every other case: finished or gone, waiting, starting, ending a cycle, ending, or with calls to make.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of the common loop, which stays small
    private void StepOne(int i, float scaled, float unscaled)
    {
        ref var r = ref items[i];
        var flags = r.Flags;
        if ((flags & TweenFlags.Finished) != 0) return;
        if (r.Life is { } life && IsGone(life, flags))
        {
            MarkFinished(ref r);
            return;
        }
        float dt = (flags & TweenFlags.Unscaled) != 0 ? unscaled : scaled;
        if (!(dt > 0f) && (flags & TweenFlags.Started) != 0) return; // frozen: nothing to write
        float time = r.Time + dt;
        r.Time = time;
        if (time < 0f) return; // still waiting for its delay
        r.Flags &= ~TweenFlags.Waiting;
        if ((flags & TweenFlags.Started) == 0)
        {
            BeginAt(i);
            r = ref items[i];
            if (r.Has(TweenFlags.Finished)) return;
        }

        ref var x = ref extras[i];
        float duration = x.Duration;
        if (duration > 0f && time + TimeSlack >= duration)
        {
            time = Rollover(ref r, ref x, time);
            r.Time = time;
        }
        bool done;
        Vector4 value;
        if (duration <= 0f || (x.Loops >= 0 && x.Cycle >= x.Loops))
        {
            done = true; // a tween of no length ends at once, loops or not
            value = x.EndsAtStart(in r) ? r.From : r.To;
        }
        else
        {
            done = false;
            float local = time * r.Rate;
            if (r.Has(TweenFlags.Backwards)) local = 1f - local;
            float eased = Easing.Evaluate(r.Ease, local);
            value = r.Kind == TweenValueKind.Quaternion
                ? ToVector(Quaternion.Slerp(ToQuaternion(r.From), ToQuaternion(r.To), eased))
                : r.From + (r.To - r.From) * eased;
        }

        Write(in r, value);
        if (!done && !r.Has(TweenFlags.Stepped)) return;
        r = ref items[i]; // the setter may have made tweens and moved the arrays
        if (r.Has(TweenFlags.Finished)) return; // stopped from inside its own setter
        if (done) MarkFinished(ref r);
        x = ref extras[i];
        var stepped = x.Stepped;
        var completed = done ? x.Completed : null;
        stepped?.Invoke();
        completed?.Invoke();
    }

    private static bool IsGone(object life, TweenFlags flags) =>
        (flags & TweenFlags.LifeIsComponent) != 0 ? Cast<Component>(life).IsDestroyed : Cast<SceneObject>(life).IsDestroyed;

    /// <summary>Reads the start value (and the end rotation of a turn) when a tween begins.</summary>
    private void BeginAt(int i)
    {
        // User getters may make tweens and move the arrays: work on copies, then store back.
        var r = items[i];
        var x = extras[i];
        Begin(ref r, in x);
        ref var stored = ref items[i];
        if (stored.Has(TweenFlags.Finished)) return;
        stored.From = r.From;
        stored.To = r.To;
        stored.Set(TweenFlags.Started, true);
    }

    private static void Begin(ref TweenRecord r, in TweenExtras x)
    {
        if (!r.Has(TweenFlags.HasFrom)) r.From = Read(in r, in x);
        if (r.Binding == TweenBinding.LookAt)
        {
            var start = Cast<Transform>(r.Sink!);
            var direction = x.LookPoint - start.Position;
            r.To = direction.LengthSquared() < 1e-12f ? r.From : ToVector(Transform.LookRotation(direction, x.Up));
        }
        r.Set(TweenFlags.Started, true);
    }

    private static Vector4 Read(in TweenRecord r, in TweenExtras x)
    {
        switch (r.Binding)
        {
            case TweenBinding.Position: return new Vector4(Cast<Transform>(r.Sink!).Position, 0);
            case TweenBinding.LocalPosition: return new Vector4(Cast<Transform>(r.Sink!).LocalPosition, 0);
            case TweenBinding.LocalY: return new Vector4(Cast<Transform>(r.Sink!).LocalPosition.Y, 0, 0, 0);
            case TweenBinding.LookAt: return ToVector(Cast<Transform>(r.Sink!).Rotation);
        }
        var getter = x.Getter!;
        return r.Kind switch
        {
            TweenValueKind.Float => new Vector4(Cast<Func<float>>(getter)(), 0, 0, 0),
            TweenValueKind.Int => new Vector4(Cast<Func<int>>(getter)(), 0, 0, 0),
            TweenValueKind.Vector2 => new Vector4(Cast<Func<Vector2>>(getter)(), 0, 0),
            TweenValueKind.Vector3 => new Vector4(Cast<Func<Vector3>>(getter)(), 0),
            TweenValueKind.Vector4 => Cast<Func<Vector4>>(getter)(),
            _ => ToVector(Cast<Func<Quaternion>>(getter)()),
        };
    }

    private static void Write(in TweenRecord r, Vector4 v)
    {
        var sink = r.Sink!;
        switch (r.Binding)
        {
            case TweenBinding.Position: Cast<Transform>(sink).Position = new Vector3(v.X, v.Y, v.Z); return;
            case TweenBinding.LocalPosition: Cast<Transform>(sink).LocalPosition = new Vector3(v.X, v.Y, v.Z); return;
            case TweenBinding.LocalY:
                {
                    var t = Cast<Transform>(sink);
                    var p = t.LocalPosition;
                    t.LocalPosition = new Vector3(p.X, v.X, p.Z);
                    return;
                }
            case TweenBinding.LookAt: Cast<Transform>(sink).Rotation = ToQuaternion(v); return;
        }
        switch (r.Kind)
        {
            case TweenValueKind.Float: Cast<Action<float>>(sink)(v.X); break;
            case TweenValueKind.Int: Cast<Action<int>>(sink)(RoundToInt(v.X)); break;
            case TweenValueKind.Vector2: Cast<Action<Vector2>>(sink)(new Vector2(v.X, v.Y)); break;
            case TweenValueKind.Vector3: Cast<Action<Vector3>>(sink)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenValueKind.Vector4: Cast<Action<Vector4>>(sink)(v); break;
            default: Cast<Action<Quaternion>>(sink)(ToQuaternion(v)); break;
        }
    }

    /// <summary>Jumps tween <paramref name="i"/> to its end value and runs its calls (a stop with completion).</summary>
    private void Complete(int i)
    {
        if (items[i].Life is { } life && IsGone(life, items[i].Flags))
        {
            MarkFinished(ref items[i]);
            return;
        }
        if (!items[i].Has(TweenFlags.Started))
        {
            BeginAt(i);
            if (items[i].Has(TweenFlags.Finished)) return;
        }
        ref var r = ref items[i];
        ref var x = ref extras[i];
        MarkFinished(ref r);
        if (x.Loops >= 0) x.Cycle = x.Loops;
        r.Time = 0f;
        var end = x.EndsAtStart(in r) ? r.From : r.To;
        Write(in r, end);
        x = ref extras[i];
        var stepped = x.Stepped;
        var completed = x.Completed;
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
        if (r.Has(TweenFlags.Finished)) return;
        r.Flags |= TweenFlags.Finished;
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
        int newest = newestStart;
        for (int i = 0; i < count; i++)
        {
            if (i == newestStart) newest = w;
            if (items[i].Has(TweenFlags.Finished))
            {
                int slot = extras[i].Slot;
                generations[slot]++;
                freeSlots[freeCount++] = slot;
                continue;
            }
            if (w != i)
            {
                items[w] = items[i];
                extras[w] = extras[i];
                slotToDense[extras[w].Slot] = w;
            }
            w++;
        }
        Array.Clear(items, w, count - w); // let go of targets and calls
        Array.Clear(extras, w, count - w);
        newestStart = Math.Min(newest, w);
        count = w;
    }

    // ---- building ----

    private Tween Accessors(TweenValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = NewRecord(kind, TweenBinding.Accessors, end, duration, out var x);
        r.Sink = setter;
        // Until a target is given, the setter's owner is the target: a lambda that uses only its component's own
        // members stops with that component.
        x.Getter = getter;
        x.Target = setter.Target;
        SetLife(ref r, setter.Target);
        return Add(ref r, ref x);
    }

    private Tween OnTransform(Transform transform, TweenBinding binding, TweenValueKind kind, Vector4 end, float duration,
        Vector3 lookPoint = default, Vector3 up = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.SceneObject.IsDestroyed) return default;
        var r = NewRecord(kind, binding, end, duration, out var x);
        r.Sink = transform;
        r.Life = transform.SceneObject;
        x.Target = transform;
        x.LookPoint = lookPoint;
        x.Up = up;
        return Add(ref r, ref x);
    }

    private static TweenRecord NewRecord(TweenValueKind kind, TweenBinding binding, Vector4 end, float duration, out TweenExtras x)
    {
        float length = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        x = new TweenExtras { Loops = 1, Duration = length };
        var flags = TweenFlags.None;
        if (kind == TweenValueKind.Float && binding == TweenBinding.Accessors) flags |= TweenFlags.FloatSetter;
        if (kind == TweenValueKind.Quaternion) flags |= TweenFlags.Slerp;
        return new TweenRecord
        {
            Route = (byte)((int)kind | ((int)binding << 4)),
            Ease = Easing.Default,
            Flags = flags,
            Limit = length - TimeSlack,
            Rate = length > 0f ? 1f / length : 0f,
            To = end,
        };
    }

    private Tween Add(ref TweenRecord r, ref TweenExtras x)
    {
        Begin(ref r, in x); // no delay yet: the start is the value as it is now

        int slot;
        if (freeCount > 0) slot = freeSlots[--freeCount];
        else
        {
            if (slotCount == generations.Length) GrowSlots();
            slot = slotCount++;
            generations[slot] = 1;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref extras, extras.Length * 2);
        }
        long frame = engine.Time.FrameCount;
        if (newestFrame != frame)
        {
            newestFrame = frame;
            newestStart = count;
        }
        x.Slot = slot;
        items[count] = r;
        extras[count] = x;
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
        switch (target)
        {
            case Component c: r.Life = c; r.Set(TweenFlags.LifeIsComponent, true); break;
            case SceneObject o: r.Life = o; r.Set(TweenFlags.LifeIsComponent, false); break;
            case Transform t: r.Life = t.SceneObject; r.Set(TweenFlags.LifeIsComponent, false); break;
            default: r.Life = null; break;
        }
    }

    // ---- what handles reach ----

    /// <summary>The dense index of a live tween, or -1.</summary>
    internal int Find(int slot, int generation)
    {
        if ((uint)slot >= (uint)slotCount || generations[slot] != generation) return -1;
        int dense = slotToDense[slot];
        return items[dense].Has(TweenFlags.Finished) ? -1 : dense;
    }

    internal ref TweenRecord At(int dense) => ref items[dense];
    internal ref TweenExtras ExtrasAt(int dense) => ref extras[dense];

    internal void SetTarget(int dense, object? target)
    {
        ref var r = ref items[dense];
        extras[dense].Target = target ?? (r.Binding == TweenBinding.Accessors ? null : r.Sink);
        if (r.Binding == TweenBinding.Accessors) SetLife(ref r, target);
    }

    internal void SetDelay(int dense, float seconds)
    {
        ref var r = ref items[dense];
        float delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        if (r.Time > 0f || extras[dense].Cycle > 0) return; // already under way: too late for a delay
        r.Time = -delay;
        r.Set(TweenFlags.Waiting, delay > 0f);
        if (delay > 0f && !r.Has(TweenFlags.HasFrom)) r.Set(TweenFlags.Started, false); // read the start when the delay is over
    }

    internal void SetFrom(int dense, TweenValueKind kind, Vector4 from)
    {
        ref var r = ref items[dense];
        bool numbers = kind is TweenValueKind.Float or TweenValueKind.Int && r.Kind is TweenValueKind.Float or TweenValueKind.Int;
        if (kind != r.Kind && !numbers)
            throw new ArgumentException($"A tween of a {r.Kind} cannot start from a {kind}.", nameof(from));
        r.From = from;
        r.Set(TweenFlags.HasFrom, true);
        Write(in r, from); // the start shows at once
    }

    internal void SetStepped(int dense, Action? action)
    {
        extras[dense].Stepped = action;
        items[dense].Set(TweenFlags.Stepped, action is not null);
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
    /// <summary>The unchecked cast of the hot paths; a debug build checks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Cast<T>(object o) where T : class
    {
        Debug.Assert(o is T, $"a tween holds a {o.GetType().Name} where a {typeof(T).Name} belongs");
        return Unsafe.As<T>(o);
    }

    private static int RoundToInt(float v) => (int)float.Round(v, MidpointRounding.AwayFromZero);
}

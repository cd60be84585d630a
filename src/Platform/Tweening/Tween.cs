using System.Numerics;

namespace Drawbridge.Platform.Tweening;

/// <summary>
/// A handle of one tween. Settings chain: <c>t.MoveTo(p, 1f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo)</c>.
/// Once the tween has finished or been stopped, the handle does nothing and reads as inactive; the default
/// handle (<see cref="None"/>) is always inactive.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRunner? runner;
    private readonly int slot;
    private readonly int generation;

    internal Tween(TweenRunner runner, int slot, int generation)
    {
        this.runner = runner;
        this.slot = slot;
        this.generation = generation;
    }

    /// <summary>The handle of no tween (a tween asked of a transform outside a running scene gets it).</summary>
    public static Tween None => default;

    /// <summary>Running or waiting for its delay.</summary>
    public bool IsActive => Index >= 0;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => Index is var i and >= 0 ? runner!.ExtrasAt(i).Duration : 0f;

    /// <summary>Seconds run since the delay was over (counting every cycle).</summary>
    public float Elapsed
    {
        get
        {
            int i = Index;
            if (i < 0) return 0f;
            ref var x = ref runner!.ExtrasAt(i);
            return x.Cycle * x.Duration + float.Max(0f, runner.At(i).Time);
        }
    }

    /// <summary>Cycles run to their end so far.</summary>
    public int CompletedLoops
    {
        get
        {
            int i = Index;
            return i < 0 ? 0 : runner!.ExtrasAt(i).Cycle;
        }
    }

    private int Index => runner?.Find(slot, generation) ?? -1;

    /// <summary>The ease of the tween; <see cref="Easing.Default"/> until set.</summary>
    public Tween WithEase(Ease ease)
    {
        if (Index is var i and >= 0) runner!.At(i).Ease = ease;
        return this;
    }

    /// <summary>
    /// Runs <paramref name="loops"/> cycles (-1: without end) of the tween's duration each. A yoyo cycle is one leg,
    /// so two yoyo cycles go there and back. 0 counts as 1.
    /// </summary>
    public Tween WithLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (Index is var i and >= 0)
        {
            ref var x = ref runner!.ExtrasAt(i);
            ref var r = ref runner.At(i);
            x.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            r.Set(TweenFlags.Yoyo, mode == LoopMode.Yoyo);
            r.Set(TweenFlags.Endless, x.Loops < 0);
            r.Set(TweenFlags.Backwards, mode == LoopMode.Yoyo && (x.Cycle & 1) == 1);
        }
        return this;
    }

    /// <summary>Waits this many seconds (in the tween's own time) before it starts; its start value is read then.</summary>
    public Tween WithDelay(float seconds)
    {
        if (Index is var i and >= 0) runner!.SetDelay(i, seconds);
        return this;
    }

    /// <summary>Runs in real time, untouched by the time scale (a pause menu's tweens, for example).</summary>
    public Tween InUnscaledTime(bool unscaled = true)
    {
        if (Index is var i and >= 0) runner!.At(i).Set(TweenFlags.Unscaled, unscaled);
        return this;
    }

    /// <summary>
    /// What <see cref="TweenRunner.Stop(object, bool)"/> finds this tween by; a component, scene object or transform
    /// given here also ends the tween quietly when it is destroyed.
    /// </summary>
    public Tween WithTarget(object target)
    {
        if (Index is var i and >= 0) runner!.SetTarget(i, target);
        return this;
    }

    /// <summary>Starts from this value instead of the present one; the value is written at once.</summary>
    /// <remarks>The value must be of the tween's own type (a float and an integer stand in for each other).</remarks>
    public Tween From(float value) => SetFrom(TweenValueKind.Float, new Vector4(value, 0, 0, 0));

    public Tween From(int value) => SetFrom(TweenValueKind.Int, new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => SetFrom(TweenValueKind.Vector2, new Vector4(value, 0, 0));
    public Tween From(Vector3 value) => SetFrom(TweenValueKind.Vector3, new Vector4(value, 0));
    public Tween From(Vector4 value) => SetFrom(TweenValueKind.Vector4, value);
    public Tween From(Quaternion value) => SetFrom(TweenValueKind.Quaternion, TweenRunner.ToVector(value));

    private Tween SetFrom(TweenValueKind kind, Vector4 value)
    {
        if (Index is var i and >= 0) runner!.SetFrom(i, kind, value);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> once, after the last cycle has written the end value (replaces an earlier one).</summary>
    public Tween WhenComplete(Action? action)
    {
        if (Index is var i and >= 0) runner!.ExtrasAt(i).Completed = action;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> after every step that writes the value (replaces an earlier one).</summary>
    public Tween EveryStep(Action? action)
    {
        if (Index is var i and >= 0) runner!.SetStepped(i, action);
        return this;
    }

    /// <summary>
    /// Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end value (the end of its
    /// last cycle; an endless tween ends at its end value) and runs its completion call.
    /// </summary>
    public void Stop(bool complete = false)
    {
        if (Index is var i and >= 0) runner!.StopOne(i, complete);
    }

    public bool Equals(Tween other) => runner == other.runner && slot == other.slot && generation == other.generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(runner, slot, generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

using System.Numerics;

namespace Drawbridge.Platform.Tweening;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopMode : byte
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Cycles go back and forth: start to end, then end to start, and so on.</summary>
    Yoyo,
}

/// <summary>The type of value a tween carries. All of them are stored as four floats.</summary>
internal enum TweenValueKind : byte { Float, Int, Vector2, Vector3, Vector4, Quaternion }

/// <summary>Where a tween writes its value.</summary>
internal enum TweenBinding : byte
{
    /// <summary>Through the setter delegate (and reads its start through the getter).</summary>
    Accessors,
    Position,
    LocalPosition,
    LocalY,

    /// <summary>World rotation, turning to face a point.</summary>
    LookAt,
}

[Flags]
internal enum TweenFlags : ushort
{
    None = 0,
    Unscaled = 1,
    HasFrom = 2,
    Started = 4,
    Finished = 8,
    Yoyo = 16,

    /// <summary><see cref="TweenRecord.Life"/> is a component (otherwise a scene object).</summary>
    LifeIsComponent = 32,

    /// <summary>Has an every-step call.</summary>
    Stepped = 64,

    /// <summary>In an odd yoyo leg, running from the end back to the start.</summary>
    Backwards = 128,

    /// <summary>A delay is still counting down.</summary>
    Waiting = 256,

    /// <summary>A float written through a setter: the commonest tween, stepped with plain floats.</summary>
    FloatSetter = 512,

    /// <summary>A rotation: interpolated on the sphere rather than part by part.</summary>
    Slerp = 1024,

    /// <summary>Loops without end (kept here so that a new cycle can start without looking at the extras).</summary>
    Endless = 2048,
}

/// <summary>
/// What a tween needs in every step, kept by value in the runner's dense array and kept to 64 bytes (one cache
/// line), so that thousands of running tweens stay close together in memory. The rest lives in
/// <see cref="TweenExtras"/> at the same index.
/// </summary>
internal struct TweenRecord
{
    public Vector4 From;
    public Vector4 To;

    /// <summary>Where the value goes: the transform for the transform forms, the setter delegate otherwise.</summary>
    public object? Sink;

    /// <summary>The scene object or component whose destruction ends the tween quietly (or null).</summary>
    public object? Life;

    /// <summary>Seconds into the present cycle; negative while a delay is still counting down.</summary>
    public float Time;

    /// <summary>The cycle's length less the time slack: a step that stays below it ends no cycle.</summary>
    public float Limit;

    /// <summary>1 / the cycle's length (0 for a tween of no length).</summary>
    public float Rate;

    /// <summary>The value kind in the low four bits, the binding in the high four.</summary>
    public byte Route;

    public Ease Ease;
    public TweenFlags Flags;

    public readonly TweenValueKind Kind => (TweenValueKind)(Route & 0x0F);
    public readonly TweenBinding Binding => (TweenBinding)(Route >> 4);

    public readonly bool Has(TweenFlags flag) => (Flags & flag) != 0;

    public void Set(TweenFlags flag, bool on)
    {
        if (on) Flags |= flag;
        else Flags &= ~flag;
    }
}

/// <summary>The parts of a tween that are read only when it starts, ends a cycle, completes or is looked up.</summary>
internal struct TweenExtras
{
    public int Slot;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration;

    /// <summary>Cycles run to their end.</summary>
    public int Cycle;

    /// <summary>Number of cycles to run; -1 runs without end.</summary>
    public int Loops;

    public Delegate? Getter;
    public Action? Completed;
    public Action? Stepped;

    /// <summary>What <see cref="TweenRunner.Stop(object, bool)"/> matches: the transform, component or object given.</summary>
    public object? Target;

    public Vector3 LookPoint;
    public Vector3 Up;

    /// <summary>True when the end of all cycles is back at the start (an even number of yoyo legs).</summary>
    public readonly bool EndsAtStart(in TweenRecord r) => r.Has(TweenFlags.Yoyo) && Loops > 0 && (Loops & 1) == 0;
}

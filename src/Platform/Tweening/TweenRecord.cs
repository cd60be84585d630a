using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tweening;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopMode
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

    /// <summary>World rotation, turning to face <see cref="TweenRecord.LookPoint"/>.</summary>
    LookAt,
}

/// <summary>One tween's whole state, kept by value in the runner's dense array.</summary>
internal struct TweenRecord
{
    public int Slot;
    public TweenValueKind Kind;
    public TweenBinding Binding;
    public Ease Ease;
    public LoopMode LoopMode;
    public bool Unscaled;
    public bool HasFrom;
    public bool Started;
    public bool Finished;

    /// <summary>Number of cycles to run; -1 runs without end.</summary>
    public int Loops;

    public long CreatedFrame;
    public float Duration;

    /// <summary>Seconds since the tween began to run; negative while a delay is still counting down.</summary>
    public double Position;

    public Vector4 From;
    public Vector4 To;
    public Vector3 LookPoint;
    public Vector3 Up;

    /// <summary>What <see cref="TweenRunner.Stop(object, bool)"/> matches: the transform, component or object given.</summary>
    public object? Target;

    /// <summary>The scene object whose destruction ends the tween quietly (or null).</summary>
    public SceneObject? LifeObject;

    /// <summary>The component whose destruction ends the tween quietly (or null).</summary>
    public Component? LifeComponent;

    public Transform? Transform;
    public Delegate? Getter;
    public Delegate? Setter;
    public Action? Completed;
    public Action? Stepped;

    public readonly bool TargetGone =>
        (LifeObject is not null && LifeObject.IsDestroyed) || (LifeComponent is not null && LifeComponent.IsDestroyed);

    /// <summary>Eased progress at the very end of all cycles: back at the start after an even number of yoyo cycles.</summary>
    public readonly float EndProgress => LoopMode == LoopMode.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
}

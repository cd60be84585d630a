using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Animation;

/// <summary>The kinds of animator parameter. A trigger is a bool that a transition using it switches back off.</summary>
public enum ParameterKind : byte { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a graph and the value it starts with.</summary>
public sealed record GraphParameter(string Name, ParameterKind Kind, float Default = 0f);

/// <summary>What a condition asks of a parameter. Bools and triggers use the first two; numbers the others.</summary>
public enum ConditionKind : byte { IsTrue, IsFalse, Greater, Less, Equal, NotEqual }

/// <summary>One test of a transition: a parameter compared with a threshold.</summary>
public readonly record struct TransitionCondition(string Parameter, ConditionKind Kind, float Threshold = 0f)
{
    internal bool Holds(float value) => Kind switch
    {
        ConditionKind.IsTrue => value != 0f,
        ConditionKind.IsFalse => value == 0f,
        ConditionKind.Greater => value > Threshold,
        ConditionKind.Less => value < Threshold,
        ConditionKind.Equal => value == Threshold,
        _ => value != Threshold,
    };
}

/// <summary>
/// A way from one state (or from any state) to <see cref="Destination"/>. It is taken in the first frame in which all
/// its conditions hold and, when it has an exit time, the state has played at least that far (in plays of its clip).
/// A transition with neither conditions nor an exit time is never taken. The new state's pose blends in over
/// <see cref="BlendTime"/> seconds.
/// </summary>
public sealed class GraphTransition
{
    internal GraphTransition(GraphState destination) => Destination = destination;

    public GraphState Destination { get; }
    public List<TransitionCondition> Conditions { get; } = new();

    /// <summary>Normalized time (1 = one play of the clip) the state must have reached; null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds over which the destination's pose replaces the pose it leaves.</summary>
    public float BlendTime { get; set; } = 0.1f;

    /// <summary>For a transition from any state: whether it may also be taken while already in its destination.</summary>
    public bool CanRestartDestination { get; set; }

    /// <summary>Requires a bool to be on, or a trigger to be set (the trigger is used up when the transition is taken).</summary>
    public GraphTransition When(string parameter) => Add(parameter, ConditionKind.IsTrue);

    public GraphTransition WhenNot(string parameter) => Add(parameter, ConditionKind.IsFalse);
    public GraphTransition WhenAbove(string parameter, float threshold) => Add(parameter, ConditionKind.Greater, threshold);
    public GraphTransition WhenBelow(string parameter, float threshold) => Add(parameter, ConditionKind.Less, threshold);
    public GraphTransition WhenEqual(string parameter, float value) => Add(parameter, ConditionKind.Equal, value);
    public GraphTransition WhenNotEqual(string parameter, float value) => Add(parameter, ConditionKind.NotEqual, value);

    public GraphTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : null;
        return this;
    }

    public GraphTransition Blend(float seconds)
    {
        BlendTime = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    private GraphTransition Add(string parameter, ConditionKind kind, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, kind, threshold));
        return this;
    }
}

/// <summary>A state of the graph: a clip played at a speed, and the transitions out of it, tried in order.</summary>
public sealed class GraphState
{
    internal GraphState(string name, MotionClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public MotionClip? Clip { get; set; }

    /// <summary>Play speed of the clip; 1 plays it at its own pace.</summary>
    public float Speed { get; set; }

    public List<GraphTransition> Transitions { get; } = new();

    /// <summary>Adds a transition from this state to <paramref name="destination"/>.</summary>
    public GraphTransition To(GraphState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new GraphTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The states, transitions and parameters an <see cref="Animator"/> runs: a small state machine shared by every copy
/// of a model. The first state added is the entry state unless another is chosen.
/// </summary>
public sealed class AnimationGraph : ISharedAsset
{
    private readonly Dictionary<string, GraphParameter> byName = new();

    public List<GraphParameter> Parameters { get; } = new();
    public List<GraphState> States { get; } = new();

    /// <summary>Transitions tried before the current state's own, from whatever state the animator is in.</summary>
    public List<GraphTransition> FromAnyState { get; } = new();

    public GraphState? EntryState { get; set; }

    public AnimationGraph Trigger(string name) => AddParameter(name, ParameterKind.Trigger);
    public AnimationGraph Bool(string name, bool value = false) => AddParameter(name, ParameterKind.Bool, value ? 1f : 0f);
    public AnimationGraph Float(string name, float value = 0f) => AddParameter(name, ParameterKind.Float, value);
    public AnimationGraph Int(string name, int value = 0) => AddParameter(name, ParameterKind.Int, value);

    public AnimationGraph AddParameter(string name, ParameterKind kind, float value = 0f)
    {
        var parameter = new GraphParameter(name, kind, value);
        if (byName.TryGetValue(name, out var old)) Parameters.Remove(old);
        Parameters.Add(parameter);
        byName[name] = parameter;
        return this;
    }

    public GraphParameter? FindParameter(string name) => byName.GetValueOrDefault(name);

    public GraphState AddState(string name, MotionClip? clip = null, float speed = 1f)
    {
        if (FindState(name) is not null) throw new ArgumentException($"The graph already has a state named \"{name}\".", nameof(name));
        var state = new GraphState(name, clip, float.IsFinite(speed) ? speed : 1f);
        States.Add(state);
        EntryState ??= state;
        return state;
    }

    public GraphState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a transition to <paramref name="destination"/> that can be taken from any state.</summary>
    public GraphTransition FromAny(GraphState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new GraphTransition(destination);
        FromAnyState.Add(t);
        return t;
    }
}

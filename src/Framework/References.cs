using Drawbridge.Platform.Core;

namespace Drawbridge.Framework;

/// <summary>Where a <see cref="ValueReference{T}"/> takes its value from.</summary>
public enum ValueSource { Inline, Constant, Variable, Instancer }

/// <summary>
/// A field that holds an inline value, or names a shared constant, a shared variable, or a per-object variable
/// (a <see cref="VariableInstancer{T}"/>). Components that name the same variable share its value.
/// </summary>
[DesignerData]
public sealed class ValueReference<T>
{
    public ValueReference() { }
    public ValueReference(T inline) => Inline = inline;

    public ValueSource Source { get; set; }
    public T Inline { get; set; } = default!;
    public SharedConstant<T>? Constant { get; set; }
    public SharedVariable<T>? Variable { get; set; }
    public VariableInstancer<T>? Instancer { get; set; }

    public static ValueReference<T> Of(T value) => new(value);
    public static ValueReference<T> Of(SharedConstant<T> constant) => new() { Source = ValueSource.Constant, Constant = constant };
    public static ValueReference<T> Of(SharedVariable<T> variable) => new() { Source = ValueSource.Variable, Variable = variable };
    public static ValueReference<T> Of(VariableInstancer<T> instancer) => new() { Source = ValueSource.Instancer, Instancer = instancer };

    /// <summary>The selected value. Writing sets the inline value or the variable (with its change notice); a constant refuses.</summary>
    public T Value
    {
        get => Source switch
        {
            ValueSource.Constant => Required(Constant).Value,
            ValueSource.Variable => Required(Variable).Value,
            ValueSource.Instancer => Required(Instancer).Variable.Value,
            _ => Inline,
        };
        set
        {
            switch (Source)
            {
                case ValueSource.Constant:
                    throw new InvalidOperationException($"Cannot write through a reference to the shared constant {Constant}.");
                case ValueSource.Variable: Required(Variable).Value = value; break;
                case ValueSource.Instancer: Required(Instancer).Variable.Value = value; break;
                default: Inline = value; break;
            }
        }
    }

    /// <summary>The variable behind this reference, when it names one (shared or per object).</summary>
    public SharedVariable<T>? NamedVariable => Source switch
    {
        ValueSource.Variable => Variable,
        ValueSource.Instancer => Instancer?.Variable,
        _ => null,
    };

    private TRef Required<TRef>(TRef? target) where TRef : class =>
        target ?? throw new InvalidOperationException($"This value reference names a {Source.ToString().ToLowerInvariant()} but none is assigned.");

    public static implicit operator ValueReference<T>(T value) => new(value);

    public override string ToString() => $"{Value}";
}

/// <summary>A field naming either a shared <see cref="EventChannel"/> or the own channel of an <see cref="EventInstancer"/>.</summary>
[DesignerData]
public sealed class EventReference
{
    public EventReference() { }
    public EventReference(EventChannel channel) => Channel = channel;
    public EventReference(EventInstancer instancer) => Instancer = instancer;

    public EventChannel? Channel { get; set; }
    public EventInstancer? Instancer { get; set; }

    /// <summary>The channel this reference names, or null when it names nothing.</summary>
    public EventChannel? Target => Instancer is not null ? Instancer.Channel : Channel;

    public bool IsAssigned => Target is not null;

    public void Raise() => (Target ?? throw new InvalidOperationException("The event reference names no channel.")).Raise();

    /// <summary>Raises the channel when one is named; does nothing otherwise.</summary>
    public void RaiseIfAssigned() => Target?.Raise();

    public void Connect(Action listener) => Target?.Connect(listener);
    public void Disconnect(Action listener) => Target?.Disconnect(listener);
}

/// <summary>
/// A per-object channel: each object, and each copy of a template, has its own, so one enemy's start, stop
/// and fire events reach only the components of that enemy.
/// </summary>
public sealed class EventInstancer : Component
{
    /// <summary>How many recent raises a late listener of this object's channel is called for.</summary>
    public int ReplayBufferSize = 1;

    [NotCopied] private EventChannel? channel;

    public EventChannel Channel => channel ??= new EventChannel { Name = $"{Name} channel", ReplayBufferSize = ReplayBufferSize };

    public void Raise() => Channel.Raise();

    // Made with the object, so that its first raise in the middle of play allocates nothing.
    protected override void OnCreate() => _ = Channel;

    // The channel is this object's own, not a loaded asset of the game: it goes with the object.
    protected override void OnDestroy()
    {
        if (channel is not null) Engine?.Assets.Remove(channel);
    }
}

/// <summary>A per-object variable: each object, and each copy of a template, has its own value.</summary>
public class VariableInstancer<T> : Component
{
    /// <summary>The value each copy starts with.</summary>
    public T InitialValue = default!;

    [NotCopied] private SharedVariable<T>? variable;

    public SharedVariable<T> Variable => variable ??= new SharedVariable<T>(InitialValue) { Name = $"{Name} value" };

    // Made with the object, so that its first use in the middle of play allocates nothing.
    protected override void OnCreate() => _ = Variable;

    // The variable and its changed channel are this object's own, not loaded assets of the game: they go with the object.
    protected override void OnDestroy()
    {
        if (variable is null || Engine is not { } engine) return;
        engine.Assets.Remove(variable);
        if (variable.Changed is { } changed) engine.Assets.Remove(changed);
    }

    public T Value
    {
        get => Variable.Value;
        set => Variable.Value = value;
    }
}

public sealed class IntVariableInstancer : VariableInstancer<int>;
public sealed class FloatVariableInstancer : VariableInstancer<float>;
public sealed class BoolVariableInstancer : VariableInstancer<bool>;

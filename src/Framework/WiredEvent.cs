/*
 * Turns designer data into method calls on live objects. An event holds an ordered list of calls;
 * firing it walks that list, and each call looks up its operation by the target's runtime type,
 * the operation's name and the kind of argument, then runs it at once. The lookup happens at every
 * firing, so a changed target or name takes effect the next time. A missing operation throws,
 * which also ends the walk, so later calls in the list do not run.
 */
using Drawbridge.Platform.Core;

namespace Drawbridge.Framework;

/// <summary>What a wired call passes to its operation.</summary>
public enum WiredArgument { None, Int, Float, Bool, Text, Object, EventValue }

/// <summary>
/// One designer-made call: a target (a component or a scene object) and the name of one of its operations,
/// with an optional fixed argument or the value the event carries. Part of template data: a copy re-points
/// its target at the copy's own part.
/// </summary>
[DesignerData]
public sealed class WiredCall
{
    public object? Target { get; set; }
    public string Operation { get; set; } = "";
    /// <summary>
    /// Selects which one of the value properties below is read; the others are ignored, whatever
    /// they hold.
    /// </summary>
    public WiredArgument Argument { get; set; }
    public int IntValue { get; set; }
    public float FloatValue { get; set; }
    public bool BoolValue { get; set; }
    public string TextValue { get; set; } = "";
    public object? ObjectValue { get; set; }

    public static WiredCall To(object target, string operation) => new() { Target = target, Operation = operation };
    public static WiredCall To(object target, string operation, int value) => new() { Target = target, Operation = operation, Argument = WiredArgument.Int, IntValue = value };
    public static WiredCall To(object target, string operation, float value) => new() { Target = target, Operation = operation, Argument = WiredArgument.Float, FloatValue = value };
    public static WiredCall To(object target, string operation, bool value) => new() { Target = target, Operation = operation, Argument = WiredArgument.Bool, BoolValue = value };
    public static WiredCall To(object target, string operation, string value) => new() { Target = target, Operation = operation, Argument = WiredArgument.Text, TextValue = value };
    public static WiredCall WithEventValue(object target, string operation) => new() { Target = target, Operation = operation, Argument = WiredArgument.EventValue };

    /// <summary>Runs the call; <paramref name="eventValue"/> is passed when the call asks for the event's value.</summary>
    public void Invoke<TValue>(TValue eventValue)
    {
        // A target that is gone makes the call a silent no-op, so one wiring may outlive the
        // object it points at.
        if (Target is null || Target is Component { IsDestroyed: true } || Target is SceneObject { IsDestroyed: true }) return;
        var type = Target.GetType();
        switch (Argument)
        {
            case WiredArgument.None: Find(Operations.Find(type, Operation))(Target); break;
            case WiredArgument.Int: Find(Operations.Find<int>(type, Operation))(Target, IntValue); break;
            case WiredArgument.Float: Find(Operations.Find<float>(type, Operation))(Target, FloatValue); break;
            case WiredArgument.Bool: Find(Operations.Find<bool>(type, Operation))(Target, BoolValue); break;
            case WiredArgument.Text: Find(Operations.Find<string>(type, Operation))(Target, TextValue); break;
            case WiredArgument.Object: InvokeWithObject(type); break;
            // The lookup uses the compile-time type of the event's value: raised through an int
            // listener, TValue is int and the operation must be found for int.
            case WiredArgument.EventValue: Find(Operations.Find<TValue>(type, Operation))(Target, eventValue); break;
        }
    }

    /// <summary>
    /// Without a value, TValue is object, so a call that asks for the event's value looks for an
    /// operation taking object and passes it null.
    /// </summary>
    public void Invoke() => Invoke<object?>(null);

    private void InvokeWithObject(Type type)
    {
        var value = ObjectValue;
        // The operation is looked up by the base type, not the value's exact class. Null matches
        // neither type pattern and falls to the object case.
        var call = value switch
        {
            SceneObject o => WrapObject(Operations.Find<SceneObject>(type, Operation), o),
            Component c => WrapObject(Operations.Find<Component>(type, Operation), c),
            _ => WrapObject(Operations.Find<object?>(type, Operation), value),
        };
        call(Target!);
    }

    /// <summary>
    /// Binds the value into the delegate, so that all three lookups give the same type.
    /// </summary>
    private static Action<object> WrapObject<TArg>(Action<object, TArg>? call, TArg value) =>
        call is null ? throw new InvalidOperationException("no such operation") : target => call(target, value);

    private TCall Find<TCall>(TCall? call) where TCall : class =>
        call ?? throw new InvalidOperationException(
            $"{Target!.GetType().Name} has no operation \"{Operation}\" taking {(Argument == WiredArgument.None ? "no arguments" : Argument.ToString())}.");

    public override string ToString() => $"{Target}.{Operation}";
}

/// <summary>A designer-wired event: a list of calls run in list order when it fires.</summary>
[DesignerData]
public sealed class WiredEvent
{
    public List<WiredCall> Calls { get; set; } = new();

    public int Count => Calls.Count;

    public WiredEvent Add(WiredCall call)
    {
        Calls.Add(call);
        return this;
    }

    public void Invoke()
    {
        // Count is read again on each pass, so a call appended by a running response also runs in
        // this firing.
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke();
    }

    public void Invoke<TValue>(TValue value)
    {
        // Calls with a fixed argument or none ignore the value.
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(value);
    }
}

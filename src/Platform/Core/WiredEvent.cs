using System.Collections.Concurrent;

namespace Drawbridge.Platform.Core;

/// <summary>What a wired call passes to its operation.</summary>
public enum WiredArgument { None, Int, Float, Bool, Text, Object, EventValue }

/// <summary>
/// One designer-made call: a target (a component or a scene object) and the name of one of its operations,
/// with no argument, a fixed argument, or the value the event carries. Buttons, pointer relays and listeners
/// all carry their calls this way. Part of template data: a copy re-points its target at the copy's own part.
/// </summary>
[DesignerData]
public sealed class WiredCall
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), bool> Known = new();

    public object? Target { get; set; }
    public string Operation { get; set; } = "";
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
    public static WiredCall WithObject(object target, string operation, object? value) => new() { Target = target, Operation = operation, Argument = WiredArgument.Object, ObjectValue = value };
    public static WiredCall WithEventValue(object target, string operation) => new() { Target = target, Operation = operation, Argument = WiredArgument.EventValue };

    /// <summary>Runs the call; <paramref name="eventValue"/> is passed when the call asks for the event's value.</summary>
    public void Invoke<TValue>(TValue eventValue)
    {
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
            case WiredArgument.EventValue: Find(Operations.Find<TValue>(type, Operation))(Target, eventValue); break;
        }
    }

    public void Invoke() => Invoke<object?>(null);

    /// <summary>
    /// What is wrong with this call, or null when it can run: no target, or no operation of that name taking its
    /// argument (<paramref name="eventValue"/> is the type of the value the event carries, if any).
    /// </summary>
    public string? Problem(Type? eventValue = null)
    {
        if (Target is null) return $"has no target for its operation \"{Operation}\"";
        var argument = ArgumentType(eventValue);
        var type = Target.GetType();
        bool exists = Known.GetOrAdd((type, Operation, argument),
            static key => Operations.Resolve(key.Item1, key.Item2, key.Item3 is null ? Type.EmptyTypes : [key.Item3]) is not null);
        return exists ? null : $"calls \"{Operation}\" {Describe(argument)} of {DescribeTarget(Target)}, which has no such operation";
    }

    private Type? ArgumentType(Type? eventValue) => Argument switch
    {
        WiredArgument.None => null,
        WiredArgument.Int => typeof(int),
        WiredArgument.Float => typeof(float),
        WiredArgument.Bool => typeof(bool),
        WiredArgument.Text => typeof(string),
        WiredArgument.Object => ObjectValue switch { SceneObject => typeof(SceneObject), Component => typeof(Component), _ => typeof(object) },
        _ => eventValue ?? typeof(object),
    };

    private static string Describe(Type? argument) => argument is null ? "without arguments" : $"taking a {argument.Name}";

    private static string DescribeTarget(object target) => target switch
    {
        Component c => $"{c.GetType().Name} on \"{c.Name}\"",
        SceneObject o => $"scene object \"{o.Name}\"",
        _ => target.GetType().Name,
    };

    private void InvokeWithObject(Type type)
    {
        var value = ObjectValue;
        var call = value switch
        {
            SceneObject o => WrapObject(Operations.Find<SceneObject>(type, Operation), o),
            Component c => WrapObject(Operations.Find<Component>(type, Operation), c),
            _ => WrapObject(Operations.Find<object?>(type, Operation), value),
        };
        call(Target!);
    }

    private Action<object> WrapObject<TArg>(Action<object, TArg>? call, TArg value)
    {
        var found = Find(call);
        return target => found(target, value);
    }

    private TCall Find<TCall>(TCall? call) where TCall : class =>
        call ?? throw new InvalidOperationException(
            $"{Target!.GetType().Name} has no operation \"{Operation}\" taking {(Argument == WiredArgument.None ? "no arguments" : Argument.ToString())}.");

    public override string ToString() => $"{Target}.{Operation}";
}

/// <summary>
/// A designer-wired event: a list of calls run in list order when it fires. The one kind of designer call of the
/// engine: a button's click, a pointer relay's press and a listener's response are each one of these.
/// </summary>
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

    /// <summary>Adds a call of <paramref name="target"/>'s operation <paramref name="operation"/> without arguments.</summary>
    public WiredEvent Add(object target, string operation) => Add(WiredCall.To(target, operation));

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke();
    }

    public void Invoke<TValue>(TValue value)
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(value);
    }

    /// <summary>
    /// Logs an error for every call that cannot run (no target, or no such operation), naming
    /// <paramref name="owner"/> (the object and component that carry the event), the target and the operation.
    /// Components call it when they are enabled, so a bad wiring shows at once rather than when it first fires.
    /// </summary>
    public void Check(Component owner, Type? eventValue = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Calls.Count == 0 || owner.Engine is not { } engine) return;
        foreach (var call in Calls)
        {
            if (call is null) continue;
            if (call.Problem(eventValue) is { } problem)
                engine.Log.Error($"{owner.GetType().Name} on \"{owner.Name}\" {problem}.");
        }
    }
}

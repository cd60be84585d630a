using Drawbridge.Platform.Core;

namespace Drawbridge.Framework;

/// <summary>
/// Holds a channel (shared, or an object's own) and the responses it runs: connected while enabled, disconnected
/// while disabled. This is how scenes and templates carry their wiring.
/// </summary>
public sealed class EventListener : Component
{
    public EventReference Event = new();
    public WiredEvent Response = new();

    [NotCopied] private EventChannel? connected;
    private Action? handler;

    /// <summary>Builds a listener on <paramref name="obj"/> that calls <paramref name="operation"/> of <paramref name="target"/>.</summary>
    public static EventListener Wire(SceneObject obj, EventChannel channel, object target, string operation)
    {
        var listener = new EventListener { Event = new EventReference(channel) };
        listener.Response.Add(WiredCall.To(target, operation));
        obj.AddComponent(listener);
        return listener;
    }

    public static EventListener Wire(SceneObject obj, EventInstancer instancer, object target, string operation)
    {
        var listener = new EventListener { Event = new EventReference(instancer) };
        listener.Response.Add(WiredCall.To(target, operation));
        obj.AddComponent(listener);
        return listener;
    }

    protected override void OnEnable()
    {
        Response.Check(this);
        connected = Event.Target;
        handler ??= Response.Invoke;
        connected?.Connect(handler);
    }

    protected override void OnDisable()
    {
        if (connected is not null && handler is not null) connected.Disconnect(handler);
        connected = null;
    }
}

/// <summary>Like <see cref="EventListener"/>, for a channel that carries a value; responses may pass it on.</summary>
public class EventListener<T> : Component
{
    public EventChannel<T>? Event;
    public WiredEvent Response = new();

    [NotCopied] private EventChannel<T>? connected;
    private Action<T>? handler;

    protected override void OnEnable()
    {
        Response.Check(this, typeof(T));
        connected = Event;
        handler ??= Response.Invoke;
        connected?.Connect(handler);
    }

    protected override void OnDisable()
    {
        if (connected is not null && handler is not null) connected.Disconnect(handler);
        connected = null;
    }
}

public sealed class IntEventListener : EventListener<int>
{
    public static IntEventListener Wire(SceneObject obj, EventChannel<int> channel, object target, string operation, bool passValue = true)
    {
        var listener = new IntEventListener { Event = channel };
        listener.Response.Add(passValue ? WiredCall.WithEventValue(target, operation) : WiredCall.To(target, operation));
        obj.AddComponent(listener);
        return listener;
    }
}

public sealed class SceneObjectEventListener : EventListener<SceneObject>;

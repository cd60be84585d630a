using System.Collections;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Core;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls the overridable moments of its
/// life; a component overrides only the moments it needs, and the engine dispatches only to those.
/// </summary>
/// <remarks>
/// Life of a component (see docs/ARCHITECTURE.md):
/// creation (once, when its object is first active in a scene) → enabling → before the first frame
/// (once, before its first every-frame call or physics step) → every frame / late in every frame /
/// every physics step while enabled and active → disabling → destruction (once).
/// </remarks>
public abstract class Component
{
    // Engine bookkeeping. Kept out of template copies (see TemplateCopier).
    internal SceneObject? owner;
    internal bool enabledFlag = true;
    internal bool created;
    internal bool enabledCalled;
    internal bool firstFrameDone;
    internal bool destroyed;
    internal bool destroyQueued;
    internal ComponentHooks hooks;
    internal RoutineHandle? firstRoutine;  // the running routines it hosts, linked through the handles
    internal ScheduledCall? firstCall;     // its pending scheduled calls, linked likewise
    internal int firstTimer; // one past the slot of the newest running timer it hosts (0: none), linked through the timer runner

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The running engine, or null while the component sits in a template.</summary>
    public Engine? Engine => owner?.Scene?.Engine;

    /// <summary>The running engine; throws when the component is not in a running scene.</summary>
    protected Engine Running => Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene.");

    public string Name => owner?.Name ?? GetType().Name;
    public string Tag => SceneObject.Tag;

    /// <summary>Whether this component wants its every-frame calls. Setting it runs enabling or disabling.</summary>
    public bool Enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value || destroyed) return;
            enabledFlag = value;
            owner?.Scene?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy of a running scene.</summary>
    public bool IsActiveAndEnabled => enabledFlag && !destroyed && owner is { ActiveInHierarchy: true, Scene: not null };

    /// <summary>True once the component has been destroyed (or its object has). Calls on it are then harmless.</summary>
    public bool IsDestroyed => destroyed;

    // ---- moments of life (override what you need) ----

    /// <summary>Creation: once, when the component first lives in an active object of a running scene.</summary>
    protected virtual void OnCreate() { }

    /// <summary>The component became enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, before the first every-frame call and the first physics step.</summary>
    protected virtual void OnBeforeFirstFrame() { }

    /// <summary>Every frame, while enabled and active.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Late in every frame, after all every-frame calls and deferred work.</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>Every fixed physics step, before the simulation moves bodies.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>The component was disabled, its object deactivated, or it is about to be destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Destruction: once, for a component that had been created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The application lost focus or was minimised (true), or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Contact moments; the physics world calls them on the components of both sides.</summary>
    protected virtual void OnTriggerBegin(ContactInfo contact) { }
    protected virtual void OnTriggerOngoing(ContactInfo contact) { }
    protected virtual void OnTriggerEnd(ContactInfo contact) { }
    protected virtual void OnCollisionBegin(ContactInfo contact) { }
    protected virtual void OnCollisionOngoing(ContactInfo contact) { }
    protected virtual void OnCollisionEnd(ContactInfo contact) { }

    // The engine reaches the protected moments through these.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunBeforeFirstFrame() => OnBeforeFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunTriggerBegin(ContactInfo contact) => OnTriggerBegin(contact);
    internal void RunTriggerOngoing(ContactInfo contact) => OnTriggerOngoing(contact);
    internal void RunTriggerEnd(ContactInfo contact) => OnTriggerEnd(contact);
    internal void RunCollisionBegin(ContactInfo contact) => OnCollisionBegin(contact);
    internal void RunCollisionOngoing(ContactInfo contact) => OnCollisionOngoing(contact);
    internal void RunCollisionEnd(ContactInfo contact) => OnCollisionEnd(contact);

    // ---- lookups, forwarded to the object ----

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    // ---- deferred work ----

    /// <summary>Runs <paramref name="routine"/> as a timed routine hosted by this component. Its first part runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Running.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component; a finished or unknown handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => Engine?.Routines.Stop(handle);

    /// <summary>Stops every routine this component hosts.</summary>
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    /// <summary>
    /// Schedules this component's own operation <paramref name="operationName"/> (no arguments) to run once after
    /// <paramref name="delaySeconds"/> of scaled time. An unknown name throws at once.
    /// </summary>
    public void ScheduleCall(string operationName, float delaySeconds) => Running.ScheduledCalls.Schedule(this, operationName, delaySeconds);

    /// <summary>Cancels every pending scheduled call of this component's operation <paramref name="operationName"/>.</summary>
    public void CancelScheduledCall(string operationName) => Engine?.ScheduledCalls.Cancel(this, operationName);

    /// <summary>Cancels every pending scheduled call of this component.</summary>
    public void CancelAllScheduledCalls() => Engine?.ScheduledCalls.CancelAll(this);

    /// <summary>
    /// Starts a timer hosted by this component: <paramref name="client"/> is called once <paramref name="dueAfter"/>
    /// seconds have passed (scaled time, or real time when <paramref name="unscaled"/>), and in every frame while it ticks.
    /// </summary>
    public TimerHandle StartTimer(ITimerClient client, float dueAfter, bool unscaled = false, bool ticks = false) =>
        Running.Timers.Start(this, client, dueAfter, unscaled, ticks);

    public bool IsCallScheduled(string operationName) => Engine?.ScheduledCalls.IsScheduled(this, operationName) ?? false;

    public override string ToString() => $"{GetType().Name} on {owner?.Name ?? "(detached)"}";
}

/// <summary>Which moments a component type overrides; worked out once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    BeforeFirstFrame = 8,
    ApplicationPause = 16,
    Contacts = 32, // any of the trigger or collision moments
}

/// <summary>Existence tests that read the same for a null reference and a destroyed one.</summary>
public static class ExistenceExtensions
{
    public static bool Exists(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;
    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;
    public static bool Exists(this Transform? transform) => transform is not null && !transform.destroyed;
}

using System.Numerics;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Platform.Core;

/// <summary>
/// The work of one frame, in the order it runs (<see cref="Engine.FrameStages"/> is that order, declared once).
/// </summary>
public enum FrameStage
{
    /// <summary>The pointer is read; it holds for the whole frame.</summary>
    SamplePointer,
    /// <summary>Components enabled since the last frame get their before-the-first-frame moment.</summary>
    BeforeFirstFrame,
    /// <summary>Fixed physics steps: every component's physics step, the simulation, then contact moments.</summary>
    PhysicsSteps,
    /// <summary>Every frame: the every-frame moment of every enabled component.</summary>
    EveryFrame,
    /// <summary>Deferred work: timed routines that resume now.</summary>
    Routines,
    /// <summary>Deferred work: timers that fall due or tick.</summary>
    Timers,
    /// <summary>Deferred work: scheduled calls that fall due, in the order of their due times.</summary>
    ScheduledCalls,
    /// <summary>Deferred work: what is under the pointer, and press, release and click on interface elements.</summary>
    InterfaceEvents,
    /// <summary>Deferred work: running tweens.</summary>
    Tweens,
    /// <summary>Deferred work: navigation agents plan and walk.</summary>
    AgentWalking,
    /// <summary>Late in the frame: the late moment of every enabled component.</summary>
    LateFrame,
    /// <summary>End of frame: deferred destruction, and delayed destruction that is due.</summary>
    Destruction,
    /// <summary>End of frame: interface layout and the draw list the host draws.</summary>
    InterfaceLayout,
    /// <summary>End of frame: preferences are written when something changed.</summary>
    PreferencesFlush,
}

/// <summary>
/// One running game: the scene, time, the frame loop and the services components reach through it.
/// Hosts (the desktop window, the headless runner) call <see cref="Step"/> once per frame.
/// </summary>
public sealed class Engine
{
    /// <summary>Physics catch-up is capped at this much scaled time per frame, so a stall never snowballs.</summary>
    public const float MaxPhysicsPerFrame = 0.333f;

    /// <summary>The frame, stage by stage: the one place that says what runs when.</summary>
    public static IReadOnlyList<FrameStage> FrameStages { get; } =
    [
        FrameStage.SamplePointer,
        FrameStage.BeforeFirstFrame,
        FrameStage.PhysicsSteps,
        FrameStage.EveryFrame,
        FrameStage.Routines,
        FrameStage.Timers,
        FrameStage.ScheduledCalls,
        FrameStage.InterfaceEvents,
        FrameStage.Tweens,
        FrameStage.AgentWalking,
        FrameStage.LateFrame,
        FrameStage.Destruction,
        FrameStage.InterfaceLayout,
        FrameStage.PreferencesFlush,
    ];

    private readonly (FramePhase Phase, Action Run)[] stages;
    private PointerSample framePointer;
    private double physicsAccumulator;
    private bool paused;

    /// <summary>
    /// A running game. Without arguments: a console log, preferences in memory, an unseeded random source, the
    /// default settings and no analytics.
    /// </summary>
    public Engine(Log? log = null, IPreferences? preferences = null, SharedRandom? random = null,
        GameSettings? settings = null, IAnalytics? analytics = null)
    {
        Log = log ?? new Log();
        Preferences = preferences ?? new MemoryPreferences();
        Random = random ?? new SharedRandom();
        Settings = settings ?? GameSettings.Default;
        Analytics = analytics;
        Assets = new LoadedAssets();
        Time = new GameTime { log = Log };
        Application = new ApplicationSettings();
        Pointer = new Pointer();
        Routines = new RoutineRunner(this);
        ScheduledCalls = new ScheduledCalls(this);
        Timers = new TimerRunner(this);
        Scene = new Scene(this);
        Rendering = new RenderingSystem(this);
        Interface = new InterfaceSystem(this);
        Audio = new AudioSystem(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this) { GeometrySource = new ColliderGeometrySource(Physics) };
        Haptics = new Haptics(Log);
        stages = FrameStages.Select(Stage).ToArray();
        EngineRegistry.Made(this);
    }

    /// <summary>What a stage runs, and how time reads while it runs.</summary>
    private (FramePhase, Action) Stage(FrameStage stage) => stage switch
    {
        FrameStage.SamplePointer => (FramePhase.Between, () => Pointer.Sample(framePointer)),
        FrameStage.BeforeFirstFrame => (FramePhase.FirstFrame, Scene.RunFirstFrames),
        FrameStage.PhysicsSteps => (FramePhase.PhysicsStep, RunPhysics),
        FrameStage.EveryFrame => (FramePhase.EveryFrame, Scene.RunEveryFrame),
        FrameStage.Routines => (FramePhase.Deferred, Routines.Run),
        FrameStage.Timers => (FramePhase.Deferred, Timers.Run),
        FrameStage.ScheduledCalls => (FramePhase.Deferred, ScheduledCalls.Run),
        FrameStage.InterfaceEvents => (FramePhase.Deferred, () => Interface.RunEventsSafely(Time)),
        FrameStage.Tweens => (FramePhase.Deferred, () => Tweens.Run(Time)),
        FrameStage.AgentWalking => (FramePhase.Deferred, () => Navigation.Step(Time.DeltaTime)),
        FrameStage.LateFrame => (FramePhase.LateFrame, Scene.RunLateFrame),
        FrameStage.Destruction => (FramePhase.EndOfFrame, Scene.RunEndOfFrameDestruction),
        FrameStage.InterfaceLayout => (FramePhase.EndOfFrame, Interface.RefreshAtEndOfFrame),
        FrameStage.PreferencesFlush => (FramePhase.EndOfFrame, Preferences.Flush), // writes only when something changed
        _ => throw new ArgumentOutOfRangeException(nameof(stage), stage, null),
    };

    /// <summary>The running engine for code that has no scene object to ask; see <see cref="EngineRegistry"/>.</summary>
    public static Engine? Current => EngineRegistry.Current;

    public Scene Scene { get; }
    public GameTime Time { get; }
    public ApplicationSettings Application { get; }
    public Pointer Pointer { get; }
    public Log Log { get; }
    public IPreferences Preferences { get; }
    public SharedRandom Random { get; }

    /// <summary>The game's configuration, handed over by the host.</summary>
    public GameSettings Settings { get; }

    /// <summary>The analytics service, or null when there is none (switched off, or not set up).</summary>
    public IAnalytics? Analytics { get; set; }

    /// <summary>The shared assets this engine has loaded, and its per-type instances.</summary>
    public LoadedAssets Assets { get; }

    /// <summary>The collector's mode and the game's own collection steps (one setting of the whole process).</summary>
    public GarbageCollection GarbageCollection { get; } = new();
    public RoutineRunner Routines { get; }
    public ScheduledCalls ScheduledCalls { get; }
    public TimerRunner Timers { get; }
    public RenderingSystem Rendering { get; }
    public InterfaceSystem Interface { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Haptic feedback (recorded, since a desktop machine has no haptic device).</summary>
    public Haptics Haptics { get; }

    /// <summary>When true (tests), an error thrown by a component leaves the frame loop; otherwise it is logged and play goes on.</summary>
    public bool RethrowComponentErrors { get; set; }

    public bool IsPaused => paused;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real time, with the pointer as sampled by the host:
    /// first frames, fixed physics steps, every frame, deferred work, late frame, end of frame.
    /// </summary>
    public void Step(float deltaSeconds, PointerSample pointer = default)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        var outer = EngineRegistry.EnterStep(this);
        try { RunFrame(deltaSeconds, pointer); }
        finally { EngineRegistry.LeaveStep(outer); }
    }

    private void RunFrame(float deltaSeconds, PointerSample pointer)
    {
        Time.BeginFrame(deltaSeconds);
        framePointer = pointer;
        foreach (var (phase, run) in stages)
        {
            Time.phase = phase;
            run();
        }
        Time.phase = FramePhase.Between;
    }

    private void RunPhysics()
    {
        float step = Time.FixedDeltaTime;
        physicsAccumulator += Time.FrameDeltaTime;
        int maxSteps = Math.Max(1, (int)(MaxPhysicsPerFrame / step));
        int steps = 0;
        Time.phase = FramePhase.PhysicsStep;
        while (physicsAccumulator >= step - 1e-7)
        {
            if (steps == maxSteps)
            {
                physicsAccumulator = 0; // drop what cannot be caught up
                break;
            }
            physicsAccumulator -= step;
            steps++;
            Time.fixedTime += step;
            Scene.RunPhysicsStep();
            Physics.Simulate(step);
            Physics.DeliverContacts();
        }
    }

    /// <summary>The application lost focus or was minimised (true), or came back (false).</summary>
    public void SetApplicationPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        var outer = EngineRegistry.EnterStep(this);
        try { Scene.NotifyApplicationPause(isPaused); }
        finally { EngineRegistry.LeaveStep(outer); }
    }

    /// <summary>Closes the run: the end-of-frame work (preferences flush) runs one last time.</summary>
    public void Shutdown()
    {
        Application.IsQuitting = true;
        Interface.RefreshAtEndOfFrame();
        Preferences.Flush();
        EngineRegistry.ShutDown(this);
    }

    // ---- calling components safely ----

    internal void Call(Component c, Action<Component> moment)
    {
        try { moment(c); }
        catch (Exception e) when (ReportComponentError(c, e)) { }
    }

    internal void Call<T>(Component c, T argument, Action<Component, T> moment)
    {
        try { moment(c, argument); }
        catch (Exception e) when (ReportComponentError(c, e)) { }
    }

    /// <summary>Logs an error thrown by a component; returns true when play should go on.</summary>
    internal bool ReportComponentError(Component c, Exception e)
    {
        if (RethrowComponentErrors) return false;
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return true;
    }
}

/// <summary>Where in the frame the engine is; time reads differently inside a physics step.</summary>
public enum FramePhase { Between, FirstFrame, PhysicsStep, EveryFrame, Deferred, LateFrame, EndOfFrame }

/// <summary>Frame time: scaled and unscaled deltas, time since start, the frame count and the fixed step.</summary>
public sealed class GameTime
{
    /// <summary>
    /// Seconds of rounding allowed when something falls due: a wait, a scheduled call, a delayed destruction or a
    /// tween due at 7 s counts as due when the summed frame times reach 6.99999 s.
    /// </summary>
    public const float DueSlack = 1e-5f;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    internal FramePhase phase;
    internal double fixedTime;
    internal Log? log;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => phase == FramePhase.PhysicsStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start, untouched by the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled time at the start of the current (or last) physics step.</summary>
    public double FixedTime => fixedTime;

    public long FrameCount { get; private set; }

    public FramePhase Phase => phase;

    /// <summary>Multiplies the passing of game time; 0 stops scaled time, physics and scaled waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The shortest fixed physics step taken; anything shorter (or not a number) is refused.</summary>
    public const float MinFixedDeltaTime = 0.0005f;

    /// <summary>The fixed physics step in seconds, 0.02 unless set; a bad value is refused with a warning.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value >= MinFixedDeltaTime) fixedDeltaTime = value;
            else Refusal.Warn(this, nameof(FixedDeltaTime), value, fixedDeltaTime, log);
        }
    }

    public override string ToString() => "Time";

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * timeScale;
        Time += FrameDeltaTime;
        RealTime += unscaledDelta;
    }
}

/// <summary>Application-wide settings that the host honours.</summary>
public sealed class ApplicationSettings
{
    /// <summary>Frames per second the host aims at; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>When off, the host reports one touch at a time.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>A development build keeps its debug objects; a release build (the default) removes them.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Set when the application is shutting down.</summary>
    public bool IsQuitting { get; internal set; }
}

/// <summary>The primary pointer as the host read it at the start of a frame.</summary>
public readonly record struct PointerSample(bool Held, Vector2 Position);

/// <summary>
/// The primary pointer (the mouse, or the first touch): pressed and released this frame, held, and its
/// position in pixels from the lower left. Sampled once at the start of a frame; it holds for the whole frame.
/// </summary>
public sealed class Pointer
{
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public bool Held { get; private set; }
    public Vector2 Position { get; private set; }

    internal void Sample(PointerSample sample)
    {
        Pressed = sample.Held && !Held;
        Released = !sample.Held && Held;
        Held = sample.Held;
        if (float.IsFinite(sample.Position.X) && float.IsFinite(sample.Position.Y)) Position = sample.Position;
    }
}

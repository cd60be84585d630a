using System.Numerics;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Replays;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using EnginePointer = Drawbridge.Platform.Core.PointerSample;

namespace Drawbridge.Desktop;

/// <summary>An engine with its scene built, waiting for the window (see <see cref="EngineGame.Prepare"/>).</summary>
/// <param name="Replay">The recording being played back, when there is one.</param>
/// <param name="Seed">The seed the shared random source started from.</param>
public sealed record PreparedEngine(Engine Engine, IPreferences Preferences, int Seed, Replay? Replay = null);

/// <summary>
/// The game as the window runs it: one <see cref="Engine"/> with its preferences in the data folder,
/// the shared random source seeded from <c>--seed</c>, the settings and analytics, and the scene a
/// scene builder fills. Every frame it tells the engine the screen size and the pointer, steps it,
/// plays what it asked to hear and draws what it holds. The engine always advances in whole frames of
/// <see cref="SimulationClock.FrameSeconds"/>, however fast the window runs, so that a run with the same seed and
/// the same input on the same engine frames plays the same: that is what <c>--record</c> and <c>--replay</c> rely on.
/// </summary>
public sealed class EngineGame : IHostedGame
{
    /// <summary>A frame never advances the game by more than this: after a stall (a minimised window) play resumes calmly.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The step of every frame when a screenshot is asked for, so that frame N looks the same on every machine.</summary>
    public const float ScreenshotFrameSeconds = 1f / 60f;

    private readonly HostServices services;
    private readonly EngineDrawer drawer;
    private readonly EngineAudio audio;
    private readonly RunDriver driver;
    private readonly Replay? replay;
    private readonly KeyValuePair<string, int>[] startingSaves;
    private readonly int seed;
    private bool shutDown;

    /// <summary>Makes the engine and its scene in one go, on the window's thread.</summary>
    public EngineGame(HostServices services, Action<Engine> buildScene)
        : this(services, Prepare(new HostPreparation { Options = services.Options, DataDirectory = services.DataDirectory, Log = services.Log }, buildScene))
    {
    }

    /// <summary>Finishes a game whose engine and scene were made by <see cref="Prepare"/>.</summary>
    public EngineGame(HostServices services, PreparedEngine prepared)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(prepared);
        this.services = services;
        Engine = prepared.Engine;
        Engine.Interface.TextMeasurer = new FontTextMeasurer(services.Font);
        drawer = new EngineDrawer(services.Renderer, services.Font, services.Log);
        audio = new EngineAudio(services.Sound, services.Log);
        replay = prepared.Replay;
        seed = prepared.Seed;
        startingSaves = prepared.Preferences.Entries();
        driver = new RunDriver(Engine, replay?.Input, services.Options.RecordPath is not null ? new InputTape() : null);
    }

    /// <summary>
    /// The part of the game's making that needs no window, so it can run while the window opens:
    /// the preferences, the seeded random source, the engine, the settings and analytics, and the scene.
    /// </summary>
    /// <param name="shieldPreferences">Wraps the saved preferences before the engine sees them, when given.</param>
    public static PreparedEngine Prepare(HostPreparation host, Action<Engine> buildScene, Replay? replay = null, Func<IPreferences, IPreferences>? shieldPreferences = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(buildScene);
        var log = host.Log;
        if (replay is not null && replay.GameVersion != GameVersion)
            log.Warning($"the replay was recorded with version {replay.GameVersion} and this is {GameVersion}; it may play differently");
        // A replay starts from the saves it was recorded over, in memory: playing it never touches the player's own.
        IPreferences preferences = replay is null ? new FilePreferences(host.DataDirectory, log) : Recorded(replay.Preferences);
        // A recorded run needs its seed written down, so a run without --seed picks one here.
        int seed = replay?.Seed ?? host.Options.Seed ?? System.Random.Shared.Next();
        var random = new SharedRandom(seed);
        // The attribution key lives in the settings file, never in code.
        var settings = GameSettings.Load(host.DataDirectory, log);
        var analytics = Analytics.FromSettings(settings, host.DataDirectory, log);
        if (shieldPreferences is not null) preferences = shieldPreferences(preferences);
        var engine = new Engine(log, preferences, random, settings, analytics);
        buildScene(engine);
        return new PreparedEngine(engine, preferences, seed, replay);
    }

    private static MemoryPreferences Recorded(KeyValuePair<string, int>[] saves)
    {
        var preferences = new MemoryPreferences();
        foreach (var (key, value) in saves) preferences.SetInt(key, value);
        preferences.Flush();
        return preferences;
    }

    /// <summary>The version a recording names, so that a replay on another build can say so.</summary>
    public static string GameVersion { get; } =
        typeof(EngineGame).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion.Split('+')[0]
            : "0.0.0";

    /// <summary>True once a replay has played its last recorded frame: the host then stops.</summary>
    public bool Finished => replay is not null && services.Options.Frames is null && Engine.Time.FrameCount >= replay.Frames;

    public Engine Engine { get; }

    public EngineDrawer Drawer => drawer;

    /// <summary>The engine's target frame rate; the engine's "host's choice" (-1, or 0) is the window's usual rate.</summary>
    public int TargetFrameRate => ToHostFrameRate(Engine.Application.TargetFrameRate);

    public static int ToHostFrameRate(int engineTarget) => engineTarget > 0 ? engineTarget : GameWindow.DefaultFrameRate;

    /// <summary>Run when the designer's reload key (F5) is pressed, before the frame is stepped.</summary>
    public Action? ReloadKeyPressed { get; set; }

    public void Advance(in FrameInput input)
    {
        if (input.ReloadKey) ReloadKeyPressed?.Invoke();
        var screen = new Vector2(Math.Max(1, (int)input.ScreenSize.X), Math.Max(1, (int)input.ScreenSize.Y));
        EnginePointer pointer = ToEnginePointer(input.Pointer, screen.Y);
        long limit = replay is not null && services.Options.Frames is null ? replay.Frames : long.MaxValue;
        // With --screenshot every window frame is one engine frame, so frame N is the same picture everywhere.
        if (services.Options.ScreenshotPath is not null) driver.StepOne(pointer, screen);
        else driver.Advance(ClampDelta(input.DeltaSeconds), pointer, screen, limit);
        audio.Play(Engine);
    }

    public static float ClampDelta(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? float.Min(seconds, MaxFrameSeconds) : 0f;

    /// <summary>The window's pointer (top left, y down) in the engine's pixels from the lower left.</summary>
    public static EnginePointer ToEnginePointer(in PointerSample sample, float screenHeight) =>
        new(sample.IsDown, new Vector2(sample.Position.X, screenHeight - sample.Position.Y));

    public void Draw(FrameContext frame) => drawer.Draw(Engine, frame.ScreenSize);

    public void OnPause() => Engine.SetApplicationPaused(true);

    public void OnResume() => Engine.SetApplicationPaused(false);

    public void OnShutdown()
    {
        if (shutDown) return;
        shutDown = true;
        FinishReplayOrRecording();
        Engine.Shutdown();
        audio.Dispose();
        drawer.Dispose();
    }

    private void FinishReplayOrRecording()
    {
        string state = StateHash.Format(StateHash.Of(Engine));
        var log = services.Log;
        if (replay is not null)
        {
            if (Engine.Time.FrameCount < replay.Frames)
                log.Info($"replay stopped at frame {Engine.Time.FrameCount} of {replay.Frames}");
            else if (state == replay.FinalState)
                log.Info($"replay ended on the recorded state {state} after {replay.Frames} frames");
            else
            {
                log.Error($"replay drifted: it ended on state {state}, the recording on {replay.FinalState}");
                Drifted = true;
            }
            return;
        }
        if (driver.Recording is not { } recording || services.Options.RecordPath is not { } path) return;
        var made = new Replay
        {
            GameVersion = GameVersion,
            Seed = seed,
            Scene = services.Options.Scene,
            Level = services.Options.Level,
            Preferences = startingSaves,
            Frames = Engine.Time.FrameCount,
            FinalState = state,
            Input = recording,
        };
        try
        {
            ReplayFile.Write(path, made);
            log.Info($"recorded {made.Frames} frames to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"cannot write the recording {path}: {e.Message}");
            RecordingFailed = true;
        }
    }

    /// <summary>A replay that did not end where its recording did.</summary>
    public bool Drifted { get; private set; }

    /// <summary>The recording could not be written.</summary>
    public bool RecordingFailed { get; private set; }

    public int ExitCode => Drifted || RecordingFailed ? DesktopHost.FailureExitCode : DesktopHost.SuccessExitCode;
}

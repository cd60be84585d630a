using System.Numerics;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using EnginePointer = Drawbridge.Platform.Core.PointerSample;

namespace Drawbridge.Desktop;

/// <summary>An engine with its scene built, waiting for the window (see <see cref="EngineGame.Prepare"/>).</summary>
public sealed record PreparedEngine(Engine Engine, FilePreferences Preferences);

/// <summary>
/// The game as the window runs it: one <see cref="Engine"/> with its preferences in the data folder,
/// the shared random source seeded from <c>--seed</c>, the settings and analytics, and the scene a
/// scene builder fills. Every frame it tells the engine the screen size and the pointer, steps it,
/// plays what it asked to hear and draws what it holds.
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
    }

    /// <summary>
    /// The part of the game's making that needs no window, so it can run while the window opens:
    /// the preferences, the seeded random source, the engine, the settings and analytics, and the scene.
    /// </summary>
    /// <param name="shieldPreferences">Wraps the saved preferences before the engine sees them, when given.</param>
    public static PreparedEngine Prepare(HostPreparation host, Action<Engine> buildScene, Func<IPreferences, IPreferences>? shieldPreferences = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(buildScene);
        var log = host.Log;
        var preferences = new FilePreferences(host.DataDirectory, log);
        var random = host.Options.Seed is int seed ? new SharedRandom(seed) : new SharedRandom();
        // The attribution key lives in the settings file, never in code.
        var settings = GameSettings.Load(host.DataDirectory, log);
        var analytics = Analytics.FromSettings(settings, host.DataDirectory, log);
        var engine = new Engine(log, shieldPreferences is null ? preferences : shieldPreferences(preferences), random, settings, analytics);
        buildScene(engine);
        return new PreparedEngine(engine, preferences);
    }

    public Engine Engine { get; }

    public EngineDrawer Drawer => drawer;

    /// <summary>The engine's target frame rate; the engine's "host's choice" (-1, or 0) is the window's usual rate.</summary>
    public int TargetFrameRate => ToHostFrameRate(Engine.Application.TargetFrameRate);

    public static int ToHostFrameRate(int engineTarget) => engineTarget > 0 ? engineTarget : GameWindow.DefaultFrameRate;

    public void Advance(in FrameInput input)
    {
        int width = Math.Max(1, (int)input.ScreenSize.X), height = Math.Max(1, (int)input.ScreenSize.Y);
        Engine.Rendering.SetScreenSize(width, height);
        float delta = services.Options.ScreenshotPath is not null && input.FrameIndex > 0
            ? ScreenshotFrameSeconds
            : ClampDelta(input.DeltaSeconds);
        Engine.Step(delta, ToEnginePointer(input.Pointer, height));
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
        Engine.Shutdown();
        audio.Dispose();
        drawer.Dispose();
    }
}

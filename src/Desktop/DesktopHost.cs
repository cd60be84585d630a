using System.Runtime.InteropServices;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>
/// Runs a game in the desktop window: opens the window, the sound and the font, then in every
/// frame samples the pointer, advances the game with the real frame time and lets it draw.
/// Focus and minimising become pause and resume; closing the window, the end of
/// <c>--frames</c>, Ctrl+C or SIGTERM become a shutdown, then everything is released in order.
/// </summary>
public static class DesktopHost
{
    public const int SuccessExitCode = 0;
    public const int FailureExitCode = 1;
    public const int UsageExitCode = 2;

    /// <summary>Logged once, when the first frame is on screen (start-up is timed to it).</summary>
    public const string FirstFrameShownLine = "first frame shown";

    private static volatile bool stopRequested;

    public static int Run(HostOptions options, Func<HostServices, IHostedGame> createGame) =>
        Run(options, static _ => 0, (services, _) => createGame(services));

    /// <summary>
    /// Runs a game whose making has a part that needs no window (building its scene, reading its
    /// files): <paramref name="prepare"/> runs on a worker thread while the window opens, and
    /// <paramref name="createGame"/> then finishes the game on the window's thread.
    /// </summary>
    /// <param name="admission">
    /// The check of the game's own files, when it has one, run while the window opens: it gives null when the game may
    /// go on, or an exit code once it has said in one line what is wrong. The window is then made unseen and shown only
    /// once the check has passed, so a broken file stops the game before any window shows; without a display, the
    /// file's line and exit code come first too. Until it has passed, nothing is made in the data folder.
    /// </param>
    public static int Run<TPrepared>(HostOptions options, Func<HostPreparation, TPrepared> prepare,
        Func<HostServices, TPrepared, IHostedGame> createGame, Task<int?>? admission = null)
    {
        // Ctrl+C or a polite kill ends the run like closing the window, so the game still saves.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

        NativeLog.Install();
        // The font's glyphs, the check of the game's files, the data folder and the game's own preparation are made
        // on worker threads while the window opens.
        FontPreparation fontPreparation = GameFont.Prepare();
        Task<Start<TPrepared>> start = Task.Run(() => Begin(options, prepare, admission));
        // A fault in the game's files or its data folder is the line to give, even where no window can open.
        NativeLog.BeforeWindowFailure = () =>
        {
            if (start.GetAwaiter().GetResult().Refused is int refused) Environment.Exit(refused);
        };
        using GameWindow window = GameWindow.Open(new WindowSettings { Width = options.Width, Height = options.Height, Hidden = admission is not null });
        NativeLog.BeforeWindowFailure = null;
        Start<TPrepared> started = start.GetAwaiter().GetResult();
        // Refused: the window closes without ever having been shown.
        if (started.Refused is int exitCode) return exitCode;
        window.Show();

        // From here on the host's lines go to the game's log (the console and the data folder's log
        // file). A failure to open the window, before this, stays one line on standard error.
        using Log log = started.Log!;
        Action<HostLogLevel, string> earlierSink = HostLog.Sink;
        HostLog.Sink = (level, message) => log.Write(ToLogLevel(level), message);
        try
        {
            return RunWithLog(options, started.Prepared!, createGame, window, log, started.DataDirectory!, fontPreparation);
        }
        finally
        {
            HostLog.Sink = earlierSink;
        }
    }

    /// <summary>What the workers began before the window was there: the game's preparation, or the exit code that refused it.</summary>
    private sealed record Start<TPrepared>(int? Refused, string? DataDirectory = null, Log? Log = null, Task<TPrepared>? Prepared = null);

    private static Start<TPrepared> Begin<TPrepared>(HostOptions options, Func<HostPreparation, TPrepared> prepare, Task<int?>? admission)
    {
        if (admission?.GetAwaiter().GetResult() is int refused) return new Start<TPrepared>(refused);
        string dataDirectory;
        try
        {
            dataDirectory = DataFolder.Resolve(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            HostLog.Error($"cannot use the data folder: {LogText.OneLine(e.Message)}");
            return new Start<TPrepared>(FailureExitCode);
        }
        Log log = Log.ForDataFolder(dataDirectory);
        var preparation = new HostPreparation { Options = options, DataDirectory = dataDirectory, Log = log };
        return new Start<TPrepared>(null, dataDirectory, log, Task.Run(() => prepare(preparation)));
    }

    private static int RunWithLog<TPrepared>(HostOptions options, Task<TPrepared> prepared, Func<HostServices, TPrepared, IHostedGame> createGame,
        GameWindow window, Log log, string dataDirectory, FontPreparation fontPreparation)
    {
        using AudioDevice audio = AudioDevice.Open();
        using var sound = new SoundPlayer(audio);
        using GameFont font = GameFont.Load(fontPreparation);
        using var renderer = new SceneRenderer();

        var services = new HostServices
        {
            Options = options,
            Window = window,
            Renderer = renderer,
            Font = font,
            Sound = sound,
            Audio = audio,
            Log = log,
            DataDirectory = dataDirectory,
        };
        // While the game's scene is still being built, the drawing gets ready for its first frame.
        if (!prepared.IsCompleted) DrawingWarmUp.Run(renderer, font, window.Size);
        TPrepared made;
        try
        {
            made = prepared.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error($"the game could not be made: {e}");
            return FailureExitCode;
        }
        IHostedGame game = createGame(services, made);
        return RunFrames(services, game);
    }

    private static int RunFrames(HostServices services, IHostedGame game)
    {
        HostOptions options = services.Options;
        GameWindow window = services.Window;
        var lifecycle = new AppLifecycle();
        lifecycle.Paused += game.OnPause;
        lifecycle.Resumed += game.OnResume;
        var pointer = new PointerSampler();
        var frame = new FrameContext(services);
        int exitCode = SuccessExitCode;
        StatsReport? stats = options.Stats ? new StatsReport() : null;

        for (long index = 0; !window.CloseRequested && !stopRequested && !game.Finished; index++)
        {
            lifecycle.Observe(window.IsFocused, window.IsMinimized);
            window.ReadPressedKeys();
            window.HandleFullScreenKeys();
            window.ApplyTargetFrameRate(game.TargetFrameRate);

            var input = new FrameInput(index, index == 0 ? 0f : window.FrameTime, pointer.Sample(), window.Size, window.PressedKeys.Contains(KeyboardKey.F5));
            game.Advance(input);
            services.Sound.Tick();

            Raylib.BeginDrawing();
            frame.ScreenSize = window.Size;
            frame.FrameIndex = index;
            services.Renderer.Stats.BeginFrame();
            game.Draw(frame);
            stats?.Add(services.Renderer.Stats);

            bool last = options.Frames is int frames && index + 1 >= frames;
            if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path, index + 1))
                exitCode = FailureExitCode;
            Raylib.EndDrawing();
            if (index == 0) HostLog.Info(FirstFrameShownLine);
            if (last) break;
        }

        stats?.Finish();
        game.OnShutdown();
        return Math.Max(exitCode, game.ExitCode);
    }

    private static LogLevel ToLogLevel(HostLogLevel level) => level switch
    {
        HostLogLevel.Warning => LogLevel.Warning,
        HostLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Info,
    };

    private static void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    private static bool SaveScreenshot(string path, long frameNumber)
    {
        try
        {
            var (width, height) = FrameCapture.SavePng(path);
            HostLog.Info($"saved frame {frameNumber} ({width}x{height}) to {LogText.Quote(path, maxLength: 400)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            HostLog.Error($"cannot save the screenshot {LogText.Quote(path, maxLength: 400)}: {LogText.OneLine(e.Message)}");
            return false;
        }
    }
}

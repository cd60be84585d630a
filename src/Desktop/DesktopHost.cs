using System.Runtime.InteropServices;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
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

    /// <summary>The folder for preferences, logs and analytics when <c>--data-dir</c> is not given.</summary>
    public static string DefaultDataDirectory()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Drawbridge");
    }

    private static volatile bool stopRequested;

    public static int Run(HostOptions options, Func<HostServices, IHostedGame> createGame)
    {
        // Ctrl+C or a polite kill ends the run like closing the window, so the game still saves.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

        string dataDirectory = Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory());
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            HostLog.Error($"cannot use the data folder {dataDirectory}: {e.Message}");
            return FailureExitCode;
        }

        NativeLog.Install();
        // The font's glyphs are computed while the window opens.
        FontPreparation fontPreparation = GameFont.Prepare();
        using GameWindow window = GameWindow.Open(new WindowSettings { Width = options.Width, Height = options.Height });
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
            DataDirectory = dataDirectory,
        };
        IHostedGame game = createGame(services);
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

        for (long index = 0; !window.CloseRequested && !stopRequested; index++)
        {
            lifecycle.Observe(window.IsFocused, window.IsMinimized);
            window.HandleFullScreenKeys();
            window.ApplyTargetFrameRate(game.TargetFrameRate);

            var input = new FrameInput(index, index == 0 ? 0f : window.FrameTime, pointer.Sample(), window.Size);
            game.Advance(input);
            services.Sound.Tick();

            Raylib.BeginDrawing();
            frame.ScreenSize = window.Size;
            frame.FrameIndex = index;
            game.Draw(frame);

            bool last = options.Frames is int frames && index + 1 >= frames;
            if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path, index + 1))
                exitCode = FailureExitCode;
            Raylib.EndDrawing();
            if (last) break;
        }

        game.OnShutdown();
        return exitCode;
    }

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
            HostLog.Info($"saved frame {frameNumber} ({width}x{height}) to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            HostLog.Error($"cannot save the screenshot {path}: {e.Message}");
            return false;
        }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>How the game window is made.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Drawbridge";
    public int Width { get; init; } = HostOptions.DefaultWidth;
    public int Height { get; init; } = HostOptions.DefaultHeight;
    public int MinimumWidth { get; init; } = HostOptions.MinimumWidth;
    public int MinimumHeight { get; init; } = HostOptions.MinimumHeight;
    public bool Antialiasing { get; init; } = true;

    /// <summary>Made unseen, to be shown by <see cref="GameWindow.Show"/>.</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// The native window with its OpenGL context: a resizable, high-DPI aware portrait window with 4x
/// multisampling. Full screen (a borderless window over the whole monitor) toggles on F11 and
/// Alt+Enter. Sizes are in screen units; on a high-DPI monitor the framebuffer has more pixels.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultFrameRate = 60;

    // raylib queues at most 16 presses a frame.
    private readonly KeyboardKey[] pressedKeys = new KeyboardKey[16];
    private int pressedCount;
    private int appliedFrameRate = int.MinValue;
    private bool closed;

    private GameWindow() { }

    /// <summary>
    /// Opens the window. Where no display or no OpenGL 3.3 can be had, this writes one line and ends
    /// the process with <see cref="NativeLog.WindowFailureExitCode"/>: raylib cannot be stopped
    /// from crashing any other way.
    /// </summary>
    public static GameWindow Open(WindowSettings settings)
    {
        NativeLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);

        NativeLog.OpeningWindow = true;
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        NativeLog.OpeningWindow = false;
        if (!Raylib.IsWindowReady())
        {
            HostLog.Error("cannot open the game window: raylib reported no reason");
            Environment.Exit(NativeLog.WindowFailureExitCode);
        }

        Raylib.SetWindowMinSize(settings.MinimumWidth, settings.MinimumHeight);
        // Escape belongs to the game (its pause menu), not to a silent quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow();
        window.ApplyTargetFrameRate(DefaultFrameRate);
        return window;
    }

    /// <summary>Shows a window made <see cref="WindowSettings.Hidden"/>; nothing for one already shown.</summary>
    public void Show()
    {
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Window size in screen units (what the pointer and 2D drawing use).</summary>
    public Vector2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Framebuffer size in pixels; larger than <see cref="Size"/> on a high-DPI monitor.</summary>
    public Vector2 RenderSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public Vector2 DpiScale => Raylib.GetWindowScaleDPI();

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>
    /// Sets the frame rate the loop waits for; 0 or less runs as fast as it can. Cheap to call
    /// every frame: only a change reaches raylib.
    /// </summary>
    public void ApplyTargetFrameRate(int framesPerSecond)
    {
        int value = Math.Max(0, framesPerSecond);
        if (value == appliedFrameRate) return;
        appliedFrameRate = value;
        Raylib.SetTargetFPS(value);
    }

    public int TargetFrameRate => appliedFrameRate;

    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>
    /// The keys pressed since the previous frame, oldest first, as read by <see cref="ReadPressedKeys"/>.
    /// Taken from raylib's queue, so a tap that went down and up between two frames is here too.
    /// </summary>
    public ReadOnlySpan<KeyboardKey> PressedKeys => pressedKeys.AsSpan(0, pressedCount);

    /// <summary>Drains raylib's queue of key presses into <see cref="PressedKeys"/>. Call once a frame.</summary>
    public void ReadPressedKeys()
    {
        pressedCount = 0;
        for (int key; (key = Raylib.GetKeyPressed()) != 0;)
        {
            if (pressedCount < pressedKeys.Length) pressedKeys[pressedCount++] = (KeyboardKey)key;
        }
    }

    /// <summary>F11 or Alt+Enter toggles full screen. Call once a frame, after <see cref="ReadPressedKeys"/>, before drawing.</summary>
    public void HandleFullScreenKeys()
    {
        bool altHeld = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Two taps in one frame come back to where they started.
        if (FullScreenKeys.Toggles(PressedKeys, altHeld) % 2 == 1) ToggleFullScreen();
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Raylib.CloseWindow();
    }
}

/// <summary>The keys that toggle full screen: F11, and Enter while Alt is held.</summary>
public static class FullScreenKeys
{
    /// <summary>
    /// How many toggles the presses of one frame ask for. <paramref name="altHeld"/> tells whether an Alt key is
    /// down now; an Alt pressed earlier in the same frame counts as held for the Enter after it.
    /// </summary>
    public static int Toggles(ReadOnlySpan<KeyboardKey> pressed, bool altHeld)
    {
        int toggles = 0;
        bool alt = altHeld;
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.F11:
                    toggles++;
                    break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt:
                    alt = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    toggles++;
                    break;
            }
        }

        return toggles;
    }
}

using System.Numerics;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Desktop;

/// <summary>The host's services as the game sees them while it is created and in every frame.</summary>
public sealed class HostServices
{
    public required HostOptions Options { get; init; }
    public required GameWindow Window { get; init; }
    public required SceneRenderer Renderer { get; init; }
    public required GameFont Font { get; init; }
    public required SoundPlayer Sound { get; init; }
    public required AudioDevice Audio { get; init; }

    /// <summary>The game's log: the console and the log file in the data folder. The host's own lines go here too.</summary>
    public required Log Log { get; init; }

    /// <summary>The folder for preferences, logs and analytics; it exists.</summary>
    public required string DataDirectory { get; init; }
}

/// <summary>What the part of a game's making that needs no window has to work with (see <see cref="DesktopHost.Run{TPrepared}"/>).</summary>
public sealed class HostPreparation
{
    public required HostOptions Options { get; init; }

    /// <summary>The folder for preferences, logs and analytics; it exists.</summary>
    public required string DataDirectory { get; init; }

    public required Log Log { get; init; }
}

/// <summary>What the game draws with in one frame.</summary>
public sealed class FrameContext
{
    internal FrameContext(HostServices services) => Services = services;

    public HostServices Services { get; }
    public SceneRenderer Renderer => Services.Renderer;
    public GameFont Font => Services.Font;

    /// <summary>Window size in screen units; 2D drawing and the pointer use these.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    public long FrameIndex { get; internal set; }
}

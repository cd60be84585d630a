using System.Numerics;

namespace Drawbridge.Desktop;

/// <summary>What the host hands the game in each frame.</summary>
/// <param name="FrameIndex">0 for the first frame.</param>
/// <param name="DeltaSeconds">Real time the previous frame took; 0 in the first frame.</param>
/// <param name="Pointer">The primary pointer, sampled at the start of this frame.</param>
/// <param name="ScreenSize">Window size in screen units.</param>
/// <param name="ReloadKey">The designer's reload key (F5) was pressed since the previous frame.</param>
public readonly record struct FrameInput(long FrameIndex, float DeltaSeconds, PointerSample Pointer, Vector2 ScreenSize, bool ReloadKey = false);

/// <summary>
/// The game as the desktop host runs it. In each frame the host samples the pointer, calls
/// <see cref="Advance"/> with the real frame time, then <see cref="Draw"/> between the start and
/// the end of the frame's drawing.
/// </summary>
public interface IHostedGame
{
    /// <summary>Frames per second the game asks for, read every frame; 0 or less means no limit.</summary>
    int TargetFrameRate { get; }

    void Advance(in FrameInput input);

    /// <summary>True when the game has nothing more to show (a replay played to its end): the host then stops.</summary>
    bool Finished => false;

    /// <summary>The game's own verdict on the run, read after <see cref="OnShutdown"/>: 0, or 1 when something it was asked to do failed.</summary>
    int ExitCode => 0;

    /// <summary>Draws the frame: the world first, then the interface over it.</summary>
    void Draw(FrameContext frame);

    /// <summary>The window lost focus or was minimised.</summary>
    void OnPause();

    /// <summary>The window is back after <see cref="OnPause"/>.</summary>
    void OnResume();

    /// <summary>The window is closing or the frame count ran out: save what must be saved.</summary>
    void OnShutdown();
}

namespace Drawbridge.Platform.Core;

/// <summary>
/// Turns the window's uneven frame times into whole engine frames of one fixed length, so that a run is the
/// same at 30, 60 or 144 frames a second: the same input on the same engine frame gives the same game.
/// The time a frame leaves over is carried into the next; after a stall at most <see cref="MaxFramesPerCall"/>
/// engine frames run and the rest is dropped, so play resumes calmly instead of racing.
/// </summary>
public sealed class SimulationClock
{
    /// <summary>The length of one engine frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The most engine frames one window frame runs (a tenth of a second).</summary>
    public const int MaxFramesPerCall = 6;

    private double carried;

    /// <summary>How many engine frames of <see cref="FrameSeconds"/> the <paramref name="realSeconds"/> of a window frame come to.</summary>
    public int Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds <= 0f) return 0;
        carried += realSeconds;
        // A hair of rounding leeway, so that 1/60 s frames never fall a step behind.
        int frames = (int)((carried + 1e-6) / FrameSeconds);
        if (frames > MaxFramesPerCall)
        {
            carried = 0;
            return MaxFramesPerCall;
        }
        carried = Math.Max(0, carried - frames * (double)FrameSeconds);
        return frames;
    }
}

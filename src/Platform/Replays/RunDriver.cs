using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Replays;

/// <summary>
/// Steps an engine the way a recorded run must be stepped: in whole engine frames of
/// <see cref="SimulationClock.FrameSeconds"/> whatever the host's frame times, with the input of each engine frame
/// either taken live (and, when recording, written to a tape) or read back from a tape. The window and the
/// headless tests drive a run through the same code, so a recording made in one plays the same in the other.
/// </summary>
public sealed class RunDriver
{
    private readonly SimulationClock clock = new();

    /// <summary>Drives <paramref name="engine"/>; give <paramref name="playback"/> to replay it, <paramref name="recording"/> to record it.</summary>
    public RunDriver(Engine engine, InputTape? playback = null, InputTape? recording = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (playback is not null && recording is not null) throw new ArgumentException("a run is either played back or recorded, not both");
        Engine = engine;
        Playback = playback;
        Recording = recording;
    }

    public Engine Engine { get; }
    public InputTape? Playback { get; }
    public InputTape? Recording { get; }

    /// <summary>Engine frames run so far.</summary>
    public long Frames => Engine.Time.FrameCount;

    /// <summary>
    /// The run's first engine frame, of no length, so that everything is made and laid out before it is first
    /// drawn; then as many whole engine frames as the host's <paramref name="realSeconds"/> come to (at most
    /// <paramref name="frameLimit"/> in all).
    /// </summary>
    public int Advance(float realSeconds, PointerSample pointer, Vector2 screenSize, long frameLimit = long.MaxValue)
    {
        if (Frames == 0)
        {
            StepOnce(0f, pointer, screenSize);
            return 1;
        }
        int frames = clock.Advance(realSeconds);
        int run = 0;
        for (; run < frames && Frames < frameLimit; run++) StepOnce(SimulationClock.FrameSeconds, pointer, screenSize);
        return run;
    }

    /// <summary>Exactly one engine frame (the first one of no length), whatever time has passed.</summary>
    public void StepOne(PointerSample pointer, Vector2 screenSize) =>
        StepOnce(Frames == 0 ? 0f : SimulationClock.FrameSeconds, pointer, screenSize);

    private void StepOnce(float seconds, PointerSample pointer, Vector2 screenSize)
    {
        long frame = Frames;
        if (Playback is not null)
        {
            var recorded = Playback.At(frame);
            pointer = recorded.Pointer;
            if (recorded.ScreenSize != Vector2.Zero) screenSize = recorded.ScreenSize;
        }
        Recording?.Record(frame, pointer, screenSize);
        Engine.Rendering.SetScreenSize(Math.Max(1, (int)screenSize.X), Math.Max(1, (int)screenSize.Y));
        Engine.Step(seconds, pointer);
    }
}

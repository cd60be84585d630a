using System.Numerics;

namespace Drawbridge.Platform.Core;

/// <summary>
/// Drives an engine frame by frame without a window, with a chosen frame time and an injected pointer.
/// Errors thrown by components leave the frame loop, so that tests see them.
/// </summary>
public sealed class HeadlessRunner
{
    private PointerSample pointer;

    public HeadlessRunner(Engine? engine = null, float frameSeconds = 1f / 60f)
    {
        Engine = engine ?? new Engine();
        Engine.RethrowComponentErrors = true;
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    public float FrameSeconds { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (the runner's frame time unless given).</summary>
    public void Frame(float? deltaSeconds = null) => Engine.Step(deltaSeconds ?? FrameSeconds, pointer);

    public void Frames(int count, float? deltaSeconds = null)
    {
        for (int i = 0; i < count; i++) Frame(deltaSeconds);
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds)
    {
        int frames = (int)float.Ceiling(seconds / FrameSeconds - 1e-4f);
        Frames(frames);
    }

    /// <summary>Holds the pointer down at a screen point (pixels from the lower left) from the next frame on.</summary>
    public void PointerDown(Vector2 position) => pointer = new PointerSample(true, position);

    /// <summary>Moves the pointer, keeping its held state.</summary>
    public void PointerMove(Vector2 position) => pointer = pointer with { Position = position };

    public void PointerUp() => pointer = pointer with { Held = false };
}

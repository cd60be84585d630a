using System.Numerics;
using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>
/// The primary pointer in one frame. <see cref="Position"/> is in window screen units with the
/// origin at the top left and y growing downwards.
/// </summary>
public readonly record struct PointerSample(bool IsDown, bool WasPressed, bool WasReleased, Vector2 Position);

/// <summary>Reads the first touch, or the left mouse button and the mouse, once a frame.</summary>
public sealed class PointerSampler
{
    private bool wasDown;
    private Vector2 lastPosition;

    public PointerSample Sample()
    {
        bool down;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            position = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            position = Raylib.GetMousePosition();
        }
        return Next(down, position);
    }

    /// <summary>Folds one raw reading into a sample; the press and release edges come from here.</summary>
    public PointerSample Next(bool down, Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) lastPosition = position;
        var sample = new PointerSample(down, down && !wasDown, !down && wasDown, lastPosition);
        wasDown = down;
        return sample;
    }
}

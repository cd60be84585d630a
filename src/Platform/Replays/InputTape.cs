using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Replays;

/// <summary>One change of the input, on the engine frame where it first holds.</summary>
/// <param name="Frame">The engine frame (0 for the first) that first sees this input.</param>
/// <param name="Pointer">The primary pointer from that frame on.</param>
/// <param name="ScreenSize">The screen size in pixels from that frame on.</param>
public readonly record struct InputChange(long Frame, PointerSample Pointer, Vector2 ScreenSize);

/// <summary>
/// The input of a run, engine frame by engine frame, kept as its changes only: recorded as a run is played,
/// then read back on the same frames to play it again.
/// </summary>
public sealed class InputTape
{
    private readonly List<InputChange> changes = new();
    private int cursor;

    public InputTape() { }

    /// <summary>A tape of recorded changes, which must come in increasing frame order.</summary>
    public InputTape(IEnumerable<InputChange> recorded)
    {
        foreach (var change in recorded)
        {
            if (changes.Count > 0 && change.Frame <= changes[^1].Frame)
                throw new ArgumentException($"input changes must come in increasing frame order; frame {change.Frame} follows frame {changes[^1].Frame}", nameof(recorded));
            changes.Add(change);
        }
    }

    public IReadOnlyList<InputChange> Changes => changes;

    /// <summary>Notes the input of <paramref name="frame"/>; kept only where it differs from the frame before.</summary>
    public void Record(long frame, PointerSample pointer, Vector2 screenSize)
    {
        if (changes.Count > 0)
        {
            var last = changes[^1];
            if (frame <= last.Frame) throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame} was already recorded");
            if (last.Pointer == pointer && last.ScreenSize == screenSize) return;
        }
        changes.Add(new InputChange(frame, pointer, screenSize));
    }

    /// <summary>
    /// The input that holds on <paramref name="frame"/>: the last change at or before it. Frames are asked in
    /// increasing order, as a run plays, so the look-up walks forward and costs nothing per frame.
    /// </summary>
    public InputChange At(long frame)
    {
        if (changes.Count == 0) return new InputChange(frame, default, Vector2.Zero);
        if (cursor > 0 && changes[cursor].Frame > frame) cursor = 0; // asked again from the start
        while (cursor + 1 < changes.Count && changes[cursor + 1].Frame <= frame) cursor++;
        return changes[cursor].Frame <= frame ? changes[cursor] : changes[cursor] with { Pointer = default };
    }
}

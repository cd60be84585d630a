using Drawbridge.Framework;
using Drawbridge.Platform.Interface;

namespace Orvane.UiKit;

/// <summary>
/// One hint animation: its frames, how long each shows and the hint's text. Shared by every display that shows it,
/// so the frame shown last is shared too.
/// </summary>
public class TutorialType : DataAsset
{
    /// <summary>The frames, in order.</summary>
    public Sprite[] sprites = [];

    /// <summary>Each frame's duration in thirtieths of a second; at least one entry per frame.</summary>
    public float[] times = [];

    /// <summary>The frame shown last; −1 before the first.</summary>
    public int index = -1;

    /// <summary>The hint's text, the same for every frame.</summary>
    public string text = "";

    /// <summary>Moves on to the next frame (back to the first after the last) and gives it, its duration in seconds and the text.</summary>
    public void GetSprite(out Sprite sprite, out float time, out string _text)
    {
        index++;
        if (index >= sprites.Length) index = 0;
        sprite = sprites[index];
        time = times[index] / 30f;
        _text = text;
    }

    /// <summary>Starts the animation over: the next frame is the first.</summary>
    public void Reset() => index = -1;
}

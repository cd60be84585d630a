using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Animation;

/// <summary>Which placement of a part a track drives, always in the part's parent space.</summary>
public enum MotionChannel : byte
{
    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local rotation, keyed as Euler angles in degrees (z, then x, then y).</summary>
    Rotation,

    /// <summary>Local scale.</summary>
    Scale,
}

/// <summary>One part's position, rotation or scale over a clip's time: three curves, one per axis.</summary>
public sealed class PartTrack
{
    public PartTrack(string part, MotionChannel channel)
    {
        Part = part ?? "";
        Channel = channel;
    }

    /// <summary>
    /// The part: a path of child names from the animator's object ("Body/ArmLeft"), a single name found anywhere below
    /// it, or empty for the animator's own object.
    /// </summary>
    public string Part { get; }

    public MotionChannel Channel { get; }
    public AnimationCurve X { get; } = new();
    public AnimationCurve Y { get; } = new();
    public AnimationCurve Z { get; } = new();

    public Vector3 Evaluate(float time)
    {
        var a = Aligned();
        return a.Same
            ? AnimationCurve.EvaluateAligned(X.KeySpan, Y.KeySpan, Z.KeySpan, time)
            : new(X.Evaluate(time), Y.Evaluate(time), Z.Evaluate(time));
    }

    // Whether the three curves keep their keys at the same times (as Key makes them), as of the curves' versions.
    // Kept in one object, swapped whole, since a clip is shared by every copy of a template.
    private sealed record Alignment(int X, int Y, int Z, bool Same);
    private Alignment? aligned;

    /// <summary>
    /// Works out, if the keys changed since last time, whether the three curves share their key times. An animator
    /// asks at its creation, so the first frame a clip plays (a death, an attack) makes nothing.
    /// </summary>
    internal void Align()
    {
        _ = Aligned();
    }

    private Alignment Aligned()
    {
        var a = aligned;
        if (a is null || a.X != X.Version || a.Y != Y.Version || a.Z != Z.Version) aligned = a = MakeAlignment();
        return a;
    }

    private Alignment MakeAlignment() => new(X.Version, Y.Version, Z.Version,
        AnimationCurve.SameTimes(X.KeySpan, Y.KeySpan) && AnimationCurve.SameTimes(X.KeySpan, Z.KeySpan));

    /// <summary>Adds a key on all three axes (flat tangents until <see cref="SmoothTangents"/>).</summary>
    public PartTrack Key(float time, Vector3 value)
    {
        X.AddKey(time, value.X);
        Y.AddKey(time, value.Y);
        Z.AddKey(time, value.Z);
        return this;
    }

    public void SmoothTangents()
    {
        X.SmoothTangents();
        Y.SmoothTangents();
        Z.SmoothTangents();
    }

    internal float EndTime => float.Max(X.EndTime, float.Max(Y.EndTime, Z.EndTime));
}

/// <summary>
/// A clip of motion: tracks that move, turn and scale named parts of a model over <see cref="Length"/> seconds,
/// played once (holding its last pose) or in a loop. Clips are shared by every copy of a template.
/// </summary>
public sealed class MotionClip : ISharedAsset
{
    private float length;

    public MotionClip(string name, float length = 0f, bool loop = true)
    {
        Name = name;
        this.length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play; when not set, the time of the clip's last key (at least a hundredth of a second).</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var t in Tracks) end = float.Max(end, t.EndTime);
            return float.Max(end, 0.01f);
        }
        set => length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool Loop { get; set; }

    public List<PartTrack> Tracks { get; } = new();

    /// <summary>Moves <paramref name="part"/> through local positions at the given times, smoothly.</summary>
    public PartTrack Move(string part, params (float Time, Vector3 Value)[] keys) => AddTrack(part, MotionChannel.Position, keys);

    /// <summary>Turns <paramref name="part"/> through local Euler angles (degrees) at the given times, smoothly.</summary>
    public PartTrack Turn(string part, params (float Time, Vector3 Degrees)[] keys) => AddTrack(part, MotionChannel.Rotation, keys);

    /// <summary>Scales <paramref name="part"/> through local scales at the given times, smoothly.</summary>
    public PartTrack Scale(string part, params (float Time, Vector3 Value)[] keys) => AddTrack(part, MotionChannel.Scale, keys);

    private PartTrack AddTrack(string part, MotionChannel channel, (float Time, Vector3 Value)[] keys)
    {
        var track = new PartTrack(part, channel);
        foreach (var (time, value) in keys) track.Key(time, value);
        track.SmoothTangents();
        Tracks.Add(track);
        return track;
    }

    /// <summary>The time within the clip after <paramref name="seconds"/> of play: wrapped in a loop, held at the end otherwise.</summary>
    public float ClipTime(float seconds)
    {
        float len = Length;
        if (!(seconds > 0f)) return 0f;
        if (!Loop) return float.Min(seconds, len);
        float t = seconds % len;
        return t < 0f ? t + len : t;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;
namespace Drawbridge.Platform.Animation;

/// <summary>
/// One key of a curve: a value at a time, and the slopes (value per second) with which the curve arrives at the key
/// (<see cref="InTangent"/>) and leaves it (<see cref="OutTangent"/>). An infinite tangent makes the segment a step.
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A smooth curve through keys: between two keys it is the cubic Hermite curve given by their values and tangents;
/// before the first key it holds the first value and after the last key the last value. A curve without keys is 0.
/// </summary>
[DesignerData]
public sealed class AnimationCurve
{
    private readonly List<CurveKey> keys = new();

    /// <summary>Counts the changes to the keys, so what is worked out from them can tell when it is stale.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<CurveKey> KeySpan => CollectionsMarshal.AsSpan(keys);

    public AnimationCurve() { }

    public AnimationCurve(params CurveKey[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<CurveKey> Keys => keys;

    public int Count => keys.Count;

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => keys.Count == 0 ? 0f : keys[0].Time;

    /// <summary>Time of the last key (0 without keys): the length of a curve that starts at 0.</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].Time;

    /// <summary>Adds a key in time order; a key already at that time is replaced. Returns the key's index.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException("A curve key needs a finite time and value.", nameof(key));
        Version++;
        int index = Search(key.Time);
        if (index >= 0)
        {
            keys[index] = key;
            return index;
        }
        index = ~index;
        keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key with flat tangents (see <see cref="SmoothTangents"/>). Returns the key's index.</summary>
    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index)
    {
        keys.RemoveAt(index);
        Version++;
    }

    /// <summary>
    /// Gives every key the slope of the line through its neighbours (the first and last keys: towards their one
    /// neighbour), so the curve passes smoothly through all of them.
    /// </summary>
    public void SmoothTangents()
    {
        if (keys.Count < 2) return;
        var smooth = new CurveKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var before = keys[Math.Max(0, i - 1)];
            var after = keys[Math.Min(keys.Count - 1, i + 1)];
            float slope = Slope(before, after);
            smooth[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
        keys.Clear();
        keys.AddRange(smooth);
        Version++;
    }

    /// <summary>The curve's value at <paramref name="time"/>, clamped to the first and last keys outside them.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        var first = keys[0];
        if (!(time > first.Time)) return first.Value; // also NaN
        var last = keys[n - 1];
        if (time >= last.Time) return last.Value;

        // The segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    /// <summary>
    /// The values of three curves whose keys lie at the same times, found with one search: the same as evaluating
    /// each, with a third of the searching.
    /// </summary>
    internal static Vector3 EvaluateAligned(ReadOnlySpan<CurveKey> x, ReadOnlySpan<CurveKey> y, ReadOnlySpan<CurveKey> z, float time)
    {
        int n = x.Length;
        if (n == 0 || y.Length != n || z.Length != n) return Vector3.Zero;
        if (!(time > x[0].Time)) return new(x[0].Value, y[0].Value, z[0].Value); // also NaN
        if (time >= x[n - 1].Time) return new(x[n - 1].Value, y[n - 1].Value, z[n - 1].Value);
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (x[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return new(Hermite(x[lo], x[lo + 1], time), Hermite(y[lo], y[lo + 1], time), Hermite(z[lo], z[lo + 1], time));
    }

    /// <summary>Whether two curves have their keys at exactly the same times.</summary>
    internal static bool SameTimes(ReadOnlySpan<CurveKey> a, ReadOnlySpan<CurveKey> b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i].Time != b[i].Time) return false;
        return true;
    }

    private static float Hermite(CurveKey a, CurveKey b, float time)
    {
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float m0 = a.OutTangent * span;
        float m1 = b.InTangent * span;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return a.Value; // a step: hold until the next key

        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * m0 + h01 * b.Value + h11 * m1;
    }

    private int Search(float time)
    {
        int lo = 0, hi = keys.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private static float Slope(CurveKey a, CurveKey b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    // ---- ready curves ----

    /// <summary>A straight line between two keys (each key's tangents are the line's slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped curve between two keys: flat at both ends (smoothstep).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>A flat curve between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));
}

using System.Numerics;

namespace Drawbridge.Platform.Rendering;

/// <summary>
/// A line through a list of points, drawn as a flat ribbon that faces the camera. Its width runs from
/// <see cref="StartWidth"/> at the first point to <see cref="EndWidth"/> at the last, and its colour from
/// <see cref="StartColour"/> to <see cref="EndColour"/> (both multiplied by the material's colour), evenly along
/// its length. Points are world positions when <see cref="UseWorldSpace"/> is set (the default), else positions in
/// the object's own space; <see cref="GetWorldPosition"/> gives them in world space either way.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[4];
    private int count;

    /// <summary>How many points the line has. Growing keeps the existing points and adds points at the origin; shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length) Array.Resize(ref points, Math.Max(n, points.Length * 2));
            if (n > count) Array.Clear(points, count, n - count);
            count = n;
        }
    }

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Colour StartColour { get; set; } = Colour.White;
    public Colour EndColour { get; set; } = Colour.White;

    /// <summary>Points are world positions (true, the default) or positions in the object's own space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Sets one point; an index outside 0 to <see cref="PositionCount"/> − 1 throws.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points; there is no point {index}.");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points; there is no point {index}.");
        return points[index];
    }

    /// <summary>Sets the first points from <paramref name="positions"/>; the count does not change (points past it are ignored).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(positions.Length, count);
        positions[..n].CopyTo(points);
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, count);
        points.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The points as they are stored (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>The width at a fraction <paramref name="t"/> (0 = first point, 1 = last) of the line's length.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    /// <summary>The colour at a fraction <paramref name="t"/> of the line's length (before the material's colour).</summary>
    public Colour ColourAt(float t) => Colour.Lerp(StartColour, EndColour, t);
}

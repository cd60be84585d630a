using Drawbridge.Platform.Core;
using System.Numerics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Rendering;

/// <summary>One corner of a ribbon: a world position, how far along the line it is (0 to 1) and its colour.</summary>
public readonly record struct RibbonVertex(Vector3 Position, float Along, Colour Colour);

/// <summary>
/// Turns a line renderer into a flat ribbon that faces the camera: at every point the ribbon is the
/// line's width there, across the line and square to the direction the camera sees it from; its
/// colour runs along the line's length. Two corners a point, left then right; consecutive pairs make
/// the quads. Buffers are reused: a steady line allocates nothing.
/// </summary>
public sealed class RibbonBuilder
{
    private Vector3[] points = new Vector3[16];
    private float[] along = new float[16];
    private readonly List<RibbonVertex> corners = [];

    /// <summary>The corners of the last ribbon built, two a point.</summary>
    public IReadOnlyList<RibbonVertex> Corners => corners;

    /// <summary>Builds the ribbon of <paramref name="line"/> seen from <paramref name="eye"/>; false when it has nothing to draw.</summary>
    public bool Build(LineRenderer line, Vector3 eye, Vector3 viewForward, Colour materialColour)
    {
        corners.Clear();
        var stored = line.Positions;
        int count = stored.Length;
        if (count < 2) return false;
        bool loop = line.Loop && count > 2;
        int total = loop ? count + 1 : count;
        if (points.Length < total)
        {
            points = new Vector3[Math.Max(total, points.Length * 2)];
            along = new float[points.Length];
        }
        if (line.UseWorldSpace) stored.CopyTo(points);
        else
        {
            var m = line.Transform.LocalToWorldMatrix;
            for (int i = 0; i < count; i++) points[i] = Vector3.Transform(stored[i], m);
        }
        if (loop) points[count] = points[0];

        float length = 0f;
        along[0] = 0f;
        for (int i = 1; i < total; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
            along[i] = length;
        }
        if (length <= 1e-6f) return false;
        for (int i = 0; i < total; i++) along[i] /= length;

        for (int i = 0; i < total; i++)
        {
            Vector3 p = points[i];
            Vector3 tangent;
            if (loop && (i == 0 || i == total - 1)) tangent = Direction(points[total - 2], points[1]);
            else if (i == 0) tangent = Direction(p, points[1]);
            else if (i == total - 1) tangent = Direction(points[i - 1], p);
            else tangent = Direction(points[i - 1], p) + Direction(p, points[i + 1]);

            Vector3 toEye = eye - p;
            Vector3 side = Vector3.Cross(tangent, toEye);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, -viewForward);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Axes.Up);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (0.5f * float.Max(0f, line.WidthAt(along[i])));

            Colour colour = line.ColourAt(along[i]) * materialColour;
            corners.Add(new RibbonVertex(p - side, along[i], colour));
            corners.Add(new RibbonVertex(p + side, along[i], colour));
        }
        return true;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector3.Zero;
    }
}

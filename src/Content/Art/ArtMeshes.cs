using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>Flat shapes the primitives do not offer.</summary>
public static class ArtMeshes
{
    /// <summary>A flat ring in the x-z plane facing up, from <paramref name="innerRadius"/> to <paramref name="outerRadius"/>.</summary>
    public static Mesh Ring(string name, float innerRadius, float outerRadius, int segments = 40)
    {
        var c = new MeshComposer();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * float.Tau / segments, a1 = (i + 1) * float.Tau / segments;
            Vector3 Dir(float a) => new(float.Sin(a), 0, float.Cos(a));
            c.Face(Dir(a0) * innerRadius, Dir(a0) * outerRadius, Dir(a1) * outerRadius, Dir(a1) * innerRadius, Axes.Up,
                new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f));
        }
        return c.Build(name);
    }

    /// <summary>A flat disc in the x-z plane facing up.</summary>
    public static Mesh Disc(string name, float radius, int segments = 32)
    {
        var c = new MeshComposer();
        c.Disc(Vector3.Zero, radius, Axes.Up, segments);
        return c.Build(name);
    }
}

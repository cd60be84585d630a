using System.Numerics;
using System.Runtime.CompilerServices;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// Where things stand in the showcase arena. The player's end (the turret) is towards −z, near the bottom of the
/// view; enemies come in through the gate in the far wall at +z. The floor is the plane y = 0.
/// </summary>
public static class ShowcaseLayout
{
    /// <summary>Half the width and depth of the floor inside the walls.</summary>
    public const float HalfWidth = 6f, HalfDepth = 10f;

    public const float WallThickness = 0.8f, WallHeight = 1.25f;

    /// <summary>The gap in the far wall the enemies come through.</summary>
    public const float GateHalfWidth = 1.1f;

    public static readonly Vector3 Turret = new(0f, 0f, -6.6f);

    /// <summary>The paved ring the turret stands on.</summary>
    public const float PlazaRadius = 2.3f;

    public static readonly Vector2 LakeCentre = new(-2.9f, 2.6f);
    public static readonly Vector2 LakeRadii = new(2.0f, 2.7f);

    /// <summary>The water's surface, a little below the floor.</summary>
    public const float WaterLevel = -0.12f;

    public const float LakeDepth = 0.7f;

    /// <summary>The dirt path from the gate to the turret (x, z).</summary>
    public static readonly Vector2[] Path =
    [
        new(0f, 11.5f), new(0.2f, 8.5f), new(1.6f, 5.5f), new(2.2f, 2.5f), new(1.2f, -0.5f), new(0.2f, -3.2f), new(0f, -6.6f),
    ];

    public const float PathHalfWidth = 0.62f;

    /// <summary>The stroke the player has drawn across the field (x, z), with a wooden fence on its first part and a fire at its end.</summary>
    public static readonly Vector2[] Stroke =
    [
        new(-4.4f, -2.2f), new(-3.3f, -1.55f), new(-2.1f, -1.3f), new(-0.9f, -1.55f), new(0.3f, -2.0f), new(1.5f, -2.15f), new(2.7f, -1.85f), new(3.6f, -1.2f),
    ];

    public static readonly Vector3 Fire = new(3.6f, 0f, -1.2f);

    /// <summary>The archer post the arrows card placed.</summary>
    public static readonly Vector3 ArcherPost = new(4.1f, 0f, 3.8f);

    /// <summary>
    /// Signed distance to the lake's shore on the floor plane: negative over the water, positive on land, roughly in
    /// world units. The shore wobbles so that the lake looks dug, not drawn with compasses.
    /// </summary>
    public static float LakeDistance(float x, float z)
    {
        var d = new Vector2(x, z) - LakeCentre;
        float angle = float.Atan2(d.Y, d.X);
        float wobble = 1f + 0.07f * float.Sin(3f * angle + 0.6f) + 0.05f * float.Sin(5f * angle + 2.1f);
        var q = d / (LakeRadii * wobble);
        return (q.Length() - 1f) * float.Min(LakeRadii.X, LakeRadii.Y) * wobble;
    }

    /// <summary>The floor's height at (x, z): 0 on land, sinking into a basin under the lake.</summary>
    public static float GroundHeight(float x, float z)
    {
        float d = LakeDistance(x, z);
        if (d > 0.3f) return 0f;
        float t = Math.Clamp((0.3f - d) / 1.3f, 0f, 1f);
        return -LakeDepth * t * t * (3f - 2f * t);
    }

    /// <summary>Distance from (x, z) to the path's middle line.</summary>
    public static float PathDistance(float x, float z) => PolylineDistance(Path, new Vector2(x, z));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float PolylineDistance(ReadOnlySpan<Vector2> line, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = float.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}

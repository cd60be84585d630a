using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Services;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// Where the showcase's woods and flowers grow: blue-noise points (no two closer than their spacing) drawn with a
/// fixed seed, so the picture is the same on every run, then thinned to where there is room.
/// </summary>
public static class ShowcaseScatter
{
    /// <summary>Least distance between two trees or rocks of the woods, and between two flowers.</summary>
    public const float WoodsSpacing = 2.1f, FlowerSpacing = 0.62f;

    private static readonly Vector2 WoodsCorner = new(-21f, -16f), WoodsSize = new(42f, 46f);

    /// <summary>Trees and rocks outside the walls: beside the castle and beyond the moat, clear of the bridge's road.</summary>
    public static List<Vector2> Woods()
    {
        var points = PoissonDiscSampling.GeneratePoints(WoodsSpacing, WoodsSize, 30, new SharedRandom(4107));
        var kept = new List<Vector2>();
        foreach (var p in points)
        {
            var at = p + WoodsCorner;
            bool beside = float.Abs(at.X) > HalfWidth + 2.3f && at.Y < ShowcaseArena.MoatNear - 0.5f;
            bool beyond = at.Y > ShowcaseArena.MoatFar + 2.2f && float.Abs(at.X) > 1.9f;
            if (beside || beyond) kept.Add(at);
        }
        return kept;
    }

    /// <summary>Flowers on the arena's grass, off the path, the shore, the plaza, the drawn stroke and the props.</summary>
    public static List<Vector2> Flowers()
    {
        var margin = 0.45f;
        var size = new Vector2(2f * (HalfWidth - margin), 2f * (HalfDepth - margin));
        var points = PoissonDiscSampling.GeneratePoints(FlowerSpacing, size, 30, new SharedRandom(2718));
        var kept = new List<Vector2>();
        foreach (var p in points)
        {
            var at = p - size * 0.5f;
            if (PathDistance(at.X, at.Y) < PathHalfWidth + 0.35f) continue;
            if (LakeDistance(at.X, at.Y) < 0.45f) continue;
            if (Vector2.Distance(at, new Vector2(Turret.X, Turret.Z)) < PlazaRadius + 1.1f) continue;
            if (PolylineDistance(Stroke, at) < 0.7f) continue;
            if (Vector2.Distance(at, new Vector2(ArcherPost.X, ArcherPost.Z)) < 1.2f) continue;
            if (Vector2.Distance(at, new Vector2(Fire.X, Fire.Z)) < 1.3f) continue;
            if (at.Y > HalfDepth - 2.2f && float.Abs(at.X) < GateHalfWidth + 1.2f) continue; // the gate's mouth
            kept.Add(at);
        }
        return kept;
    }

    /// <summary>One mesh for every flower: a stem, five petals and a heart, in a few colours.</summary>
    public static Drawbridge.Platform.Rendering.Mesh FlowerMeadow(IReadOnlyList<Vector2> spots)
    {
        int[] petals = [ArtPalette.Pink, ArtPalette.Gold, ArtPalette.Purple, ArtPalette.Bone, ArtPalette.Red, ArtPalette.Blue];
        var c = new MeshComposer();
        for (int i = 0; i < spots.Count; i++)
        {
            var at = new Vector3(spots[i].X, 0f, spots[i].Y);
            float height = 0.16f + 0.1f * Noise.Hash(i, 1, 911);
            float size = 0.8f + 0.4f * Noise.Hash(i, 2, 912);
            c.FixedUv = ArtPalette.Uv(ArtPalette.Leaves);
            c.Cylinder(at, 0.018f, 0.014f, height, 5, topCap: false);
            c.FixedUv = ArtPalette.Uv(petals[(int)(Noise.Hash(i, 3, 913) * petals.Length) % petals.Length]);
            var top = at + new Vector3(0f, height, 0f);
            float turn = Noise.Hash(i, 4, 914) * float.Tau;
            for (int k = 0; k < 5; k++)
            {
                float a = turn + k * float.Tau / 5f;
                var offset = new Vector3(float.Cos(a), 0f, float.Sin(a)) * 0.055f * size;
                c.Box(top + offset, new Vector3(0.07f, 0.025f, 0.05f) * size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
            }
            c.FixedUv = ArtPalette.Uv(ArtPalette.Gold);
            c.Box(top + new Vector3(0f, 0.012f, 0f), new Vector3(0.045f, 0.03f, 0.045f) * size);
        }
        return c.Build("Flower Meadow");
    }
}

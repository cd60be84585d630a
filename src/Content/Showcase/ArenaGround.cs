using System.Numerics;
using System.Runtime.CompilerServices;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The arena's floor: one height field that is flat land everywhere but under the lake, where it sinks into a
/// basin, and one picture painted for the whole floor (grass, the dirt path, the paved ring under the turret, sand
/// on the shore, the lake bed, shade along the walls). The floor runs a little under the walls.
/// </summary>
public static class ArenaGround
{
    /// <summary>The floor's extent: the walls' outer faces.</summary>
    public const float ExtentX = HalfWidth + WallThickness + 0.2f, ExtentZ = HalfDepth + WallThickness + 0.2f;

    private const float Cell = 0.25f;
    private const int PixelsPerUnit = 40;

    public static Mesh BuildMesh()
    {
        int nx = (int)float.Round(2f * ExtentX / Cell), nz = (int)float.Round(2f * ExtentZ / Cell);
        int row = nx + 1;
        var vertices = new Vector3[row * (nz + 1)];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = -ExtentX + i * Cell, z = -ExtentZ + j * Cell;
                vertices[j * row + i] = new Vector3(x, GroundHeight(x, z), z);
                uvs[j * row + i] = new Vector2((float)i / nx, 1f - (float)j / nz);
            }
        var indices = new List<int>(nx * nz * 6);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                // Seen from above (+y) in this left-handed world: a → c → d is clockwise, so its cross points up.
                indices.AddRange([a, c, d, a, d, b]);
            }
        return new Mesh("Arena Floor", vertices, [.. indices], null, uvs);
    }

    public static Texture2D BuildTexture()
    {
        int width = (int)(2f * ExtentX * PixelsPerUnit), height = (int)(2f * ExtentZ * PixelsPerUnit);
        if (Painter.BlankOnThisThread) return new Texture2D("Arena Floor", width, height);
        var bytes = new byte[width * height * 4];
        Parallel.For(0, height, py => PaintRow(bytes, width, py));
        return new Texture2D("Arena Floor", width, height, bytes);
    }

    // The floor is painted while the game starts, before the runtime has had time to optimise code it runs
    // often; these run for every pixel, so they are compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(byte[] bytes, int width, int py)
    {
        for (int px = 0; px < width; px++)
        {
            float x = -ExtentX + (px + 0.5f) / PixelsPerUnit;
            float z = ExtentZ - (py + 0.5f) / PixelsPerUnit;
            var c = GroundColour(x, z, px, py);
            int k = (py * width + px) * 4;
            bytes[k] = ToByte(c.R);
            bytes[k + 1] = ToByte(c.G);
            bytes[k + 2] = ToByte(c.B);
            bytes[k + 3] = 255;
        }
    }

    /// <summary>The floor's colour at a world point (x, z); px, py is the pixel, for the fine-grained noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Colour GroundColour(float x, float z, float px, float py)
    {
        var c = ArtTextures.GrassAt(px, py, 3);
        // Broad bands of lighter and darker grass across the field, as on a well-kept lawn.
        float band = float.Sin(z * float.Pi / 1.6f);
        c = Palette.Shade(c, 1f + 0.045f * Math.Clamp(band * 3f, -1f, 1f));

        // Little flowers here and there on the grass.
        int fx = (int)float.Floor(x * 2f), fz = (int)float.Floor(z * 2f);
        if (Noise.Hash(fx, fz, 91) > 0.93f)
        {
            float cx = (fx + 0.25f + 0.5f * Noise.Hash(fx, fz, 92)) / 2f, cz = (fz + 0.25f + 0.5f * Noise.Hash(fx, fz, 93)) / 2f;
            float r = float.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
            if (r < 0.05f) c = Noise.Hash(fx, fz, 94) > 0.5f ? new Colour(1f, 0.95f, 0.7f) : new Colour(1f, 0.75f, 0.35f);
        }

        // The dirt path, with a ragged edge and pebbles.
        float edgeNoise = Noise.Fractal(x * 1.7f, z * 1.7f, 51, 3);
        float path = PathDistance(x, z) - PathHalfWidth - 0.18f * (edgeNoise - 0.5f);
        if (path < 0.12f)
        {
            float grit = Noise.Fractal(px / 6f, py / 6f, 57, 3);
            var dirt = Palette.Mix(Palette.DirtDark, Palette.Dirt, 0.35f + 0.65f * grit);
            if (Noise.Value(px / 2.2f, py / 2.2f, 58) > 0.8f) dirt = Palette.Shade(dirt, 1.12f);
            if (path > -0.1f) dirt = Palette.Shade(dirt, 0.93f);
            c = Palette.Mix(dirt, c, Shapes.SmoothStep(-0.04f, 0.12f, path));
        }

        // The paved ring under the turret: rings of curved slabs.
        var fromTurret = new Vector2(x - Turret.X, z - Turret.Z);
        float r0 = fromTurret.Length();
        if (r0 < PlazaRadius + 0.1f)
        {
            const float ringWidth = 0.55f;
            int ring = (int)(r0 / ringWidth);
            float inRing = r0 - ring * ringWidth;
            int slabs = Math.Max(6, (int)(float.Tau * (ring + 0.5f) * ringWidth / 0.6f));
            float angle = (float.Atan2(fromTurret.Y, fromTurret.X) + float.Pi) / float.Tau * slabs + ring * 0.37f;
            int slab = (int)float.Floor(angle);
            float inSlab = (angle - slab) * float.Tau * float.Max(r0, 0.2f) / slabs;
            float slabWidth = float.Tau * float.Max(r0, 0.2f) / slabs;
            float gap = float.Min(float.Min(inRing, ringWidth - inRing), float.Min(inSlab, slabWidth - inSlab));
            float grain = Noise.Fractal(px / 5f, py / 5f, 61, 3);
            var stone = Palette.Shade(Palette.Paving, (0.88f + 0.2f * Noise.Hash(slab, ring, 63)) * (0.9f + 0.2f * grain));
            if (gap < 0.035f) stone = Palette.Mortar;
            float rim = r0 - PlazaRadius;
            if (rim > -0.12f) stone = Palette.Shade(Palette.Paving, 0.72f + 0.15f * grain);
            c = Palette.Mix(stone, c, Shapes.SmoothStep(0.0f, 0.1f, rim));
        }

        // Sand on the shore, the lake bed below the water.
        float lake = LakeDistance(x, z);
        if (lake < 0.6f)
        {
            float grain = Noise.Fractal(px / 4f, py / 4f, 71, 3);
            var sand = Palette.Shade(Palette.Sand, 0.9f + 0.15f * grain);
            float height = GroundHeight(x, z);
            if (height < WaterLevel + 0.06f) sand = Palette.Mix(Palette.WetSand, Palette.LakeBed, Shapes.SmoothStep(WaterLevel, -LakeDepth * 0.8f, height));
            c = Palette.Mix(sand, c, Shapes.SmoothStep(0.35f, 0.6f, lake + 0.1f * (edgeNoise - 0.5f)));
        }

        // Shade at the foot of the walls.
        float wall = float.Min(HalfWidth - float.Abs(x), HalfDepth - float.Abs(z));
        c = Palette.Shade(c, 0.72f + 0.28f * Shapes.SmoothStep(-0.1f, 0.9f, wall));
        return c;
    }

    private static byte ToByte(float v) => (byte)float.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

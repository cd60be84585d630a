/*
 * Turns an ArenaPlan into the floor's mesh and its painted picture. Both cover the same rectangle,
 * from −ExtentX to ExtentX and −ExtentZ to ExtentZ, and must agree on direction: the picture's
 * first row is the far edge, +z, where the mesh has v = 0. The mesh takes its heights from the
 * plan; the picture is painted in parallel rows, each pixel asking the plan for its distances to
 * paths, walls, turret and lakes. No state is kept between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Arena;

/// <summary>
/// A level's floor: one height field, flat but under the lakes, and one picture painted for it (grass with mown
/// bands and flowers, the dirt paths, the paved ring under the turret, sand on the shores, the lake beds, the
/// flagstones under inner walls and shade along the walls).
/// </summary>
public static class ArenaFloor
{
    private const float Cell = 0.25f;
    private const int PixelsPerUnit = 32;

    public static Mesh BuildMesh(ArenaPlan plan)
    {
        // The cell count is rounded and the vertices are then spread evenly over the full extent,
        // so the edges land exactly on it. A width of 20.2 gives 81 cells of about 0.249 instead
        // of 80.8 cells of 0.25.
        int nx = (int)float.Round(2f * plan.ExtentX / Cell), nz = (int)float.Round(2f * plan.ExtentZ / Cell);
        int row = nx + 1;
        var vertices = new Vector3[row * (nz + 1)];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = -plan.ExtentX + i * 2f * plan.ExtentX / nx, z = -plan.ExtentZ + j * 2f * plan.ExtentZ / nz;
                vertices[j * row + i] = new Vector3(x, plan.GroundHeight(x, z), z);
                uvs[j * row + i] = new Vector2((float)i / nx, 1f - (float)j / nz);
            }
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                // Corner b is one step along +x from a, c one step along +z, and d both. Both
                // triangles run in the same turning direction, with their normals towards +y;
                // changing the index order would turn a face over.
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
            }
        return new Mesh("Arena Floor", vertices, indices, null, uvs);
    }

    public static Texture2D BuildTexture(ArenaPlan plan)
    {
        int width = (int)(2f * plan.ExtentX * PixelsPerUnit), height = (int)(2f * plan.ExtentZ * PixelsPerUnit);
        // The flag is read on the calling thread, before the work spreads to others. A blank
        // texture keeps the real size but skips all the painting.
        if (Painter.BlankOnThisThread) return new Texture2D("Arena Floor", width, height);
        var bytes = new byte[width * height * 4];
        // Rows need no lock, since each writes only its own width * 4 bytes and just reads the
        // plan.
        Parallel.For(0, height, py => PaintRow(plan, bytes, width, py));
        return new Texture2D("Arena Floor", width, height, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(ArenaPlan plan, byte[] bytes, int width, int py)
    {
        for (int px = 0; px < width; px++)
        {
            // The half pixel samples at pixel centres, and z falls as py rises to match the mesh's
            // v.
            float x = -plan.ExtentX + (px + 0.5f) / PixelsPerUnit;
            float z = plan.ExtentZ - (py + 0.5f) / PixelsPerUnit;
            var c = GroundColour(plan, x, z, px, py);
            int k = (py * width + px) * 4;
            bytes[k] = ToByte(c.R);
            bytes[k + 1] = ToByte(c.G);
            bytes[k + 2] = ToByte(c.B);
            bytes[k + 3] = 255;
        }
    }

    /// <summary>
    /// Paints in layers, each mixed over the colour so far, so the order decides what covers what:
    /// grass, flowers, path, flagstones, plaza, shore, and last the shade that darkens them all.
    /// Most layers work from a distance that is negative inside their shape, and their guard
    /// matches the end of their fade, so no hard edge shows where a layer is skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Colour GroundColour(ArenaPlan plan, float x, float z, float px, float py)
    {
        int seed = plan.Level.Arena.DecorSeed;
        var c = ArtTextures.GrassAt(px, py, 3);
        // Bands are 1.6 units wide. Tripling the sine before clamping flattens them, leaving a
        // soft change of about 0.17 units on either side of each border.
        float band = float.Sin(z * float.Pi / 1.6f);
        c = Palette.Shade(c, 1f + 0.045f * Math.Clamp(band * 3f, -1f, 1f));

        int fx = (int)float.Floor(x * 2f), fz = (int)float.Floor(z * 2f);
        if (Noise.Hash(fx, fz, 91 + seed) > 0.93f)
        {
            // With hashes from 0 to 1 the centre stays in the middle half of its half-unit cell,
            // at least 0.125 from the edge. A flower of radius 0.05 therefore never crosses into
            // the next cell, and looking at the pixel's own cell is enough.
            float cx = (fx + 0.25f + 0.5f * Noise.Hash(fx, fz, 92)) / 2f, cz = (fz + 0.25f + 0.5f * Noise.Hash(fx, fz, 93)) / 2f;
            float r = float.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
            if (r < 0.05f) c = Noise.Hash(fx, fz, 94) > 0.5f ? new Colour(1f, 0.95f, 0.7f) : new Colour(1f, 0.75f, 0.35f);
        }

        float edgeNoise = Noise.Fractal(x * 1.7f, z * 1.7f, 51, 3);
        float path = plan.PathDistance(x, z) - ArenaPlan.PathHalfWidth - 0.18f * (edgeNoise - 0.5f);
        if (path < 0.12f)
        {
            float grit = Noise.Fractal(px / 6f, py / 6f, 57, 3);
            var dirt = Palette.Mix(Palette.DirtDark, Palette.Dirt, 0.35f + 0.65f * grit);
            if (Noise.Value(px / 2.2f, py / 2.2f, 58) > 0.8f) dirt = Palette.Shade(dirt, 1.12f);
            if (path > -0.1f) dirt = Palette.Shade(dirt, 0.93f);
            c = Palette.Mix(dirt, c, Shapes.SmoothStep(-0.04f, 0.12f, path));
        }

        // Worn flagstones under and beside the inner walls.
        float inner = plan.InnerWallDistance(x, z) - ArenaPlan.InnerWallThickness * 0.5f - 0.25f;
        if (inner < 0.1f)
        {
            float grain = Noise.Fractal(px / 5f, py / 5f, 65, 3);
            var stone = Palette.Shade(Palette.Paving, 0.8f + 0.15f * grain);
            c = Palette.Mix(stone, c, Shapes.SmoothStep(-0.05f, 0.1f, inner));
        }

        var fromTurret = new Vector2(x - plan.Turret.X, z - plan.Turret.Y);
        float r0 = fromTurret.Length();
        if (r0 < ArenaPlan.PlazaRadius + 0.1f)
        {
            const float ringWidth = 0.55f;
            // At 1.3 from the turret, ring is 2, inRing is 0.2 and the ring has 14 slabs about
            // 0.58 wide. The innermost ring would get only 2, so the minimum of 6 applies.
            int ring = (int)(r0 / ringWidth);
            float inRing = r0 - ring * ringWidth;
            int slabs = Math.Max(6, (int)(float.Tau * (ring + 0.5f) * ringWidth / 0.6f));
            // The angle is counted in slabs, and 0.37 of a slab more for each ring keeps the
            // joints of neighbouring rings from lining up.
            float angle = (float.Atan2(fromTurret.Y, fromTurret.X) + float.Pi) / float.Tau * slabs + ring * 0.37f;
            int slab = (int)float.Floor(angle);
            // Taking the radius as at least 0.2 keeps slabs near the centre from becoming so
            // narrow that the 0.035 joints fill most of them.
            float inSlab = (angle - slab) * float.Tau * float.Max(r0, 0.2f) / slabs;
            float slabWidth = float.Tau * float.Max(r0, 0.2f) / slabs;
            float gap = float.Min(float.Min(inRing, ringWidth - inRing), float.Min(inSlab, slabWidth - inSlab));
            float grain = Noise.Fractal(px / 5f, py / 5f, 61, 3);
            var stone = Palette.Shade(Palette.Paving, (0.88f + 0.2f * Noise.Hash(slab, ring, 63)) * (0.9f + 0.2f * grain));
            if (gap < 0.035f) stone = Palette.Mortar;
            float rim = r0 - ArenaPlan.PlazaRadius;
            // The outermost 0.12 is a plain darker border, set after the mortar so that it covers
            // the joints too.
            if (rim > -0.12f) stone = Palette.Shade(Palette.Paving, 0.72f + 0.15f * grain);
            c = Palette.Mix(stone, c, Shapes.SmoothStep(0.0f, 0.1f, rim));
        }

        float lake = plan.LakeDistance(x, z);
        if (lake < 0.6f)
        {
            float grain = Noise.Fractal(px / 4f, py / 4f, 71, 3);
            var sand = Palette.Shade(Palette.Sand, 0.9f + 0.15f * grain);
            float height = plan.GroundHeight(x, z);
            // Below a height of −0.06 the sand turns wet, then blends into the lake bed between
            // −0.12 and −0.56; the blend's edges run downward because the height falls.
            if (height < ArenaPlan.WaterLevel + 0.06f)
                sand = Palette.Mix(Palette.WetSand, Palette.LakeBed, Shapes.SmoothStep(ArenaPlan.WaterLevel, -ArenaPlan.LakeDepth * 0.8f, height));
            c = Palette.Mix(sand, c, Shapes.SmoothStep(0.35f, 0.6f, lake + 0.1f * (edgeNoise - 0.5f)));
        }

        float wall = float.Min(plan.HalfWidth - float.Abs(x), plan.HalfDepth - float.Abs(z));
        // InGate looks only at the position along a gate's wall, so the 0.3 limit confines the
        // unshaded patch to the wall's own band.
        if (!plan.InGate(x, z) || wall > 0.3f) c = Palette.Shade(c, 0.72f + 0.28f * Shapes.SmoothStep(-0.1f, 0.9f, wall));
        float innerShade = plan.InnerWallDistance(x, z) - ArenaPlan.InnerWallThickness * 0.5f;
        if (innerShade < 0.8f) c = Palette.Shade(c, 0.8f + 0.2f * Shapes.SmoothStep(0f, 0.8f, innerShade));
        return c;
    }

    /// <summary>
    /// Shading can lift a channel above 1, so it is clamped before the cast: 1.045 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)float.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

using System.Runtime.CompilerServices;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>Tiled surface textures made from noise: stone bricks, wooden planks, roof tiles and grass.</summary>
public static class ArtTextures
{
    /// <summary>Rows of light stone bricks with mortar between them and a bevel on each brick; tiles both ways.</summary>
    public static Texture2D StoneBricks(int size = 64)
    {
        const int rows = 4, bricksPerRow = 2;
        float rowHeight = size / (float)rows, brickWidth = size / (float)bricksPerRow;
        float k = size / 64f;
        var p = new Painter(size, size);
        p.Paint((x, y) =>
        {
            int row = (int)(y / rowHeight);
            float shift = (row & 1) * brickWidth * 0.5f;
            float bx = (x + shift) % size;
            int column = (int)(bx / brickWidth);
            float lx = bx - column * brickWidth, ly = y - row * rowHeight;
            float edge = float.Min(float.Min(lx, brickWidth - lx), float.Min(ly, rowHeight - ly));
            float grain = Noise.Fractal(x / (4f * k), y / (4f * k), 11, 3, 16);
            if (edge < 1.1f * k) return Palette.Shade(Palette.Mortar, 0.9f + 0.2f * grain);
            float tone = 0.86f + 0.2f * Noise.Hash(column + row * 7, row, 5);
            var c = Palette.Shade(Palette.Stone, tone * (0.88f + 0.24f * grain));
            // Light catches the top of each brick; its lower edge sits in shade.
            if (ly < 2.5f * k) c = Palette.Shade(c, 1.08f);
            else if (rowHeight - ly < 2.5f * k) c = Palette.Shade(c, 0.82f);
            if (Noise.Value(x / (2f * k), y / (2f * k), 17, 32) > 0.82f) c = Palette.Shade(c, 0.9f);
            return c;
        });
        return p.ToTexture("Stone Bricks", repeat: true);
    }

    /// <summary>Upright planks with grain, knots and dark gaps; tiles both ways.</summary>
    public static Texture2D WoodPlanks(int size = 128)
    {
        const int planks = 4;
        float plankWidth = size / (float)planks;
        var p = new Painter(size, size);
        p.Paint((x, y) =>
        {
            int plank = (int)(x / plankWidth);
            float lx = x - plank * plankWidth;
            if (lx < 1.5f) return Palette.WoodDark;
            float grain = Noise.Fractal(x / 2f, y / 24f, 23 + plank, 3, size / 2);
            float stripes = 0.5f + 0.5f * float.Sin(x * 0.9f + grain * 9f);
            float tone = 0.9f + 0.18f * Noise.Hash(plank, 0, 29);
            var c = Palette.Mix(Palette.Wood, Palette.WoodDark, 0.15f + 0.35f * stripes * grain);
            return Palette.Shade(c, tone);
        });
        return p.ToTexture("Wood Planks", repeat: true);
    }

    /// <summary>Overlapping round-ended roof tiles in rows; tiles both ways.</summary>
    public static Texture2D RoofTiles(int size = 64)
    {
        const int rows = 4, across = 4;
        float rowHeight = size / (float)rows, tileWidth = size / (float)across;
        var p = new Painter(size, size);
        p.Paint((x, y) =>
        {
            int row = (int)(y / rowHeight);
            float shift = (row & 1) * tileWidth * 0.5f;
            float tx = (x + shift) % tileWidth - tileWidth * 0.5f;
            float ly = (y - row * rowHeight) / rowHeight;
            float curve = float.Sqrt(float.Max(0f, 1f - (tx / (tileWidth * 0.5f)) * (tx / (tileWidth * 0.5f))));
            float shade = 0.7f + 0.35f * ly * curve;
            if (ly > 0.15f + 0.8f * curve) shade *= 0.7f;
            float grain = Noise.Fractal(x / 4f, y / 4f, 41, 2, size / 4);
            return Palette.Shade(Palette.Roof, shade * (0.92f + 0.16f * grain));
        });
        return p.ToTexture("Roof Tiles", repeat: true);
    }

    /// <summary>Grass in patches of darker and lighter green with small tufts; tiles both ways.</summary>
    public static Texture2D Grass(int size = 128, int seed = 3)
    {
        var p = new Painter(size, size);
        p.Paint((x, y) => GrassAt(x, y, seed, size));
        return p.ToTexture("Grass", repeat: true);
    }

    /// <summary>The grass colour at a pixel (also painted into the arena's ground); <paramref name="period"/> &gt; 0 makes it tile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Colour GrassAt(float x, float y, int seed, int period = 0)
    {
        float patches = Noise.Fractal(x / 32f, y / 32f, seed, 3, period > 0 ? period / 32 : 0);
        float tufts = Noise.Value(x / 2f, y / 2f, seed + 7, period > 0 ? period / 2 : 0);
        var c = Palette.Mix(Palette.GrassDark, Palette.Grass, Shapes.SmoothStep(0.3f, 0.65f, patches));
        if (tufts > 0.72f) c = Palette.Mix(c, Palette.GrassLight, (tufts - 0.72f) * 2.5f);
        else if (tufts < 0.2f) c = Palette.Shade(c, 0.92f);
        return c;
    }
}

using System.Numerics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Art.Shapes;

namespace Drawbridge.Content.Art;

/// <summary>
/// The interface's pictures, painted in code: rounded panels and card faces to nine-slice, a round badge, the coin,
/// and the icons of the three cards (arrows, wood, fire) and of the pause button.
/// </summary>
public static class ArtSprites
{
    private static readonly Colour Outline = new(0.22f, 0.13f, 0.1f);

    /// <summary>A plain white rounded rectangle to nine-slice and tint: panels, pills, the selection glow.</summary>
    public static Sprite Panel(int radius = 32)
    {
        int size = radius * 2 + 4;
        var p = new Painter(size, size);
        p.Fill((x, y) => RoundedRect(x, y, 1, 1, size - 1, size - 1, radius - 1), Colour.White);
        return new Sprite("Panel", p.ToTexture("Panel"), border: SpriteBorder.All(radius + 1));
    }

    /// <summary>
    /// A card face to nine-slice and tint: a rounded rectangle lit from above, with a darker lip along its bottom
    /// edge so that it stands off the bar like a button.
    /// </summary>
    public static Sprite CardFace(int radius = 28, int lip = 10)
    {
        int width = radius * 2 + 8, height = radius * 2 + lip + 8;
        var p = new Painter(width, height);
        p.Fill((x, y) => RoundedRect(x, y, 1, 1 + lip, width - 1, height - 1, radius), new Colour(0.62f, 0.62f, 0.66f));
        p.Fill((x, y) => RoundedRect(x, y, 1, 1, width - 1, height - 1 - lip, radius),
            (x, y) => Palette.Shade(Colour.White, 1f - 0.12f * (y / height)));
        // A soft shine along the top.
        p.Fill((x, y) => RoundedRect(x, y, 6, 4, width - 6, radius * 0.8f, radius * 0.5f), new Colour(1f, 1f, 1f, 0.35f));
        return new Sprite("Card Face", p.ToTexture("Card Face"), border: new SpriteBorder(radius + 2, radius + lip + 2, radius + 2, radius + 2));
    }

    /// <summary>A white disc with a darker lip below, for round buttons and badges.</summary>
    public static Sprite Badge(int size = 96)
    {
        var p = new Painter(size, size);
        float r = size * 0.5f - 2f, c = size * 0.5f;
        p.Fill((x, y) => Circle(x, y, c, c + 3f, r - 2f), new Colour(0.62f, 0.62f, 0.66f));
        p.Fill((x, y) => Circle(x, y, c, c - 2f, r - 2f), (x, y) => Palette.Shade(Colour.White, 1f - 0.12f * (y / size)));
        return new Sprite("Badge", p.ToTexture("Badge"));
    }

    /// <summary>A gold coin with a rim, a raised star and a glint.</summary>
    public static Sprite Coin(int size = 96)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f, r = size * 0.46f;
        p.Fill((x, y) => Circle(x, y, c, c + 2f, r), Outline);
        p.Fill((x, y) => Circle(x, y, c, c + 2f, r - 3f), Palette.GoldDark);
        p.Fill((x, y) => Circle(x, y, c, c - 1f, r - 4f), Palette.Gold);
        p.Fill((x, y) => Circle(x, y, c, c - 1f, r * 0.72f), Palette.Mix(Palette.Gold, Palette.GoldDark, 0.35f));
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -float.Pi / 2 + i * float.Pi / 5, rr = (i % 2 == 0 ? 0.5f : 0.22f) * r;
            star[i] = new Vector2(c + float.Cos(a) * rr, c - 1f + float.Sin(a) * rr);
        }
        var points = star.ToArray();
        p.Fill((x, y) => Polygon(x, y, points), new Colour(1f, 0.92f, 0.55f));
        p.Fill((x, y) => Segment(x, y, new Vector2(c - r * 0.5f, c - r * 0.45f), new Vector2(c - r * 0.25f, c - r * 0.62f), r * 0.12f), new Colour(1f, 1f, 1f, 0.8f));
        return new Sprite("Coin", p.ToTexture("Coin"));
    }

    /// <summary>The arrows card: two arrows crossed, steel heads and red fletching.</summary>
    public static Sprite ArrowsIcon(int size = 128)
    {
        var p = new Painter(size, size);
        float s = size / 128f;
        foreach (bool flip in new[] { true, false })
        {
            Vector2 P(float x, float y) => flip ? new Vector2((128 - x) * s, y * s) : new Vector2(x * s, y * s);
            var tail = P(26, 102);
            var tip = P(100, 28);
            var dir = Vector2.Normalize(tip - tail);
            var side = new Vector2(-dir.Y, dir.X);
            var shaftEnd = tip - dir * 16f * s;
            Vector2[] head = [tip + dir * 4f * s, shaftEnd - dir * 4f * s + side * 13f * s, shaftEnd + dir * 3f * s, shaftEnd - dir * 4f * s - side * 13f * s];
            Vector2[] feather1 = [tail + dir * 4f * s, tail + dir * 26f * s, tail + dir * 14f * s + side * 14f * s, tail - dir * 6f * s + side * 14f * s];
            Vector2[] feather2 = [tail + dir * 4f * s, tail + dir * 26f * s, tail + dir * 14f * s - side * 14f * s, tail - dir * 6f * s - side * 14f * s];
            float outline = 4.5f * s;
            p.Fill((x, y) => float.Min(Segment(x, y, tail, shaftEnd, 8f * s), float.Min(Polygon(x, y, head), float.Min(Polygon(x, y, feather1), Polygon(x, y, feather2)))) - outline, Outline);
            p.Fill((x, y) => Polygon(x, y, feather1), new Colour(0.92f, 0.3f, 0.25f));
            p.Fill((x, y) => Polygon(x, y, feather2), new Colour(0.78f, 0.2f, 0.18f));
            p.Fill((x, y) => Segment(x, y, tail, shaftEnd, 8f * s), Palette.Wood);
            p.Fill((x, y) => Polygon(x, y, head), (x, y) => Palette.Mix(new Colour(0.9f, 0.93f, 0.97f), new Colour(0.55f, 0.6f, 0.68f), Vector2.Dot(new Vector2(x, y) - shaftEnd, side) / (13f * s) * 0.5f + 0.5f));
        }
        return new Sprite("Arrows Icon", p.ToTexture("Arrows Icon"));
    }

    /// <summary>The wood card: three logs stacked, their cut ends showing rings.</summary>
    public static Sprite WoodIcon(int size = 128)
    {
        var p = new Painter(size, size);
        float s = size / 128f;
        (float X, float Y)[] logs = [(40, 82), (88, 82), (64, 44)];
        foreach (var (lx, ly) in logs)
        {
            var a = new Vector2((lx - 30) * s, (ly + 6) * s);
            var b = new Vector2((lx + 10) * s, (ly - 6) * s);
            float r = 20f * s;
            p.Fill((x, y) => float.Min(Segment(x, y, a, b, r * 2f), Circle(x, y, b.X, b.Y, r)) - 4.5f * s, Outline);
            p.Fill((x, y) => Segment(x, y, a, b, r * 2f), (x, y) => Palette.Mix(Palette.Wood, Palette.WoodDark, 0.3f + 0.4f * float.Abs(float.Sin(y * 0.35f / s))));
            p.Fill((x, y) => Circle(x, y, b.X, b.Y, r), new Colour(0.93f, 0.78f, 0.52f));
            p.Fill((x, y) => float.Abs(Circle(x, y, b.X, b.Y, r * 0.6f)) - 1.6f * s, Palette.Shade(Palette.Wood, 0.9f));
            p.Fill((x, y) => float.Abs(Circle(x, y, b.X, b.Y, r * 0.25f)) - 1.4f * s, Palette.Shade(Palette.Wood, 0.85f));
        }
        return new Sprite("Wood Icon", p.ToTexture("Wood Icon"));
    }

    /// <summary>The fire card: a flame, red outside, orange, then a yellow heart.</summary>
    public static Sprite FireIcon(int size = 128)
    {
        var p = new Painter(size, size);
        float s = size / 128f;
        // A round base melted into a pointed tip, with a lick of flame on each side; the polygons are made once per layer.
        Func<float, float, float> Flame(float scale, float lift)
        {
            float bx = 64 * s, by = 82 * s - lift;
            Vector2 P(float dx, float dy) => new(bx + dx * s * scale, by + dy * s * scale);
            Vector2[] tip = [P(-27, -6), P(4, -76), P(27, -6)];
            Vector2[] left = [P(-30, -2), P(-30, -46), P(-8, -20)];
            Vector2[] right = [P(30, -2), P(26, -52), P(8, -20)];
            float r = 30f * s * scale, k = 10f * s * scale, kSide = 8f * s * scale;
            return (x, y) =>
            {
                float d = SmoothUnion(Circle(x, y, bx, by, r), Polygon(x, y, tip), k);
                d = SmoothUnion(d, Polygon(x, y, left), kSide);
                return SmoothUnion(d, Polygon(x, y, right), kSide);
            };
        }
        var outer = Flame(1f, 0f);
        p.Fill((x, y) => outer(x, y) - 4.5f * s, Outline);
        p.Fill(outer, new Colour(0.93f, 0.25f, 0.12f));
        p.Fill(Flame(0.7f, 12f * s), new Colour(1f, 0.58f, 0.12f));
        p.Fill(Flame(0.4f, 22f * s), new Colour(1f, 0.9f, 0.35f));
        return new Sprite("Fire Icon", p.ToTexture("Fire Icon"));
    }

    /// <summary>Two rounded bars.</summary>
    public static Sprite PauseIcon(int size = 64)
    {
        var p = new Painter(size, size);
        float s = size / 64f;
        p.Fill((x, y) => float.Min(RoundedRect(x, y, 16 * s, 14 * s, 27 * s, 50 * s, 4 * s), RoundedRect(x, y, 37 * s, 14 * s, 48 * s, 50 * s, 4 * s)), Colour.White);
        return new Sprite("Pause Icon", p.ToTexture("Pause Icon"));
    }
}

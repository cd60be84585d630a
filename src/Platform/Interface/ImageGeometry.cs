/*
 * Picks the cells or fan that draw one image and appends them, as loose triangles, to a list the
 * caller owns and that is never cleared here. Build fits the picture into a box, wraps box, screen
 * corners, texture corners and colour in a Mapper, then branches on the image type. Sliced and
 * Filled decide only which fractions to cover; Mapper alone turns fractions into vertices, and its
 * Triangle step settles winding and drops slivers. Nothing is kept between calls.
 */
using System.Numerics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>
/// Turns an image into screen triangles. Work happens in fractions (s across, t up) of the element's rectangle,
/// which the draw item's corners then take to the screen. Every triangle comes out counter-clockwise as seen on
/// the screen.
/// </summary>
internal static class ImageGeometry
{
    private const float QuarterTurn = float.Pi / 2f;

    /// <summary>
    /// Without a sprite the texture corners default to the full 0 to 1 range. A sliced image with
    /// no sprite or no borders falls through to the single stretched cell, and its PreserveAspect
    /// is ignored.
    /// </summary>
    public static void Build(Image image, in InterfaceDrawItem item, List<InterfaceVertex> into)
    {
        var sprite = image.ActiveSprite;
        var uvTopLeft = sprite?.UvTopLeft ?? Vector2.Zero;
        var uvBottomRight = sprite?.UvBottomRight ?? Vector2.One;
        var box = new Box(0f, 0f, 1f, 1f);

        if (image.PreserveAspect && sprite is not null && image.Type != ImageType.Sliced)
        {
            float w = item.Quad.Width, h = item.Quad.Height;
            if (w > 0f && h > 0f)
            {
                float spriteAspect = sprite.Size.X / sprite.Size.Y;
                float boxAspect = w / h;
                if (boxAspect > spriteAspect)
                {
                    // The box is wider than the sprite, so height fills and width shrinks. A
                    // square sprite in a 200 × 100 box gives f = 1 / 2 = 0.5, so the picture spans
                    // 0.25 to 0.75 across.
                    float f = spriteAspect / boxAspect;
                    box = new Box((1f - f) * 0.5f, 0f, (1f + f) * 0.5f, 1f);
                }
                else
                {
                    float f = boxAspect / spriteAspect;
                    box = new Box(0f, (1f - f) * 0.5f, 1f, (1f + f) * 0.5f);
                }
            }
        }

        var mapper = new Mapper(item.Quad, box, uvTopLeft, uvBottomRight, item.Colour);
        switch (image.Type)
        {
            case ImageType.Sliced when sprite is not null && !sprite.Border.IsZero:
                Sliced(image, sprite, mapper, into);
                break;
            case ImageType.Filled:
                Filled(image, mapper, into);
                break;
            default:
                mapper.Cell(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, into);
                break;
        }
    }

    private static void Sliced(Image image, Sprite sprite, Mapper mapper, List<InterfaceVertex> into)
    {
        var b = sprite.Border;
        var size = image.RectTransform.Size;
        float reference = image.Canvas?.ReferencePixelsPerUnit ?? 100f;
        // Converts sprite pixels to canvas units, the unit of the rectangle's size. With both
        // pixel densities at 100, a 20-pixel border on a 200-unit width becomes the fraction 0.1.
        float k = reference / sprite.PixelsPerUnit;
        float left = size.X > 0f ? b.Left * k / size.X : 0f, right = size.X > 0f ? b.Right * k / size.X : 0f;
        float bottom = size.Y > 0f ? b.Bottom * k / size.Y : 0f, top = size.Y > 0f ? b.Top * k / size.Y : 0f;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > 1f) { float f = 1f / (left + right); left *= f; right *= f; }
        if (bottom + top > 1f) { float f = 1f / (bottom + top); bottom *= f; top *= f; }

        Span<float> s = [0f, left, 1f - right, 1f];
        Span<float> t = [0f, bottom, 1f - top, 1f];
        // Picture cuts use the borders as the sprite has them, not the shrunken ones, so a
        // squeezed border still shows its whole strip.
        Span<float> us = [0f, b.Left / sprite.Size.X, 1f - b.Right / sprite.Size.X, 1f];
        Span<float> ut = [0f, b.Bottom / sprite.Size.Y, 1f - b.Top / sprite.Size.Y, 1f];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !image.FillCentre) continue;
                mapper.Cell(s[x], t[y], s[x + 1], t[y + 1], us[x], ut[y], us[x + 1], ut[y + 1], into);
            }
    }

    private static void Filled(Image image, Mapper mapper, List<InterfaceVertex> into)
    {
        float f = image.FillAmount;
        if (f <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // The same fractions go to position and picture, so the image is cut rather than
                // squeezed: at 0.25 from the right, both run from 0.75 to 1.
                if (image.FillOrigin == 1) mapper.Cell(1f - f, 0f, 1f, 1f, 1f - f, 0f, 1f, 1f, into);
                else mapper.Cell(0f, 0f, f, 1f, 0f, 0f, f, 1f, into);
                return;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1) mapper.Cell(0f, 1f - f, 1f, 1f, 0f, 1f - f, 1f, 1f, into);
                else mapper.Cell(0f, 0f, 1f, f, 0f, 0f, 1f, f, into);
                return;
        }
        // A full sweep would start and end at the same point, so a plain rectangle replaces the
        // fan.
        if (f >= 1f)
        {
            mapper.Cell(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, into);
            return;
        }
        // Radial: a fan from the centre to points on the rectangle's edge, with a point at every corner the sweep passes.
        float start = image.FillOrigin switch { 1 => 0f, 2 => QuarterTurn, 3 => 2f * QuarterTurn, _ => -QuarterTurn };
        float sweep = f * 4f * QuarterTurn * (image.FillClockwise ? -1f : 1f);
        float end = start + sweep;
        float lo = float.Min(start, end), hi = float.Max(start, end);
        // Corner directions lie at 45° + k · 90°; these bounds keep those strictly inside the
        // sweep. A quarter fill clockwise from the bottom runs from −90° to −180°, giving kFirst =
        // kLast = −2, the lower-left corner at −135°.
        int kFirst = (int)float.Floor((lo - QuarterTurn / 2f) / QuarterTurn) + 1;
        int kLast = (int)float.Ceiling((hi - QuarterTurn / 2f) / QuarterTurn) - 1;

        var previous = Edge(start);
        if (sweep > 0f)
        {
            for (int k = kFirst; k <= kLast; k++) previous = mapper.Fan(previous, Edge(QuarterTurn / 2f + k * QuarterTurn), into);
        }
        else
        {
            // A clockwise sweep meets the corners in falling order; walking them upwards would
            // make the fan's triangles overlap.
            for (int k = kLast; k >= kFirst; k--) previous = mapper.Fan(previous, Edge(QuarterTurn / 2f + k * QuarterTurn), into);
        }
        mapper.Fan(previous, Edge(end), into);
    }

    /// <summary>The point of the unit square's edge seen from its centre at <paramref name="angle"/> (0 = right, counter-clockwise).</summary>
    private static Vector2 Edge(float angle)
    {
        float c = float.Cos(angle), s = float.Sin(angle);
        // Stretches the direction until its larger component reaches 0.5. That component is at
        // least about 0.707, so the division is never by zero. At 45° the result is the corner (1,
        // 1).
        float scale = 0.5f / float.Max(float.Abs(c), float.Abs(s));
        return new Vector2(0.5f + c * scale, 0.5f + s * scale);
    }

    private readonly record struct Box(float S0, float T0, float S1, float T1);

    private readonly struct Mapper(ScreenQuad quad, Box box, Vector2 uvTopLeft, Vector2 uvBottomRight, Colour colour)
    {
        /// <summary>A rectangle of the image (fractions s0..s1 across, t0..t1 up) showing the part u0..u1, v0..v1 of the sprite (fractions from its lower-left).</summary>
        public void Cell(float s0, float t0, float s1, float t1, float u0, float v0, float u1, float v1, List<InterfaceVertex> into)
        {
            // Drops empty cells, such as the border strips of a sprite with borders on some sides
            // only.
            if (s1 - s0 <= 0f || t1 - t0 <= 0f) return;
            var a = Vertex(s0, t0, u0, v0);
            var b = Vertex(s1, t0, u1, v0);
            var c = Vertex(s1, t1, u1, v1);
            var d = Vertex(s0, t1, u0, v1);
            Triangle(a, b, c, into);
            Triangle(a, c, d, into);
        }

        /// <summary>The triangle from the centre to two edge points (fractions); returns the second for the next one.</summary>
        public Vector2 Fan(Vector2 from, Vector2 to, List<InterfaceVertex> into)
        {
            Triangle(Vertex(0.5f, 0.5f, 0.5f, 0.5f), Vertex(from.X, from.Y, from.X, from.Y), Vertex(to.X, to.Y, to.X, to.Y), into);
            return to;
        }

        private InterfaceVertex Vertex(float s, float t, float u, float v)
        {
            // Only the position passes through the fitted box; the picture fractions stay relative
            // to the whole sprite.
            var position = quad.PointAt(box.S0 + s * (box.S1 - box.S0), box.T0 + t * (box.T1 - box.T0));
            // v counts upwards while texture coordinates count down from the top, so v = 0 maps to
            // the bottom-right corner's Y.
            var uv = new Vector2(
                uvTopLeft.X + u * (uvBottomRight.X - uvTopLeft.X),
                uvBottomRight.Y + v * (uvTopLeft.Y - uvBottomRight.Y));
            return new InterfaceVertex(position, uv, colour);
        }

        private static void Triangle(InterfaceVertex a, InterfaceVertex b, InterfaceVertex c, List<InterfaceVertex> into)
        {
            // Twice the signed area in screen pixels, positive when counter-clockwise. Swapping
            // the last two vertices otherwise keeps the winding right for clockwise fans and
            // mirrored corners.
            float area = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            if (float.Abs(area) < 1e-9f) return;
            into.Add(a);
            if (area > 0f) { into.Add(b); into.Add(c); }
            else { into.Add(c); into.Add(b); }
        }
    }
}

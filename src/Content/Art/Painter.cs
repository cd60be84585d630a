using System.Numerics;
using System.Runtime.CompilerServices;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>
/// A small picture being painted: shapes given as signed distances (negative inside, in pixels) are laid over it
/// with soft, anti-aliased edges, straight alpha, "over" compositing. Pixel coordinates run from the top-left,
/// y down, as textures store their rows; a pixel's centre is at (x + 0.5, y + 0.5).
/// </summary>
public sealed class Painter
{
    // Set while a blank picture is made on this thread (see PictureMaker).
    [ThreadStatic] internal static bool BlankOnThisThread;

    private readonly Vector4[] pixels;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        IsBlank = BlankOnThisThread;
        pixels = IsBlank ? [] : new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Made for a blank picture: it paints nothing and gives a transparent texture of its size.</summary>
    public bool IsBlank { get; }

    // Runs for every pixel of the generated art while the game starts, before the runtime would have optimised it: compiled fully at once.
    /// <summary>Lays a colour over one pixel with <paramref name="coverage"/> (0 to 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Colour colour, float coverage)
    {
        float a = colour.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f || IsBlank) return;
        ref var p = ref pixels[y * Width + x];
        float outA = a + p.W * (1f - a);
        if (outA <= 1e-6f) return;
        float k = p.W * (1f - a);
        p = new Vector4(
            (colour.R * a + p.X * k) / outA,
            (colour.G * a + p.Y * k) / outA,
            (colour.B * a + p.Z * k) / outA,
            outA);
    }

    /// <summary>
    /// Fills the shape whose signed distance is <paramref name="distance"/>(x, y) with the colour
    /// <paramref name="paint"/>(x, y), inside the box (x0, y0)-(x1, y1) (the whole picture unless given).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<float, float, float> distance, Func<float, float, Colour> paint, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        if (IsBlank) return;
        int ix0 = Math.Max(0, (int)float.Floor(x0)), iy0 = Math.Max(0, (int)float.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)float.Ceiling(float.Min(x1, Width))), iy1 = Math.Min(Height - 1, (int)float.Ceiling(float.Min(y1, Height)));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float coverage = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (coverage > 0f) Blend(x, y, paint(px, py), coverage);
            }
    }

    public void Fill(Func<float, float, float> distance, Colour colour) => Fill(distance, (_, _) => colour);

    /// <summary>The shape and, under it, a darker rim <paramref name="outline"/> pixels wide (the cartoon look of the icons).</summary>
    public void FillOutlined(Func<float, float, float> distance, Colour colour, Colour outlineColour, float outline)
    {
        Fill((x, y) => distance(x, y) - outline, outlineColour);
        Fill(distance, colour);
    }

    /// <summary>Sets every pixel from a function of its centre (x, y); for backgrounds and patterns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(Func<float, float, Colour> paint)
    {
        if (IsBlank) return;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = paint(x + 0.5f, y + 0.5f);
                pixels[y * Width + x] = new Vector4(c.R, c.G, c.B, c.A);
            }
    }

    public Colour GetPixel(int x, int y)
    {
        if (IsBlank) return Colour.Clear;
        var p = pixels[y * Width + x];
        return new Colour(p.X, p.Y, p.Z, p.W);
    }

    /// <summary>The picture as an RGBA8 texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name, bool repeat = false)
    {
        if (IsBlank) return new Texture2D(name, Width, Height) { Repeat = repeat };
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = ToByte(p.X);
            bytes[i * 4 + 1] = ToByte(p.Y);
            bytes[i * 4 + 2] = ToByte(p.Z);
            bytes[i * 4 + 3] = ToByte(p.W);
        }
        return new Texture2D(name, Width, Height, bytes) { Repeat = repeat };
    }

    private static byte ToByte(float v) => (byte)float.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Signed distances of simple shapes (negative inside), for <see cref="Painter"/>.</summary>
public static class Shapes
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(float x, float y, float cx, float cy, float r) => float.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundedRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f - radius, hy = (y1 - y0) * 0.5f - radius;
        float qx = float.Abs(x - cx) - hx, qy = float.Abs(y - cy) - hy;
        float outside = float.Sqrt(float.Max(qx, 0f) * float.Max(qx, 0f) + float.Max(qy, 0f) * float.Max(qy, 0f));
        return outside + float.Min(float.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A segment from a to b thickened to <paramref name="width"/> with round ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(float x, float y, Vector2 a, Vector2 b, float width)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / float.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width * 0.5f;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(float x, float y, ReadOnlySpan<Vector2> points)
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, points[0]);
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / float.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
            d = float.Min(d, b.LengthSquared());
            bool c1 = p.Y >= points[i].Y, c2 = p.Y < points[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1f : 1f) * float.Sqrt(d);
    }

    /// <summary>A union of two shapes that melts them together over <paramref name="k"/> pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return float.Lerp(b, a, h) - k * h * (1f - h);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

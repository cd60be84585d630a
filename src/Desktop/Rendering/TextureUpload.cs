using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>Makes GPU textures from pixels the game describes.</summary>
public static unsafe class TextureUpload
{
    /// <summary>
    /// A texture from RGBA pixels in rows from the top. With <paramref name="mipmaps"/> it is
    /// filtered trilinearly (good for surfaces seen at a slant), otherwise bilinearly; without
    /// <paramref name="smooth"/> it shows its pixels as sharp squares. The smaller copies are made
    /// here (see <see cref="MipChain"/>) rather than by the graphics driver, which on a software
    /// renderer costs far more the first time.
    /// </summary>
    public static Texture2D FromPixels(ReadOnlySpan<Color> pixels, int width, int height, bool mipmaps = true, bool repeat = true, bool smooth = true)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fill {width}x{height}");
        int levels = mipmaps ? MipChain.Levels(width, height) : 1;
        int total = MipChain.Length(width, height, levels);
        Color* data = (Color*)Raylib.MemAlloc((uint)(total * sizeof(Color)));
        var chain = new Span<Color>(data, total);
        pixels[..(width * height)].CopyTo(chain);
        MipChain.Fill(chain, width, height, levels);
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, !smooth ? TextureFilter.Point : levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }
}

/// <summary>
/// A picture and its ever smaller copies, each half the last (at least one pixel), one after another
/// as OpenGL takes them. Each smaller pixel is the average of the two by two above it, its colour
/// weighted by their alpha so that clear pixels do not darken the edges of what is drawn.
/// </summary>
public static class MipChain
{
    /// <summary>How many copies down to one pixel, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Pixels in the first <paramref name="levels"/> copies together.</summary>
    public static int Length(int width, int height, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    // Runs for every pixel of the generated art while the game starts, before the runtime would have optimised it: compiled fully at once.
    /// <summary>Fills levels 1 and on of <paramref name="chain"/> from level 0, which it holds already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(Span<Color> chain, int width, int height, int levels)
    {
        int offset = 0;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            Span<Color> source = chain.Slice(offset, width * height);
            Span<Color> target = chain.Slice(offset + width * height, w * h);
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                target[y * w + x] = Average(source[y0 * width + x0], source[y0 * width + x1], source[y1 * width + x0], source[y1 * width + x1]);
            }
            offset += width * height;
            width = w;
            height = h;
        }
    }

    private static Color Average(Color a, Color b, Color c, Color d)
    {
        int alpha = a.A + b.A + c.A + d.A;
        if (alpha == 0) return new Color(0, 0, 0, 0);
        int r = a.R * a.A + b.R * b.A + c.R * c.A + d.R * d.A;
        int g = a.G * a.A + b.G * b.A + c.G * c.A + d.G * d.A;
        int bl = a.B * a.A + b.B * b.A + c.B * c.A + d.B * d.A;
        return new Color((r + alpha / 2) / alpha, (g + alpha / 2) / alpha, (bl + alpha / 2) / alpha, (alpha + 2) / 4);
    }
}

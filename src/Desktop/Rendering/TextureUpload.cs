using Raylib_cs;

namespace Drawbridge.Desktop.Rendering;

/// <summary>Makes GPU textures from pixels the game describes.</summary>
public static unsafe class TextureUpload
{
    /// <summary>
    /// A texture from RGBA pixels in rows from the top. With <paramref name="mipmaps"/> it is
    /// filtered trilinearly (good for surfaces seen at a slant), otherwise bilinearly.
    /// </summary>
    public static Texture2D FromPixels(ReadOnlySpan<Color> pixels, int width, int height, bool mipmaps = true, bool repeat = true)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fill {width}x{height}");
        Image image = Raylib.GenImageColor(width, height, Color.Blank);
        pixels[..(width * height)].CopyTo(new Span<Color>(image.Data, width * height));
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }
}

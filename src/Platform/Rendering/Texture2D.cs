using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Rendering;

/// <summary>How a host samples a texture between its pixels.</summary>
public enum TextureFilter { Bilinear, Point }

/// <summary>
/// A picture: width × height pixels of RGBA, 8 bits a channel, rows stored from the TOP row down, each row left to
/// right (the order image files and the desktop host use). Texture coordinates (u, v) run from (0, 0) at the
/// top-left pixel corner to (1, 1) at the bottom-right. <see cref="Version"/> goes up whenever the pixels change,
/// so a host knows to upload them again.
/// </summary>
public sealed class Texture2D : ISharedAsset
{
    private readonly byte[] pixels;

    /// <summary>A texture of the given size, filled with <paramref name="fill"/> (transparent black unless given).</summary>
    public Texture2D(string name, int width, int height, Colour? fill = null)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs at least one pixel ({width} × {height}).");
        Name = name;
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        if (fill is { } f) Fill(f);
    }

    /// <summary>A texture over existing RGBA8 pixels (top row first); the array is used as it is, not copied.</summary>
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs at least one pixel ({width} × {height}).");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} × {height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        pixels = rgba;
    }

    /// <summary>A name, or the path the picture was loaded from.</summary>
    public string Name { get; set; }

    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Whether the host repeats the picture outside 0-1 (true) or clamps at its edges (false).</summary>
    public bool Repeat { get; set; }

    /// <summary>Goes up by one with every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>The RGBA8 pixels, top row first. Call <see cref="MarkChanged"/> after writing into them directly.</summary>
    public byte[] Pixels => pixels;

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> counted from the top.</summary>
    public Colour GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Colour.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Colour colour)
    {
        int i = Index(x, y);
        var (r, g, b, a) = colour.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
        Version++;
    }

    public void Fill(Colour colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Version++;
    }

    public void MarkChanged() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Name} ({Width} × {Height}).");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}

/*
 * Decodes a PNG screenshot into a flat array of RGB bytes and measures it for the window tests.
 * Load is the way to get an instance, as the constructor is private. The whole-picture measures
 * read their pixels through Region, which in turn calls At.
 */
using StbImageSharp;

namespace Drawbridge.Desktop.Tests;

/// <summary>A decoded RGB picture with the few measures the window tests need.</summary>
public sealed class Picture
{
    /// <summary>
    /// Three bytes a pixel, row after row from the top, with no padding between rows.
    /// </summary>
    private readonly byte[] rgb;

    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // The decoder accepts other image formats as well, so the PNG signature is checked
        // separately.
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', "the file is not a PNG");
        ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        // With a width of 360, pixel (2, 1) starts at (360 + 2) * 3 = 1086. Keep x below Width,
        // since a larger x lands in the next row.
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public IEnumerable<(int R, int G, int B)> Region(int x0, int y0, int x1, int y1)
    {
        // The far edges x1 and y1 are exclusive, and the rectangle is clipped to the picture, so
        // one wholly outside yields nothing.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            yield return At(x, y);
    }

    public static double Luma((int R, int G, int B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;

    /// <summary>How many different colours, taken at 5 bits a channel, appear in the picture.</summary>
    public int DistinctColours() =>
        Region(0, 0, Width, Height).Select(c => (c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3)).Distinct().Count();

    /// <summary>Standard deviation of the brightness over the whole picture.</summary>
    public double LumaSpread()
    {
        double[] luma = [.. Region(0, 0, Width, Height).Select(Luma)];
        double mean = luma.Average();
        return Math.Sqrt(luma.Average(l => (l - mean) * (l - mean)));
    }
}

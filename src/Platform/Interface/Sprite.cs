using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>
/// A picture cut from a texture: a rectangle of its pixels (x, y from the texture's TOP-LEFT corner, as the texture
/// stores its rows), a pivot (0-1 from the picture's lower-left), slice borders in pixels for nine-sliced drawing, and
/// pixels per unit. A sprite without a texture is a plain white picture of its size (drawn in the image's colour).
/// Shared by reference (an asset).
/// </summary>
public sealed class Sprite : ISharedAsset
{
    private readonly Rect region;

    /// <summary>The whole texture, or a region of it (pixels from the top-left).</summary>
    public Sprite(string name, Texture2D? texture, Rect? region = null, Vector2? pivot = null, SpriteBorder border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        var r = region ?? (texture is null ? new Rect(0, 0, 100, 100) : new Rect(0, 0, texture.Width, texture.Height));
        if (!(r.Width > 0f) || !(r.Height > 0f)) throw new ArgumentOutOfRangeException(nameof(region), $"A sprite needs a positive size, not {r}.");
        if (texture is not null && (r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height))
            throw new ArgumentOutOfRangeException(nameof(region), $"{r} is outside {texture}.");
        this.region = r;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
    }

    /// <summary>A white picture of a given size with no texture (tinted by the image's colour).</summary>
    public static Sprite Blank(string name, float width, float height, SpriteBorder border = default) =>
        new(name, null, new Rect(0, 0, width, height), null, border);

    public string Name { get; }

    /// <summary>The texture it is cut from; none for a plain white picture.</summary>
    public Texture2D? Texture { get; }

    /// <summary>The region of the texture in pixels, x and y from the texture's top-left.</summary>
    public Rect Region => region;

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => region.Size;

    /// <summary>0-1 from the picture's lower-left; (0.5, 0.5) unless set.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Slice borders in pixels, kept at their size when the picture is nine-sliced.</summary>
    public SpriteBorder Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the region's top-left corner (0-1, v down; 0, 0 without a texture).</summary>
    public Vector2 UvTopLeft => Texture is null ? Vector2.Zero : new(region.X / Texture.Width, region.Y / Texture.Height);

    /// <summary>Texture coordinates of the region's bottom-right corner (1, 1 without a texture).</summary>
    public Vector2 UvBottomRight => Texture is null ? Vector2.One : new(region.XMax / Texture.Width, region.YMax / Texture.Height);

    public override string ToString() => $"{Name} {region}";
}

/// <summary>Nine-slice borders in pixels: how much of each edge keeps its size when the picture is stretched.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder All(float pixels) => new(pixels, pixels, pixels, pixels);
    public bool IsZero => Left == 0f && Bottom == 0f && Right == 0f && Top == 0f;
}

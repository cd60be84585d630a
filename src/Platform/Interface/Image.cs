using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Interface;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle (or fitted inside it with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,
    /// <summary>Nine-sliced: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part is shown, <see cref="Image.FillAmount"/> of it, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image is cut.</summary>
public enum FillMethod
{
    /// <summary>From one side across; origin 0 = from the left, 1 = from the right.</summary>
    Horizontal,
    /// <summary>From one edge up or down; origin 0 = from the bottom, 1 = from the top.</summary>
    Vertical,
    /// <summary>A sweep round the centre; origin 0 = from the bottom, 1 = right, 2 = top, 3 = left; clockwise unless set otherwise.</summary>
    Radial360,
}

/// <summary>
/// A picture on a canvas: a sprite (or plain colour without one) in <see cref="InterfaceGraphic.Colour"/>, drawn
/// simple, nine-sliced or filled. A button with a picture-swap transition can show another sprite for a while:
/// the host draws <see cref="ActiveSprite"/>. <see cref="BuildGeometry"/> turns an image into triangles for the host.
/// </summary>
public sealed class Image : InterfaceGraphic
{
    private float fillAmount = 1f;
    private int fillOrigin;
    [NotCopied] private Sprite? swappedSprite;

    public Sprite? Sprite { get; set; }

    /// <summary>The sprite drawn now: the one a button transition shows in its place, else <see cref="Sprite"/>.</summary>
    public Sprite? ActiveSprite => swappedSprite ?? Sprite;

    /// <summary>A sprite shown in place of <see cref="Sprite"/> (a button's pressed picture); null for none.</summary>
    public Sprite? SwappedSprite
    {
        get => swappedSprite;
        set => swappedSprite = value;
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The part shown by a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set { if (float.IsFinite(value)) fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = Math.Clamp(value, 0, 3);
    }

    /// <summary>A radial fill sweeps clockwise (true, the default) or against the clock.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>A simple or filled picture keeps its proportions, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A sliced image draws its middle (true, the default) or only its borders.</summary>
    public bool FillCentre { get; set; } = true;

    /// <summary>Sizes the rectangle to the sprite's own size (in canvas units: pixels × reference pixels per unit / the sprite's).</summary>
    public void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite is null) return;
        float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = sprite.Size * (reference / sprite.PixelsPerUnit);
    }

    /// <summary>
    /// Appends the triangles (three vertices each) that draw this image for one entry of the draw list: positions in
    /// screen pixels from the lower-left, texture coordinates of <see cref="ActiveSprite"/>'s texture ((0, 0) top-left),
    /// and the entry's colour. Bind the sprite's texture (white when none) and draw them as they come.
    /// </summary>
    public void BuildGeometry(in InterfaceDrawItem item, List<InterfaceVertex> into) => ImageGeometry.Build(this, item, into);
}

/// <summary>One corner of an interface triangle: a screen position (pixels from the lower-left), a texture coordinate ((0, 0) top-left) and a colour.</summary>
public readonly record struct InterfaceVertex(Vector2 Position, Vector2 Uv, Colour Colour);

using System.Numerics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>
/// A tiny texture of flat colour cells. A mesh whose pieces point their texture coordinates at different cells
/// (<see cref="MeshComposer.FixedUv"/>) shows several colours with one material: a tree's trunk and leaves, a
/// barrel's staves and hoops.
/// </summary>
public static class ArtPalette
{
    private const int Cells = 4, CellPixels = 4;

    /// <summary>The colours, in cell order.</summary>
    public static readonly Colour[] Colours =
    [
        Palette.Wood, Palette.WoodDark, Palette.Leaves, Palette.LeavesDark,
        new(0.62f, 0.62f, 0.60f), new(0.48f, 0.48f, 0.50f), Palette.Roof, Palette.Gold,
        new(0.92f, 0.90f, 0.85f), Palette.Ink, new(0.95f, 0.55f, 0.15f), new(0.36f, 0.66f, 0.30f),
        new(0.96f, 0.90f, 0.45f), Palette.Banner, new(0.55f, 0.35f, 0.55f), new(0.85f, 0.40f, 0.55f),
    ];

    public const int Bark = 0, BarkDark = 1, Leaves = 2, LeavesDark = 3, Rock = 4, RockDark = 5, Red = 6, Gold = 7,
        Bone = 8, Ink = 9, Orange = 10, LightLeaves = 11, Straw = 12, Blue = 13, Purple = 14, Pink = 15;

    private static readonly Lazy<Texture2D> Shared = new(Build);

    /// <summary>The palette texture (made once, shared).</summary>
    public static Texture2D Texture => Shared.Value;

    /// <summary>The texture coordinate of a colour cell's middle.</summary>
    public static Vector2 Uv(int cell) => new(((cell % Cells) + 0.5f) / Cells, ((cell / Cells) + 0.5f) / Cells);

    private static Texture2D Build()
    {
        int size = Cells * CellPixels;
        var p = new Painter(size, size);
        p.Paint((x, y) => Colours[(int)(y / CellPixels) * Cells + (int)(x / CellPixels)]);
        var t = p.ToTexture("Palette");
        t.Filter = TextureFilter.Point;
        return t;
    }
}

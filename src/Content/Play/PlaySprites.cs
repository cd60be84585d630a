using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Art.Shapes;

namespace Drawbridge.Content.Play;

/// <summary>Pictures of the game's own panels, painted in code like the rest of the interface.</summary>
internal static class PlaySprites
{
    private static readonly Colour Outline = new(0.22f, 0.13f, 0.1f);

    /// <summary>The troops upgrade: a knight's shield, red with a golden cross.</summary>
    public static Sprite Shield(int size = 128)
    {
        var p = new Painter(size, size);
        float s = size;
        // The shield's outline: a flat top and sides that meet in a point below (y grows downwards here).
        Vector2[] outline =
        [
            new(0.16f * s, 0.12f * s), new(0.84f * s, 0.12f * s), new(0.84f * s, 0.46f * s), new(0.76f * s, 0.7f * s),
            new(0.5f * s, 0.92f * s), new(0.24f * s, 0.7f * s), new(0.16f * s, 0.46f * s),
        ];
        p.Fill((x, y) => Polygon(x, y, outline) - 3f, Outline);
        p.Fill((x, y) => Polygon(x, y, outline) + 2f, (x, y) => Palette.Shade(new Colour(0.86f, 0.22f, 0.2f), 1.08f - 0.25f * (y / s)));
        p.Fill((x, y) => float.Min(Segment(x, y, new Vector2(0.5f * s, 0.2f * s), new Vector2(0.5f * s, 0.8f * s), 0.07f * s),
            Segment(x, y, new Vector2(0.26f * s, 0.42f * s), new Vector2(0.74f * s, 0.42f * s), 0.07f * s)), Palette.Gold);
        p.Fill((x, y) => RoundedRect(x, y, 0.22f * s, 0.16f * s, 0.78f * s, 0.24f * s, 0.04f * s), new Colour(1f, 1f, 1f, 0.3f));
        return new Sprite("Shield", p.ToTexture("Shield"));
    }
}

/*
 * Holds the base colours that texture painting code starts from, with two helpers that derive
 * further tones from them. A pixel function such as those in ArtTextures picks a base, blends it
 * through Mix or scales it through Shade by noise, and returns the result to Painter. Shade itself
 * sets no upper limit; Painter clamps channels when it writes bytes.
 */
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Art;

/// <summary>The colours the generated art is painted in: warm, bright and a little soft, as a phone game looks.</summary>
public static class Palette
{
    public static readonly Colour Grass = new(0.45f, 0.70f, 0.29f);
    public static readonly Colour GrassDark = new(0.33f, 0.57f, 0.22f);
    public static readonly Colour GrassLight = new(0.60f, 0.80f, 0.34f);
    public static readonly Colour Dirt = new(0.78f, 0.62f, 0.42f);
    public static readonly Colour DirtDark = new(0.63f, 0.48f, 0.32f);
    public static readonly Colour Sand = new(0.90f, 0.82f, 0.60f);
    public static readonly Colour WetSand = new(0.66f, 0.60f, 0.45f);
    public static readonly Colour LakeBed = new(0.20f, 0.40f, 0.45f);
    public static readonly Colour Paving = new(0.74f, 0.71f, 0.66f);
    public static readonly Colour Mortar = new(0.47f, 0.44f, 0.41f);
    /// <summary>
    /// StoneBricks scales this by up to about 1.28 (1.06 × 1.12 × 1.08), which takes red to about
    /// 1.03, so a lighter base would lose more grain to clamping.
    /// </summary>
    public static readonly Colour Stone = new(0.80f, 0.77f, 0.72f);
    public static readonly Colour Roof = new(0.80f, 0.26f, 0.20f);
    public static readonly Colour Wood = new(0.70f, 0.48f, 0.28f);
    public static readonly Colour WoodDark = new(0.45f, 0.29f, 0.16f);
    /// <summary>
    /// Carries its own alpha of 0.72, which Shade keeps.
    /// </summary>
    public static readonly Colour Water = new(0.22f, 0.58f, 0.86f, 0.72f);
    public static readonly Colour Leaves = new(0.30f, 0.58f, 0.25f);
    public static readonly Colour LeavesDark = new(0.20f, 0.45f, 0.22f);
    public static readonly Colour Banner = new(0.20f, 0.45f, 0.85f);
    public static readonly Colour Gold = new(1.00f, 0.78f, 0.20f);
    public static readonly Colour GoldDark = new(0.80f, 0.50f, 0.08f);
    public static readonly Colour Ink = new(0.16f, 0.12f, 0.14f);
    public static readonly Colour Skin = new(0.55f, 0.78f, 0.35f);
    public static readonly Colour Sky = new(0.55f, 0.78f, 0.92f);

    /// <summary>Scales the red, green and blue of a colour (alpha kept).</summary>
    public static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// The weight t belongs to b: GrassAt passes at most (1 − 0.72) × 2.5 = 0.7, so tufts stop
    /// short of full GrassLight.
    /// </summary>
    public static Colour Mix(Colour a, Colour b, float t) => Colour.Lerp(a, b, t);
}

using Drawbridge.Content.Art;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>The showcase's materials, made once per build and shared by everything that looks alike.</summary>
public sealed class ShowcaseArt
{
    public ShowcaseArt()
    {
        Ground = new Material("Arena Floor") { Texture = ArenaGround.BuildTexture() };
        OuterGrass = new Material("Outer Grass") { Texture = ArtTextures.Grass(), Colour = new Colour(0.86f, 0.9f, 0.82f) };
        Stone = new Material("Stone") { Texture = ArtTextures.StoneBricks() };
        Roof = new Material("Roof") { Texture = ArtTextures.RoofTiles() };
        Wood = new Material("Wood") { Texture = ArtTextures.WoodPlanks() };
        Painted = new Material("Painted") { Texture = ArtPalette.Texture };
        Water = new Material("Water") { Colour = Palette.Water, Transparent = true };
        Moat = new Material("Moat Water") { Colour = new Colour(0.16f, 0.45f, 0.72f, 0.85f), Transparent = true };
        Banner = new Material("Banner") { Colour = Palette.Banner, DoubleSided = true };
    }

    public Material Ground { get; }
    public Material OuterGrass { get; }
    public Material Stone { get; }
    public Material Roof { get; }
    public Material Wood { get; }

    /// <summary>Draws meshes coloured through the palette texture (see <see cref="ArtPalette"/>).</summary>
    public Material Painted { get; }

    public Material Water { get; }
    public Material Moat { get; }
    public Material Banner { get; }

    /// <summary>A plain lit colour (figures' parts).</summary>
    public static Material Plain(string name, Colour colour) => new(name) { Colour = colour };
}

using Drawbridge.Content.Art;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The showcase's materials, made once per build and shared by everything that looks alike. The materials exist at
/// once; their textures are painted side by side on worker threads while the scene is put together, and
/// <see cref="FinishTextures"/> waits for them and puts each on its material.
/// </summary>
public sealed class ShowcaseArt
{
    private readonly List<(Material Material, Task<Texture2D> Texture)> painting = [];
    private readonly PictureMaker pictures;
    private Material? ground;

    /// <summary>The materials, their textures painted (or left blank) as <paramref name="pictures"/> says; painted unless given.</summary>
    public ShowcaseArt(PictureMaker? pictures = null)
    {
        this.pictures = pictures ?? PictureMaker.Painted;
        OuterGrass = WithTexture(new Material("Outer Grass") { Colour = new Colour(0.86f, 0.9f, 0.82f) }, () => ArtTextures.Grass());
        Stone = WithTexture(new Material("Stone"), () => ArtTextures.StoneBricks());
        Roof = WithTexture(new Material("Roof"), () => ArtTextures.RoofTiles());
        Wood = WithTexture(new Material("Wood"), () => ArtTextures.WoodPlanks());
        Painted = new Material("Painted") { Texture = ArtPalette.Texture };
        Water = new Material("Water") { Colour = Palette.Water, Transparent = true };
        Moat = new Material("Moat Water") { Colour = new Colour(0.16f, 0.45f, 0.72f, 0.85f), Transparent = true };
        Banner = new Material("Banner") { Colour = Palette.Banner, DoubleSided = true };
    }

    /// <summary>The showcase arena's own floor, painted only when a scene asks for it (the game's levels paint their own).</summary>
    public Material Ground => ground ??= WithTexture(new Material("Arena Floor"), ArenaGround.BuildTexture);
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

    /// <summary>Waits for the textures still being painted and puts each on its material; a failure to paint one is thrown here.</summary>
    public void FinishTextures()
    {
        foreach (var (material, texture) in painting) material.Texture = texture.GetAwaiter().GetResult();
        painting.Clear();
    }

    private Material WithTexture(Material material, Func<Texture2D> paint)
    {
        painting.Add((material, pictures.Start(paint)));
        return material;
    }
}

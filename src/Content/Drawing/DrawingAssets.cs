using Drawbridge.Content.Art;
using Drawbridge.Content.Pieces;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// What the drawing shares for a whole run: the channels between the card bar and the draw system, the current-level
/// settings, the three piece templates and the card bar's pictures. Made once; every level's draw system and the
/// card bar are wired to the same assets.
/// </summary>
public sealed class DrawingAssets
{
    /// <summary>The assets, their pictures painted (or left blank) as <paramref name="pictures"/> says; painted unless given.</summary>
    public DrawingAssets(PictureMaker? pictures = null)
    {
        var make = pictures ?? PictureMaker.Painted;
        var icons = new[] { make.Start(() => ArtSprites.ArrowsIcon()), make.Start(() => ArtSprites.WoodIcon()), make.Start(() => ArtSprites.FireIcon()) };
        var faces = (Plain: make.Start(() => ArtSprites.CardFace()), Selected: make.Start(() => DrawingSprites.SelectedCardFace()));
        var panel = make.Start(() => ArtSprites.Panel(48));
        var pill = make.Start(() => ArtSprites.Panel(24));
        var chevrons = (Up: make.Start(() => DrawingSprites.Chevron(up: true)), Down: make.Start(() => DrawingSprites.Chevron(up: false)));
        var hand = make.Start(() => DrawingSprites.Hand());
        var tap = make.Start(() => DrawingSprites.TapFrames());

        PieceArt = new PieceArt();
        ArcherPost = ArcherPostPiece.Build(PieceArt);
        Wood = WoodPiece.Build(PieceArt);
        FireZone = FireZonePiece.Build(PieceArt);

        ArrowsIcon = icons[0].GetAwaiter().GetResult();
        WoodIcon = icons[1].GetAwaiter().GetResult();
        FireIcon = icons[2].GetAwaiter().GetResult();
        CardFace = faces.Plain.GetAwaiter().GetResult();
        SelectedCardFace = faces.Selected.GetAwaiter().GetResult();
        Panel = panel.GetAwaiter().GetResult();
        Pill = pill.GetAwaiter().GetResult();
        ChevronUp = chevrons.Up.GetAwaiter().GetResult();
        ChevronDown = chevrons.Down.GetAwaiter().GetResult();
        Hand = hand.GetAwaiter().GetResult();
        TapFrames = tap.GetAwaiter().GetResult();
        CardTemplate = CardTemplates.Build(this);
    }

    // ---- channels: each announces a moment, so none keeps a replay ----

    /// <summary>Raised by the card bar after a card is selected.</summary>
    public EventChannel OnMaterialClicked { get; } = Channel("onMaterialClicked");

    /// <summary>Raised by the draw system once per placed piece.</summary>
    public EventChannel OnDraw { get; } = Channel("onDraw");

    /// <summary>Raised by the draw system when a stroke starts with the fire card.</summary>
    public EventChannel OnDrawFire { get; } = Channel("onDrawFire");

    /// <summary>Raised by the draw system when the pointer is lifted after a stroke.</summary>
    public EventChannel OnDrawFinished { get; } = Channel("onDrawFinished");

    /// <summary>The settings through which the card bar and the draw system see the running level.</summary>
    public LevelSettings CurrentLevelSettings { get; } = new() { Name = "Current Level Settings" };

    // ---- templates ----

    public PieceArt PieceArt { get; }
    public SceneObject ArcherPost { get; }
    public SceneObject Wood { get; }
    public SceneObject FireZone { get; }

    /// <summary>The card the bar copies once per card of a level.</summary>
    public SceneObject CardTemplate { get; }

    // ---- pictures ----

    public Sprite ArrowsIcon { get; }
    public Sprite WoodIcon { get; }
    public Sprite FireIcon { get; }
    public Sprite CardFace { get; }
    public Sprite SelectedCardFace { get; }
    public Sprite Panel { get; }
    public Sprite Pill { get; }
    public Sprite ChevronUp { get; }
    public Sprite ChevronDown { get; }
    public Sprite Hand { get; }
    public Sprite[] TapFrames { get; }

    /// <summary>A card of <paramref name="type"/> with its piece and icon, starting with <paramref name="quantity"/> and charging <paramref name="cost"/> a piece.</summary>
    public MaterialsData Card(MaterialType type, int quantity, int cost = 1) => new()
    {
        materialType = type,
        materialPrefab = type switch { MaterialType.Arrow => ArcherPost, MaterialType.Wood => Wood, _ => FireZone },
        icon = type switch { MaterialType.Arrow => ArrowsIcon, MaterialType.Wood => WoodIcon, _ => FireIcon },
        Quantity = quantity,
        MaterialsToDraw = cost,
    };

    private static EventChannel Channel(string name) => new() { Name = name, ReplayBufferSize = 0 };
}

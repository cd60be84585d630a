using System.Numerics;
using Drawbridge.Content.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Content.Pieces;

/// <summary>
/// The piece a wood stroke places: a round bundle of sharpened stakes, solid, on the obstacle layer, so that the
/// enemies walk round it once the navigation surface is rebuilt and later strokes cannot be drawn through it.
/// </summary>
public static class WoodPiece
{
    public const string Name = "Wood Barricade";

    /// <summary>The bundle's width along x, which spaces the bundles of a stroke.</summary>
    public const float Width = 1f;

    public static SceneObject Build(PieceArt art)
    {
        var wood = new SceneObject(Name) { Layer = DrawingLayers.Obstacle };
        wood.AddComponent(new BoxCollider { Size = new Vector3(Width, 1.1f, Width), Center = new Vector3(0, 0.55f, 0) });
        PieceArt.Part(wood, "Stakes", art.Stakes, art.Painted);
        return wood;
    }
}

using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// One card of a level: its material, the piece a stroke places, the stock it starts with and what one piece costs.
/// Entries live in a <see cref="LevelSettings"/> asset and are shared by reference: the current-level settings, the
/// card buttons and the current selection all point at the same entry, so the stock written here is the card's stock.
/// </summary>
public sealed class MaterialsData : ISharedAsset
{
    public MaterialType materialType;

    /// <summary>The piece placed at each step of a stroke; the width of its collider along x spaces the pieces.</summary>
    public SceneObject? materialPrefab;

    /// <summary>The picture shown on the card.</summary>
    public Sprite? icon;

    /// <summary>The stock the card starts the level with.</summary>
    public int Quantity;

    /// <summary>The stock one placed piece costs.</summary>
    public int MaterialsToDraw;

    /// <summary>The stock left; set from <see cref="Quantity"/> each time the level's cards are built.</summary>
    public int currentMaterials;

    public override string ToString() => $"{materialType} ({currentMaterials}/{Quantity}, {MaterialsToDraw} a piece)";
}

using Drawbridge.Framework;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// A level's cards and coin rewards. Each level has its own asset; the running level is seen through one shared
/// current-level asset, which the level's gameplay manager fills with <see cref="Copy"/> when the level is created.
/// </summary>
public class LevelSettings : DataAsset
{
    /// <summary>The level's cards, in the order the card bar shows them.</summary>
    public List<MaterialsData> MaterialsSettingsList = new();

    /// <summary>The entry of the selected card; empty until a card is first selected.</summary>
    public MaterialsData? currentMaterialData;

    /// <summary>Coins added to the balance when the level is won.</summary>
    public int WinCoins;

    /// <summary>Coins added to the balance when the level is failed.</summary>
    public int FailCoins;

    /// <summary>
    /// Makes this asset show <paramref name="source"/>'s level: the very same card list (not a copy of it, so
    /// the stock of the entries is shared) and its rewards. The current selection is left as it was.
    /// </summary>
    public void Copy(LevelSettings source)
    {
        MaterialsSettingsList = source.MaterialsSettingsList;
        WinCoins = source.WinCoins;
        FailCoins = source.FailCoins;
    }
}

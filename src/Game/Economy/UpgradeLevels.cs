using Drawbridge.Framework;

namespace Drawbridge.Game.Economy;

/// <summary>One rung of an upgrade ladder: its price and the value that takes effect at it.</summary>
[Serializable]
public class UpgradeLevelsSettingBase
{
    /// <summary>Price, in coins, of reaching this rung.</summary>
    public int levelCost;

    public float affectValue;
}

/// <summary>A rung that also carries attack and health values.</summary>
[Serializable]
public class ManPowerUpgradeSettings : UpgradeLevelsSettingBase
{
    public int attack;
    public int HP;
}

/// <summary>
/// An upgrade ladder. Rung 0 holds the values before anything is bought; the k-th purchase reaches rung k;
/// the top rung is <see cref="GetCount"/> - 1. A ladder has at least one rung.
/// </summary>
public abstract class UpgradeLevelSOBase : DataAsset
{
    public abstract UpgradeLevelsSettingBase GetUpgradeSettings(int index);

    public abstract int GetCount();
}

/// <summary>A ladder of plain rungs.</summary>
public class UpgradeLevels : UpgradeLevelSOBase
{
    public List<UpgradeLevelsSettingBase> upgradeLevels = new();

    public override UpgradeLevelsSettingBase GetUpgradeSettings(int index) => upgradeLevels[index];

    public override int GetCount() => upgradeLevels.Count;
}

/// <summary>A ladder whose rungs carry attack and health values.</summary>
public class UpgradeLevelsManPower : UpgradeLevelSOBase
{
    public List<ManPowerUpgradeSettings> upgradeLevels = new();

    public override UpgradeLevelsSettingBase GetUpgradeSettings(int index) => upgradeLevels[index];

    public override int GetCount() => upgradeLevels.Count;
}

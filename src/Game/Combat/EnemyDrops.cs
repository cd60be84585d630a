using Drawbridge.Framework;

namespace Drawbridge.Game.Combat;

/// <summary>
/// One drop table, shared by reference by every enemy that carries it: the rows its death pays out, in list
/// order. An empty list is a valid table (the enemy drops nothing); two rows of the same type are two payouts.
/// Nothing in the game writes to a table while it runs.
/// </summary>
public sealed class EnemyDrops : DataAsset
{
    public List<EnemyDropsSettings> EnemyDropsSettingsList = new();

    public EnemyDrops() { }

    public EnemyDrops(string name, params EnemyDropsSettings[] rows)
    {
        Name = name;
        EnemyDropsSettingsList.AddRange(rows);
    }
}

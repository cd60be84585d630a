namespace Drawbridge.Game.Combat;

/// <summary>One row of a drop table: which material, and how many before the drop manager's bonus.</summary>
public sealed record EnemyDropsSettings
{
    public EnemyDropTypes DropType;

    public int Quantity;

    public EnemyDropsSettings() { }

    public EnemyDropsSettings(EnemyDropTypes dropType, int quantity)
    {
        DropType = dropType;
        Quantity = quantity;
    }

    public override string ToString() => $"{DropType} x {Quantity}";
}

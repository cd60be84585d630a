using Drawbridge.Content.Levels;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// The four enemy kinds the built-in scenes use, and their drop tables: the goblin that walks up and clubs, the
/// runner that is quick and frail, the brute that is slow, armoured and hits hard, and the thrower that stays back
/// and throws stones. The levels read their kinds from the data files; these are the same figures.
/// </summary>
public static class EnemyKinds
{
    public static readonly IReadOnlyList<EnemyKind> Standard =
    [
        new() { Name = "goblin", Look = "goblin", Health = 30, Speed = 1.5f, Damage = 4, Range = 1.1f, AttackPeriod = 1f, Weapon = EnemyWeapon.Melee, Scale = 1f, Drops = "goblin" },
        new() { Name = "runner", Look = "runner", Health = 18, Speed = 3.2f, Damage = 3, Range = 1f, AttackPeriod = 0.7f, Weapon = EnemyWeapon.Melee, Scale = 0.85f, Drops = "runner" },
        new() { Name = "brute", Look = "brute", Health = 140, Speed = 0.9f, Damage = 12, Range = 1.4f, AttackPeriod = 1.6f, Weapon = EnemyWeapon.Melee, Scale = 1.45f, Drops = "brute" },
        new() { Name = "thrower", Look = "thrower", Health = 26, Speed = 1.3f, Damage = 5, Range = 5.5f, AttackPeriod = 2f, Weapon = EnemyWeapon.Thrower, Scale = 1f, Drops = "thrower" },
    ];

    private static readonly Dictionary<string, EnemyDrops> Tables = new()
    {
        ["goblin"] = Table("goblin", (EnemyDropTypes.Arrows, 2), (EnemyDropTypes.Wood, 1)),
        ["runner"] = Table("runner", (EnemyDropTypes.Arrows, 1)),
        ["brute"] = Table("brute", (EnemyDropTypes.Wood, 4), (EnemyDropTypes.Oil, 3)),
        ["thrower"] = Table("thrower", (EnemyDropTypes.Arrows, 3), (EnemyDropTypes.Oil, 1)),
    };

    /// <summary>The drop table of the kind called <paramref name="kind"/>.</summary>
    public static EnemyDrops DropsOf(string kind) => Tables[kind];

    public static EnemyKind Named(string kind) => Standard.First(k => k.Name == kind);

    /// <summary>A template of every standard kind, by name, wired as <paramref name="wiring"/> says.</summary>
    public static IReadOnlyDictionary<string, SceneObject> Templates(EnemyWiring wiring) =>
        Standard.ToDictionary(k => k.Name, k => EnemyTemplates.Build(k, Tables[k.Drops], wiring));

    private static EnemyDrops Table(string name, params (EnemyDropTypes Type, int Quantity)[] rows)
    {
        var table = new EnemyDrops { Name = name };
        foreach (var (type, quantity) in rows) table.EnemyDropsSettingsList.Add(new EnemyDropsSettings(type, quantity));
        return table;
    }
}

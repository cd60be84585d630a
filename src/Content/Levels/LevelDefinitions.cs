using System.Numerics;
using Drawbridge.Game.Drawing;

namespace Drawbridge.Content.Levels;

// The checked form of the data files: every value present and in range, every name resolved.
// Floor points are (x, z) in metres; the arena's middle is (0, 0), the turret's end is towards -z.

public sealed record LevelDefinition
{
    /// <summary>The file the level was read from, as given to the reader.</summary>
    public required string File { get; init; }
    public required string Name { get; init; }
    public bool Skippable { get; init; }
    public bool Tutorial { get; init; }
    public required ArenaDefinition Arena { get; init; }
    public Vector2 Turret { get; init; }
    public Vector2 PlayerTarget { get; init; }
    public IReadOnlyList<PlacedEnemy> Enemies { get; init; } = [];
    public IReadOnlyList<SpawnAreaDefinition> SpawnAreas { get; init; } = [];
    public IReadOnlyList<CardDefinition> Cards { get; init; } = [];
    public int WinCoins { get; init; }
    public int FailCoins { get; init; }

    /// <summary>Every enemy the level will ever hold: the placed ones and all the spawn areas bring.</summary>
    public int EnemyTotal => Enemies.Count + SpawnAreas.Sum(a => a.Enemies.Sum(e => e.Count));
}

public sealed record ArenaDefinition
{
    /// <summary>The floor inside the outer walls, along x.</summary>
    public float Width { get; init; }
    /// <summary>The floor inside the outer walls, along z.</summary>
    public float Depth { get; init; }
    public int DecorSeed { get; init; }
    public IReadOnlyList<WallDefinition> Walls { get; init; } = [];
    public IReadOnlyList<GateDefinition> Gates { get; init; } = [];
    public IReadOnlyList<LakeDefinition> Lakes { get; init; } = [];

    public float HalfWidth => Width * 0.5f;
    public float HalfDepth => Depth * 0.5f;

    /// <summary>True when (x, z) lies on the floor inside the outer walls, at least <paramref name="margin"/> from them.</summary>
    public bool Contains(Vector2 point, float margin = 0f) =>
        float.Abs(point.X) <= HalfWidth - margin && float.Abs(point.Y) <= HalfDepth - margin;
}

public readonly record struct WallDefinition(Vector2 From, Vector2 To);

public enum GateSide { Far, Left, Right }

public readonly record struct GateDefinition(GateSide Side, float Offset)
{
    public const float HalfWidth = 1.1f;
}

public readonly record struct LakeDefinition(Vector2 Centre, Vector2 Radii)
{
    /// <summary>Roughly how far (x, z) is from the shore: below 0 over the water.</summary>
    public float Distance(Vector2 point)
    {
        var q = (point - Centre) / Radii;
        return (q.Length() - 1f) * float.Min(Radii.X, Radii.Y);
    }
}

public readonly record struct PlacedEnemy(string Kind, Vector2 At);

public sealed record SpawnAreaDefinition
{
    public Vector2 At { get; init; }
    public float Radius { get; init; }
    public float StartAfter { get; init; }
    public float Every { get; init; }
    public IReadOnlyList<SpawnEntry> Enemies { get; init; } = [];
}

public readonly record struct SpawnEntry(string Kind, int Count);

public readonly record struct CardDefinition(MaterialType Material, int Stock, int CostPerPiece);

public enum EnemyWeapon { Melee, Thrower }

/// <summary>One kind of enemy: how it looks, how tough and fast it is, how it fights and what it drops.</summary>
public sealed record EnemyKind
{
    public required string Name { get; init; }
    public required string Look { get; init; }
    public int Health { get; init; }
    public float Speed { get; init; }
    public int Damage { get; init; }
    public float Range { get; init; }
    public float AttackPeriod { get; init; }
    public EnemyWeapon Weapon { get; init; }
    public float Scale { get; init; } = 1f;
    public required string Drops { get; init; }
}

public enum DropKind { Wood = 0, Oil = 1, Arrows = 2 }

public readonly record struct DropRow(DropKind Type, int Quantity);

public readonly record struct UpgradeRung(int Cost, float Value, int Attack, int Health);

public sealed record UpgradeLadders
{
    public IReadOnlyList<UpgradeRung> Troops { get; init; } = [];
    public IReadOnlyList<UpgradeRung> FireRate { get; init; } = [];
    public IReadOnlyList<UpgradeRung> Revenue { get; init; } = [];
}

/// <summary>Everything the game reads from its data folder: the levels in play order, and the kinds, drops and upgrades they use.</summary>
public sealed record GameData
{
    public required IReadOnlyList<LevelDefinition> Levels { get; init; }
    public required IReadOnlyDictionary<string, EnemyKind> Kinds { get; init; }
    public required IReadOnlyDictionary<string, IReadOnlyList<DropRow>> Drops { get; init; }
    public required UpgradeLadders Upgrades { get; init; }
}

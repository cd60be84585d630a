using System.Text.Json.Serialization;

namespace Drawbridge.Content.Levels;

// The shapes of the data files as a designer writes them. Every value is optional here so that a missing one
// is reported by the checker with its file, line and field, not by the reader in its own words; the checked,
// complete form of each file is in LevelDefinitions.cs. Positions on the floor are [x, z] pairs in metres.

/// <summary>One level file.</summary>
public sealed class LevelFile
{
    public string? Name { get; set; }
    public bool? Skippable { get; set; }
    public bool? Tutorial { get; set; }
    public ArenaFile? Arena { get; set; }
    public float[]? Turret { get; set; }
    public float[]? PlayerTarget { get; set; }
    public List<PlacedEnemyFile>? Enemies { get; set; }
    public List<SpawnAreaFile>? SpawnAreas { get; set; }
    public List<CardFile>? Cards { get; set; }
    public int? WinCoins { get; set; }
    public int? FailCoins { get; set; }
}

public sealed class ArenaFile
{
    public float? Width { get; set; }
    public float? Depth { get; set; }
    public int? DecorSeed { get; set; }
    public List<WallFile>? Walls { get; set; }
    public List<GateFile>? Gates { get; set; }
    public List<LakeFile>? Lakes { get; set; }
}

/// <summary>A straight stone wall inside the arena, from one floor point to another.</summary>
public sealed class WallFile
{
    public float[]? From { get; set; }
    public float[]? To { get; set; }
}

/// <summary>An opening in the arena's outer wall: the side ("far", "left" or "right") and the offset of its middle along that side.</summary>
public sealed class GateFile
{
    public string? Side { get; set; }
    public float? Offset { get; set; }
}

/// <summary>An oval lake: its centre and its half-width along x and z.</summary>
public sealed class LakeFile
{
    public float[]? Centre { get; set; }
    public float[]? Radii { get; set; }
}

public sealed class PlacedEnemyFile
{
    public string? Kind { get; set; }
    public float[]? At { get; set; }
}

public sealed class SpawnAreaFile
{
    public float[]? At { get; set; }
    public float? Radius { get; set; }
    /// <summary>Seconds from the first finished stroke to the area's first enemy.</summary>
    public float? StartAfter { get; set; }
    /// <summary>Seconds between two enemies of the area.</summary>
    public float? Every { get; set; }
    public List<SpawnEntryFile>? Enemies { get; set; }
}

public sealed class SpawnEntryFile
{
    public string? Kind { get; set; }
    public int? Count { get; set; }
}

public sealed class CardFile
{
    public string? Material { get; set; }
    public int? Stock { get; set; }
    public int? CostPerPiece { get; set; }
}

/// <summary>The enemy kinds file: kinds by name.</summary>
public sealed class EnemyKindsFile
{
    public Dictionary<string, EnemyKindFile>? Kinds { get; set; }
}

public sealed class EnemyKindFile
{
    /// <summary>The figure: "goblin", "runner", "brute" or "thrower".</summary>
    public string? Look { get; set; }
    public int? Health { get; set; }
    public float? Speed { get; set; }
    public int? Damage { get; set; }
    /// <summary>How far the enemy reaches with its attack, in metres.</summary>
    public float? Range { get; set; }
    /// <summary>Seconds between two attacks.</summary>
    public float? AttackPeriod { get; set; }
    /// <summary>"melee" or "thrower".</summary>
    public string? Weapon { get; set; }
    public float? Scale { get; set; }
    /// <summary>The name of the enemy's drop table in the drop tables file.</summary>
    public string? Drops { get; set; }
}

/// <summary>The drop tables file: tables by name, each a list of rows.</summary>
public sealed class DropTablesFile
{
    public Dictionary<string, List<DropRowFile>>? Tables { get; set; }
}

public sealed class DropRowFile
{
    /// <summary>"wood", "oil" or "arrows".</summary>
    public string? Type { get; set; }
    public int? Quantity { get; set; }
}

/// <summary>The upgrade ladders file: the turret's troops (attack and health), its fire rate and the drops' revenue.</summary>
public sealed class UpgradesFile
{
    public List<RungFile>? Troops { get; set; }
    public List<RungFile>? FireRate { get; set; }
    public List<RungFile>? Revenue { get; set; }
}

public sealed class RungFile
{
    public int? Cost { get; set; }
    public float? Value { get; set; }
    public int? Attack { get; set; }
    public int? Health { get; set; }
}

/// <summary>The compiled readers of the data files: no reflection when a file is read.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true)]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(EnemyKindsFile))]
[JsonSerializable(typeof(DropTablesFile))]
[JsonSerializable(typeof(UpgradesFile))]
public sealed partial class DataFileContext : JsonSerializerContext;

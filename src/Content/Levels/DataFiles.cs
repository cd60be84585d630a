/*
 * Turns the JSON data folder into one checked GameData, or into a list of faults. Load reads the
 * drop tables, then the enemy kinds, then the upgrades and levels, because kinds name drop tables
 * and levels name kinds. Each file gets a Reader, which parses it and then checks single values;
 * all readers add to the same fault list. A check that fails records its fault and still returns a
 * usable value, so one pass finds as many faults as it can. Each reading method compares the
 * list's length before and after, and returns null if it grew.
 */
using System.Numerics;
using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Drawbridge.Platform.Storage;
using System.Text.Json.Serialization.Metadata;
using Drawbridge.Game.Drawing;

namespace Drawbridge.Content.Levels;

/// <summary>
/// Reads and checks the game's data folder: the enemy kinds, the drop tables and the upgrade ladders, and the
/// level files in play order (by file name). Nothing here writes anything; a fault is a <see cref="DataFileError"/>.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// These names are also quoted in fault messages. ReadKinds spells out "drops.json" once in a
    /// text of its own, so a renamed drops file needs that text changed too.
    /// </summary>
    public const string KindsFileName = "enemies.json";
    public const string DropsFileName = "drops.json";
    public const string UpgradesFileName = "upgrades.json";
    public const string LevelsFolderName = "Levels";

    /// <summary>The data folder that ships beside the game.</summary>
    public static string BuiltInFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The level folder that ships beside the game.</summary>
    public static string BuiltInLevelsFolder => Path.Combine(BuiltInFolder, LevelsFolderName);

    /// <summary>
    /// Both limits are allowed values, in metres, and hold for width and depth alike. ReadArena
    /// shows them without decimals, so a limit such as 6.4 would be told as 6.
    /// </summary>
    public const float MinArenaSide = 6f, MaxArenaSide = 40f;

    /// <summary>The largest data file read; a level file is a few KiB.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads everything: the kinds, drops and upgrades of <paramref name="dataFolder"/> and the levels of
    /// <paramref name="levelsFolder"/> (the data folder's own level folder when null). On any fault the data is null
    /// and <paramref name="errors"/> holds every fault found, in file order.
    /// </summary>
    public static GameData? Load(string dataFolder, string? levelsFolder, out IReadOnlyList<DataFileError> errors)
    {
        // The caller's list and the working list are the same object, handed over before anything
        // is read, so the early return below also gives back the faults found so far.
        var found = new List<DataFileError>();
        errors = found;
        levelsFolder ??= Path.Combine(dataFolder, LevelsFolderName);
        // The level files' reader is made on its first use, which costs more than reading them all; it is made on
        // another thread while the other files are read.
        _ = Task.Run(PrepareLevelReader);

        // The order matters: the kinds are checked against the drop tables, and the levels further
        // down against the kinds. When one of them is null because its file is faulty, the checks
        // that need it are left out, so one broken file does not bring a fault for each name that
        // refers to it.
        var drops = ReadDrops(Path.Combine(dataFolder, DropsFileName), found);
        var kinds = ReadKinds(Path.Combine(dataFolder, KindsFileName), drops, found);
        var upgrades = ReadUpgrades(Path.Combine(dataFolder, UpgradesFileName), found);

        var levels = new List<LevelDefinition>();
        string[] files;
        try
        {
            files = Directory.GetFiles(levelsFolder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a file list there is nothing more to check, so this is the one fault that
            // ends the loading early.
            found.Add(new DataFileError(levelsFolder, 1, "(folder)", $"expected a readable folder of level files (*.json): {e.Message}"));
            return null;
        }
        // The folder gives its files in no promised order, and this order becomes the play order.
        // The comparison goes character by character, so "level10.json" comes before
        // "level2.json"; numbers in names need leading zeros.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
            found.Add(new DataFileError(levelsFolder, 1, "(folder)", "expected at least one level file (*.json), found none"));
        // A faulty level is left out of the list but the loop goes on, so the faults of later
        // levels are reported in the same run.
        foreach (var file in files)
            if (ReadLevel(file, kinds, found) is { } level) levels.Add(level);

        // Asked only when nothing else is wrong: with a faulty level left out, the last entry of
        // the list might not be the last level in the folder.
        if (found.Count == 0 && levels.Count > 0 && levels[^1].Skippable)
        {
            var last = levels[^1];
            // The level definition keeps its path but not its text, so the file is read again to
            // find the line the field stands on.
            var reader = new Reader(last.File, DataFile.Read(last.File, MaxFileBytes).Bytes, found);
            reader.Error("$.skippable", "expected false on the last level: the level after a skipped level must exist, and levels do not wrap while skipping");
        }
        // Each reading method that returns null has added a fault first, so the count alone
        // decides; the null tests let the compiler see that the three values are there.
        if (found.Count > 0 || kinds is null || drops is null || upgrades is null) return null;
        return new GameData { Levels = levels, Kinds = kinds, Drops = drops, Upgrades = upgrades };
    }

    /// <summary>
    /// Parsing an empty object is enough to have the level type's reader built; the result is
    /// thrown away. Load does not wait for this, and a level read that comes first works just the
    /// same.
    /// </summary>
    private static void PrepareLevelReader()
    {
        try
        {
            JsonSerializer.Deserialize("{}"u8, DataFileContext.Default.LevelFile);
        }
        catch (JsonException)
        {
            // Nothing to get ready then: the real reads report what is wrong.
        }
    }

    /// <summary>Reads one level file on its own, against the given kinds.</summary>
    public static LevelDefinition? ReadLevel(string file, IReadOnlyDictionary<string, EnemyKind>? kinds, List<DataFileError> errors)
    {
        var reader = Reader.Open(file, errors);
        var f = reader?.Read(DataFileContext.Default.LevelFile, "a level object { \"name\": ..., \"arena\": ..., ... }");
        if (reader is null || f is null) return null;
        // Taken after the parse and per file, because the list already holds the faults of files
        // read earlier, which must not condemn this level.
        int before = errors.Count;

        string name = reader.Text(f.Name, "$.name", "the level's name in double quotes") ?? "";
        var arenaFile = reader.Present(f.Arena, "$.arena", "an object { \"width\", \"depth\", \"decorSeed\", \"walls\", \"gates\", \"lakes\" }");
        ArenaDefinition? arena = arenaFile is null ? null : ReadArena(reader, arenaFile);

        // The last argument is the distance to keep from the outer walls: 1 m for the turret, 0.5
        // m for the player's target. When the arena is missing, only the form of the point is
        // checked.
        Vector2 turret = reader.Point(f.Turret, "$.turret", arena, 1f);
        Vector2 target = reader.Point(f.PlayerTarget, "$.playerTarget", arena, 0.5f);

        var enemies = new List<PlacedEnemy>();
        var placed = reader.Present(f.Enemies, "$.enemies", "a list of placed enemies [ { \"kind\", \"at\" } ] (it may be empty)") ?? [];
        for (int i = 0; i < placed.Count; i++)
        {
            string path = $"$.enemies[{i}]";
            // A null entry is reported and skipped. The path uses the index in the file, not in
            // the finished list, so later faults still name the right entry.
            if (reader.Present(placed[i], path, "an object { \"kind\", \"at\" }") is not { } e) continue;
            string kind = reader.Kind(e.Kind, path + ".kind", kinds);
            var at = reader.Point(e.At, path + ".at", arena, 0.3f);
            enemies.Add(new PlacedEnemy(kind, at));
        }

        var areas = new List<SpawnAreaDefinition>();
        var areaFiles = f.SpawnAreas ?? []; // optional: most early levels have none
        for (int i = 0; i < areaFiles.Count; i++)
        {
            string path = $"$.spawnAreas[{i}]";
            if (reader.Present(areaFiles[i], path, "an object { \"at\", \"radius\", \"startAfter\", \"every\", \"enemies\" }") is not { } a) continue;
            // Read before the point because it serves as the point's margin: the whole circle must
            // fit in the arena. With a half width of 10 and a radius of 3, x may go from -7 to 7.
            float radius = reader.Number(a.Radius, path + ".radius", 0f, 5f, "a radius in metres from 0 to 5");
            var at = reader.Point(a.At, path + ".at", arena, radius);
            float startAfter = reader.Number(a.StartAfter, path + ".startAfter", 0f, 600f, "seconds from 0 to 600");
            float every = reader.Number(a.Every, path + ".every", 0.1f, 60f, "seconds from 0.1 to 60");
            var entries = new List<SpawnEntry>();
            var entryFiles = reader.Present(a.Enemies, path + ".enemies", "a list [ { \"kind\", \"count\" } ]") ?? [];
            // Present accepts an empty list, and the loop below would pass over it in silence, so
            // emptiness needs its own test. The cards and the upgrade rungs do the same.
            if (a.Enemies is { Count: 0 }) reader.Error(path + ".enemies", "expected at least one entry [ { \"kind\", \"count\" } ], found an empty list");
            for (int k = 0; k < entryFiles.Count; k++)
            {
                string entryPath = $"{path}.enemies[{k}]";
                if (reader.Present(entryFiles[k], entryPath, "an object { \"kind\", \"count\" }") is not { } entry) continue;
                string kind = reader.Kind(entry.Kind, entryPath + ".kind", kinds);
                // A count of 0 is allowed for a single entry; the sum over the whole level is
                // checked at the end.
                int count = reader.Whole(entry.Count, entryPath + ".count", 0, 200, "a whole number from 0 to 200");
                entries.Add(new SpawnEntry(kind, count));
            }
            areas.Add(new SpawnAreaDefinition { At = at, Radius = radius, StartAfter = startAfter, Every = every, Enemies = entries });
        }

        var cards = new List<CardDefinition>();
        var cardFiles = reader.Present(f.Cards, "$.cards", "a list of cards [ { \"material\", \"stock\", \"costPerPiece\" } ]") ?? [];
        if (f.Cards is { Count: 0 }) reader.Error("$.cards", "expected at least one card, found an empty list");
        for (int i = 0; i < cardFiles.Count; i++)
        {
            string path = $"$.cards[{i}]";
            if (reader.Present(cardFiles[i], path, "an object { \"material\", \"stock\", \"costPerPiece\" }") is not { } c) continue;
            var material = reader.Choice(c.Material, path + ".material", Materials);
            // Choice answers an unknown or missing material with the first valid one, so "stone"
            // arrives here as Arrow. The two tests on the written text keep such a card from being
            // reported as a repeat on top of its real fault.
            if (cards.Any(x => x.Material == material) && c.Material is not null && Materials.ContainsKey(c.Material))
                reader.Error(path + ".material", $"expected each material once in a level, found \"{c.Material}\" again");
            int stock = reader.Whole(c.Stock, path + ".stock", 0, 100000, "a whole number of 0 or more");
            int cost = reader.Whole(c.CostPerPiece, path + ".costPerPiece", 1, 100000, "a whole number of 1 or more");
            cards.Add(new CardDefinition(material, stock, cost));
        }

        int win = reader.Whole(f.WinCoins, "$.winCoins", 0, 1000000, "a whole number of 0 or more");
        int fail = reader.Whole(f.FailCoins, "$.failCoins", 0, 1000000, "a whole number of 0 or more");

        // Everything above ran to the end whatever it found, so the level may hold fallback values
        // by now. Any new fault therefore drops it whole.
        if (errors.Count > before || arena is null) return null;
        // Done last, when the counts are known to be valid. No placed enemies and one area with
        // the counts 0 and 0 add up to 0 and are refused; a single enemy from either source is
        // enough.
        if (enemies.Count + areas.Sum(a => a.Enemies.Sum(e => e.Count)) == 0)
        {
            reader.Error("$.enemies", "expected at least one enemy, placed or brought by a spawn area: a level without enemies can never be won");
            return null;
        }
        // Leaving out "skippable" or "tutorial" means false and is no fault. The path is kept
        // because Load needs it to read the last level again.
        return new LevelDefinition
        {
            File = file,
            Name = name,
            Skippable = f.Skippable ?? false,
            Tutorial = f.Tutorial ?? false,
            Arena = arena,
            Turret = turret,
            PlayerTarget = target,
            Enemies = enemies,
            SpawnAreas = areas,
            Cards = cards,
            WinCoins = win,
            FailCoins = fail,
        };
    }

    /// <summary>
    /// The words a file may use, in this and the next three tables. Case counts, so "Wood" is
    /// refused. Choice lists the words in its fault messages and falls back to the first entry, so
    /// each table needs at least one.
    /// </summary>
    private static readonly Dictionary<string, MaterialType> Materials = new(StringComparer.Ordinal)
    {
        ["arrow"] = MaterialType.Arrow,
        ["wood"] = MaterialType.Wood,
        ["fire"] = MaterialType.Fire,
    };

    /// <summary>
    /// Far comes first and is therefore what an unknown side falls back to; ReadArena then measures
    /// that gate's offset along the width.
    /// </summary>
    private static readonly Dictionary<string, GateSide> Sides = new(StringComparer.Ordinal)
    {
        ["far"] = GateSide.Far,
        ["left"] = GateSide.Left,
        ["right"] = GateSide.Right,
    };

    private static readonly Dictionary<string, EnemyWeapon> Weapons = new(StringComparer.Ordinal)
    {
        ["melee"] = EnemyWeapon.Melee,
        ["thrower"] = EnemyWeapon.Thrower,
    };

    /// <summary>
    /// Drops say "arrows" where the cards of a level say "arrow"; the two tables are separate and
    /// neither accepts the other's word.
    /// </summary>
    private static readonly Dictionary<string, DropKind> DropKinds = new(StringComparer.Ordinal)
    {
        ["wood"] = DropKind.Wood,
        ["oil"] = DropKind.Oil,
        ["arrows"] = DropKind.Arrows,
    };

    /// <summary>The figures an enemy kind can wear.</summary>
    public static readonly IReadOnlyList<string> Looks = ["goblin", "runner", "brute", "thrower"];

    /// <summary>
    /// Returns an arena even when it has faults, so that ReadLevel can still check its points
    /// against a size. ReadLevel throws the result away by counting faults. A missing width or
    /// depth comes back as the least size, and the points are then checked against that.
    /// </summary>
    private static ArenaDefinition ReadArena(Reader reader, ArenaFile a)
    {
        string range = $"a size in metres from {MinArenaSide:0} to {MaxArenaSide:0}";
        float width = reader.Number(a.Width, "$.arena.width", MinArenaSide, MaxArenaSide, range);
        float depth = reader.Number(a.Depth, "$.arena.depth", MinArenaSide, MaxArenaSide, range);
        // The range is that of the type itself, so the only fault this call can find is a missing
        // seed.
        int seed = reader.Whole(a.DecorSeed, "$.arena.decorSeed", int.MinValue, int.MaxValue, "a whole number");
        // Walls and lakes must be checked against the arena while it is still being read, so this
        // first version carries just the size. The lists are filled in on a copy at the end.
        var size = new ArenaDefinition { Width = width, Depth = depth };

        var walls = new List<WallDefinition>();
        var wallFiles = a.Walls ?? [];
        for (int i = 0; i < wallFiles.Count; i++)
        {
            string path = $"$.arena.walls[{i}]";
            if (reader.Present(wallFiles[i], path, "an object { \"from\", \"to\" }") is not { } w) continue;
            var from = reader.Point(w.From, path + ".from", size, 0f);
            var to = reader.Point(w.To, path + ".to", size, 0f);
            // Compared only when both points were written with two numbers. Otherwise Point
            // answers with zero for each, and two badly written points would also be called too
            // close. From [0, 0] to [0.3, 0.3] is about 0.42 m and is refused.
            if (w.From is { Length: 2 } && w.To is { Length: 2 } && Vector2.Distance(from, to) < 0.5f)
                reader.Error(path + ".to", "expected a point at least 0.5 m from \"from\": a wall needs a length");
            walls.Add(new WallDefinition(from, to));
        }

        var gates = new List<GateDefinition>();
        var gateFiles = a.Gates ?? [];
        for (int i = 0; i < gateFiles.Count; i++)
        {
            string path = $"$.arena.gates[{i}]";
            if (reader.Present(gateFiles[i], path, "an object { \"side\", \"offset\" }") is not { } g) continue;
            var side = reader.Choice(g.Side, path + ".side", Sides);
            // A far gate slides along the width, a left or right one along the depth. Half the
            // gate and another 0.5 m are kept free at each corner: on a side of 12 m the offset
            // may reach 5.5 minus GateDefinition.HalfWidth either way.
            float half = (side == GateSide.Far ? width : depth) * 0.5f - GateDefinition.HalfWidth - 0.5f;
            float offset = reader.Number(g.Offset, path + ".offset", -half, half, $"an offset along that side from {-half:0.#} to {half:0.#} metres");
            gates.Add(new GateDefinition(side, offset));
        }

        var lakes = new List<LakeDefinition>();
        var lakeFiles = a.Lakes ?? [];
        for (int i = 0; i < lakeFiles.Count; i++)
        {
            string path = $"$.arena.lakes[{i}]";
            if (reader.Present(lakeFiles[i], path, "an object { \"centre\", \"radii\" }") is not { } l) continue;
            // The margin is 0, so it is the centre that must lie inside the arena; the radii have
            // a range of their own and are not measured against the walls.
            var centre = reader.Point(l.Centre, path + ".centre", size, 0f);
            var radii = reader.Pair(l.Radii, path + ".radii", 0.5f, 10f, "two half-widths [x, z] in metres from 0.5 to 10");
            lakes.Add(new LakeDefinition(centre, radii));
        }
        return size with { DecorSeed = seed, Walls = walls, Gates = gates, Lakes = lakes };
    }

    /// <summary>
    /// Gives all tables or null: one faulty row drops the whole result, so no kind can be matched
    /// with a half-read table.
    /// </summary>
    private static Dictionary<string, IReadOnlyList<DropRow>>? ReadDrops(string file, List<DataFileError> errors)
    {
        var reader = Reader.Open(file, errors);
        var f = reader?.Read(DataFileContext.Default.DropTablesFile, "an object { \"tables\": { \"name\": [ rows ] } }");
        if (reader is null || f is null) return null;
        int before = errors.Count;
        var tables = new Dictionary<string, IReadOnlyList<DropRow>>(StringComparer.Ordinal);
        foreach (var (name, rows) in reader.Present(f.Tables, "$.tables", "an object of named drop tables") ?? [])
        {
            string path = $"$.tables.{name}";
            var list = new List<DropRow>();
            // A table without rows passes and is stored as an empty list. The rows are numbered as
            // they stand in the file, null ones included, so the paths in fault messages stay
            // right.
            foreach (var (row, i) in (reader.Present(rows, path, "a list of rows [ { \"type\", \"quantity\" } ]") ?? []).Select((r, i) => (r, i)))
            {
                string rowPath = $"{path}[{i}]";
                if (reader.Present(row, rowPath, "an object { \"type\", \"quantity\" }") is not { } r) continue;
                var type = reader.Choice(r.Type, rowPath + ".type", DropKinds);
                int quantity = reader.Whole(r.Quantity, rowPath + ".quantity", 0, 10000, "a whole number of 0 or more");
                list.Add(new DropRow(type, quantity));
            }
            tables[name] = list;
        }
        return errors.Count > before ? null : tables;
    }

    /// <summary>
    /// When drops is null, its own file was at fault. The kinds are then checked in everything but
    /// their table names, for which there is nothing to compare with.
    /// </summary>
    private static Dictionary<string, EnemyKind>? ReadKinds(string file, IReadOnlyDictionary<string, IReadOnlyList<DropRow>>? drops, List<DataFileError> errors)
    {
        var reader = Reader.Open(file, errors);
        var f = reader?.Read(DataFileContext.Default.EnemyKindsFile, "an object { \"kinds\": { \"name\": { ... } } }");
        if (reader is null || f is null) return null;
        int before = errors.Count;
        var kinds = new Dictionary<string, EnemyKind>(StringComparer.Ordinal);
        // Maps each look to itself, so that Choice can check a plain list of words in the same way
        // as the tables that lead to enum values.
        var looks = Looks.ToDictionary(l => l, l => l, StringComparer.Ordinal);
        foreach (var (name, k) in reader.Present(f.Kinds, "$.kinds", "an object of named enemy kinds") ?? [])
        {
            string path = $"$.kinds.{name}";
            if (reader.Present(k, path, "an object { \"look\", \"health\", \"speed\", ... }") is null) continue;
            string dropName = reader.Text(k.Drops, path + ".drops", "the name of a table in drops.json") ?? "";
            if (k.Drops is not null && drops is not null && !drops.ContainsKey(k.Drops))
                reader.Error(path + ".drops", $"expected a table named in {DropsFileName} ({string.Join(", ", drops.Keys)}), found \"{k.Drops}\"");
            // The fields are read in the order written here, and a fault in one does not stop the
            // next, so a kind with three bad numbers gives three faults. Scale alone may be left
            // out and is then 1; if written, it must be from 0.3 to 3.
            kinds[name] = new EnemyKind
            {
                Name = name,
                Look = reader.Choice(k.Look, path + ".look", looks),
                Health = reader.Whole(k.Health, path + ".health", 1, 100000, "a whole number of 1 or more"),
                Speed = reader.Number(k.Speed, path + ".speed", 0.1f, 20f, "metres a second from 0.1 to 20"),
                Damage = reader.Whole(k.Damage, path + ".damage", 0, 100000, "a whole number of 0 or more"),
                Range = reader.Number(k.Range, path + ".range", 0.2f, 20f, "metres from 0.2 to 20"),
                AttackPeriod = reader.Number(k.AttackPeriod, path + ".attackPeriod", 0.1f, 30f, "seconds from 0.1 to 30"),
                Weapon = reader.Choice(k.Weapon, path + ".weapon", Weapons),
                Scale = k.Scale is null ? 1f : reader.Number(k.Scale, path + ".scale", 0.3f, 3f, "a size factor from 0.3 to 3"),
                Drops = dropName,
            };
        }
        return errors.Count > before ? null : kinds;
    }

    private static UpgradeLadders? ReadUpgrades(string file, List<DataFileError> errors)
    {
        var reader = Reader.Open(file, errors);
        var f = reader?.Read(DataFileContext.Default.UpgradesFile, "an object { \"troops\", \"fireRate\", \"revenue\" }");
        if (reader is null || f is null) return null;
        int before = errors.Count;

        // Reads one of the three ladders, which share this form. Rungs keep the order of the file.
        List<UpgradeRung> Ladder(List<RungFile>? rungs, string path, bool troops)
        {
            var list = new List<UpgradeRung>();
            var files = reader.Present(rungs, path, "a list of rungs [ { \"cost\", \"value\" } ], the first one free") ?? [];
            if (rungs is { Count: 0 }) reader.Error(path, "expected at least one rung (the values before anything is bought), found an empty list");
            for (int i = 0; i < files.Count; i++)
            {
                string rungPath = $"{path}[{i}]";
                if (reader.Present(files[i], rungPath, "an object { \"cost\", \"value\" }") is not { } r) continue;
                int cost = reader.Whole(r.Cost, rungPath + ".cost", 0, 10000000, "a whole number of 0 or more");
                float value = reader.Number(r.Value, rungPath + ".value", -100f, 100f, "a number from -100 to 100");
                // Only the troops ladder has attack and health; for the other two both are set to
                // 0 without being asked of the file.
                int attack = troops ? reader.Whole(r.Attack, rungPath + ".attack", 0, 100000, "a whole number of 0 or more") : 0;
                int health = troops ? reader.Whole(r.Health, rungPath + ".health", 1, 1000000, "a whole number of 1 or more") : 0;
                list.Add(new UpgradeRung(cost, value, attack, health));
            }
            return list;
        }

        var ladders = new UpgradeLadders
        {
            Troops = Ladder(f.Troops, "$.troops", troops: true),
            FireRate = Ladder(f.FireRate, "$.fireRate", troops: false),
            Revenue = Ladder(f.Revenue, "$.revenue", troops: false),
        };
        return errors.Count > before ? null : ladders;
    }

    /// <summary>One file being read: its bytes, for finding lines, and the list its faults go to.</summary>
    private sealed class Reader(string file, byte[] bytes, List<DataFileError> errors)
    {
        /// <summary>
        /// The same options the files are parsed with, so the types TypeAt finds are the ones the
        /// parser worked with.
        /// </summary>
        private static readonly JsonSerializerOptions Options = DataFileContext.Default.Options;

        public static Reader? Open(string file, List<DataFileError> errors)
        {
            // Only a regular file is opened, and never more than the limit is read: a named pipe would wait for
            // ever and a device may never end.
            var read = DataFile.Read(file, MaxFileBytes);
            // A null reader comes with a fault already in the list, which is why callers can stop
            // on null without reporting anything themselves.
            if (read.Outcome == DataFileOutcome.Read) return new Reader(file, read.Bytes, errors);
            errors.Add(new DataFileError(file, 1, "(file)", $"expected a readable file of at most {MaxFileBytes / 1024} KiB, but {read.Problem}"));
            return null;
        }

        /// <summary>
        /// A null result means that one fault has been added. The tests run from the plainest to
        /// the finest, namely blank file, encoding, then JSON, so the message names the first thing
        /// that is really wrong.
        /// </summary>
        public T? Read<T>(JsonTypeInfo<T> info, string expected) where T : class
        {
            var text = bytes.AsSpan();
            // A byte order mark is cut from the text, since the JSON parser does not take one. The
            // field keeps the full bytes, so offsets into the text are 3 short of offsets into the
            // file.
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            if (text.IndexOfAnyExcept(" \t\r\n"u8) < 0)
            {
                errors.Add(new DataFileError(file, 1, "(file)", $"expected {expected}, found an empty file"));
                return null;
            }
            // The reader turns names into text without checking them first, so text that is not UTF-8 is refused here.
            if (Utf8.ToUtf16(text, new char[text.Length], out int valid, out _, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                // Puts back the 3 bytes of a mark that was cut off, so that the position counts
                // from the start of the file.
                int offset = (int)(text.Length < bytes.Length ? valid + 3 : valid);
                // On the first line no line break is found and -1 + 1 gives 0. For "ab", a line
                // break, "c" and then a bad byte, the offset is 4 and the line starts at 3, so the
                // message says byte 2.
                int lineStart = bytes.AsSpan(0, offset).LastIndexOf((byte)'\n') + 1;
                errors.Add(new DataFileError(file, JsonLocator.LineAt(bytes, offset), "(file)",
                    $"expected UTF-8 text, found a byte that is not UTF-8 at byte {offset - lineStart + 1} of the line"));
                return null;
            }
            try
            {
                var value = JsonSerializer.Deserialize(text, info);
                // A file holding just the word null is valid JSON and raises no exception, so it
                // has to be caught here.
                if (value is null) errors.Add(new DataFileError(file, 1, "(file)", $"expected {expected}, found null"));
                return value;
            }
            catch (JsonException e)
            {
                errors.Add(Explain(e, info));
                return null;
            }
            catch (InvalidOperationException)
            {
                // A name written with an escaped half of a surrogate pair ("\ud800") cannot be made text.
                errors.Add(new DataFileError(file, 1, "(file)", $"expected {expected} whose names are valid text, found a name with an unpaired \\uD800-\\uDFFF escape"));
                return null;
            }
        }

        /// <summary>
        /// Turns the parser's exception into a fault in the words of the other checks. The cases
        /// are told apart by the English text of the parser's messages, and their order counts: a
        /// message that no earlier case knows ends up as "expected valid JSON".
        /// </summary>
        private DataFileError Explain(JsonException e, JsonTypeInfo root)
        {
            string path = JsonLocator.DotPath(e.Path ?? "$");
            // The parser counts lines from 0 and the faults count from 1. If it gives no line, the
            // path is looked up in the bytes.
            int line = e.LineNumber is long l ? (int)l + 1 : JsonLocator.LineOf(bytes, path);
            if (e.InnerException is InvalidOperationException { Message: var inner } && inner.Contains("UTF-16", StringComparison.Ordinal))
                return new DataFileError(file, line, Field(path), "expected names and texts that are valid text, found an escaped half of a surrogate pair (\\uD800 to \\uDFFF)");
            string message = e.Message;
            // The parser ends its messages with the path and position, as in " Path: $.name |
            // LineNumber: 3". The fault states these itself, so the tail is cut at whichever of
            // the two marks is there.
            int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];

            if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
            {
                // Not every reader version puts the unknown name into the path; the message always has it.
                int open = message.IndexOf('\''), close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
                // Without a quoted name both positions are -1, the comparison fails and "?" is
                // used.
                string unknown = close > open ? message[(open + 1)..close] : "?";
                // Brings both forms of the path together. For the unknown name "stok",
                // "$.cards[0].stok" loses its last part and "$.cards[0]" stays, so the field
                // becomes "$.cards[0].stok" either way.
                string owner = path.EndsWith("." + unknown, StringComparison.Ordinal) ? JsonLocator.Parent(path)! : path;
                string fieldPath = owner + "." + unknown;
                var known = TypeAt(root, owner) is { Kind: JsonTypeInfoKind.Object } t ? string.Join(", ", t.Properties.Select(p => p.Name)) : "";
                // A blank name would be invisible at the end of a path, so the fault is shown on
                // the object that holds it and the name is quoted.
                if (unknown.Trim().Length == 0)
                    return new DataFileError(file, JsonLocator.LineOf(bytes, fieldPath), Field(owner), $"a field with a blank name \"{unknown}\", expected one of: {known}");
                return new DataFileError(file, JsonLocator.LineOf(bytes, fieldPath), Field(fieldPath), $"unknown field, expected one of: {known}");
            }
            // A value of the wrong type. Messages with "invalid" or "expected" are left out here,
            // because the parser uses such words for broken syntax, for example "is an invalid
            // start of a value".
            if (e.InnerException is null && TypeAt(root, path) is { } type && !message.Contains("invalid", StringComparison.OrdinalIgnoreCase)
                && !message.Contains("expected", StringComparison.OrdinalIgnoreCase))
            {
                string found = JsonLocator.ValueText(bytes, path) is { } v ? $", found {v}" : "";
                return new DataFileError(file, line, Field(path), $"expected {Describe(type.Type)}{found}");
            }
            // Failed conversions that the case above let pass, such as those carrying an inner
            // exception, get the same wording.
            if (TypeAt(root, path) is { } t2 && message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            {
                string found = JsonLocator.ValueText(bytes, path) is { } v ? $", found {v}" : "";
                return new DataFileError(file, line, Field(path), $"expected {Describe(t2.Type)}{found}");
            }
            // A text that is not JSON: name the last field reached before the fault.
            return new DataFileError(file, line, Field(FaultField(line)), $"expected valid JSON: {message}");
        }

        /// <summary>
        /// The field a text that is not JSON broke at: the name written on the fault's line when there is one (the
        /// reader stops before it takes that name in), else the last field it read.
        /// </summary>
        private string FaultField(int line)
        {
            string last = JsonLocator.LastPathBeforeFault(bytes);
            string[] lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
            // The line comes from the parser and is used as an index, so a number outside the text
            // falls back to the last field read.
            if (line < 1 || line > lines.Length) return last;
            // Matches a quoted name at the start of the line, after blanks and perhaps a comma,
            // with at least one character in it that is not blank.
            var named = System.Text.RegularExpressions.Regex.Match(lines[line - 1], "^\\s*,?\\s*\"([^\"]*[^\"\\s][^\"]*)\"");
            if (!named.Success) return last;
            // A path ending in "]" is an entry just entered, so the name belongs inside it;
            // otherwise the name is a neighbour of the last field. After "$.cards[0].material", a
            // line starting with "stock" gives "$.cards[0].stock".
            string container = last.EndsWith(']') ? last : JsonLocator.Parent(last) ?? "$";
            return container + "." + named.Groups[1].Value;
        }

        /// <summary>The reader's description of the value at <paramref name="path"/>, walking the compiled metadata.</summary>
        private static JsonTypeInfo? TypeAt(JsonTypeInfo root, string path)
        {
            // Starts behind the "$". For "$.cards[0].stock" the steps lead from the level to the
            // list of cards, to the type of its entries, and to the type of stock. A step that
            // does not fit the types ends in null.
            var info = root;
            int i = 1;
            while (i < path.Length)
            {
                if (path[i] == '[')
                {
                    int close = path.IndexOf(']', i);
                    if (close < 0 || info.ElementType is null) return null;
                    info = Options.GetTypeInfo(info.ElementType);
                    i = close + 1;
                }
                else if (path[i] == '.')
                {
                    int end = path.IndexOfAny(['.', '['], i + 1);
                    if (end < 0) end = path.Length;
                    string name = path[(i + 1)..end];
                    // In a dictionary, such as the named tables and kinds, any name is accepted
                    // and leads to the type of the values; in an object the name must be one of
                    // its properties.
                    if (info.Kind == JsonTypeInfoKind.Dictionary && info.ElementType is not null) info = Options.GetTypeInfo(info.ElementType);
                    else if (info.Properties.FirstOrDefault(p => p.Name == name) is { } property) info = Options.GetTypeInfo(property.PropertyType);
                    else return null;
                    i = end;
                }
                else return null;
            }
            return info;
        }

        private static string Describe(Type type)
        {
            // Numbers are declared nullable so that a missing one can be told from 0; the wrapper
            // is taken off before the type is compared.
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (type == typeof(int)) return "a whole number";
            if (type == typeof(float)) return "a number";
            if (type == typeof(bool)) return "true or false";
            if (type == typeof(string)) return "a text in double quotes";
            if (type == typeof(float[])) return "a floor point [x, z] of two numbers";
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "a list [ ... ]";
            return "an object { ... }";
        }

        /// <summary>
        /// Gives the form shown to the reader: "$.cards[0].stock" becomes "cards[0].stock", and the
        /// bare root becomes "(file)".
        /// </summary>
        private static string Field(string path) => path == "$" ? "(file)" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path;

        /// <summary>
        /// Records the fault and returns, so checking goes on. The line is looked up from the path,
        /// which must therefore match the place in the file.
        /// </summary>
        public void Error(string path, string message) =>
            errors.Add(new DataFileError(file, JsonLocator.LineOf(bytes, path), Field(path), message));

        private void Missing(string path, string expected) => Error(path, $"missing, expected {expected}");

        /// <summary>
        /// A field left out and a field written as null both arrive as null, and both are reported
        /// as missing. The value is passed on unchanged, and callers go on with an empty list or
        /// skip the entry.
        /// </summary>
        public T? Present<T>(T? value, string path, string expected) where T : class
        {
            if (value is null) Missing(path, expected);
            return value;
        }

        /// <summary>
        /// A text of blanks alone counts as empty. Other texts are returned as written, without
        /// trimming.
        /// </summary>
        public string? Text(string? value, string path, string expected)
        {
            if (value is null) Missing(path, expected);
            else if (value.Trim().Length == 0) Error(path, $"expected {expected}, found an empty text");
            return value;
        }

        /// <summary>
        /// Both limits are allowed. A missing number comes back as min so that the caller can go
        /// on; one out of range comes back as it is. With limits 1 and 100000, nothing gives 1 and
        /// 0 gives 0, each with a fault that later drops the result.
        /// </summary>
        public int Whole(int? value, string path, int min, int max, string expected)
        {
            if (value is not int v)
            {
                Missing(path, expected);
                return min;
            }
            if (v < min || v > max) Error(path, $"expected {expected}, found {v}");
            return v;
        }

        public float Number(float? value, string path, float min, float max, string expected)
        {
            if (value is not float v)
            {
                Missing(path, expected);
                return min;
            }
            // The test for finite numbers is needed besides the limits, because NaN is neither
            // below min nor above max and would pass both.
            if (!float.IsFinite(v) || v < min || v > max) Error(path, $"expected {expected}, found {v:0.###}");
            return v;
        }

        public T Choice<T>(string? value, string path, IReadOnlyDictionary<string, T> choices) where T : notnull
        {
            string expected = "one of " + string.Join(", ", choices.Keys.Select(k => $"\"{k}\""));
            if (value is null) Missing(path, expected);
            else if (choices.TryGetValue(value, out var chosen)) return chosen;
            else Error(path, $"expected {expected}, found \"{value}\"");
            // Reached only after a fault. The value just keeps the caller going, and the table
            // must not be empty or this would throw.
            return choices.Values.First();
        }

        /// <summary>
        /// With no kinds to compare with, only a missing name is a fault; a name that is written is
        /// taken as it is.
        /// </summary>
        public string Kind(string? value, string path, IReadOnlyDictionary<string, EnemyKind>? kinds)
        {
            string known = kinds is null ? "" : $" ({string.Join(", ", kinds.Keys)})";
            string expected = $"an enemy kind named in {KindsFileName}{known}";
            if (value is null) Missing(path, expected);
            else if (kinds is not null && !kinds.ContainsKey(value)) Error(path, $"expected {expected}, found \"{value}\"");
            return value ?? "";
        }

        /// <summary>
        /// The same limits hold for both numbers. A pair that is missing or has the wrong length
        /// comes back as min twice.
        /// </summary>
        public Vector2 Pair(float[]? value, string path, float min, float max, string expected)
        {
            if (value is null)
            {
                Missing(path, expected);
                return new Vector2(min);
            }
            if (value.Length != 2)
            {
                Error(path, $"expected {expected}, found {value.Length} numbers");
                return new Vector2(min);
            }
            var p = new Vector2(value[0], value[1]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.X < min || p.Y < min || p.X > max || p.Y > max)
                Error(path, $"expected {expected}, found [{p.X:0.###}, {p.Y:0.###}]");
            return p;
        }

        /// <summary>A floor point [x, z] inside <paramref name="arena"/>, at least <paramref name="margin"/> from its outer walls.</summary>
        public Vector2 Point(float[]? value, string path, ArenaDefinition? arena, float margin)
        {
            // The limits in the message already have the margin taken off, so they show what the
            // file may really contain: a half width of 10 with a margin of 0.5 reads ±9.5.
            string expected = arena is null
                ? "a floor point [x, z] of two numbers"
                : $"a floor point [x, z] inside the arena (x within ±{arena.HalfWidth - margin:0.##}, z within ±{arena.HalfDepth - margin:0.##})";
            if (value is null)
            {
                Missing(path, expected);
                return Vector2.Zero;
            }
            if (value.Length != 2)
            {
                Error(path, $"expected {expected}, found {value.Length} numbers");
                return Vector2.Zero;
            }
            var p = new Vector2(value[0], value[1]);
            // Infinite or undefined numbers are refused first, so the arena is asked only about
            // real points. A point outside is reported and still returned as written.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || (arena is not null && !arena.Contains(p, margin)))
                Error(path, $"expected {expected}, found [{p.X:0.###}, {p.Y:0.###}]");
            return p;
        }
    }
}

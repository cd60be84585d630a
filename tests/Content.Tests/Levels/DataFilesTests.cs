/*
 * Checks that DataFiles.Load accepts the shipped data and turns a broken level into exactly one
 * precise line. The broken levels are text replacements in one small valid level, GoodLevel, and
 * are written to a temporary folder that is loaded together with the shipped data files. A
 * separate test proves GoodLevel itself valid, so the fault in each row comes from its
 * replacement.
 */
using Drawbridge.Content.Levels;

namespace Drawbridge.Content.Tests.Levels;

public sealed class DataFilesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "drawbridge-levels-" + Guid.NewGuid().ToString("N"));

    public DataFilesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_shipped_data_files_all_check()
    {
        // With null for the levels folder, the levels that come with the built-in data are loaded.
        var data = DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors);
        Assert.Empty(errors);
        Assert.NotNull(data);
        Assert.True(data.Levels.Count >= 1);
        Assert.True(data.Levels[0].Tutorial);
        // The four are the kinds listed in the expected texts of BrokenLevels; a new kind changes
        // both this count and those texts.
        Assert.Equal(4, data.Kinds.Count);
        Assert.All(data.Levels, l => Assert.True(l.EnemyTotal > 0));
    }

    private const string GoodLevel =
        """
        {
          "name": "Test",
          "arena": { "width": 12, "depth": 20, "decorSeed": 3 },
          "turret": [0, -6.6],
          "playerTarget": [0, -5.6],
          "enemies": [ { "kind": "goblin", "at": [0, 7] } ],
          "spawnAreas": [ { "at": [3, 6], "radius": 1.5, "startAfter": 2, "every": 1, "enemies": [ { "kind": "runner", "count": 2 } ] } ],
          "cards": [ { "material": "arrow", "stock": 30, "costPerPiece": 5 } ],
          "winCoins": 20,
          "failCoins": 5
        }
        """;

    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        // case, text (or a replacement "old=>new" of the good level), the expected line
        { "missing field", GoodLevel.Replace("  \"winCoins\": 20,\n", ""), "level.json:1: winCoins: missing, expected a whole number of 0 or more" },
        { "wrong type", GoodLevel.Replace("\"stock\": 30", "\"stock\": \"lots\""), "level.json:8: cards[0].stock: expected a whole number, found \"lots\"" },
        { "unknown enemy kind", GoodLevel.Replace("\"kind\": \"goblin\"", "\"kind\": \"dragon\""), "level.json:6: enemies[0].kind: expected an enemy kind named in enemies.json (goblin, runner, brute, thrower), found \"dragon\"" },
        { "negative stock", GoodLevel.Replace("\"stock\": 30", "\"stock\": -5"), "level.json:8: cards[0].stock: expected a whole number of 0 or more, found -5" },
        { "spawn area outside the arena", GoodLevel.Replace("\"at\": [3, 6]", "\"at\": [9, 6]"), "level.json:7: spawnAreas[0].at: expected a floor point [x, z] inside the arena (x within ±4.5, z within ±8.5), found [9, 6]" },
        { "invalid JSON", GoodLevel.Replace("\"failCoins\": 5", "\"failCoins\" 5"), "level.json:10: failCoins: expected valid JSON: '5' is invalid after a property name. Expected a ':'." },
        { "empty file", "  \n", "level.json:1: (file): expected a level object { \"name\": ..., \"arena\": ..., ... }, found an empty file" },
        { "unknown field", GoodLevel.Replace("\"costPerPiece\"", "\"costPerPeice\""), "level.json:8: cards[0].costPerPeice: unknown field, expected one of: material, stock, costPerPiece" },
        { "point of three numbers", GoodLevel.Replace("[0, -6.6]", "[0, -6.6, 1]"), "level.json:4: turret: expected a floor point [x, z] inside the arena (x within ±5, z within ±9), found 3 numbers" },
        { "no card", GoodLevel.Replace("[ { \"material\": \"arrow\", \"stock\": 30, \"costPerPiece\": 5 } ]", "[]"), "level.json:8: cards: expected at least one card, found an empty list" },
        { "unknown material", GoodLevel.Replace("\"arrow\"", "\"stone\""), "level.json:8: cards[0].material: expected one of \"arrow\", \"wood\", \"fire\", found \"stone\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_gives_one_line_naming_file_line_field_and_what_was_expected(string @case, string text, string expected)
    {
        // The label just identifies the row in the test results; the discard marks it as used.
        _ = @case;
        string levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        string file = Path.Combine(levels, "level.json");
        File.WriteAllText(file, text);

        // The data files are the shipped ones, so the one broken level is the sole source of
        // faults.
        var data = DataFiles.Load(DataFiles.BuiltInFolder, levels, out var errors);

        Assert.Null(data);
        var error = Assert.Single(errors);
        // The expected text begins with the bare file name, so joining it to the folder gives the
        // complete line.
        Assert.Equal(Path.Combine(levels, expected), error.ToString());
        Assert.DoesNotContain('\n', error.ToString());
    }

    /// <summary>
    /// Guards the table above: if GoodLevel had a fault of its own, the rows would no longer test
    /// what their labels say.
    /// </summary>
    [Fact]
    public void The_good_level_of_the_table_checks()
    {
        string levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "level.json"), GoodLevel);
        var data = DataFiles.Load(DataFiles.BuiltInFolder, levels, out var errors);
        Assert.Empty(errors);
        // One goblin placed directly plus the spawn area's two runners.
        Assert.Equal(3, Assert.Single(data!.Levels).EnemyTotal);
    }
}

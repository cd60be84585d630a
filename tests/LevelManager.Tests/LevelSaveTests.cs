/*
 * Covers how the level index and the played count are kept in preferences and how the next level
 * is chosen from them. A test fills a MemoryPreferences, builds a LevelRig over it and calls
 * Begin, which makes the first level request. Next and Reload then drive further requests, and the
 * loaded names are compared with the stored integers. The store has to be filled before Begin,
 * because the first request already depends on it.
 */
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;

namespace Drawbridge.LevelManager.Tests;

public class LevelSaveTests
{
    private static MemoryPreferences Saved(params (string Key, int Value)[] entries)
    {
        var preferences = new MemoryPreferences();
        foreach (var (key, value) in entries) preferences.SetInt(key, value);
        return preferences;
    }

    [Theory]
    [InlineData(null, null, 0, 1)] // a first run
    [InlineData(4, null, 4, 4)]    // no saved count: the current level stands in for it
    [InlineData(0, null, 0, 1)]
    [InlineData(2, 7, 2, 7)]       // a saved count is used as it is
    public void The_first_request_loads_the_saved_level_and_restores_the_count(int? index, int? count, int expectedLevel, int expectedCount)
    {
        // A null leaves its key out of the store, which differs from storing 0. With index 0 and
        // no count the expected count is 1, so the level standing in for a missing count does not
        // give 0 here.
        var preferences = new MemoryPreferences();
        if (index is { } i) preferences.SetInt("LevelIndex", i);
        if (count is { } c) preferences.SetInt("LevelIndexPlayed", c);

        var rig = new LevelRig(levels: 5, preferences: preferences).Begin();

        Assert.Equal($"Level {expectedLevel}", rig.LastLoaded);
        Assert.Equal(expectedLevel, rig.CurrentLevel.Value);
        Assert.Equal(expectedCount, rig.LevelsPlayed.Value);
        // The index is written back by the first request, even on a first run where the key did
        // not exist.
        Assert.Equal(expectedLevel, preferences.GetInt("LevelIndex"));
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_configured_save_key_names_both_entries()
    {
        // Only the index is stored, so the count starts from 3 as well; one Next then takes both
        // entries to 4.
        var preferences = Saved(("Progress", 3));
        var rig = new LevelRig(levels: 5, preferences: preferences, saveKey: "Progress").Begin();
        Assert.Equal("Level 3", rig.LastLoaded);

        rig.Next();
        Assert.Equal(4, preferences.GetInt("Progress"));
        Assert.Equal(4, preferences.GetInt("ProgressPlayed"));
        Assert.False(preferences.HasKey("LevelIndex"));
    }

    [Fact]
    public void Playing_through_the_set_wraps_past_the_skippable_levels_and_remembers_it()
    {
        var preferences = new MemoryPreferences();
        var rig = new LevelRig(levels: 5, skippable: [0], preferences: preferences).Begin();
        // Begin has loaded Level 0, so four more requests reach Level 4, the last of five. Level 0
        // is loaded although it is skippable, because the flag is still unset.
        for (int i = 0; i < 4; i++) rig.Next();
        Assert.Equal(["Level 0", "Level 1", "Level 2", "Level 3", "Level 4"], rig.Loaded);
        Assert.False(preferences.HasKey(LevelSaveManager.IsEveryLevelPlayedSaveKey));

        rig.Next(); // current level 5: past the end
        // Index 5 wraps to 0 and sets the flag; 0 is skippable, so the same request moves on to 1.
        Assert.Equal("Level 1", rig.LastLoaded);
        Assert.Equal(1, preferences.GetInt(LevelSaveManager.IsEveryLevelPlayedSaveKey));
        Assert.Equal(1, preferences.GetInt("LevelIndex"));
        Assert.Equal(1, rig.CurrentLevel.Value);
        // The count starts at 1 and rises once for each of the five Next calls; the wrap and the
        // skip add nothing to it.
        Assert.Equal(6, rig.LevelsPlayed.Value);
        Assert.Equal(6, preferences.GetInt("LevelIndexPlayed"));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, 2)]
    [InlineData(new[] { 1, 0 }, 2)] // the search starts again from the first entry after every skip
    [InlineData(new[] { 3 }, 0)]    // index 0 is not skippable
    [InlineData(new int[0], 0)]     // an empty list switches the rule off
    public void Once_every_level_is_played_the_skippable_levels_are_passed(int[] skippable, int expected)
    {
        // The flag is stored as 1 so that the skip rule already applies to the first request. With
        // { 1, 0 }, index 0 matches the second entry and becomes 1; only a search restarted from
        // the first entry then matches 1 and reaches 2.
        var preferences = Saved(("LevelIndex", 0), (LevelSaveManager.IsEveryLevelPlayedSaveKey, 1));
        var rig = new LevelRig(levels: 5, skippable: skippable, preferences: preferences).Begin();
        Assert.Equal($"Level {expected}", rig.LastLoaded);
        Assert.Equal(expected, preferences.GetInt("LevelIndex"));
    }

    [Theory]
    [InlineData(2)] // the flag is set only when it is exactly 1
    [InlineData(0)]
    public void A_flag_other_than_1_is_not_set(int flag)
    {
        // Level 0 is skippable, so a flag taken as set would show up as Level 1 being loaded.
        var preferences = Saved(("LevelIndex", 0), (LevelSaveManager.IsEveryLevelPlayedSaveKey, flag));
        var rig = new LevelRig(levels: 5, skippable: [0], preferences: preferences).Begin();
        Assert.Equal("Level 0", rig.LastLoaded);
    }

    [Fact]
    public void With_a_single_level_every_request_loads_it_and_the_flag_is_never_written()
    {
        var preferences = new MemoryPreferences();
        // The only level is also skippable, so passing it would leave nothing to load.
        var rig = new LevelRig(levels: 1, skippable: [0], preferences: preferences).Begin();
        rig.Next();
        rig.Next();
        Assert.Equal(["Level 0", "Level 0", "Level 0"], rig.Loaded);
        Assert.False(preferences.HasKey(LevelSaveManager.IsEveryLevelPlayedSaveKey));
        // The count follows requests for a next level, not distinct levels: 1 after Begin, plus
        // two.
        Assert.Equal(3, rig.LevelsPlayed.Value);
    }

    [Fact]
    public void A_reload_loads_the_same_level_and_leaves_the_count_alone()
    {
        var rig = new LevelRig(levels: 5, preferences: Saved(("LevelIndex", 2))).Begin();
        // Read after Begin, because the first request is what works out the count from the saved
        // index.
        int count = rig.LevelsPlayed.Value;
        rig.Reload();
        Assert.Equal(["Level 2", "Level 2"], rig.Loaded);
        Assert.Equal(count, rig.LevelsPlayed.Value);
    }

    [Fact]
    public void The_next_level_counts_one_more_level_before_the_request()
    {
        var rig = new LevelRig(levels: 5).Begin();
        var seen = new List<string>();
        // Both handlers are connected after Begin, so the first request is not in the list. The
        // count read inside them shows that it rose from 1 to 2 before either signal.
        rig.UnlockedNewLevel.Connect(() => seen.Add($"unlocked, count {rig.LevelsPlayed.Value}"));
        rig.RequestLevel.Connect(level => seen.Add($"request {level}, count {rig.LevelsPlayed.Value}"));
        rig.Next();
        Assert.Equal(["unlocked, count 2", "request 1, count 2"], seen);
    }

    [Theory]
    [InlineData(false, 1)] // the first update replaces the forced level with the saved index
    [InlineData(true, 3)]  // unless the saved values were loaded before the forced level was written
    public void A_forced_level_holds_only_if_the_saved_values_were_loaded_first(bool loadFirst, int expected)
    {
        // The saved index 1 and the forced index 3 differ, so the loaded level tells which of them
        // won.
        var rig = new LevelRig(levels: 5, preferences: Saved(("LevelIndex", 1)), forceLevel: true, forceLevelIndex: 3);
        if (loadFirst) rig.Save.LoadPlayerPref();
        rig.Begin();
        Assert.Equal($"Level {expected}", rig.LastLoaded);
    }
}

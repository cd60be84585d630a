/*
 * Checks that a bad saved index or a faulty level set leads to a warning or an error in the log
 * instead of a crash. Tests put values into a memory store, start a LevelRig on it and look at the
 * level loaded, the value left in the store and the log. Two rigs on one store act as a restart.
 */
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;

namespace Drawbridge.LevelManager.Tests;

/// <summary>The preferences file can be edited by hand or damaged: saved progress is outside input.</summary>
public class DamagedSaveTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(5, 4)]  // one past the end of a set of 5: the last level
    [InlineData(1000, 4)]
    [InlineData(int.MaxValue, 4)]
    public void A_saved_index_outside_the_set_is_folded_into_it_with_a_warning(int saved, int expected)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("LevelIndex", saved);
        // The index goes to the nearest end of the set: -1 gives 0 and 1000 gives 4. Level 0 is
        // loaded here although it is listed as skippable, since not every level has been played.
        var rig = new LevelRig(levels: 5, skippable: [0], preferences: preferences).Begin();

        Assert.Equal($"Level {expected}", rig.LastLoaded);
        Assert.Equal(expected, preferences.GetInt("LevelIndex")); // repaired in the store
        var warning = Assert.Single(rig.Warnings);
        Assert.Contains($"saved level index {saved}", warning.Text);
        // A damaged value is no proof that every level was played.
        Assert.False(preferences.HasKey(LevelSaveManager.IsEveryLevelPlayedSaveKey));

        // From Level 4 this step runs past the end of the set, and even that adds no second
        // warning.
        rig.Next(); // play goes on normally from there
        Assert.Single(rig.Warnings);
    }

    [Fact]
    public void A_repaired_save_is_read_without_a_warning_after_a_restart()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("LevelIndex", -7);
        // This first run writes the repaired index 0 into the store, which the second run then
        // reads.
        new LevelRig(levels: 3, preferences: preferences).Begin();

        var again = new LevelRig(levels: 3, preferences: preferences).Begin();
        Assert.Equal("Level 0", again.LastLoaded);
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void A_skippable_last_level_is_a_configuration_fault_that_still_loads_a_level()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("LevelIndex", 2);
        // With every level marked as played, the skip rule applies. Index 2 is both the last level
        // and the one to skip, so moving on from it leaves the set of three.
        preferences.SetInt(LevelSaveManager.IsEveryLevelPlayedSaveKey, 1);
        var rig = new LevelRig(levels: 3, skippable: [2], preferences: preferences).Begin();

        Assert.Equal("Level 2", rig.LastLoaded);
        Assert.Contains(rig.Warnings, w => w.Text.Contains("outside the level set of 3 levels"));
        Assert.Equal(2, preferences.GetInt("LevelIndex"));
    }

    [Fact]
    public void An_empty_level_set_is_reported_and_loads_nothing()
    {
        // Frames are run by hand because Begin would fail here: it expects a level to be
        // announced.
        var rig = new LevelRig(levels: 0);
        rig.Run.Frames(3);
        Assert.Empty(rig.Loaded);
        Assert.Contains(rig.Capture.At(LogLevel.Error), e => e.Text.Contains("the level set is empty"));
    }

    [Theory]
    [InlineData(-2, 0)]
    [InlineData(9, 4)]
    public void The_loader_folds_an_index_outside_the_set(int index, int expected)
    {
        var rig = new LevelRig(levels: 5).Begin();
        // Calls the loader directly, past the root and the save manager, so its own range check is
        // what is tested. The first load was in range, which leaves one warning, from this call.
        rig.Loader.StartLoadingLevel(index);
        rig.UntilLoaded();
        Assert.Equal($"Level {expected}", rig.LastLoaded);
        Assert.Single(rig.Warnings);
    }
}

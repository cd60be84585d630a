using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.LevelManager;

/// <summary>
/// Turns a requested level number into an index of the level set, applies the skip rule, and keeps the
/// player's progress in the preferences store: the index to play under <see cref="saveKey"/>, the number of
/// levels reached under the save key followed by "Played", and whether every level has been played.
/// </summary>
/// <remarks>
/// The saved index is outside input: the file can be edited or damaged. A saved index below 0 is read as 0, one
/// past the end of the level set as its last level, each with a warning. Valid values are used as they are.
/// </remarks>
public class LevelSaveManager : Component
{
    public const string IsEveryLevelPlayedSaveKey = "IsEveryLevelPlayed";

    /// <summary>The level set; given by the root before its first frame.</summary>
    public SharedList<SceneObject>? levelSet;

    /// <summary>Indexes skipped once every level has been played; given by the root, may be absent.</summary>
    public SharedList<int>? SkippableLevelIndexes { get; set; }

    internal EventChannel<int> dataLoaded = null!;
    internal SharedVariable<int> currentLevel = null!;
    internal SharedVariable<int> levelsPlayed = null!;
    internal string saveKey = "LevelIndex";

    [NotCopied] private bool initialized;

    private string PlayedKey => saveKey + "Played";

    /// <summary>Loads the saved index into the current level and the saved count into the levels-played count.</summary>
    public void LoadPlayerPref()
    {
        var preferences = Running.Preferences;
        currentLevel.Value = SavedIndexInRange(preferences.GetInt(saveKey, 0));

        int played = preferences.GetInt(PlayedKey, 0);
        if (played == 0) played = currentLevel.Value >= 1 ? currentLevel.Value : 1;
        levelsPlayed.Value = played;
        initialized = true;
    }

    /// <summary>Folds the current level into the level set, applies the skip rule, saves the index and announces it.</summary>
    public void UpdatePlayerPref()
    {
        if (!initialized) LoadPlayerPref();

        int a = currentLevel.Value;
        int n = levelSet?.Count ?? 0;
        if (n == 0)
        {
            Running.Log.Error($"{nameof(LevelSaveManager)}: the level set is empty; there is no level to load.");
            return;
        }

        int r = a % n; // truncated: the sign follows a
        int index = ApplySkipLevels(r);
        if (index < 0 || index >= n)
        {
            // Only a broken configuration gets here (a negative current level, a skippable last level).
            int inRange = Math.Clamp(index, 0, n - 1);
            Running.Log.Warning($"{nameof(LevelSaveManager)}: level index {index} is outside the level set of {n} levels; loading level index {inRange}.");
            index = inRange;
        }

        Running.Preferences.SetInt(saveKey, index);
        currentLevel.Value = index;
        dataLoaded.Raise(currentLevel.Value);
    }

    /// <summary>Counts one more level reached and saves the count.</summary>
    public void UpdatePlayerTotalLevel()
    {
        levelsPlayed.Value = levelsPlayed.Value + 1;
        Running.Preferences.SetInt(PlayedKey, levelsPlayed.Value);
    }

    /// <summary>The index to use instead of <paramref name="level"/>: past the skippable levels once every level has been played.</summary>
    private int ApplySkipLevels(int level)
    {
        var skippable = SkippableLevelIndexes;
        if (levelSet is null || levelSet.Count < 2 || skippable is null || skippable.Count == 0) return level;

        var preferences = Running.Preferences;
        if (preferences.GetInt(IsEveryLevelPlayedSaveKey, 0) != 1)
        {
            if (currentLevel.Value < levelSet.Count) return level;
            preferences.SetInt(IsEveryLevelPlayedSaveKey, 1);
        }

        // After every skip the search starts again from the first entry.
        while (skippable.Contains(level)) level++;
        return level;
    }

    private int SavedIndexInRange(int saved)
    {
        int n = levelSet?.Count ?? 0;
        int inRange = saved < 0 ? 0 : n > 0 && saved >= n ? n - 1 : saved;
        if (inRange != saved)
            Running.Log.Warning($"{nameof(LevelSaveManager)}: the saved level index {saved} under \"{saveKey}\" is outside the level set of {n} levels; using level index {inRange}.");
        return inRange;
    }
}

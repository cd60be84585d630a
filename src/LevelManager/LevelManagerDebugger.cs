using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.LevelManager;

/// <summary>
/// The root of the level manager. Before its first frame it hands the level set to the save manager and the
/// loader found on its object or below it, and asks for the current level; later it asks for the next level or
/// for the same level again.
/// </summary>
/// <remarks>
/// <see cref="requestLevel"/> and <see cref="unlockedNewLevel"/> announce requests as they happen; they should
/// keep no replay, or a listener connected later would set off a load of its own.
/// </remarks>
public class LevelManagerDebugger : Component
{
    internal SharedList<SceneObject> levelSet = null!;
    internal ValueReference<int> currentLevel = new();
    internal EventChannel<int> requestLevel = null!;
    internal EventChannel unlockedNewLevel = null!;
    internal SharedList<int>? skippableLevelsIndex;

    /// <summary>Debug override: start at <see cref="forceLevelIndex"/>.</summary>
    internal bool forceLevel;
    internal int forceLevelIndex;

    [NotCopied] private LevelSaveManager? saveManager;

    protected override void OnBeforeFirstFrame()
    {
        if (forceLevel) currentLevel.Value = forceLevelIndex;

        saveManager = GetComponentInChildren<LevelSaveManager>();
        if (saveManager is not null)
        {
            saveManager.levelSet = levelSet;
            saveManager.SkippableLevelIndexes = skippableLevelsIndex;
        }

        var loader = GetComponentInChildren<LevelLoaderAsync>();
        if (loader is not null) loader.levelSet = levelSet;

        requestLevel.Raise(currentLevel.Value);
    }

    /// <summary>Moves on to the next level.</summary>
    public void NextLevelRaise()
    {
        currentLevel.Value = currentLevel.Value + 1;
        unlockedNewLevel.Raise();
        requestLevel.Raise(currentLevel.Value);
    }

    /// <summary>Loads the current level again.</summary>
    public void ReloadLevelRaise() => requestLevel.Raise(currentLevel.Value);
}

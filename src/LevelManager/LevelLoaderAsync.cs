using System.Collections;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.LevelManager;

/// <summary>
/// Puts a level into the running scene, spread over frames: the old level instance is destroyed and gone a
/// frame before the new one is created, and "level loaded" is raised a frame after the creation, once every
/// component of the new level has run its creation and its before-first-frame steps.
/// </summary>
/// <remarks>
/// Loads are not queued: a new request must wait until the previous one has raised <see cref="onLevelLoaded"/>.
/// <see cref="onLevelLoaded"/> should keep no replay: a level created later must not hear an earlier load.
/// </remarks>
public class LevelLoaderAsync : Component
{
    /// <summary>The level set; given by the root before its first frame.</summary>
    public SharedList<SceneObject>? levelSet;

    internal EventChannel onLevelLoaded = null!;

    /// <summary>The level instance now in the scene, or nothing.</summary>
    internal SharedVariable<SceneObject?> currentLevelObject = null!;

    /// <summary>True: a request is only stored until <see cref="LoadAfterSignal"/>.</summary>
    internal bool waitSignalBeforeLoad;

    [NotCopied] private int levelToLoad;

    /// <summary>Loads level <paramref name="levelIndex"/> now, or stores it for <see cref="LoadAfterSignal"/>.</summary>
    public void StartLoadingLevel(int levelIndex)
    {
        if (!waitSignalBeforeLoad)
        {
            StartRoutine(LoadLevel(levelIndex));
            return;
        }
        levelToLoad = levelIndex; // a later request replaces an earlier one
    }

    /// <summary>Loads the stored request.</summary>
    public void LoadAfterSignal() => StartRoutine(LoadLevel(levelToLoad));

    private IEnumerator LoadLevel(int levelIndex)
    {
        var old = currentLevelObject.Value;
        if (old.Exists())
        {
            Running.Scene.Destroy(old);
            currentLevelObject.Value = null;
            yield return null; // the old level is destroyed at the end of this frame
        }

        int n = levelSet?.Count ?? 0;
        if (n == 0)
        {
            Running.Log.Error($"{nameof(LevelLoaderAsync)}: the level set is empty; there is no level to load.");
            yield break;
        }
        if (levelIndex < 0 || levelIndex >= n)
        {
            int inRange = Math.Clamp(levelIndex, 0, n - 1);
            Running.Log.Warning($"{nameof(LevelLoaderAsync)}: level index {levelIndex} is outside the level set of {n} levels; loading level index {inRange}.");
            levelIndex = inRange;
        }

        currentLevelObject.Value = Running.Scene.Instantiate(levelSet![levelIndex]);
        yield return null; // the new level's creation and before-first-frame steps run meanwhile
        onLevelLoaded.Raise();
    }
}

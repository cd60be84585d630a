using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Flow;

/// <summary>
/// The gameplay manager of one level, created and destroyed with it: shows the level's settings through the
/// shared current-level settings, counts the level's enemies, raises <see cref="AllEnemiesDefeated"/> once when
/// the last has died, and pays the level's coins on a win or a fail.
/// </summary>
/// <remarks>Nothing resets the count or the once-flag: every level needs its own gameplay manager.</remarks>
public class GamePlayManager : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>This level's own settings.</summary>
    public LevelSettings levelSettings = null!;

    /// <summary>Raised once, when the enemy count drops to zero or below.</summary>
    public EventChannel AllEnemiesDefeated = null!;

    /// <summary>Enemies of this level not yet reported dead; spawn areas add what they will bring.</summary>
    public int currentEnemies;

    [NotCopied] private bool allEnemiesDefeated;

    /// <summary>The player's coin balance.</summary>
    public SharedVariable<int> coins = null!;

    /// <summary>The shared settings through which the running level sees this level's cards and rewards.</summary>
    public LevelSettings currentLevelSettings = null!;

    protected override void OnCreate() => currentLevelSettings.Copy(levelSettings);

    protected override void OnBeforeFirstFrame() => currentEnemies += Running.Scene.CountWithTag(EnemyTag);

    public void OnEnemySpawned() => currentEnemies++;

    /// <summary>Counts one enemy death; the death that takes the count to zero or below wins the level.</summary>
    public void OnEnemyDie()
    {
        if (allEnemiesDefeated) return;
        currentEnemies--;
        if (currentEnemies > 0) return;
        allEnemiesDefeated = true; // set first, so a death reported from inside the raise is ignored
        AllEnemiesDefeated.Raise();
    }

    public void OnWin() => coins.Value = coins.Value + currentLevelSettings.WinCoins;

    public void OnFail() => coins.Value = coins.Value + currentLevelSettings.FailCoins;
}

/*
 * Checks how a level counts its enemies, raises its win and pays out coins. The Level helper
 * builds a level object with a GamePlayManager and tagged child enemies, adds it to a headless
 * scene and runs one frame, after which the manager holds its enemy count. The tests then call the
 * manager's methods directly, with no listeners wired in between, and read the outcome from
 * currentEnemies, the shared coin variable or the number of times the win event was raised.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Tests.Flow;

public class GamePlayManagerTests
{
    private static (HeadlessRunner Run, GamePlayManager Manager, FlowAssets Assets) Level(
        int placedEnemies, int inactiveEnemies = 0, int win = 0, int fail = 0)
    {
        // New assets for each call keep the coins and event counts of one case out of the next.
        var assets = new FlowAssets();
        var run = new HeadlessRunner();
        var level = new SceneObject("Level");
        var manager = level.AddComponent(new GamePlayManager
        {
            levelSettings = new LevelSettings { WinCoins = win, FailCoins = fail },
            AllEnemiesDefeated = assets.AllEnemiesDefeated,
            coins = assets.Coins,
            currentLevelSettings = assets.CurrentLevelSettings,
        });
        for (int i = 0; i < placedEnemies + inactiveEnemies; i++)
        {
            var enemy = new SceneObject($"Enemy {i}") { Tag = "Enemy" };
            enemy.Transform.SetParent(level.Transform, keepWorldPlacement: false);
            // Indexes from placedEnemies on are the inactive ones: with 2 placed and 3 inactive,
            // Enemy 0 and 1 stay active and Enemy 2 to 4 are switched off.
            if (i >= placedEnemies) enemy.SetActive(false);
        }
        run.Scene.Add(level);
        run.Frame();
        return (run, manager, assets);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0)]   // no enemies and no deaths: never won
    [InlineData(3, 0, 2, 1, 0)]
    [InlineData(3, 0, 3, 0, 1)]   // the third death wins
    [InlineData(3, 0, 4, 0, 1)]   // a death after the win changes nothing
    [InlineData(0, 0, 1, -1, 1)]  // a death at zero drives the count below and wins at once
    [InlineData(1, 2, 1, 2, 0)]   // spawn areas add what they will bring
    public void The_last_death_raises_all_enemies_defeated_once(int placed, int spawned, int deaths, int left, int wins)
    {
        var (_, manager, assets) = Level(placed);
        // In the row (1, 2, 1, 2, 0) one placed and two spawned enemies make 3, and one death
        // leaves 2 without a win.
        for (int i = 0; i < spawned; i++) manager.OnEnemySpawned();
        for (int i = 0; i < deaths; i++) manager.OnEnemyDie();
        Assert.Equal(left, manager.currentEnemies);
        Assert.Equal(wins, assets.Count("AllEnemiesDefeated"));
    }

    [Fact]
    public void Only_active_enemies_present_before_the_first_frame_are_counted()
    {
        var (run, manager, _) = Level(placedEnemies: 2, inactiveEnemies: 3);
        Assert.Equal(2, manager.currentEnemies);
        run.Scene.CreateObject("Late Enemy").Tag = "Enemy";
        run.Frame();
        Assert.Equal(2, manager.currentEnemies);
    }

    [Fact]
    public void A_death_reported_from_inside_the_win_is_ignored()
    {
        var (_, manager, assets) = Level(placedEnemies: 1);
        // The win raised by the last death calls OnEnemyDie again while the first call is still
        // running. A count of 0 instead of -1 shows that this inner call is dropped.
        assets.AllEnemiesDefeated.Connect(manager.OnEnemyDie);
        manager.OnEnemyDie();
        Assert.Equal(1, assets.Count("AllEnemiesDefeated"));
        Assert.Equal(0, manager.currentEnemies);
    }

    [Fact]
    public void Creation_shows_the_level_through_the_current_level_settings()
    {
        var (_, manager, assets) = Level(placedEnemies: 0, win: 100, fail: 20);
        // The materials list is handed over by reference, not rebuilt, while the two rewards are
        // compared as plain numbers.
        Assert.Same(manager.levelSettings.MaterialsSettingsList, assets.CurrentLevelSettings.MaterialsSettingsList);
        Assert.Equal(100, assets.CurrentLevelSettings.WinCoins);
        Assert.Equal(20, assets.CurrentLevelSettings.FailCoins);
    }

    [Theory]
    [InlineData(100, 20, 50, 150, 70)]
    [InlineData(0, -30, 20, 20, -10)] // no clamping either way
    public void Win_and_fail_pay_the_current_level_rewards(int win, int fail, int balance, int afterWin, int afterFail)
    {
        var (_, manager, assets) = Level(placedEnemies: 0, win: win, fail: fail);
        assets.Coins.Value = balance;
        manager.OnWin();
        Assert.Equal(afterWin, assets.Coins.Value);
        // The balance is put back so that the fail is measured from the same start as the win: in
        // the second row 20 + 0 stays 20, and 20 - 30 gives -10.
        assets.Coins.Value = balance;
        manager.OnFail();
        Assert.Equal(afterFail, assets.Coins.Value);
    }

    [Fact]
    public void A_win_of_nothing_changes_nothing()
    {
        var (_, manager, assets) = Level(placedEnemies: 0, win: 0);
        assets.Coins.Value = 40;
        int notices = 0;
        // Connected only after the balance is set, so that the change to 40 is not counted as a
        // notice.
        assets.Coins.Changed.Connect(_ => notices++);
        manager.OnWin();
        Assert.Equal(0, notices);
    }
}

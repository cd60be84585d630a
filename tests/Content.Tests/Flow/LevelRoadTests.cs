/*
 * Takes levels through loading, play, win, fail, retry, upgrade and restart on a GameRig, and
 * checks the order of raised channels, the coins, the saved preferences and the progression
 * reports. A test usually waits with UntilLoaded, calls Play, then ends the level with WinLevel or
 * a PlayerDied raise, and goes on with Next or a reload. Expected amounts follow from the rig's
 * level templates and upgrade ladders, so changing those changes the numbers here.
 */
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Flow;

/// <summary>The road of a level, end to end, in the headless runner.</summary>
public sealed class LevelRoadTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so reports don't leak between tests, but two
    /// rigs made within one test write into the same recording.
    /// </summary>
    private readonly RecordingAnalytics analytics = new();
    private readonly GameSettings settings = GameSettings.Default with { AttributionApiKey = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345" };

    /// <summary>
    /// Without preferences the rig makes its own in memory, so progress carries over to another rig
    /// only when a test passes in a store that lasts.
    /// </summary>
    private GameRig NewRig(IPreferences? preferences = null, bool shouldShowLosePanel = true, int initialCoins = 0) =>
        new(preferences, shouldShowLosePanel, initialCoins, analytics, settings);

    /// <summary>
    /// The query runs again at each use, so it also shows events recorded since the last look.
    /// </summary>
    private IEnumerable<(ProgressionStatus, string)> Reports => analytics.Events.Select(e => (e.Status, e.Name));

    [Fact]
    public void Start_up_asks_for_the_saved_level_and_starts_gameplay_once_it_is_loaded()
    {
        var rig = NewRig(initialCoins: 30);
        // A single frame instead of UntilLoaded, to catch the moment when the level exists but has
        // not been announced.
        rig.Run.Frame();
        Assert.Equal(["RequestLevel 0", "DataLoaded 0"], rig.Raised); // the first level is created in this frame
        Assert.Equal("Level 0", rig.Level.Name);
        Assert.Empty(rig.Loaded.Seen);

        rig.UntilLoaded();
        Assert.Equal(["RequestLevel 0", "DataLoaded 0", "OnLevelLoaded", "OnGameplayStart"], rig.Raised);
        // The level had counted its enemies and shown its settings before it was announced.
        Assert.Equal([("Level 0", 1, 10)], rig.Loaded.Seen);
        Assert.Equal(GameState.InitialScreen, rig.A.GameState.Value);
        Assert.False(rig.Run.Engine.Application.MultiTouchEnabled);
        Assert.Equal(60, rig.Run.Engine.Application.TargetFrameRate);
        Assert.Contains(rig.Capture.Lines, l => l.Text.StartsWith("Attribution connected"));

        // The balance and the upgrades are restored.
        Assert.Equal("30", rig.CoinsLabel.Text);
        Assert.Equal(30, rig.Preferences.GetInt("Coins"));
        Assert.Equal((10, 100, 1f), rig.Turret.Now);
        // The button shows the cost of the next rung: 15 for rung 1, while the turret still has
        // the 10 and 100 of rung 0.
        Assert.Equal("15", rig.Troops.price.Text);

        rig.Play();
        Assert.Equal([(ProgressionStatus.Start, "Level 001")], Reports);
    }

    [Fact]
    public void A_win_pays_the_level_coins_reports_completion_and_moves_on()
    {
        var rig = NewRig().UntilLoaded();
        rig.Play();
        rig.WinLevel();

        Assert.Equal(GameState.GameOver, rig.A.GameState.Value);
        Assert.Equal(1, rig.Count("AllEnemiesDefeated"));
        Assert.Equal(10, rig.A.Coins.Value);
        Assert.Equal("10", rig.CoinsLabel.Text);
        Assert.Equal(10, rig.Preferences.GetInt("Coins"));
        Assert.Equal((ProgressionStatus.Complete, "Level 001"), Reports.Last());

        rig.Next();
        Assert.Equal("Level 1", rig.Level.Name);
        // The saved index counts from zero while LevelsPlayed starts at one, so after one win they
        // read 1 and 2.
        Assert.Equal(1, rig.Preferences.GetInt("LevelIndex"));
        Assert.Equal(2, rig.A.LevelsPlayed.Value);
        Assert.Equal(2, rig.GamePlay.currentEnemies);
        Assert.Equal(10, rig.A.Coins.Value); // the new level heard nothing of the old win
        Assert.Equal(GameState.InitialScreen, rig.A.GameState.Value);

        rig.Play();
        rig.WinLevel();
        // The second level pays 10 * (1 + 1) = 20 on top of the 10 already held.
        Assert.Equal(30, rig.A.Coins.Value);
        Assert.Equal([(ProgressionStatus.Start, "Level 001"), (ProgressionStatus.Complete, "Level 001"),
            (ProgressionStatus.Start, "Level 002"), (ProgressionStatus.Complete, "Level 002")], Reports);
    }

    [Fact]
    public void A_fail_with_the_lose_panel_pays_the_fail_coins_and_waits_for_the_player()
    {
        var rig = NewRig().UntilLoaded();
        rig.Play();
        rig.A.PlayerDied.Raise();
        rig.Run.Frames(3);

        Assert.Equal(GameState.GameOver, rig.A.GameState.Value);
        Assert.Equal(1, rig.LosePanel.Shown);
        Assert.Equal(3, rig.A.Coins.Value);
        Assert.Equal(1, rig.Count("OnLevelLoaded")); // no reload by itself
        Assert.Equal([(ProgressionStatus.Start, "Level 001"), (ProgressionStatus.Fail, "Level 001")], Reports);

        rig.A.PlayerDied.Raise(); // a second death in the same attempt is not reported again
        Assert.Single(Reports, r => r.Item1 == ProgressionStatus.Fail);

        // The lose panel's retry: the same level again, and a new attempt that can fail again.
        rig.Root.ReloadLevelRaise();
        rig.UntilLoaded();
        Assert.Equal("Level 0", rig.Level.Name);
        // A retry leaves LevelsPlayed alone; only moving on to a next level raises it.
        Assert.Equal(1, rig.A.LevelsPlayed.Value);
        rig.Play();
        rig.A.PlayerDied.Raise();
        Assert.Equal(2, Reports.Count(r => r.Item1 == ProgressionStatus.Fail));
    }

    [Fact]
    public void A_fail_without_the_lose_panel_retries_the_level_at_once()
    {
        var rig = NewRig(shouldShowLosePanel: false).UntilLoaded();
        // Kept because the retried level has the same name, so only the destruction of this object
        // proves that a new one took its place.
        var first = rig.Level;
        rig.Play();
        rig.A.PlayerDied.Raise();

        Assert.Equal(0, rig.LosePanel.Shown);
        Assert.Equal(0, rig.Count("OnLevelFail"));
        Assert.Equal(0, rig.A.Coins.Value); // no fail coins without the panel
        // The test asks for no reload itself; the announcement awaited here follows from the death
        // alone.
        rig.UntilLoaded();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Level 0", rig.Level.Name);
        Assert.Equal(GameState.InitialScreen, rig.A.GameState.Value);
        Assert.Equal([(ProgressionStatus.Start, "Level 001"), (ProgressionStatus.Fail, "Level 001")], Reports);
    }

    [Fact]
    public void After_the_last_level_play_wraps_to_the_first_past_the_skippable_ones()
    {
        var rig = NewRig().UntilLoaded();
        // Three rounds win levels 0, 1 and 2 and stop on level 3, the last one, before it has been
        // won.
        for (int i = 1; i < GameRig.Levels; i++)
        {
            rig.Play();
            rig.WinLevel();
            rig.Next();
        }
        Assert.Equal("Level 3", rig.Level.Name);
        Assert.False(rig.Preferences.HasKey(LevelSaveManager.IsEveryLevelPlayedSaveKey));

        rig.Play();
        rig.WinLevel();
        rig.Next();
        Assert.Equal("Level 1", rig.Level.Name); // the tutorial, level 0, is skipped
        Assert.Equal(1, rig.Preferences.GetInt(LevelSaveManager.IsEveryLevelPlayedSaveKey));
        // One at the start plus four wins makes 5, although the rig has only four levels.
        Assert.Equal(5, rig.A.LevelsPlayed.Value);
        Assert.Equal(10 + 20 + 30 + 40, rig.A.Coins.Value);
        rig.Play();
        // The reported number follows the levels played, not the template: this is Level 1 again,
        // but the fifth play.
        Assert.Equal((ProgressionStatus.Start, "Level 005"), Reports.Last());
    }

    [Fact]
    public void A_restart_resumes_where_the_player_was()
    {
        using var saves = new TempFolder();
        // Both rigs open the same folder, so the second can know only what the first one saved
        // there.
        var first = NewRig(new FilePreferences(saves.Path, Log.Silent())).UntilLoaded();
        first.Play();
        first.WinLevel();
        first.Next();
        first.Troops.myButton.Click(); // 10 coins are not enough for 15
        first.Play();
        first.WinLevel(); // +20
        first.Next(); // the panel is refreshed with the new balance
        first.Troops.myButton.Click(); // -15
        // The wins bring 10 + 20 = 30 and one upgrade takes 15. Had the early click gone through,
        // the balance would differ.
        Assert.Equal(15, first.A.Coins.Value);
        // The first engine is ended before the second opens the same saves, as when a player
        // closes the game and starts it again.
        first.Run.Engine.Shutdown();

        var second = NewRig(new FilePreferences(saves.Path, Log.Silent())).UntilLoaded();
        Assert.Equal("Level 2", second.Level.Name);
        Assert.Equal(3, second.A.LevelsPlayed.Value);
        // The second rig is given no initial coins, so the 15 must come from the saved
        // preferences.
        Assert.Equal(15, second.A.Coins.Value);
        Assert.Equal("15", second.CoinsLabel.Text);
        Assert.Equal(1, second.Troops.currentLevel.Value);
        // Troops rung 1 gives 14 and 120, while the fire rate, which was not bought, stays at the
        // 1 of its first rung.
        Assert.Equal((14, 120, 1f), second.Turret.Now);
        second.Play();
        Assert.Equal((ProgressionStatus.Start, "Level 003"), Reports.Last());
    }

    [Fact]
    public void An_upgrade_lowers_the_balance_and_reaches_gameplay_through_shared_variables()
    {
        var rig = NewRig(initialCoins: 100).UntilLoaded();
        // Taken before the purchases and read again after them, which shows that the values arrive
        // without the level being loaded anew.
        var turret = rig.Turret;
        Assert.Equal((10, 100, 1f), turret.Now);

        rig.Troops.myButton.Click();
        rig.FireRateUpgrade.myButton.Click();
        Assert.Equal(100 - 15 - 25, rig.A.Coins.Value);
        Assert.Equal("60", rig.CoinsLabel.Text);
        Assert.Equal(60, rig.Preferences.GetInt("Coins"));
        Assert.Equal((14, 120, 0.8f), turret.Now); // the running level sees the new values at once
        Assert.Equal(1, rig.Preferences.GetInt("TroopsLevel"));
        Assert.Equal(1, rig.Preferences.GetInt("FireRateLevel"));
        Assert.Equal(1, rig.Preferences.GetInt("FireRateLevelMax"));
        // The fire rate ladder has two rungs, so one purchase reaches its top and the button
        // locks. Troops still has a rung at 40, which the remaining 60 coins can pay for.
        Assert.False(rig.FireRateUpgrade.myButton.Interactable);
        Assert.Equal("40", rig.Troops.price.Text);
        Assert.True(rig.Troops.myButton.Interactable);

        rig.Play();
        rig.WinLevel();
        rig.Next();
        // AtCreation is captured in OnCreate, so it would hold the old numbers if the upgrades
        // were applied only after the level's components were created.
        Assert.Equal((14, 120, 0.8f), rig.Turret.AtCreation); // and so does the next level, from its creation on
        Assert.Equal((14, 120, 0.8f), rig.Turret.Now);
    }
}

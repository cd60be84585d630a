/*
 * Plays the real game headlessly along its main paths: opening a level, winning, losing, pausing,
 * restarting with kept preferences, the tutorial and reloading an edited level file. GameRun
 * builds an engine with the scene over it and turns a test's steps into frames, clicks and pointer
 * moves; the test classes then read state, panels, coins and preferences back through it. A run is
 * ready once UntilLoaded has returned, and that must be called again right after a step that opens
 * a level, before other frames run.
 */
using Drawbridge.Content.Levels;
using Drawbridge.Content.Play;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Drawbridge.Platform.Interface;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Play;

/// <summary>The game as shipped, over its real data files, in the headless runner.</summary>
internal sealed class GameRun
{
    /// <summary>
    /// Loaded on first use and shared by the runs that bring no data of their own. Lazy keeps an
    /// exception from its factory, so a broken data file fails each later user with the same
    /// errors.
    /// </summary>
    private static readonly Lazy<GameData> Shipped = new(() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out var errors) ?? throw new DataFilesException(errors));

    /// <summary>
    /// Passing one preferences object to two runs acts out a restart; leaving it out gives a run
    /// with nothing saved.
    /// </summary>
    public GameRun(IPreferences? preferences = null, GameData? data = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Engine = new Engine(Platform.Diagnostics.Log.Capturing(out var capture), Preferences);
        Log = capture;
        Engine.Rendering.SetScreenSize(540, 960);
        Runner = new HeadlessRunner(Engine);
        Game = RunningScene.Build(Engine, data ?? Shipped.Value);
    }

    public static GameData Data => Shipped.Value;
    public IPreferences Preferences { get; }
    public Engine Engine { get; }
    public LogCapture Log { get; }
    public HeadlessRunner Runner { get; }
    public RunningGame Game { get; }
    public GameAssets A => Game.Assets;
    public HudParts Hud => Game.Hud;
    /// <summary>
    /// Follows the current level, so a reference taken before a retry or reload is the old object;
    /// the tests rely on that to prove that a new level was built.
    /// </summary>
    public SceneObject Level => A.CurrentLevelObject.Value!;
    public GameState State => A.GameState.Value;

    /// <summary>Runs frames until the loader announces a level (and the fade has had time to lift).</summary>
    public GameRun UntilLoaded(string? expectedLevel = null)
    {
        // The first read of Loads also connects the listener, so it has to come before the frames.
        // A load announced before this call is already part of the starting count, and the wait
        // would then run through its 600 frames and fail.
        int before = Loads;
        for (int i = 0; i < 600 && Loads == before; i++) Runner.Frame();
        Assert.True(Loads > before, "no level was loaded");
        Runner.Seconds(0.5f);
        // Only the end of the name is compared, so the object's name may carry something in front
        // of the level's own.
        if (expectedLevel is not null) Assert.EndsWith(expectedLevel, Level.Name);
        return this;
    }

    private int loads;
    private bool counting;
    private int Loads
    {
        // Reading this has a side effect: the first read connects the counter, and loads announced
        // earlier are missed. The flag keeps later reads from connecting it again, which would
        // count one load several times.
        get
        {
            if (!counting)
            {
                counting = true;
                A.OnLevelLoaded.Connect(() => loads++);
            }
            return loads;
        }
    }

    public void Tap() => Hud.TapToPlay.Click();

    /// <summary>A stroke on the floor from one floor point (x, z) to another, the pointer held across many frames.</summary>
    public void Stroke(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        var camera = Engine.Rendering.MainCamera!;
        // The Y of a floor point is the world's z; the height is fixed at 0.
        System.Numerics.Vector2 Screen(System.Numerics.Vector2 p)
        {
            var s = camera.WorldToScreenPoint(new System.Numerics.Vector3(p.X, 0, p.Y));
            return new System.Numerics.Vector2(s.X, s.Y);
        }
        Runner.PointerDown(Screen(from));
        Runner.Frames(3);
        // The division is by a float, since whole numbers would give 0 until the last step. From
        // (4.5, -1) to (4.5, 1), step 15 lies at (4.5, 0). The stroke takes 3 + 60 + 5 + 3 = 71
        // frames in all.
        for (int i = 1; i <= 30; i++)
        {
            Runner.PointerMove(Screen(System.Numerics.Vector2.Lerp(from, to, i / 30f)));
            Runner.Frames(2);
        }
        Runner.Frames(5);
        Runner.PointerUp();
        Runner.Frames(3);
    }

    public PanelViews Panels => Game.Panels;

    /// <summary>Clicks the button called <paramref name="name"/> under <paramref name="root"/>.</summary>
    public void Click(SceneObject root, string name)
    {
        // Hidden buttons are found too, so the check below is what refuses a click. A name that is
        // not there throws, and of two buttons with one name the first is clicked.
        var button = root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == name);
        Assert.True(button.IsInteractable, $"{name} cannot be clicked");
        button.Click();
    }

    public void Next() => Click(Panels.Win.SceneObject, "NEXT LEVEL Button");
    public void Retry() => Click(Panels.Lose.SceneObject, "RETRY Button");
    public void Pause() => Click(Engine.Scene.FindByName("Panels")!, "Pause Button");
    public void Resume() => Click(Panels.Pause.SceneObject, "Resume Button");
    public void Reload() => Click(Panels.Pause.SceneObject, "Reload Button");

    /// <summary>Every enemy of the level dies, the way a killed enemy reports itself.</summary>
    public void KillAll()
    {
        // Copied to a list because the loop below destroys what the search found.
        var enemies = Engine.Scene.FindAllWithTag("Enemy").ToList();
        // Taken before anything dies, so the number of deaths reported cannot shift during the
        // loop. It is the manager's count and not the number of tagged objects, as the two may
        // differ.
        int total = Level.GetComponent<Game.Flow.GamePlayManager>()!.currentEnemies;
        foreach (var enemy in enemies) Engine.Scene.Destroy(enemy);
        for (int i = 0; i < total; i++) A.EnemyDied.Raise();
        Runner.Frame();
    }
}

public sealed class GameRoadTests
{
    [Fact]
    public void Every_level_file_loads_into_a_level_that_counts_its_enemies()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        // The gameplay manager counts every enemy in the scene, so each level is looked at on its own.
        run.Engine.Scene.Destroy(run.Level);
        run.Runner.Frame();
        // The level set and the data list share their order, so one index serves both. Tagged
        // objects are compared with the enemies placed in the file, and the manager's count with
        // the file's total.
        for (int i = 0; i < GameRun.Data.Levels.Count; i++)
        {
            var definition = GameRun.Data.Levels[i];
            var level = run.Engine.Scene.Instantiate(run.Game.LevelSet[i]);
            run.Runner.Frame();
            Assert.Equal(definition.Enemies.Count, CountTagged(level.Transform, "Enemy"));
            Assert.Equal(definition.EnemyTotal, level.GetComponent<Game.Flow.GamePlayManager>()!.currentEnemies);
            run.Engine.Scene.Destroy(level);
            run.Runner.Frame();
        }
    }

    /// <summary>
    /// Counts the given object itself as well as its descendants, and stays inside that one level.
    /// </summary>
    private static int CountTagged(Transform t, string tag) => (t.SceneObject.Tag == tag ? 1 : 0) + t.Children.Sum(c => CountTagged(c, tag));

    [Fact]
    public void A_level_opens_on_its_initial_screen_and_a_tap_plays()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        Assert.Equal(GameState.InitialScreen, run.State);
        Assert.True(run.Hud.InitialScreen.ActiveInHierarchy);
        Assert.True(run.Hud.UpgradePanel.ActiveInHierarchy);
        Assert.Equal("LEVEL 1", run.Hud.LevelText.Text);
        Assert.Equal("40", run.Hud.Troops.price.Text);

        run.Tap();
        Assert.Equal(GameState.Playing, run.State);
        // The state changes with the tap itself, but the screen is looked at one frame later.
        run.Runner.Frame();
        Assert.False(run.Hud.InitialScreen.ActiveInHierarchy);
    }

    [Fact]
    public void A_win_shows_the_win_panel_pays_and_next_opens_the_next_level()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Tap();
        run.KillAll();
        Assert.Equal(GameState.GameOver, run.State);
        Assert.False(run.Panels.Win.IsShown); // the panel waits a moment
        run.Runner.Seconds(RunningScene.WinPanelDelay + 0.1f);
        Assert.True(run.Panels.Win.IsShown);
        int win = GameRun.Data.Levels[0].WinCoins;
        // The run began with empty preferences, so the balance is exactly the prize.
        Assert.Equal(win, run.A.Coins.Value);

        run.Next();
        run.UntilLoaded("First Wave");
        Assert.False(run.Panels.Win.IsShown);
        Assert.Equal(GameState.InitialScreen, run.State);
        Assert.Equal("LEVEL 2", run.Hud.LevelText.Text);
        // The saved index counts from 0, so 1 here goes with the "LEVEL 2" shown.
        Assert.Equal(1, run.Preferences.GetInt("LevelIndex"));
        Assert.Equal(win, run.Preferences.GetInt("Coins"));
        Assert.Equal(0f, run.Hud.Fade.Colour.A, 2);
    }

    [Fact]
    public void A_fail_shows_the_lose_panel_and_retry_plays_the_same_level_again()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Tap();
        run.A.PlayerDied.Raise();
        run.Runner.Seconds(RunningScene.LosePanelDelay + 0.1f);
        Assert.True(run.Panels.Lose.IsShown);
        Assert.Equal(GameRun.Data.Levels[0].FailCoins, run.A.Coins.Value);

        var before = run.Level;
        run.Retry();
        run.UntilLoaded("Tutorial");
        Assert.NotSame(before, run.Level);
        Assert.False(run.Panels.Lose.IsShown);
        Assert.Equal(0, run.Preferences.GetInt("LevelIndex"));
    }

    [Fact]
    public void The_pause_panel_holds_the_game_still_and_reloads_the_level()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Tap();
        run.Pause();
        Assert.True(run.Panels.Pause.IsShown);
        Assert.Equal(GameState.Paused, run.State);
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        run.Resume();
        Assert.Equal(GameState.Playing, run.State);
        Assert.Equal(1f, run.Engine.Time.TimeScale);

        // Paused a second time so that the reload starts from a time scale of 0; the 1 checked
        // afterwards shows that reloading sets time going again.
        run.Pause();
        var before = run.Level;
        run.Reload();
        run.UntilLoaded("Tutorial");
        Assert.NotSame(before, run.Level);
        Assert.False(run.Panels.Pause.IsShown);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(GameState.InitialScreen, run.State);
    }

    [Fact]
    public void The_saved_level_and_coins_come_back_after_a_restart()
    {
        var preferences = new MemoryPreferences();
        var first = new GameRun(preferences).UntilLoaded("Tutorial");
        first.Tap();
        first.KillAll();
        first.Runner.Seconds(RunningScene.WinPanelDelay + 0.1f);
        first.Next();
        first.UntilLoaded("First Wave");
        // The first engine is shut down before the second is built, so only the preferences carry
        // the progress over.
        first.Engine.Shutdown();

        var second = new GameRun(preferences).UntilLoaded("First Wave");
        Assert.Equal(GameRun.Data.Levels[0].WinCoins, second.A.Coins.Value);
        Assert.Equal(GameRun.Data.Levels[0].WinCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Hud.CoinsText.Text);
        Assert.Equal("LEVEL 2", second.Hud.LevelText.Text);
    }

    [Fact]
    public void A_level_opened_for_a_designer_leaves_the_saved_level_alone()
    {
        var saved = new MemoryPreferences();
        saved.SetInt("LevelIndex", 1);
        // The shield opens level 3 although the store beneath it says 1. Winning and going on to
        // level 4 would normally save progress, so the checks at the end read the inner store
        // directly.
        var run = new GameRun(new LevelProgressShield(saved, 3)).UntilLoaded(GameRun.Data.Levels[3].Name);
        run.Tap();
        run.KillAll();
        run.Runner.Seconds(RunningScene.WinPanelDelay + 0.1f);
        run.Next();
        run.UntilLoaded(GameRun.Data.Levels[4].Name);
        Assert.Equal(1, saved.GetInt("LevelIndex"));
        Assert.False(saved.HasKey("LevelIndexPlayed"));
    }
}

public sealed class TutorialRoadTests
{
    [Fact]
    public void The_tutorial_points_at_the_first_card_then_shows_the_first_gesture_after_a_selection()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Tap();
        run.Runner.Seconds(1f);
        var tutorial = run.Game.Tutorial;
        var hintText = tutorial.Display!.tutorialTextUI;
        Assert.True(hintText.SceneObject.ActiveInHierarchy, "the card hint does not show");
        Assert.Equal(Drawbridge.Content.Drawing.TutorialBuilder.CardHintText, hintText.Text);

        var cards = run.Game.CardBar.Bar.SceneObject.GetComponentsInChildren<Button>();
        Assert.Equal(2, cards.Count);
        cards[0].Click();
        run.Runner.Seconds(0.5f);
        Assert.False(hintText.SceneObject.ActiveInHierarchy, "the card hint is still there");
        Assert.True(tutorial.Caption!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Drawbridge.Content.Drawing.TutorialBuilder.FirstDrawText, tutorial.Caption.label.Text);
    }

    [Fact]
    public void Doing_what_the_hints_say_finishes_the_tutorial_and_wins_its_level()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        run.Tap();
        run.Runner.Seconds(1f);
        var cards = run.Game.CardBar.Bar.SceneObject.GetComponentsInChildren<Button>();
        cards[0].Click();
        run.Runner.Seconds(0.5f);
        run.Stroke(run.Game.Tutorial.Fence.From, run.Game.Tutorial.Fence.To);
        // The fence alone must not finish the tutorial; the flag is set only after the archers'
        // stroke.
        Assert.Equal(0, run.Preferences.GetInt("IsTutorialFinished"));
        run.Runner.Seconds(1.5f);
        cards[1].Click();
        run.Runner.Seconds(0.5f);
        run.Stroke(Drawbridge.Content.Drawing.TutorialBuilder.ArchersFrom, Drawbridge.Content.Drawing.TutorialBuilder.ArchersTo);
        Assert.Equal(1, run.Preferences.GetInt("IsTutorialFinished"));

        // Looks once per game second and gives up after 120, so a fight that never ends fails the
        // next check instead of hanging.
        for (int s = 0; s < 120 && run.State != GameState.GameOver; s++) run.Runner.Seconds(1f);
        Assert.Equal(GameState.GameOver, run.State);
        run.Runner.Seconds(RunningScene.WinPanelDelay + 0.1f);
        Assert.True(run.Panels.Win.IsShown);
        Assert.Equal(GameRun.Data.Levels[0].WinCoins, run.A.Coins.Value);
    }
}

public sealed class ReloadFromDiskTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-reload-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_designers_reload_reads_the_level_file_again_and_a_broken_one_leaves_the_level_playing()
    {
        foreach (var name in new[] { "00-tutorial.json", "01-first-wave.json" }) File.Copy(Path.Combine(DataFiles.BuiltInLevelsFolder, name), Path.Combine(folder, name));
        var data = DataFiles.Load(DataFiles.BuiltInFolder, folder, out var errors);
        Assert.Empty(errors);
        var run = new GameRun(data: data).UntilLoaded("Tutorial");
        string tutorial = Path.Combine(folder, "00-tutorial.json");
        // Both edits start from this untouched text. Read again after the first edit, the file
        // would hold 77, and the second replacement would find no 30 to change.
        string text = File.ReadAllText(tutorial);

        File.WriteAllText(tutorial, text.Replace("\"winCoins\": 30", "\"winCoins\": 77"));
        Assert.True(run.Game.ReloadLevelFromDisk());
        run.UntilLoaded("Tutorial");
        Assert.Equal(77, run.A.CurrentLevelSettings.WinCoins);
        Assert.Equal(GameState.InitialScreen, run.State);

        var before = run.Level;
        // Still valid JSON, but a word where a number belongs, so the reload must return false,
        // keep the same level object and name the field in the log.
        File.WriteAllText(tutorial, text.Replace("\"winCoins\": 30", "\"winCoins\": \"many\""));
        Assert.False(run.Game.ReloadLevelFromDisk());
        run.Runner.Seconds(1f);
        Assert.Same(before, run.Level);
        Assert.Contains(run.Log.Lines, l => l.Text.Contains("the level was not reloaded") && l.Text.Contains("winCoins"));
        // Passes when no level index was saved or when the saved one is 0.
        Assert.False(run.Preferences.HasKey("LevelIndex") && run.Preferences.GetInt("LevelIndex") != 0);
    }
}

/*
 * Builds a whole game in memory and offers the player's actions as methods, so that flow tests can
 * play it frame by frame. The constructor creates the engine, the level templates and the system
 * objects, and connects them with listeners on the channels and variables held in FlowAssets. An
 * enemy's death goes through the level's GamePlayManager to the win event and on to the
 * GameManager, while a level request goes through the save manager to the loader, which announces
 * the new level. The constructor runs no frame, so a test calls UntilLoaded before it touches the
 * level, and only then plays, kills or moves on. Small probe components record what a level sees
 * at given moments.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Flow;

/// <summary>Stands in for gameplay components of a level that read upgraded values through shared variables.</summary>
public sealed class TurretProbe : Component
{
    public ValueReference<int> attack = new();
    public ValueReference<int> hp = new();
    public ValueReference<float> fireRate = new();

    /// <summary>
    /// Filled in OnCreate, so a test can compare the values a turret finds at the moment its level
    /// is created with Now, which reads the shared variables afresh at each access.
    /// </summary>
    [NotCopied] public (int Attack, int HP, float FireRate) AtCreation;

    public (int Attack, int HP, float FireRate) Now => (attack.Value, hp.Value, fireRate.Value);

    protected override void OnCreate() => AtCreation = Now;
}

/// <summary>Stands in for the lose panel: counts how often it was asked to show.</summary>
public sealed class LosePanelProbe : Component
{
    /// <summary>
    /// Goes up by one for each raise of OnLevelFail, to which the rig wires ShowLosePanel.
    /// </summary>
    public int Shown;
    public void ShowLosePanel() => Shown++;
}

/// <summary>Looks at the new level when the loader announces it.</summary>
public sealed class LoadedProbe : Component
{
    public SharedVariable<SceneObject?> CurrentLevelObject = null!;
    public LevelSettings CurrentLevelSettings = null!;
    [NotCopied] public List<(string Level, int Enemies, int WinCoins)> Seen = new();

    public void OnLevelLoaded()
    {
        // Relies on the loader having set the level object before it announces the level, and on
        // the level carrying a GamePlayManager. If either is missing, this throws instead of
        // recording a wrong entry.
        var level = CurrentLevelObject.Value!;
        Seen.Add((level.Name, level.GetComponent<GamePlayManager>()!.currentEnemies, CurrentLevelSettings.WinCoins));
    }
}

/// <summary>
/// The whole game flow as the running scene holds it: game manager, level manager, progression reports,
/// attribution, coin display and upgrade panel, all wired through channels, and a small set of level templates.
/// Level i has i + 1 enemies, pays 10 * (i + 1) coins on a win and 3 on a fail; level 0 is skippable.
/// </summary>
public sealed class GameRig
{
    /// <summary>
    /// The template indexes run from 0 to 3, so the last level has 4 enemies and pays 40 coins on a
    /// win.
    /// </summary>
    public const int Levels = 4;

    /// <summary>
    /// Passing the preferences of one rig to another lets a test play on as if after a restart.
    /// Without them the rig starts with a new memory store.
    /// </summary>
    public GameRig(IPreferences? preferences = null, bool shouldShowLosePanel = true, int initialCoins = 0,
        IAnalytics? analytics = null, GameSettings? settings = null)
    {
        Log = Log.Capturing(out var capture);
        Capture = capture;
        Preferences = preferences ?? new MemoryPreferences();
        // The engine takes the log and preferences here, so both must be assigned before this
        // line.
        Run = new HeadlessRunner(new Engine(Log, Preferences, settings: settings, analytics: analytics));
        // The starting balance is set without a change notice, so it does not count as coins
        // earned or spent.
        A.Coins.SetWithoutNotice(initialCoins);
        // The templates go only into the level set, not into the scene. The loader puts a copy
        // into play, so a template keeps its enemies however often its level is played.
        for (int i = 0; i < Levels; i++) LevelSet.Add(LevelTemplate(i));

        var scene = Run.Scene;

        // Game manager.
        var gameObject = new SceneObject("Game Manager");
        GameManager = gameObject.AddComponent(A.NewGameManager(shouldShowLosePanel));
        EventListener.Wire(gameObject, A.OnLevelLoaded, GameManager, nameof(GameManager.OnLevelLoaded));
        // A fail has several listeners: the game manager and the lose panel on this object, and
        // the GamePlayManager of the level in play, which pays the fail coins.
        EventListener.Wire(gameObject, A.OnLevelFail, GameManager, nameof(GameManager.OnFailEventRaised));
        EventListener.Wire(gameObject, A.OnLevelRetry, GameManager, nameof(GameManager.OnRetryEventRaised));
        // This link closes the path from the last enemy to the win: the level's GamePlayManager
        // raises the event, and the game manager answers with LevelWin.
        EventListener.Wire(gameObject, A.AllEnemiesDefeated, GameManager, nameof(GameManager.LevelWin));
        EventListener.Wire(gameObject, A.PlayerDied, GameManager, nameof(GameManager.LevelFail));
        LosePanel = gameObject.AddComponent(new LosePanelProbe());
        EventListener.Wire(gameObject, A.OnLevelFail, LosePanel, nameof(LosePanelProbe.ShowLosePanel));
        scene.Add(gameObject);

        // Progression reports and attribution.
        var telvoObject = new SceneObject("Telvo");
        // Reports take their number from LevelsPlayed, not from the index of the current level, so
        // the two can differ once levels repeat.
        var telvo = telvoObject.AddComponent(new TelvoAdapter { CurrentLevel = A.LevelsPlayed });
        EventListener.Wire(telvoObject, A.TrackLevelProgressionStarted, telvo, nameof(TelvoAdapter.Telvo_LevelStart));
        // Completion is reported straight from the win event, while start and fail have tracking
        // channels of their own. A raise of OnLevelFail alone therefore reaches no report through
        // this wiring.
        EventListener.Wire(telvoObject, A.OnLevelWin, telvo, nameof(TelvoAdapter.Telvo_LevelComplete));
        EventListener.Wire(telvoObject, A.TrackLevelProgressionFail, telvo, nameof(TelvoAdapter.Telvo_LevelFail));
        scene.Add(telvoObject);
        scene.Add(new SceneObject("Attribution").AddComponent(new OrvaneAttribution()).SceneObject);

        // Coin display.
        var coinsObject = new SceneObject("Coins");
        CoinsLabel = coinsObject.AddComponent(new TextLabel());
        var coins = coinsObject.AddComponent(new CoinsUiManager { text = CoinsLabel, currentCoins = A.Coins });
        EventListener.Wire(coinsObject, A.OnLevelLoaded, coins, nameof(CoinsUiManager.OnLevelLoaded));
        // UpdateText is called without the new balance. The component has the coin variable
        // itself, through currentCoins.
        IntEventListener.Wire(coinsObject, A.Coins.Changed, coins, nameof(CoinsUiManager.UpdateText), passValue: false);
        scene.Add(coinsObject);

        // Upgrade panel: troops (attack and health) and fire rate.
        var panelObject = new SceneObject("Upgrade Panel");
        // Must be assigned before the two AddUpgrade calls, because AddUpgrade passes this panel
        // on to each button it builds.
        Panel = panelObject.AddComponent(new UpgradeUIManager());
        // The troops upgrade works on the same Attack and HP variables that the turrets in the
        // levels refer to. The float variable passed at the end is made on the spot and is not
        // exposed by the rig. Going from the first row to the second costs 15 and means attack 14
        // and health 120.
        Troops = AddUpgrade(panelObject, new UpgradeManPowerButton
        {
            attack = ValueReference<int>.Of(Attack),
            HP = ValueReference<int>.Of(HP),
            updateAttackValueEvent = new EventChannel { ReplayBufferSize = 0 },
            updateHPValueEvent = new EventChannel { ReplayBufferSize = 0 },
            upgradeLevels = new UpgradeLevelsManPower
            {
                upgradeLevels =
                [
                    new() { levelCost = 0, affectValue = 1f, attack = 10, HP = 100 },
                    new() { levelCost = 15, affectValue = 1.1f, attack = 14, HP = 120 },
                    new() { levelCost = 40, affectValue = 1.2f, attack = 20, HP = 150 },
                ],
            },
        }, "TroopsLevel", new SharedVariable<float>());
        // Unlike the troops button, this one gets the shared FireRate variable that the turrets
        // read. It has two rows, so there is a single upgrade, for 25 coins, with the value 0.8.
        FireRateUpgrade = AddUpgrade(panelObject, new UpgradeButton
        {
            upgradeLevels = new UpgradeLevels { upgradeLevels = [new() { levelCost = 0, affectValue = 1f }, new() { levelCost = 25, affectValue = 0.8f }] },
        }, "FireRateLevel", FireRate);
        EventListener.Wire(panelObject, A.OnLevelLoaded, Panel, nameof(UpgradeUIManager.OnLevelLoaded));
        scene.Add(panelObject);

        // Level manager.
        var rootObject = new SceneObject("Level Manager");
        // The root and the save manager both work on A.CurrentLevel, the root through a reference
        // wrapper, so they cannot disagree about the level.
        Root = rootObject.AddComponent(new LevelManagerDebugger
        {
            levelSet = LevelSet,
            currentLevel = ValueReference<int>.Of(A.CurrentLevel),
            requestLevel = A.RequestLevel,
            unlockedNewLevel = A.UnlockedNewLevel,
            skippableLevelsIndex = new SharedList<int>([0]),
        });
        var saveObject = new SceneObject("Level Save");
        // The save manager and the loader are children of the root, so adding the root to the
        // scene at the end brings in all three.
        saveObject.Transform.SetParent(rootObject.Transform, false);
        var save = saveObject.AddComponent(new LevelSaveManager { dataLoaded = A.DataLoaded, currentLevel = A.CurrentLevel, levelsPlayed = A.LevelsPlayed });
        var loaderObject = new SceneObject("Level Loader");
        loaderObject.Transform.SetParent(rootObject.Transform, false);
        var loader = loaderObject.AddComponent(new LevelLoaderAsync { onLevelLoaded = A.OnLevelLoaded, currentLevelObject = A.CurrentLevelObject });
        IntEventListener.Wire(rootObject, A.RequestLevel, save, nameof(LevelSaveManager.UpdatePlayerPref), passValue: false);
        // Counting a played level has its own channel, apart from the request. A retry goes
        // through ReloadLevelRaise below and so can ask for a level without being wired to the
        // count.
        EventListener.Wire(rootObject, A.UnlockedNewLevel, save, nameof(LevelSaveManager.UpdatePlayerTotalLevel));
        EventListener.Wire(rootObject, A.OnLevelRetry, Root, nameof(LevelManagerDebugger.ReloadLevelRaise));
        // Here the index carried by the channel is passed on, since StartLoadingLevel needs it.
        // The save manager's listener on RequestLevel drops its value instead.
        IntEventListener.Wire(saveObject, A.DataLoaded, loader, nameof(LevelLoaderAsync.StartLoadingLevel));
        Loaded = loaderObject.AddComponent(new LoadedProbe { CurrentLevelObject = A.CurrentLevelObject, CurrentLevelSettings = A.CurrentLevelSettings });
        EventListener.Wire(loaderObject, A.OnLevelLoaded, Loaded, nameof(LoadedProbe.OnLevelLoaded));
        // Still nothing is loaded at this point: the first level appears only once frames are run.
        scene.Add(rootObject);
    }

    /// <summary>
    /// The initialisers of these properties run before the constructor body, which already uses the
    /// assets, the level set and the upgrade variables in its first steps.
    /// </summary>
    public FlowAssets A { get; } = new();
    public Log Log { get; }
    public LogCapture Capture { get; }
    public IPreferences Preferences { get; }
    public HeadlessRunner Run { get; }
    public SharedList<SceneObject> LevelSet { get; } = new();
    public SharedVariable<int> Attack { get; } = new();
    public SharedVariable<int> HP { get; } = new();
    public SharedVariable<float> FireRate { get; } = new();

    public GameManager GameManager { get; }
    public LosePanelProbe LosePanel { get; }
    public TextLabel CoinsLabel { get; }
    public UpgradeUIManager Panel { get; }
    public UpgradeManPowerButton Troops { get; }
    public UpgradeButton FireRateUpgrade { get; }
    public LevelManagerDebugger Root { get; }
    public LoadedProbe Loaded { get; }

    /// <summary>
    /// Null before the first load and while an old level makes way for a new one, so Level,
    /// GamePlay and Turret are for use after UntilLoaded.
    /// </summary>
    public SceneObject Level => A.CurrentLevelObject.Value!;
    public GamePlayManager GamePlay => Level.GetComponent<GamePlayManager>()!;
    public TurretProbe Turret => Level.GetComponentInChildren<TurretProbe>()!;

    /// <summary>Runs frames until the loader announces one more level.</summary>
    public GameRig UntilLoaded()
    {
        // Asks for exactly one more announcement than before. The check fails if five frames bring
        // none, and also if a single frame brings two.
        int before = A.Count("OnLevelLoaded");
        for (int i = 0; i < 5 && A.Count("OnLevelLoaded") == before; i++) Run.Frame();
        Assert.Equal(before + 1, A.Count("OnLevelLoaded"));
        return this;
    }

    /// <summary>The player taps to play.</summary>
    public void Play() => A.GameState.Value = Orvane.UiKit.GameState.Playing;

    /// <summary>One enemy of the level dies: it reports its death and goes.</summary>
    public void KillEnemy()
    {
        // Needs a living enemy, or the lookup gives null. The enemy is destroyed before its death
        // is reported, and the frame comes last, so listeners hear of the death before the game
        // moves on.
        var enemy = Run.Scene.FindWithTag("Enemy")!;
        Run.Scene.Destroy(enemy);
        A.EnemyDied.Raise();
        Run.Frame();
    }

    public void WinLevel()
    {
        // The number is taken once, before the loop, because it falls with each kill. Compared
        // with a live count, a level of 3 enemies would stop after two kills and leave one
        // standing.
        int enemies = Run.Scene.CountWithTag("Enemy");
        for (int i = 0; i < enemies; i++) KillEnemy();
    }

    /// <summary>The win panel's "next" button.</summary>
    public void Next()
    {
        // Only requests the next level. The frames in UntilLoaded then remove the old one and
        // create its successor.
        Root.NextLevelRaise();
        UntilLoaded();
    }

    /// <summary>
    /// Builds one template with its rewards, listeners, turret and enemies. Level 2, for example,
    /// pays 30 coins on a win and has 3 enemies.
    /// </summary>
    private SceneObject LevelTemplate(int index)
    {
        var level = new SceneObject($"Level {index}");
        var settings = new LevelSettings
        {
            Name = $"Level {index} Settings",
            WinCoins = 10 * (index + 1),
            FailCoins = 3,
            MaterialsSettingsList = [new MaterialsData { materialType = MaterialType.Arrow, Quantity = 20, MaterialsToDraw = 1 }],
        };
        var gamePlay = level.AddComponent(new GamePlayManager
        {
            levelSettings = settings,
            AllEnemiesDefeated = A.AllEnemiesDefeated,
            coins = A.Coins,
            currentLevelSettings = A.CurrentLevelSettings,
        });
        // The level's own wiring: its rewards and its enemy count.
        EventListener.Wire(level, A.OnLevelWin, gamePlay, nameof(GamePlayManager.OnWin));
        // The listeners sit on the level object and so come and go with it, which is why a win or
        // fail pays the rewards of the level in play.
        EventListener.Wire(level, A.OnLevelFail, gamePlay, nameof(GamePlayManager.OnFail));
        EventListener.Wire(level, A.EnemyDied, gamePlay, nameof(GamePlayManager.OnEnemyDie));

        // Tagged differently from the enemies, so it is neither counted for the win nor found by
        // KillEnemy.
        var turret = new SceneObject("Turret") { Tag = "Player" };
        turret.Transform.SetParent(level.Transform, false);
        turret.AddComponent(new TurretProbe
        {
            attack = ValueReference<int>.Of(Attack),
            hp = ValueReference<int>.Of(HP),
            fireRate = ValueReference<float>.Of(FireRate),
        });
        // The bound is inclusive, which gives level 0 one enemy and so makes it winnable; a level
        // without enemies does not win by itself.
        for (int e = 0; e <= index; e++)
        {
            var enemy = new SceneObject($"Enemy {e}") { Tag = "Enemy" };
            enemy.Transform.SetParent(level.Transform, false);
        }
        return level;
    }

    /// <summary>
    /// Each button gets an event channel of its own, but all draw on the same coins and belong to
    /// the same panel. The concrete type is returned so that the rig can expose it.
    /// </summary>
    private T AddUpgrade<T>(SceneObject panel, T button, string prefix, SharedVariable<float> value) where T : UpgradeButtonBase =>
        Economy.UpgradeButtonFixture.Build(panel.Transform, button, prefix, value, A.Coins, new EventChannel { ReplayBufferSize = 0 }, Panel);
}

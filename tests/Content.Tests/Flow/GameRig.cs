using Drawbridge.Content.Levels;
using Drawbridge.Content.Panels;
using Drawbridge.Content.Play;
using Drawbridge.Content.Showcase;
using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;

namespace Drawbridge.Content.Tests.Flow;

/// <summary>Stands in for gameplay components of a level that read upgraded values through shared variables.</summary>
public sealed class TurretProbe : Component
{
    public ValueReference<int> attack = new();
    public ValueReference<int> hp = new();
    public ValueReference<float> fireRate = new();

    [NotCopied] public (int Attack, int HP, float FireRate) AtCreation;

    public (int Attack, int HP, float FireRate) Now => (attack.Value, hp.Value, fireRate.Value);

    protected override void OnCreate() => AtCreation = Now;
}

/// <summary>Counts how often the lose panel was asked to show (the panel itself shows after its delay).</summary>
public sealed class LosePanelProbe : Component
{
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
        var level = CurrentLevelObject.Value!;
        Seen.Add((level.Name, level.GetComponent<GamePlayManager>()!.currentEnemies, CurrentLevelSettings.WinCoins));
    }
}

/// <summary>
/// The objects that outlive a level, wired by the running scene itself (<see cref="RunningScene.Wire"/>: game manager,
/// level manager, progression reports, attribution, coins, level label, upgrade panel, panels and fade), over a
/// small set of level templates made here. Level i has i + 1 enemies, pays 10 * (i + 1) coins on a win and 3 on a
/// fail; level 0 is skippable. Every raise of the flow's channels is written into <see cref="Raised"/>, in order.
/// </summary>
public sealed class GameRig
{
    public const int Levels = 4;

    /// <summary>The ladders of the rig's upgrade panel: troops (attack and health), fire rate, and a revenue that pays nothing.</summary>
    public static readonly UpgradeLadders Ladders = new()
    {
        Troops = [new(0, 1f, 10, 100), new(15, 1.1f, 14, 120), new(40, 1.2f, 20, 150)],
        FireRate = [new(0, 1f, 0, 0), new(25, 0.8f, 0, 0)],
        Revenue = [new(0, 0f, 0, 0)],
    };

    public GameRig(IPreferences? preferences = null, bool shouldShowLosePanel = true, int initialCoins = 0,
        IAnalytics? analytics = null, GameSettings? settings = null)
    {
        Log = Log.Capturing(out var capture);
        Capture = capture;
        Preferences = preferences ?? new MemoryPreferences();
        Run = new HeadlessRunner(new Engine(Log, Preferences, settings: settings, analytics: analytics));
        Run.Engine.Rendering.SetScreenSize(540, 960);
        Record();
        A.Coins.SetWithoutNotice(initialCoins);
        for (int i = 0; i < Levels; i++) LevelSet.Add(LevelTemplate(i));

        var scene = Run.Scene;
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        Hud = GameHud.Build(scene, camera, A, Ladders, new HudPictures());
        var wired = RunningScene.Wire(scene, A, LevelSet, new SharedList<int>([0]), Hud, new PanelPictures(), new GameSounds(),
            shouldShowLosePanel: shouldShowLosePanel);
        GameManager = wired.GameManager;
        Root = wired.LevelManager;

        var probes = scene.CreateObject("Probes");
        LosePanel = probes.AddComponent(new LosePanelProbe());
        EventListener.Wire(probes, A.OnLevelFail, LosePanel, nameof(LosePanelProbe.ShowLosePanel));
        Loaded = probes.AddComponent(new LoadedProbe { CurrentLevelObject = A.CurrentLevelObject, CurrentLevelSettings = A.CurrentLevelSettings });
        EventListener.Wire(probes, A.OnLevelLoaded, Loaded, nameof(LoadedProbe.OnLevelLoaded));
    }

    public GameAssets A { get; } = new();
    public List<string> Raised { get; } = new();
    public Log Log { get; }
    public LogCapture Capture { get; }
    public IPreferences Preferences { get; }
    public HeadlessRunner Run { get; }
    public SharedList<SceneObject> LevelSet { get; } = new();
    public HudParts Hud { get; }

    public GameManager GameManager { get; }
    public LosePanelProbe LosePanel { get; }
    public TextLabel CoinsLabel => Hud.CoinsText;
    public UpgradeManPowerButton Troops => Hud.Troops;
    public UpgradeButton FireRateUpgrade => Hud.FireRate;
    public LevelManagerDebugger Root { get; }
    public LoadedProbe Loaded { get; }

    public SceneObject Level => A.CurrentLevelObject.Value!;
    public GamePlayManager GamePlay => Level.GetComponent<GamePlayManager>()!;
    public TurretProbe Turret => Level.GetComponentInChildren<TurretProbe>()!;

    /// <summary>How often <paramref name="name"/> was raised.</summary>
    public int Count(string name) => Raised.Count(r => r == name);

    /// <summary>Runs frames until the loader announces one more level.</summary>
    public GameRig UntilLoaded()
    {
        int before = Count("OnLevelLoaded");
        for (int i = 0; i < 5 && Count("OnLevelLoaded") == before; i++) Run.Frame();
        Assert.Equal(before + 1, Count("OnLevelLoaded"));
        return this;
    }

    /// <summary>The player taps to play.</summary>
    public void Play() => A.GameState.Value = Orvane.UiKit.GameState.Playing;

    /// <summary>One enemy of the level dies: it reports its death and goes.</summary>
    public void KillEnemy()
    {
        var enemy = Run.Scene.FindWithTag("Enemy")!;
        Run.Scene.Destroy(enemy);
        A.EnemyDied.Raise();
        Run.Frame();
    }

    public void WinLevel()
    {
        int enemies = Run.Scene.CountWithTag("Enemy");
        for (int i = 0; i < enemies; i++) KillEnemy();
    }

    /// <summary>The win panel's "next" button.</summary>
    public void Next()
    {
        Root.NextLevelRaise();
        UntilLoaded();
    }

    private void Record()
    {
        foreach (var (name, channel) in new[]
        {
            (nameof(A.OnGameplayStart), A.OnGameplayStart), (nameof(A.OnLevelWin), A.OnLevelWin), (nameof(A.OnLevelFail), A.OnLevelFail),
            (nameof(A.OnLevelRetry), A.OnLevelRetry), (nameof(A.RequestNextLevel), A.RequestNextLevel), (nameof(A.RequestReloadLevel), A.RequestReloadLevel),
            (nameof(A.TrackLevelProgressionFail), A.TrackLevelProgressionFail), (nameof(A.TrackLevelProgressionStarted), A.TrackLevelProgressionStarted),
            (nameof(A.AllEnemiesDefeated), A.AllEnemiesDefeated), (nameof(A.UnlockedNewLevel), A.UnlockedNewLevel), (nameof(A.OnLevelLoaded), A.OnLevelLoaded),
            (nameof(A.PlayerDied), A.PlayerDied), (nameof(A.EnemyDied), A.EnemyDied),
        })
            channel.Connect(() => Raised.Add(name));
        A.OnChangeGameState.Connect(s => Raised.Add($"state {s}"));
        A.RequestLevel.Connect(l => Raised.Add($"{nameof(A.RequestLevel)} {l}"));
        A.DataLoaded.Connect(l => Raised.Add($"{nameof(A.DataLoaded)} {l}"));
    }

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
        LevelTemplates.GamePlay(level, settings, A);

        var turret = new SceneObject("Turret") { Tag = "Player" };
        turret.Transform.SetParent(level.Transform, false);
        turret.AddComponent(new TurretProbe
        {
            attack = ValueReference<int>.Of(A.TurretAttack),
            hp = ValueReference<int>.Of(A.TurretHealth),
            fireRate = ValueReference<float>.Of(A.FireRate),
        });
        for (int e = 0; e <= index; e++)
        {
            var enemy = new SceneObject($"Enemy {e}") { Tag = "Enemy" };
            enemy.Transform.SetParent(level.Transform, false);
        }
        return level;
    }
}

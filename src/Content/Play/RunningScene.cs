using System.Numerics;
using Drawbridge.Content.Arena;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Panels;
using Drawbridge.Content.Sound;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.LevelManager;
using Orvane.UiKit;

namespace Drawbridge.Content.Play;

/// <summary>The panels over a level: the win and lose panels, the pause panel and the pause button's manager.</summary>
public sealed record PanelViews(PanelView Win, PanelView Lose, PanelView Pause, PauseMangerBehaviour PauseManager);

/// <summary>What <see cref="RunningScene.Build"/> made, for the window's designer keys and for tests.</summary>
public sealed class RunningGame
{
    public required GameData Data { get; init; }
    public required GameAssets Assets { get; init; }
    public required SharedList<SceneObject> LevelSet { get; init; }
    public required GameManager GameManager { get; init; }
    public required LevelManagerDebugger LevelManager { get; init; }
    public required HudParts Hud { get; init; }
    public required LevelTransitionBehaviour Transition { get; init; }
    public required PanelViews Panels { get; init; }
    public required CardBarBuilder.Built CardBar { get; init; }
    public required TutorialSetup Tutorial { get; init; }

    /// <summary>Makes the level template of a level definition at an index of the level set.</summary>
    public required Func<LevelDefinition, int, SceneObject> MakeLevel { get; init; }

    /// <summary>The log the designer's reload reports to.</summary>
    public required Platform.Diagnostics.Log Log { get; init; }

    /// <summary>
    /// The designer's reload (F5 in the window): reads the current level's file again and, when it checks, puts the new
    /// level in the level set and restarts the level behind the fade. A file that does not check is reported in the log,
    /// one line per fault, and the level plays on as it was. Saves are not touched.
    /// </summary>
    public bool ReloadLevelFromDisk()
    {
        int index = Assets.CurrentLevel.Value;
        if (index < 0 || index >= Data.Levels.Count) return false;
        var file = Data.Levels[index].File;
        var errors = new List<DataFileError>();
        var level = DataFiles.ReadLevel(file, Data.Kinds, errors);
        if (level is null)
        {
            foreach (var error in errors) Log.Warning($"the level was not reloaded: {error}");
            return false;
        }
        var templates = LevelSet.ToList();
        templates[index] = MakeLevel(level, index);
        LevelSet.Clear();
        foreach (var template in templates) LevelSet.Add(template);
        Log.Info($"level {index} reloaded from {file}");
        Transition.Reload();
        return true;
    }
    public required ArenaArt Art { get; init; }
}

/// <summary>
/// What the running scene is made of that no data file decides: the art, the pictures, the sounds and the shared
/// channels. None of it needs an engine, so it can be made while the data files are read and the window opens.
/// </summary>
public sealed record RunningParts(ShowcaseArt Shared, ArenaArt Art, GameCast Cast, HudPictures Pictures, PanelPictures PanelPictures,
    Task<GameSounds> Sounds, GameAssets Assets)
{
    /// <param name="make">How the pictures are made: painted for a window, blank when nothing draws the engine.</param>
    public static RunningParts Make(Art.PictureMaker make)
    {
        var shared = new ShowcaseArt(make);
        var sounds = Task.Run(() => new GameSounds());
        return new RunningParts(shared, new ArenaArt(shared, make), new GameCast(shared), new HudPictures(make), new PanelPictures(make), sounds,
            new GameAssets(make));
    }
}

/// <summary>
/// The running scene: the objects that outlive a level (the camera and the light, the game manager, the level
/// manager, the progression reports, the coins, the upgrade panel, the initial screen, the end and pause panels,
/// the fade) wired through the game's channels, and the level set built from the data files.
/// </summary>
public static class RunningScene
{
    public const float WinPanelDelay = 1.2f, LosePanelDelay = 1.0f;

    /// <summary>Builds the game from its data files into an empty engine.</summary>
    /// <param name="parts">What was made beforehand (see <see cref="RunningParts.Make"/>); made here when not given.</param>
    public static RunningGame Build(Engine engine, GameData data, RunningParts? parts = null)
    {
        // With no host drawing the engine, the pictures are left blank at their sizes: nothing else changes.
        var (shared, art, cast, pictures, panelPictures, sounds, assets) = parts ?? RunningParts.Make(Art.PictureMaker.For(engine));
        Combat.GameLayers.Configure(engine.Physics);
        var scene = engine.Scene;
        // The saved level's floor is painted first, while everything else is put together.
        int saved = Math.Clamp(engine.Preferences.GetInt("LevelIndex", 0), 0, data.Levels.Count - 1);

        var camera = ShowcaseScene.BuildView(engine, farClip: 160f);

        cast.Prepare(data, assets);
        var tutorial = new TutorialSetup(data.Levels.FirstOrDefault(l => l.Tutorial));
        var meshes = new LevelArena.SharedMeshes();
        var levelSet = LevelTemplates.Build(data, assets, art, cast, tutorial, meshes);
        _ = levelSet[saved]; // the level that opens the run is built now, and its floor painted meanwhile
        art.StartFloor(data.Levels[saved]);
        // The few pictures the hud paints in place (panels, card faces, the shield) are blank with the others.
        var hud = pictures.Maker.Make(() => GameHud.Build(scene, camera, assets, data.Upgrades, pictures));

        // The card bar along the bottom, built from each level's cards when the level loads; it slides in when play
        // begins. The tutorial's hints point at its cards.
        var bar = CardBarBuilder.Build(scene, hud.Canvas, assets.Drawing, assets.OnLevelLoaded);
        hud.Canvas.AddComponent(new CardBarEntrance
        {
            gameState = assets.GameState,
            panel = bar.Panel.GetComponent<RectTransform>()!,
            shownY = CardBarBuilder.OpenY,
            hiddenY = -CardBarBuilder.PanelHeight - 160f,
            shown = assets.OnCardsShown,
        });
        tutorial.BuildDisplay(scene, hud.Canvas, assets.Drawing, bar.Bar);
        GameCast.Drops(bar.Bar, assets);
        var wired = Wire(scene, assets, levelSet, LevelTemplates.Skippable(data), hud, panelPictures, sounds.GetAwaiter().GetResult(), tutorial);
        // A press on any element of the interface is the interface's, not the start of a stroke.
        foreach (var canvas in scene.FindAll<Canvas>(includeInactive: true)) Ui.SetLayer(canvas.SceneObject, DrawingLayers.Interface);
        art.Shared.FinishTextures();
        return new RunningGame
        {
            Data = data,
            Assets = assets,
            LevelSet = levelSet,
            GameManager = wired.GameManager,
            LevelManager = wired.LevelManager,
            Hud = hud,
            Transition = wired.Transition,
            Panels = wired.Panels,
            CardBar = bar,
            Tutorial = tutorial,
            MakeLevel = (level, index) => LevelTemplates.Level(data with { Levels = data.Levels.Select((l, i) => i == index ? level : l).ToList() },
                index, assets, art, cast, meshes, tutorial),
            Log = engine.Log,
            Art = art,
        };
    }

    /// <summary>
    /// Connects the objects that outlive a level to the game's channels and to the level set. The level templates
    /// bring their own gameplay manager; <paramref name="hud"/> the interface's controls.
    /// </summary>
    public static (GameManager GameManager, LevelManagerDebugger LevelManager, LevelTransitionBehaviour Transition, PanelViews Panels) Wire(
        Scene scene, GameAssets a, SharedList<SceneObject> levelSet, SharedList<int> skippable, HudParts hud, PanelPictures panelPictures, GameSounds sounds,
        TutorialSetup? tutorial = null, bool shouldShowLosePanel = true)
    {
        // The game manager: the game state, win, fail and retry.
        var gameObject = scene.CreateObject("Game Manager");
        var gameManager = gameObject.AddComponent(new GameManager
        {
            OnGameplayStart = a.OnGameplayStart,
            OnLevelWin = a.OnLevelWin,
            OnLevelFail = a.OnLevelFail,
            OnLevelRetry = a.OnLevelRetry,
            RequestNextLevel = a.RequestNextLevel,
            RequestReloadLevel = a.RequestReloadLevel,
            TrackLevelProgressionFail = a.TrackLevelProgressionFail,
            TrackLevelProgressionStarted = a.TrackLevelProgressionStarted,
            onChangeGameStateEvent = a.OnChangeGameState,
            gameStateVariable = a.GameState,
            shouldShowLosePanel = shouldShowLosePanel,
        });
        EventListener.Wire(gameObject, a.OnLevelLoaded, gameManager, nameof(GameManager.OnLevelLoaded));
        EventListener.Wire(gameObject, a.OnLevelFail, gameManager, nameof(GameManager.OnFailEventRaised));
        EventListener.Wire(gameObject, a.OnLevelRetry, gameManager, nameof(GameManager.OnRetryEventRaised));
        EventListener.Wire(gameObject, a.AllEnemiesDefeated, gameManager, nameof(GameManager.LevelWin));
        EventListener.Wire(gameObject, a.PlayerDied, gameManager, nameof(GameManager.LevelFail));

        // Progression reports and attribution.
        var telvoObject = scene.CreateObject("Progression Reports");
        var telvo = telvoObject.AddComponent(new TelvoAdapter { CurrentLevel = a.LevelsPlayed });
        EventListener.Wire(telvoObject, a.TrackLevelProgressionStarted, telvo, nameof(TelvoAdapter.Telvo_LevelStart));
        EventListener.Wire(telvoObject, a.OnLevelWin, telvo, nameof(TelvoAdapter.Telvo_LevelComplete));
        EventListener.Wire(telvoObject, a.TrackLevelProgressionFail, telvo, nameof(TelvoAdapter.Telvo_LevelFail));
        scene.CreateObject("Attribution").AddComponent(new OrvaneAttribution());

        // Coins.
        var coinsObject = hud.CoinsText.SceneObject;
        var coins = coinsObject.AddComponent(new CoinsUiManager { text = hud.CoinsText, currentCoins = a.Coins });
        EventListener.Wire(coinsObject, a.OnLevelLoaded, coins, nameof(CoinsUiManager.OnLevelLoaded));
        IntEventListener.Wire(coinsObject, a.Coins.Changed, coins, nameof(CoinsUiManager.UpdateText), passValue: false);

        // The level label and the upgrade panel, refreshed at every level.
        var labelObject = hud.LevelText.SceneObject;
        var label = labelObject.AddComponent(new UpdateLabelBehaviour
        {
            prependLabel = "LEVEL",
            label = hud.LevelText,
            isToHideAtLevelEnd = new SharedConstant<bool>(false),
            levelPlaying = a.LevelsPlayed,
        });
        EventListener.Wire(labelObject, a.OnLevelLoaded, label, nameof(UpdateLabelBehaviour.ShowLabel));
        // The panel sits on the initial screen, which is hidden during play and shown again by the game manager's answer
        // to the same raise; so the panel's refresh listens on the interface itself, which is always there.
        var panel = hud.UpgradePanel.GetComponent<UpgradeUIManager>()!;
        EventListener.Wire(hud.Canvas, a.OnLevelLoaded, panel, nameof(UpgradeUIManager.OnLevelLoaded));

        // The initial screen: shown in the initial state; a tap plays.
        var initial = hud.Canvas.AddComponent(new InitialScreenBehaviour { gameState = a.GameState, screen = hud.InitialScreen });
        hud.TapToPlay.OnClick.Add(initial, nameof(InitialScreenBehaviour.TapToPlay));

        // The fade and the moves between levels; the game opens faded and fades in on its first level.
        var fadeObject = hud.Fade.SceneObject;
        var fade = fadeObject.AddComponent(new FadeManager { fadeImage = hud.Fade, startFaded = true, fadeDuration = new ValueReference<float>(0.35f) });
        var transition = fadeObject.AddComponent(new LevelTransitionBehaviour
        {
            fade = fade,
            requestNextLevel = a.RequestNextLevel,
            requestReloadLevel = a.RequestReloadLevel,
        });
        transition.BeginFaded();
        EventListener.Wire(fadeObject, a.OnLevelLoaded, transition, nameof(LevelTransitionBehaviour.OnLevelLoaded));

        // Sound and vibration, on the player's settings.
        var audio = sounds.BuildPlayer(scene, a.Pause.AudioStatus);
        var vibration = audio.SceneObject.AddComponent(new VibrationBehaviour { vibrationStatus = a.Pause.VibrationStatus });
        var setup = new PanelSetup { Pictures = panelPictures, Pause = a.Pause, Sounds = sounds, Vibration = vibration };

        // The end panels, shown a while after the level ends; their buttons move on behind the fade.
        var panels = PanelsScene.Canvas(scene, "Panels", 10);
        var next = new EventChannel { Name = "Next Pressed", ReplayBufferSize = 0 };
        var retry = new EventChannel { Name = "Retry Pressed", ReplayBufferSize = 0 };
        var reload = new EventChannel { Name = "Reload Pressed", ReplayBufferSize = 0 };
        var win = EndPanels.BuildWin(scene, panels.Transform, setup, a.OnActivateWinScreen, next, a.CurrentLevelSettings);
        var lose = EndPanels.BuildLose(scene, panels.Transform, setup, a.OnActivateLoseScreen, retry, a.CurrentLevelSettings);
        var end = panels.AddComponent(new EndPanelBehaviour
        {
            delayToShowWinPanel = new ValueReference<float>(WinPanelDelay),
            delayToShowLosePanel = new ValueReference<float>(LosePanelDelay),
            OnActivateWinScreen = a.OnActivateWinScreen,
            OnActivateLoseScreen = a.OnActivateLoseScreen,
        });
        EventListener.Wire(panels, a.OnLevelWin, end, nameof(EndPanelBehaviour.ShowWinPanel));
        EventListener.Wire(panels, a.OnLevelFail, end, nameof(EndPanelBehaviour.ShowLosePanel));
        EventListener.Wire(panels, next, transition, nameof(LevelTransitionBehaviour.Next));
        EventListener.Wire(panels, retry, transition, nameof(LevelTransitionBehaviour.Reload));
        EventListener.Wire(panels, reload, transition, nameof(LevelTransitionBehaviour.Reload));

        // Pause: the button opens the panel, which stops the game's time and keeps the two settings; while it is
        // open during play the game state is Paused. The button goes at the end screen and comes back with the level.
        var pause = PauseMenu.BuildButton(scene, panels.Transform, setup);
        var pausePanel = PauseMenu.BuildPanel(scene, panels.Transform, setup, pause, reload);
        EventListener.Wire(panels, a.OnActivateWinScreen, pause, nameof(PauseMangerBehaviour.HideOnEndScreen));
        EventListener.Wire(panels, a.OnActivateLoseScreen, pause, nameof(PauseMangerBehaviour.HideOnEndScreen));
        var showPause = new EventListener { Event = new EventReference(a.OnLevelLoaded) };
        showPause.Response.Add(WiredCall.To(pause.imageButtonPause.SceneObject, nameof(SceneObject.SetActive), true));
        panels.AddComponent(showPause);
        var pauseState = panels.AddComponent(new PauseStateBehaviour { gameState = a.GameState });
        EventListener.Wire(panels, a.Pause.OnOpenPanel, pauseState, nameof(PauseStateBehaviour.Open));
        EventListener.Wire(panels, a.Pause.OnClosePanel, pauseState, nameof(PauseStateBehaviour.Close));

        // The road of a level in the log.
        var logObject = scene.CreateObject("Level Log");
        var log = logObject.AddComponent(new LevelLogBehaviour { levelsPlayed = a.LevelsPlayed, currentLevelObject = a.CurrentLevelObject });
        EventListener.Wire(logObject, a.OnLevelLoaded, log, nameof(LevelLogBehaviour.OnLevelLoaded));
        EventListener.Wire(logObject, a.OnCardsShown, log, nameof(LevelLogBehaviour.OnPlayBegan));
        EventListener.Wire(logObject, a.OnLevelWin, log, nameof(LevelLogBehaviour.OnWon));
        EventListener.Wire(logObject, a.OnLevelFail, log, nameof(LevelLogBehaviour.OnLost));
        EventListener.Wire(logObject, a.OnActivateWinScreen, log, nameof(LevelLogBehaviour.OnWinPanel));
        EventListener.Wire(logObject, a.OnActivateLoseScreen, log, nameof(LevelLogBehaviour.OnLosePanel));
        if (tutorial is not null)
            foreach (var (channel, step) in new[] { (tutorial.ShowFirstCard, "first card"), (tutorial.ShowFirstDraw, "first stroke"),
                (tutorial.ShowSecondCard, "second card"), (tutorial.ShowSecondDraw, "second stroke"), (tutorial.HideTutorial, "done") })
            {
                var listener = new EventListener { Event = new EventReference(channel) };
                listener.Response.Add(WiredCall.To(log, nameof(LevelLogBehaviour.OnTutorialStep), step));
                logObject.AddComponent(listener);
            }

        // The level manager: its root asks for the saved level before its first frame.
        var rootObject = scene.CreateObject("Level Manager");
        var root = rootObject.AddComponent(new LevelManagerDebugger
        {
            levelSet = levelSet,
            currentLevel = ValueReference<int>.Of(a.CurrentLevel),
            requestLevel = a.RequestLevel,
            unlockedNewLevel = a.UnlockedNewLevel,
            skippableLevelsIndex = skippable,
        });
        var saveObject = scene.CreateObject("Level Save", rootObject.Transform);
        var save = saveObject.AddComponent(new LevelSaveManager { dataLoaded = a.DataLoaded, currentLevel = a.CurrentLevel, levelsPlayed = a.LevelsPlayed });
        var loaderObject = scene.CreateObject("Level Loader", rootObject.Transform);
        var loader = loaderObject.AddComponent(new LevelLoaderAsync { onLevelLoaded = a.OnLevelLoaded, currentLevelObject = a.CurrentLevelObject });
        IntEventListener.Wire(rootObject, a.RequestLevel, save, nameof(LevelSaveManager.UpdatePlayerPref), passValue: false);
        EventListener.Wire(rootObject, a.UnlockedNewLevel, save, nameof(LevelSaveManager.UpdatePlayerTotalLevel));
        EventListener.Wire(rootObject, a.OnLevelRetry, root, nameof(LevelManagerDebugger.ReloadLevelRaise));
        EventListener.Wire(rootObject, a.RequestNextLevel, root, nameof(LevelManagerDebugger.NextLevelRaise));
        EventListener.Wire(rootObject, a.RequestReloadLevel, root, nameof(LevelManagerDebugger.ReloadLevelRaise));
        IntEventListener.Wire(saveObject, a.DataLoaded, loader, nameof(LevelLoaderAsync.StartLoadingLevel));
        return (gameManager, root, transition, new PanelViews(win, lose, pausePanel, pause));
    }
}

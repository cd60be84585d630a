using System.Collections;
using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;
using static Drawbridge.Content.Panels.PanelKit;

namespace Drawbridge.Content.Panels;

/// <summary>
/// The end panels and the pause menu over the showcase arena, one after another: the scene opens behind a fade, the
/// win panel shows, a fade swaps it for the lose panel, and then the pause button waits for the player. The pause
/// button works throughout; the pause panel freezes the game, and with it the order of the panels.
/// </summary>
public static class PanelsScene
{
    /// <summary>Logged when the end panels have been shown and the pause button waits.</summary>
    public const string ReadyLine = "Panels: the win and lose panels have been shown; the pause button waits";

    /// <summary>Game seconds at which each panel is on the screen and still (for pictures of them).</summary>
    public const float WinShownAt = 2.5f, LoseShownAt = 5.3f, ReadyAt = 5.6f;

    public static void Build(Engine engine)
    {
        var pictures = new PanelPictures();
        var sounds = Task.Run(() => new GameSounds());
        ShowcaseScene.Build(engine);
        var scene = engine.Scene;
        // The showcase's own pause button makes way for the working one.
        scene.FindByName("Pause Button")?.SetActive(false);

        var pause = new PauseAssets();
        var gameSounds = sounds.GetAwaiter().GetResult();
        var audio = gameSounds.BuildPlayer(scene, pause.AudioStatus);
        var vibration = new VibrationBehaviour { vibrationStatus = pause.VibrationStatus };
        audio.SceneObject.AddComponent(vibration);
        var setup = new PanelSetup { Pictures = pictures, Pause = pause, Sounds = gameSounds, Vibration = vibration };

        var canvas = Canvas(scene, "Panels", 10);
        var next = Logged(engine, "Panels: the next level is asked for");
        var retry = Logged(engine, "Panels: a retry is asked for");
        var reload = Logged(engine, "Panels: a reload is asked for");
        var winShown = new EventChannel { Name = "OnActivateWinScreen", ReplayBufferSize = 0 };
        var loseShown = new EventChannel { Name = "OnActivateLoseScreen", ReplayBufferSize = 0 };

        var manager = PauseMenu.BuildButton(scene, canvas.Transform, setup);
        var win = EndPanels.BuildWin(scene, canvas.Transform, setup, winShown, next, level: null, coins: 120);
        var lose = EndPanels.BuildLose(scene, canvas.Transform, setup, loseShown, retry, level: null, coins: 25);
        PauseMenu.BuildPanel(scene, canvas.Transform, setup, manager, reload);
        EventListener.Wire(canvas, winShown, manager, nameof(PauseMangerBehaviour.HideOnEndScreen));
        EventListener.Wire(canvas, loseShown, manager, nameof(PauseMangerBehaviour.HideOnEndScreen));

        var endPanels = new EndPanelBehaviour
        {
            delayToShowWinPanel = 0.5f,
            delayToShowLosePanel = 0.4f,
            OnActivateWinScreen = winShown,
            OnActivateLoseScreen = loseShown,
        };
        canvas.AddComponent(endPanels);

        var fader = Fader(scene);
        var show = new PanelsInTurn { endPanels = endPanels, win = win, lose = lose, fader = fader, pauseButton = manager.imageButtonPause.SceneObject };
        canvas.AddComponent(show);
    }

    /// <summary>A canvas over the scene for a 1080 × 1920 layout, scaled by the tighter side of the screen.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.SortOrder = sortOrder;
        obj.AddComponent<FitToSmallerSide>();
        return obj;
    }

    /// <summary>The cover that fades the scene in and out, on a canvas over everything else.</summary>
    private static FadeManagerBehaviour Fader(Scene scene)
    {
        var canvas = Canvas(scene, "Fade", 100);
        var cover = Fill(scene, "Cover", canvas.Transform, -4f);
        Picture(cover, null, new Colour(0.05f, 0.04f, 0.1f, 1f));
        var fader = new FadeManagerBehaviour
        {
            fadeMaterial = new Material("Fade", FadeManagerBehaviour.FadeShader).DeclareFloat(FadeManagerBehaviour.ProgressProperty),
            transition = AnimationCurve.EaseInOut(0f, 0f, 0.45f, 1f),
            timeScale = new SharedConstant<float>(1f),
            startFaded = new SharedVariable<bool>(true),
        };
        canvas.AddComponent(fader);
        return fader;
    }

    private static EventChannel Logged(Engine engine, string line)
    {
        var channel = new EventChannel { ReplayBufferSize = 0 };
        channel.Connect(() => engine.Log.Info(line));
        return channel;
    }
}

/// <summary>Shows the win panel, then the lose panel, each through the end panel component's wait, with fades between.</summary>
public sealed class PanelsInTurn : Component
{
    public EndPanelBehaviour endPanels = null!;
    public PanelView win = null!;
    public PanelView lose = null!;
    public FadeManagerBehaviour fader = null!;
    public SceneObject pauseButton = null!;

    protected override void OnBeforeFirstFrame() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var covered = new EventChannel { ReplayBufferSize = 0 };
        fader.StartFadeIn(covered); // the scene starts covered: this only clears the latch
        fader.StartFadeOut(null);
        yield return new WaitSeconds(0.2f);
        endPanels.ShowWinPanel();
        yield return new WaitSeconds(2.6f);

        bool isCovered = false;
        covered.Connect(() => isCovered = true);
        fader.StartFadeIn(covered);
        yield return new WaitUntil(() => isCovered);
        win.Hide();
        fader.StartFadeOut(null);
        endPanels.ShowLosePanel();
        yield return new WaitSeconds(2.3f);

        lose.Hide();
        pauseButton.SetActive(true);
        Running.Log.Info(PanelsScene.ReadyLine);
    }
}

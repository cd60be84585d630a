/*
 * Sets up the win, lose and pause panels on a headless engine so that tests can drive them by
 * channel or by pointer. The constructor builds the engine, canvas, sound and panels in dependency
 * order and records each next, retry or reload request in Heard. Tests raise a channel or call
 * Tap, let Runner advance time, and then read the panels. Tap takes points in layout units from
 * the canvas centre, the same units that PauseButton and CentreOf return.
 */
using System.Numerics;
using Drawbridge.Content.Panels;
using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Storage;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Panels;

/// <summary>The win, lose and pause panels on a bare canvas of a headless engine, with their channels and sounds.</summary>
internal sealed class PanelRig
{
    /// <summary>
    /// Built once and reused by later rigs, so a test must not change the pictures or sounds.
    /// </summary>
    private static readonly Lazy<PanelPictures> Pictures = new(() => new PanelPictures());
    private static readonly Lazy<GameSounds> Sounds = new(() => new GameSounds());

    public PanelRig(int width = 540, int height = 960, IPreferences? preferences = null)
    {
        // Without a store from the caller each rig gets a fresh one in memory, so settings do not
        // leak between tests. A test that checks saved settings passes its own and reads it
        // afterwards.
        Engine = new Engine(Platform.Diagnostics.Log.Capturing(out var capture), preferences ?? new MemoryPreferences());
        Log = capture;
        Engine.Rendering.SetScreenSize(width, height);
        Runner = new HeadlessRunner(Engine);
        var scene = Engine.Scene;
        Canvas = PanelsScene.Canvas(scene, "Panels", 10);
        // Sound, vibration and the pause panel share the status objects in Pause, so changing a
        // status there reaches the player built here.
        Audio = Sounds.Value.BuildPlayer(scene, Pause.AudioStatus);
        var vibration = new VibrationBehaviour { vibrationStatus = Pause.VibrationStatus };
        Audio.SceneObject.AddComponent(vibration);
        var setup = new PanelSetup { Pictures = Pictures.Value, Pause = Pause, Sounds = Sounds.Value, Vibration = vibration };
        Next.Connect(() => Heard.Add("next"));
        Retry.Connect(() => Heard.Add("retry"));
        Reload.Connect(() => Heard.Add("reload"));
        // Comes before BuildPanel, which needs the manager that this call returns.
        Manager = PauseMenu.BuildButton(scene, Canvas.Transform, setup);
        Win = EndPanels.BuildWin(scene, Canvas.Transform, setup, WinShown, Next, level: null, coins: 120);
        Lose = EndPanels.BuildLose(scene, Canvas.Transform, setup, LoseShown, Retry, level: null, coins: 25);
        PausePanel = PauseMenu.BuildPanel(scene, Canvas.Transform, setup, Manager, Reload);
    }

    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public LogCapture Log { get; }
    public SceneObject Canvas { get; }
    /// <summary>
    /// Initialised before the constructor body runs, as are the channels and Heard, so the
    /// constructor can hand them to the builders.
    /// </summary>
    public PauseAssets Pause { get; } = new();
    public AudioBehaviour Audio { get; }
    public PauseMangerBehaviour Manager { get; }
    public PanelView Win { get; }
    public PanelView Lose { get; }
    public PanelView PausePanel { get; }
    public EventChannel WinShown { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel LoseShown { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel Next { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel Retry { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel Reload { get; } = new() { ReplayBufferSize = 0 };
    public List<string> Heard { get; } = new();

    /// <summary>Presses and releases the pointer at a point of the 1080 × 1920 layout (from the canvas's centre), holding it two frames.</summary>
    public void Tap(Vector2 fromCentre)
    {
        // Converts layout units to pixels. With a scale of 0.5 on a 540 × 960 screen, the point
        // (0, -200) becomes (270, 480 - 100) = (270, 380).
        var rendering = Engine.Rendering;
        float scale = Canvas.GetComponent<Canvas>()!.ScaleFactor;
        var screen = new Vector2(rendering.ScreenWidth / 2f, rendering.ScreenHeight / 2f) + fromCentre * scale;
        Runner.PointerDown(screen);
        Runner.Frames(2);
        Runner.PointerUp();
        // One more frame lets the interface handle the release before the test looks at the
        // outcome.
        Runner.Frame();
    }

    /// <summary>The pause button's centre from the canvas's centre.</summary>
    public Vector2 PauseButton
    {
        get
        {
            // The first vector is the canvas's top left corner seen from its centre, (-540, 960)
            // for a 1080 × 1920 canvas; ButtonCentre is an offset from that corner.
            var size = Canvas.GetComponent<Canvas>()!.Size;
            return new Vector2(-size.X / 2f, size.Y / 2f) + PauseMenu.ButtonCentre;
        }
    }

    /// <summary>The centre of the named element's rectangle on the screen, from the canvas's centre, in layout units.</summary>
    public Vector2 CentreOf(string name)
    {
        var element = Engine.Scene.FindByName(name) ?? throw new InvalidOperationException($"no {name}");
        // Undoes the conversion in Tap, so Tap(CentreOf(name)) hits the middle of the element. The
        // rectangle is the one at the moment of the call, so let a sliding panel come to rest
        // first.
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        float scale = Canvas.GetComponent<Canvas>()!.ScaleFactor;
        var screen = new Vector2(Engine.Rendering.ScreenWidth / 2f, Engine.Rendering.ScreenHeight / 2f);
        return (rect.Centre - screen) / scale;
    }
}

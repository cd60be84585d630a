/*
 * Measures what a frame allocates while the interface is at rest, then while a slide, two fades
 * and a coin count run together, and finally how long that busy frame takes. Run builds the pause
 * menu, the win panel and a cover with both kinds of fade in a single engine, and each measurement
 * steps that same engine. The order therefore matters: the resting figure comes first, because the
 * animations are started after it and nothing here stops them again.
 */
using Drawbridge.Content.Panels;
using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;

namespace Drawbridge.Bench;

/// <summary>
/// What a frame allocates while a panel slides in, a fade runs and the coin count ticks (all slowed down so that they
/// last through the measurement), beside the same frame with the panels at rest.
/// </summary>
public sealed class PanelsBench : IBenchSuite
{
    public string Name => "panels";

    public void Run(Bench bench)
    {
        var engine = new Engine(Platform.Diagnostics.Log.Silent());
        engine.Rendering.SetScreenSize(1080, 1920);
        var scene = engine.Scene;
        var pause = new PauseAssets();
        var sounds = new GameSounds();
        sounds.BuildPlayer(scene, pause.AudioStatus);
        var setup = new PanelSetup { Pictures = new PanelPictures(), Pause = pause, Sounds = sounds };
        var canvas = PanelsScene.Canvas(scene, "Panels", 10);
        var manager = PauseMenu.BuildButton(scene, canvas.Transform, setup);
        var shown = new EventChannel { ReplayBufferSize = 0 };
        var win = EndPanels.BuildWin(scene, canvas.Transform, setup, shown, new EventChannel(), level: null, coins: 4000);
        PauseMenu.BuildPanel(scene, canvas.Transform, setup, manager, new EventChannel());

        var coverCanvas = PanelsScene.Canvas(scene, "Fade", 100);
        var cover = coverCanvas.Transform;
        var coverImage = scene.CreateObject("Cover", cover).AddComponent<Image>();
        coverImage.Colour = Colour.Black;
        // The curve reaches 1 only at 10,000 seconds. The 2000 frames measured below cover about
        // 33 seconds at 1/60 second each, or 0.3% of it, so the fade stays under way throughout
        // them.
        var fade = new FadeManagerBehaviour
        {
            fadeMaterial = new Material("Fade", FadeManagerBehaviour.FadeShader).DeclareFloat(FadeManagerBehaviour.ProgressProperty),
            transition = AnimationCurve.EaseInOut(0f, 0f, 10_000f, 1f),
            timeScale = new SharedConstant<float>(1f),
            startFaded = new SharedVariable<bool>(false),
        };
        coverCanvas.AddComponent(fade);
        var opacity = new FadeManager { fadeImage = coverImage };
        coverCanvas.AddComponent(opacity);

        // Work done only in the first frames after the setup would otherwise be charged to the
        // resting figure.
        for (int i = 0; i < 10; i++) engine.Step(1f / 60f);
        void Frame() => engine.Step(1f / 60f);
        bench.AllocatedBytes("steady frame, panels at rest", Frame, 2000);

        // Everything at once, slowed down to last the whole measurement: the card sliding, both fades, the count.
        win.slideSeconds = 10_000f;
        // Sixty seconds outlast the roughly 33 that the 2000 measured frames take. The lengths are
        // set before the event is raised, so that the panel starts with them.
        win.countUp!.countSeconds = 60f;
        win.countUp.delaySeconds = 0f;
        win.countUp.maxSteps = 2000;
        shown.Raise();
        fade.StartFadeIn(new EventChannel());
        opacity.FadeOut(10_000f);
        // Starting the animations may allocate once; these frames keep that out of the per-frame
        // figure.
        for (int i = 0; i < 10; i++) Frame();
        string before = win.countUp.text.Text;
        bench.AllocatedBytes("frame with a panel sliding, two fades and the count ticking", Frame, 2000);
        // Evidence that the busy frames were busy: an unchanged count, no tweens or a finished
        // fade would make the figure above meaningless.
        Console.WriteLine($"  (the count went from {before} to {win.countUp.text.Text}; {engine.Tweens.Count} tweens running, fading: {fade.IsFading})");
        bench.TimeNs("frame with a panel sliding, two fades and the count ticking", Frame, 500);
    }
}

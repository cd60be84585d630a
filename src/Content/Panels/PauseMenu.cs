using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.Behaviours;
using Orvane.LevelManager;
using Orvane.UiKit;
using static Drawbridge.Content.Panels.PanelKit;

namespace Drawbridge.Content.Panels;

/// <summary>
/// The pause button and the pause panel, laid out for 1080 × 1920. The button (top left) runs the pause manager,
/// which loads the sound and vibration settings; the panel shows while the pause flag is up, over a dimmed game whose
/// time stands still, with a sound and a vibration switch (saved as they are pressed and when the panel closes),
/// a reload button and a resume button.
/// </summary>
public static class PauseMenu
{
    public static readonly Vector2 ButtonSize = new(150, 150);

    /// <summary>The pause button's centre, from the canvas's top-left corner.</summary>
    public static readonly Vector2 ButtonCentre = new(40 + 75, -(40 + 75));

    public static readonly Vector2 CardSize = new(880, 1060);

    /// <summary>The centres of the sound and the vibration switch, from the canvas's centre (the card sits 40 below it).</summary>
    public static readonly Vector2 SoundSwitchCentre = new(-240, 1060 / 2f - 40 - 12 - 300);
    public static readonly Vector2 VibrationSwitchCentre = new(-240, 1060 / 2f - 40 - 12 - 540);

    /// <summary>The pause button at the top left of <paramref name="canvas"/>, with its pause manager.</summary>
    public static PauseMangerBehaviour BuildButton(Scene scene, Transform canvas, PanelSetup setup)
    {
        var pause = setup.Pause;
        var rt = Element(scene, "Pause Button", canvas, new Vector2(0, 1), new Vector2(ButtonCentre.X, ButtonCentre.Y), ButtonSize, new Vector2(0.5f, 0.5f));
        var image = Picture(rt, setup.Pictures.PauseUp, Colour.White, catchesPointer: true);
        var button = rt.SceneObject.AddComponent<Button>();
        var manager = new PauseMangerBehaviour
        {
            onOpenPanel = pause.OnOpenPanel,
            onClosePanel = pause.OnClosePanel,
            isOpen = pause.IsPauseOpen,
            AudioStatus = pause.AudioStatus,
            VibrationStatus = pause.VibrationStatus,
            isToHideOnEndScreen = pause.HideOnEndScreen,
            spritePauseUp = setup.Pictures.PauseUp,
            spritePauseDown = setup.Pictures.PauseDown,
            imageButtonPause = image,
        };
        // The manager lives beside the canvas, so that hiding the button at the end screen leaves it running.
        canvas.SceneObject.AddComponent(manager);
        AddFeel(rt.SceneObject, button, setup.Feel);
        button.OnClick.Add(manager, nameof(PauseMangerBehaviour.ClickedPauseButton));
        return manager;
    }

    /// <summary>
    /// The pause panel under <paramref name="canvas"/>, shown and hidden by the pause manager's channels; its reload
    /// button raises <paramref name="reload"/> (the level manager's request for the same level) and closes the panel.
    /// </summary>
    public static PanelView BuildPanel(Scene scene, Transform canvas, PanelSetup setup, PauseMangerBehaviour manager, EventChannel reload)
    {
        var pause = setup.Pause;
        var p = setup.Pictures;
        var (view, face) = EndPanels.Panel(scene, canvas, setup, "Pause Panel", "PAUSED", Blue, activate: null);

        var heading = Element(scene, "Settings Heading", face.Transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 80), new Vector2(0.5f, 0.5f));
        Caption(scene, "Settings Heading Text", heading.Transform, "SETTINGS", 56, Ink, shadow: false);
        Switch(scene, face.Transform, setup, manager, "Sound", "SOUND", p.SoundOn, p.SoundOff, pause.AudioStatus, SoundSwitchCentre);
        Switch(scene, face.Transform, setup, manager, "Vibration", "VIBRATION", p.VibrationOn, p.VibrationOff, pause.VibrationStatus, VibrationSwitchCentre);

        var reloader = new UIPauseMenuReload { reload = reload };
        face.SceneObject.AddComponent(reloader);
        Button(scene, "Reload Button", face.Transform, p, new Vector2(0.5f, 0), new Vector2(-200, 150), new Vector2(380, 180), Orange, "RELOAD", p.RetryGlyph, setup.Feel,
            (manager, nameof(PauseMangerBehaviour.ClickedPauseButton)), (reloader, nameof(UIPauseMenuReload.Reload)));
        Button(scene, "Resume Button", face.Transform, p, new Vector2(0.5f, 0), new Vector2(200, 150), new Vector2(380, 180), Green, "RESUME", p.PlayGlyph, setup.Feel,
            (manager, nameof(PauseMangerBehaviour.ClickedPauseButton)));

        var host = canvas.SceneObject;
        EventListener.Wire(host, pause.OnOpenPanel, view, nameof(PanelView.Show));
        var close = EventListener.Wire(host, pause.OnClosePanel, view, nameof(PanelView.Hide));
        close.Response.Add(WiredCall.To(manager, nameof(PauseMangerBehaviour.Save)));

        // The game's time stands still while the panel is open.
        var freeze = host.AddComponent<PauseBehaviour>();
        var frozen = new EventListener<bool> { Event = pause.IsPauseOpen.Changed };
        frozen.Response.Add(WiredCall.WithEventValue(freeze, nameof(PauseBehaviour.SetPauseState)));
        host.AddComponent(frozen);
        return view;
    }

    /// <summary>A row of the panel: a round switch bound to <paramref name="setting"/> and its name beside it.</summary>
    private static void Switch(Scene scene, Transform face, PanelSetup setup, PauseMangerBehaviour manager, string name, string caption,
        Sprite on, Sprite off, SharedVariable<bool> setting, Vector2 centreFromCanvas)
    {
        // From the canvas's centre to the face's top centre: the card is 40 below the centre, the face 12 inside the card.
        var position = centreFromCanvas - new Vector2(0, CardSize.Y / 2f - 40f - 12f);
        var row = Element(scene, name + " Row", face, new Vector2(0.5f, 1), new Vector2(0, position.Y), new Vector2(720, 200), new Vector2(0.5f, 0.5f));
        Sliced(row, setup.Pictures.Panel, CreamDark);
        var label = Element(scene, name + " Label", row.Transform, Vector2.Zero, Vector2.One, new Vector2(110, 4), new Vector2(-260, 0), new Vector2(0.5f, 0.5f));
        Caption(scene, name + " Label Text", label.Transform, caption, 68, Ink, TextAlignment.Left, shadow: false);

        var rt = Element(scene, name + " Switch", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(position.X, 0), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var image = Picture(rt, on, Colour.White, catchesPointer: true);
        var button = rt.SceneObject.AddComponent<Button>();
        var toggle = new ToggleButtonBehaviour { onSprite = on, offSprite = off, toggleVariable = setting, image = image, button = button };
        rt.SceneObject.AddComponent(toggle);
        AddFeel(rt.SceneObject, button, setup.Feel);
        button.OnClick.Add(toggle, nameof(ToggleButtonBehaviour.Toggle));
        button.OnClick.Add(manager, nameof(PauseMangerBehaviour.Save));

        var follow = new EventListener<bool> { Event = setting.Changed };
        follow.Response.Add(WiredCall.To(toggle, nameof(ToggleButtonBehaviour.UpdateSprite)));
        rt.SceneObject.AddComponent(follow);
    }
}

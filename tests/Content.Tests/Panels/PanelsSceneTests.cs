/*
 * Tests the end and pause panels through PanelRig, then the PanelsScene that shows them on a
 * timetable. The panel tests raise a channel or tap a button, advance the headless runner and
 * check visibility, coin text, queued audio, saved settings and requests heard. Time matters
 * throughout: coins need about two seconds to count up, and a card must finish sliding before
 * CentreOf gives a usable point. The scene test builds the whole scene and steps from one
 * published time to the next.
 */
using System.Numerics;
using Drawbridge.Content.Panels;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Storage;
using Orvane.UiKit;

namespace Drawbridge.Content.Tests.Panels;

public class PanelTests
{
    [Fact]
    public void The_win_panel_shows_on_its_channel_counts_its_coins_up_and_its_button_hides_it_and_asks_for_the_next_level()
    {
        var rig = new PanelRig();
        rig.Runner.Frame();
        Assert.False(rig.Win.IsShown);

        rig.WinShown.Raise();
        // Raising the channel shows the panel at once; no frame is needed in between.
        Assert.True(rig.Win.IsShown);
        var count = rig.Win.countUp!;
        rig.Runner.Frame();
        Assert.Equal("+0", count.text.Text);
        rig.Runner.Seconds(0.9f);
        // Skips the plus sign before parsing. The range 1 to 119 proves that the number climbs,
        // rather than jumping from 0 to 120.
        int halfway = int.Parse(count.text.Text[1..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 1, 119);
        rig.Runner.Seconds(1f);
        Assert.Equal("+120", count.text.Text);
        Assert.False(count.IsCounting);

        rig.Tap(rig.CentreOf("NEXT LEVEL Button"));
        Assert.False(rig.Win.IsShown);
        Assert.Equal(["next"], rig.Heard);
    }

    [Fact]
    public void The_lose_panel_counts_the_fail_coins_and_retries()
    {
        var rig = new PanelRig();
        rig.LoseShown.Raise();
        rig.Runner.Seconds(2f);
        Assert.Equal("+25", rig.Lose.countUp!.text.Text);
        rig.Tap(rig.CentreOf("RETRY Button"));
        Assert.Equal(["retry"], rig.Heard);
        Assert.False(rig.Lose.IsShown);
    }

    [Fact]
    public void Showing_a_panel_plays_its_sound_and_a_finished_count_its_coin_only_while_sound_is_on()
    {
        var rig = new PanelRig();
        var commands = new List<AudioCommand>();
        rig.WinShown.Raise();
        rig.Runner.Seconds(2f);
        rig.Engine.Audio.Drain(commands);
        // One command for the panel appearing and one for the coin at the end of the count, which
        // two seconds are enough to reach. The drain also empties the queue, so the second half
        // starts from nothing.
        Assert.Equal(2, commands.Count);

        rig.Win.Hide();
        rig.Pause.AudioStatus.Value = false;
        rig.LoseShown.Raise();
        rig.Runner.Seconds(2f);
        // Removes the first two commands from the list, so the check below sees just what the lose
        // panel queued with sound off.
        commands.Clear();
        rig.Engine.Audio.Drain(commands);
        Assert.Empty(commands);
    }

    [Fact]
    public void The_pointer_opens_the_pause_panel_freezes_the_game_switches_sound_off_and_resumes()
    {
        // Kept outside the rig so that the test can read what the switches save.
        var preferences = new MemoryPreferences();
        var rig = new PanelRig(preferences: preferences);
        rig.Runner.Frame();
        var button = rig.Manager.imageButtonPause;

        rig.Tap(rig.PauseButton);
        Assert.True(rig.Pause.IsPauseOpen.Value);
        Assert.True(rig.PausePanel.IsShown);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Same(button.Sprite, rig.Manager.spritePauseDown);

        rig.Runner.Seconds(1f); // the card slides in real time while the game stands still
        var sound = rig.Engine.Scene.FindByName("Sound Switch")!.GetComponent<Image>()!;
        // Remembered before the tap, to show that the switch changes its picture as well as the
        // status.
        var soundOn = sound.Sprite;
        rig.Tap(rig.CentreOf("Sound Switch"));
        Assert.False(rig.Pause.AudioStatus.Value);
        Assert.NotSame(soundOn, sound.Sprite);
        // The fallback of -1 tells a missing key from a stored 0. The next line expects a stored
        // 1, so the vibration setting must have been written although its switch has not been
        // touched yet.
        Assert.Equal(0, preferences.GetInt("audioON", -1));
        Assert.Equal(1, preferences.GetInt("vibrationON", -1));

        rig.Tap(rig.CentreOf("Vibration Switch"));
        Assert.False(rig.Pause.VibrationStatus.Value);
        Assert.Equal(0, preferences.GetInt("vibrationON", -1));

        rig.Tap(rig.CentreOf("Resume Button"));
        Assert.False(rig.Pause.IsPauseOpen.Value);
        Assert.False(rig.PausePanel.IsShown);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Same(button.Sprite, rig.Manager.spritePauseUp);
        // Resuming must not raise the next, retry or reload channel.
        Assert.Empty(rig.Heard);
    }

    [Fact]
    public void Reload_from_the_pause_panel_asks_for_the_level_again_and_closes_the_panel()
    {
        var rig = new PanelRig();
        rig.Runner.Frame();
        rig.Tap(rig.PauseButton);
        // Lets the card finish sliding in, so that the centre of the button is its resting place
        // when the tap lands.
        rig.Runner.Seconds(1f);
        rig.Tap(rig.CentreOf("Reload Button"));
        Assert.Equal(["reload"], rig.Heard);
        Assert.False(rig.Pause.IsPauseOpen.Value);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_held_button_nudges_its_caption_down()
    {
        var rig = new PanelRig();
        rig.LoseShown.Raise();
        rig.Runner.Seconds(1f);
        var caption = rig.Engine.Scene.FindByName("RETRY Button")!.FindChild("Caption")!.Transform;
        // Read after the card has settled but before the press, as the position to compare with
        // both while held and after release.
        var resting = caption.LocalPosition;
        var at = rig.CentreOf("RETRY Button");
        float scale = rig.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        // Tap cannot be used because it releases the pointer, and the caption must be checked
        // while held. (270, 480) is the centre of the rig's default 540 × 960 screen.
        rig.Runner.PointerDown(new Vector2(270, 480) + at * scale);
        rig.Runner.Frames(2);
        Assert.Equal(resting - new Vector3(0, 8, 0), caption.LocalPosition);
        rig.Runner.PointerUp();
        rig.Runner.Frame();
        Assert.Equal(resting, caption.LocalPosition);
    }

    /// <summary>
    /// The sizes cover three portrait screens of the same shape and a landscape one, where height
    /// is the tight side.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(960, 540)]
    public void Every_panel_fits_the_screen_and_its_smallest_text_stays_readable(int width, int height)
    {
        var rig = new PanelRig(width, height);
        foreach (var panel in new[] { rig.Win, rig.Lose, rig.PausePanel })
        {
            panel.Show();
            rig.Runner.Seconds(1f);
            rig.Engine.Interface.Refresh();
            var card = panel.card.ScreenRect;
            Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= width && card.YMax <= height, $"{panel.Name}: {card} off a {width}x{height} screen");

            // Starts at the largest float so that any label lowers it; a panel without text would
            // pass the size check.
            float smallest = float.MaxValue;
            // The draw list covers the whole interface, so labels are filtered to those inside the
            // panel under test. Font size times pixels per unit gives the height in real pixels.
            foreach (var item in rig.Engine.Interface.DrawList)
                if (item.Graphic is TextLabel label && label.Text.Length > 0 && IsUnder(label.SceneObject, panel.SceneObject))
                    smallest = float.Min(smallest, label.ResolvedFontSize * item.PixelsPerUnit);
            // A phone's smallest readable text is about 16 pixels on a 360-pixel-wide screen.
            float floor = 16f * float.Min(width / 360f, height / 640f);
            // The floor scales with the tighter side: 1080 × 1920 gives 16 × 3 = 48 pixels, and
            // 960 × 540 gives 16 × 0.84375 = 13.5.
            Assert.True(smallest >= floor, $"{panel.Name}: text of {smallest:0.0} px on {width}x{height}");
            // Hidden again so that it does not overlap the next panel in the loop.
            panel.Hide();
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // Climbs from the object itself, so the root counts as being under itself; past the
        // topmost parent the answer is false.
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }
}

public class PanelsSceneTests
{
    [Fact]
    public void The_scene_shows_the_win_then_the_lose_panel_and_then_waits_with_the_pause_button_back()
    {
        var engine = new Engine(Platform.Diagnostics.Log.Capturing(out var log));
        engine.Rendering.SetScreenSize(540, 960);
        var runner = new HeadlessRunner(engine);
        PanelsScene.Build(engine);
        var win = engine.Scene.FindByName("Win Panel")!;
        var lose = engine.Scene.FindByName("Lose Panel")!;
        // Two objects are called Pause Button, one under Panels and one under Interface, so each
        // is looked up through its parent. The one under Interface must stay off.
        var pause = engine.Scene.FindByName("Panels")!.FindChild("Pause Button")!;
        Assert.False(engine.Scene.FindByName("Interface")!.FindChild("Pause Button")!.ActiveSelf);

        runner.Seconds(PanelsScene.WinShownAt);
        Assert.True(win.ActiveSelf);
        Assert.False(lose.ActiveSelf);
        Assert.False(pause.ActiveSelf);

        // The published times count from the start of the scene, so each step runs the difference
        // to the previous one.
        runner.Seconds(PanelsScene.LoseShownAt - PanelsScene.WinShownAt);
        Assert.False(win.ActiveSelf);
        Assert.True(lose.ActiveSelf);

        // The extra 0.1 seconds carries the runner clearly past the ready time, so the check does
        // not depend on how frame steps add up.
        runner.Seconds(PanelsScene.ReadyAt - PanelsScene.LoseShownAt + 0.1f);
        Assert.False(lose.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.True(log.Contains(LogLevel.Info, PanelsScene.ReadyLine));
    }
}

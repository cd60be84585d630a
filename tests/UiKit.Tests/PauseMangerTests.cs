/*
 * Tests PauseMangerBehaviour, which opens and closes the pause panel, swaps the button's picture,
 * and loads and saves the sound and vibration settings. A nested Setup owns the shared variables
 * and channels, and its Build wires them into a component on a given rig. Stored settings are read
 * while the component is being added, so preferences must be filled before Build and the results
 * can be checked straight after it, without running a frame. Writing back happens through Save.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Storage;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class PauseMangerTests
{
    private static readonly Sprite Up = Sprite.Blank("pause up", 10, 10);
    private static readonly Sprite Down = Sprite.Blank("pause down", 10, 10);

    /// <summary>
    /// Keeps hold of the variables and channels handed to the component, so a test can change them
    /// and see its effects from outside. Heard records the order in which the two channels are
    /// raised.
    /// </summary>
    private sealed class Setup
    {
        public readonly SharedVariable<bool> IsOpen = new(false);
        public readonly SharedVariable<bool> Audio = new(true);
        public readonly SharedVariable<bool> Vibration = new(true);
        public readonly EventChannel Open = new() { ReplayBufferSize = 0 };
        public readonly EventChannel Close = new() { ReplayBufferSize = 0 };
        public readonly List<string> Heard = new();

        public Setup()
        {
            Open.Connect(() => Heard.Add("open"));
            Close.Connect(() => Heard.Add("close"));
        }

        public PauseMangerBehaviour Build(Rig rig, bool hideOnEndScreen = true)
        {
            // The picture sits on its own object, apart from the component's, so hiding the button
            // at the end screen does not deactivate the component's object.
            var button = rig.Add<Image>(i => i.Sprite = Up);
            return rig.Add<PauseMangerBehaviour>(p =>
            {
                p.onOpenPanel = Open;
                p.onClosePanel = Close;
                p.isOpen = IsOpen;
                p.AudioStatus = Audio;
                p.VibrationStatus = Vibration;
                p.isToHideOnEndScreen = new SharedConstant<bool>(hideOnEndScreen);
                p.spritePauseUp = Up;
                p.spritePauseDown = Down;
                p.imageButtonPause = button;
            });
        }
    }

    [Fact]
    public void Two_clicks_open_then_close_the_panel_and_the_picture_comes_back()
    {
        var setup = new Setup();
        var pause = setup.Build(new Rig());

        // The shared isOpen value starts as false, so the first click opens. The panel state, the
        // picture and the channel must all change within the click itself, as no frame is run.
        pause.ClickedPauseButton();
        Assert.True(setup.IsOpen.Value);
        Assert.Same(Down, pause.imageButtonPause.Sprite);
        Assert.Same(Down, pause.GetPauseButtonSprite());

        pause.ClickedPauseButton();
        Assert.False(setup.IsOpen.Value);
        Assert.Same(Up, pause.imageButtonPause.Sprite);
        Assert.Equal(["open", "close"], setup.Heard);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void A_stored_setting_is_on_exactly_when_it_is_1(int? stored, bool on)
    {
        var preferences = new MemoryPreferences();
        // A null case leaves both keys absent, which has to read as on. The values 2, 7 and -1
        // show that the rule is equality with 1, not merely being non-zero.
        if (stored is int value)
        {
            preferences.SetInt(PauseMangerBehaviour.AudioKey, value);
            preferences.SetInt(PauseMangerBehaviour.VibrationKey, value);
        }
        var setup = new Setup();
        // Both variables begin at the opposite of the expected value, so the test passes only if
        // Build really overwrites them.
        setup.Audio.SetWithoutNotice(!on);
        setup.Vibration.SetWithoutNotice(!on);
        setup.Build(new Rig(preferences));

        Assert.Equal(on, setup.Audio.Value);
        Assert.Equal(on, setup.Vibration.Value);
    }

    [Fact]
    public void Sound_off_and_vibration_never_stored_read_as_off_and_on()
    {
        var preferences = new MemoryPreferences();
        // The key is written out here instead of taken from AudioKey, which pins the name that
        // existing saved data depends on.
        preferences.SetInt("audioON", 0);
        var setup = new Setup();
        setup.Build(new Rig(preferences));
        Assert.False(setup.Audio.Value);
        Assert.True(setup.Vibration.Value);
    }

    [Fact]
    public void The_two_settings_survive_a_restart_over_the_same_data_folder()
    {
        using var folder = new TempFolder();
        {
            // The first session saves, runs a frame and shuts its engine down before the second
            // one opens the same folder. Fresh objects are used there, so the values can have come
            // only from the stored file.
            var preferences = new FilePreferences(folder.Path, Log.Silent());
            var rig = new Rig(preferences);
            var setup = new Setup();
            var pause = setup.Build(rig);
            setup.Audio.Value = false;
            pause.Save();
            rig.Frame();
            rig.Engine.Shutdown();
        }
        {
            var setup = new Setup();
            setup.Build(new Rig(new FilePreferences(folder.Path, Log.Silent())));
            Assert.False(setup.Audio.Value);
            Assert.True(setup.Vibration.Value);
        }
        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, new FilePreferences(folder.Path, Log.Silent()).GetInt("audioON", -1));
    }

    [Fact]
    public void Settings_are_stored_only_when_saved()
    {
        var preferences = new MemoryPreferences();
        var setup = new Setup();
        var pause = setup.Build(new Rig(preferences));
        // Changing the variable alone must not touch the preferences. Save then writes both
        // settings, including the sound setting that was never changed, as 1 for on and 0 for off.
        setup.Vibration.Value = false;
        Assert.False(preferences.HasKey("vibrationON"));

        pause.Save();
        Assert.Equal(1, preferences.GetInt("audioON", -1));
        Assert.Equal(0, preferences.GetInt("vibrationON", -1));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_end_screen_hides_the_pause_button_only_when_the_design_says_so(bool hide, bool stillActive)
    {
        // Setup's constant decides the outcome: with true the button's object is deactivated, with
        // false the same call leaves it active.
        var pause = new Setup().Build(new Rig(), hideOnEndScreen: hide);
        pause.HideOnEndScreen();
        Assert.Equal(stillActive, pause.imageButtonPause.SceneObject.ActiveSelf);
    }
}

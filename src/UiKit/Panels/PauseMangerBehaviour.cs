using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Orvane.UiKit;

/// <summary>
/// Runs the pause button: flips the shared flag that says whether the pause panel is open, swaps the button's
/// picture and announces opening or closing. It also loads the player's sound and vibration settings when it is
/// created and stores them when <see cref="Save"/> runs, and can hide the pause button when the end screen shows.
/// </summary>
public class PauseMangerBehaviour : Component
{
    public const string AudioKey = "audioON";
    public const string VibrationKey = "vibrationON";

    /// <summary>Raised when the pause panel opens.</summary>
    public EventChannel onOpenPanel = null!;

    /// <summary>Raised when the pause panel closes.</summary>
    public EventChannel onClosePanel = null!;

    /// <summary>True while the pause panel is open.</summary>
    public SharedVariable<bool> isOpen = null!;

    /// <summary>Sound on (true) or off.</summary>
    public SharedVariable<bool> AudioStatus = null!;

    /// <summary>Vibration on (true) or off.</summary>
    public SharedVariable<bool> VibrationStatus = null!;

    /// <summary>Whether the pause button disappears when the end screen shows.</summary>
    public SharedConstant<bool> isToHideOnEndScreen = null!;

    /// <summary>The button's picture while the panel is closed.</summary>
    public Sprite? spritePauseUp;

    /// <summary>The button's picture while the panel is open.</summary>
    public Sprite? spritePauseDown;

    /// <summary>The pause button's image.</summary>
    public Image imageButtonPause = null!;

    /// <summary>A stored setting is on exactly when it is 1; an absent one is on.</summary>
    protected override void OnCreate()
    {
        var preferences = Running.Preferences;
        AudioStatus.Value = preferences.GetInt(AudioKey, 1) == 1;
        VibrationStatus.Value = preferences.GetInt(VibrationKey, 1) == 1;
    }

    /// <summary>The pause button's click: open the panel when it is closed, close it when it is open.</summary>
    public void ClickedPauseButton()
    {
        isOpen.Value = !isOpen.Value;
        imageButtonPause.Sprite = GetPauseButtonSprite();
        if (isOpen.Value) onOpenPanel.Raise();
        else onClosePanel.Raise();
    }

    /// <summary>The picture that matches the panel's state.</summary>
    public Sprite? GetPauseButtonSprite() => isOpen.Value ? spritePauseDown : spritePauseUp;

    /// <summary>Answers the end screen: hides the pause button when the design says so.</summary>
    public void HideOnEndScreen()
    {
        if (isToHideOnEndScreen.Value) imageButtonPause.SceneObject.SetActive(false);
    }

    /// <summary>Stores the two settings as 1 (on) or 0 (off).</summary>
    public void Save()
    {
        var preferences = Running.Preferences;
        preferences.SetInt(AudioKey, AudioStatus.Value ? 1 : 0);
        preferences.SetInt(VibrationKey, VibrationStatus.Value ? 1 : 0);
    }
}

using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Orvane.UiKit;

namespace Drawbridge.Content.Panels;

/// <summary>The shared settings and channels of the pause menu, as the running scene holds them for the whole run.</summary>
public sealed class PauseAssets
{
    /// <summary>Sound on or off; loaded by the pause manager, read by every sound player.</summary>
    public SharedVariable<bool> AudioStatus { get; } = new(true) { Name = "AudioStatus" };

    /// <summary>Vibration on or off; read by every vibration component.</summary>
    public SharedVariable<bool> VibrationStatus { get; } = new(true) { Name = "VibrationStatus" };

    /// <summary>True while the pause panel is open.</summary>
    public SharedVariable<bool> IsPauseOpen { get; } = new(false) { Name = "isPauseOpen" };

    public EventChannel OnOpenPanel { get; } = new() { Name = "onOpenPanel", ReplayBufferSize = 0 };
    public EventChannel OnClosePanel { get; } = new() { Name = "onClosePanel", ReplayBufferSize = 0 };

    /// <summary>Whether the pause button goes away when an end panel shows.</summary>
    public SharedConstant<bool> HideOnEndScreen { get; init; } = new(true) { Name = "isToHideOnEndScreen" };
}

/// <summary>What the panels are built with: their pictures, the pause menu's settings, and the sounds and buzz they use.</summary>
public sealed class PanelSetup
{
    public required PanelPictures Pictures { get; init; }
    public required PauseAssets Pause { get; init; }

    /// <summary>The sounds; the panels are silent without them.</summary>
    public GameSounds? Sounds { get; init; }

    /// <summary>The vibration component the buttons and panels buzz through; none, none felt.</summary>
    public VibrationBehaviour? Vibration { get; init; }

    internal PanelKit.ButtonFeel Feel => new(Sounds?.Play, Sounds?.ButtonClickSet, Vibration);
}

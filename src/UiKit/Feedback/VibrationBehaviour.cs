using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Orvane.UiKit;

/// <summary>
/// Haptic feedback of a named kind, and a continuous haptic with its stop, through the engine's haptics, but only
/// while the player has vibration on.
/// </summary>
public class VibrationBehaviour : Component
{
    /// <summary>Vibration on or off (the player's setting).</summary>
    public SharedVariable<bool> vibrationStatus = null!;

    /// <summary>Intensity of the continuous haptic of <see cref="StartLoop"/>.</summary>
    public float loopInstensity = 0.2f;

    /// <summary>Its sharpness.</summary>
    public float loopSharpness = 0.75f;

    /// <summary>Its duration in seconds.</summary>
    public float loopDuration = 1f;

    protected override void OnBeforeFirstFrame() => Running.Haptics.Enabled = true;

    public void Selection() => StartVibration(HapticType.Selection);
    public void Success() => StartVibration(HapticType.Success);
    public void Warning() => StartVibration(HapticType.Warning);
    public void Failure() => StartVibration(HapticType.Failure);
    public void Light() => StartVibration(HapticType.LightImpact);
    public void Medium() => StartVibration(HapticType.MediumImpact);
    public void Heavy() => StartVibration(HapticType.HeavyImpact);
    public void Rigid() => StartVibration(HapticType.RigidImpact);
    public void Soft() => StartVibration(HapticType.SoftImpact);

    /// <summary>One haptic of any kind.</summary>
    public void Custom(HapticType kind) => StartVibration(kind);

    /// <summary>Starts the continuous haptic with this component's intensity, sharpness and duration.</summary>
    public void StartLoop() => CustomLoop(loopInstensity, loopSharpness, loopDuration);

    /// <summary>Starts a continuous haptic, only while vibration is on: a player who switched it off feels nothing.</summary>
    public void CustomLoop(float intensity, float sharpness, float duration)
    {
        if (!vibrationStatus.Value) return;
        Running.Haptics.PlayContinuous(intensity, sharpness, duration);
    }

    /// <summary>Stops the continuous haptic, whatever the setting.</summary>
    public void StopLoop() => Running.Haptics.Stop();

    protected void StartVibration(HapticType kind)
    {
        if (!vibrationStatus.Value) return;
        Running.Haptics.Play(kind);
        Running.Log.Info($"Vibration {kind}");
    }
}

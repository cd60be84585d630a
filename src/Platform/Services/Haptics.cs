using System.Globalization;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Services;

/// <summary>What a haptic request asked for.</summary>
public enum HapticRequestKind
{
    OneShot,
    Continuous,
    Stop,
}

/// <summary>
/// One accepted haptic request. <see cref="Type"/> is the kind of a one-shot (<see cref="HapticType.None"/>
/// otherwise); intensity, sharpness and duration belong to a continuous haptic (0 otherwise).
/// </summary>
public readonly record struct HapticRequest(
    HapticRequestKind Kind,
    HapticType Type,
    float Intensity,
    float Sharpness,
    float Duration);

/// <summary>
/// Haptic feedback: one-shots of the named kinds, a continuous haptic and a stop, behind a global on
/// switch. A desktop machine has no haptic device, so accepted requests are recorded (the latest
/// <see cref="HistoryLimit"/> of them, for tests and diagnostics) and logged at Debug level; while
/// <see cref="Enabled"/> is off, requests to play are dropped without a trace.
/// </summary>
public sealed class Haptics
{
    /// <summary>How many requests <see cref="Requests"/> keeps; older ones are forgotten.</summary>
    public const int HistoryLimit = 256;

    private readonly Log log;
    private readonly Queue<HapticRequest> history = new();

    public Haptics(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>The global on switch. On by default.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a haptic device is present. Never, on a desktop machine.</summary>
    public bool HasDevice => false;

    /// <summary>The accepted requests, oldest first (at most <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<HapticRequest> Requests => history.ToArray();

    /// <summary>Clears the recorded requests.</summary>
    public void ClearRequests() => history.Clear();

    /// <summary>Plays one haptic of <paramref name="type"/>. <see cref="HapticType.None"/> plays nothing.</summary>
    public void Play(HapticType type)
    {
        if (!Enabled || type == HapticType.None || !Enum.IsDefined(type)) return;
        Record(new HapticRequest(HapticRequestKind.OneShot, type, 0f, 0f, 0f));
        log.Debug($"Haptic {type} (no haptic device)");
    }

    /// <summary>
    /// Starts a continuous haptic. Intensity and sharpness are clamped to [0, 1], the duration (seconds)
    /// to at least 0; a value that is not a number counts as 0.
    /// </summary>
    public void PlayContinuous(float intensity, float sharpness, float duration)
    {
        if (!Enabled) return;
        var request = new HapticRequest(HapticRequestKind.Continuous, HapticType.None,
            Unit(intensity), Unit(sharpness), float.IsNaN(duration) ? 0f : Math.Max(0f, duration));
        Record(request);
        log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Continuous haptic intensity {request.Intensity}, sharpness {request.Sharpness}, {request.Duration} s (no haptic device)"));
    }

    /// <summary>Stops the continuous haptic. Accepted even while switched off: stopping is always safe.</summary>
    public void Stop()
    {
        Record(new HapticRequest(HapticRequestKind.Stop, HapticType.None, 0f, 0f, 0f));
        log.Debug("Haptics stopped (no haptic device)");
    }

    private void Record(HapticRequest request)
    {
        if (history.Count == HistoryLimit) history.Dequeue();
        history.Enqueue(request);
    }

    private static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

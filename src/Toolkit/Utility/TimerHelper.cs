using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Orvane.Utility;

/// <summary>
/// When told to start, waits <see cref="duration"/> seconds (real time with <see cref="isRealtime"/>, else scaled
/// game time, which stands still while the game is paused) and then fires <see cref="callback"/>. A second start
/// while one waits starts a second wait; cancelling stops only the newest. Destroying the helper cancels it.
/// </summary>
public sealed class TimerHelper : Component, ITimerClient
{
    public float duration;
    public bool isRealtime;
    public WiredEvent callback = new();

    [NotCopied] private TimerHandle timerCoroutine;

    public void StartTimer() => timerCoroutine = StartTimer(this, duration, unscaled: isRealtime);

    public void CancelTimer() => timerCoroutine.Stop();

    protected override void OnDestroy() => CancelTimer();

    void ITimerClient.OnTimer(TimerHandle timer, float elapsed, float delta)
    {
        timer.Stop();
        callback?.Invoke();
    }
}

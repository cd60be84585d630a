using Drawbridge.Platform.Core;

namespace Orvane.Utility;

/// <summary>
/// Runs a timed routine on a host component for a duration, reporting through three optional callbacks: once at
/// the start, on progress (every frame, or every <c>step</c> seconds) with the elapsed time, and once at the end.
/// Time is scaled game time, so the routine stands still while the game is paused by a time scale of 0.
/// </summary>
/// <remarks>
/// The routine finishes in the first frame whose elapsed time passes the duration: progress is then called with
/// that time (in every-frame mode) and once more with the duration itself, then the end callback runs. The duration,
/// the step and the callbacks are read afresh at every frame, so <see cref="UpdateTiming"/> and the setters change a
/// running routine. A routine stopped through <see cref="Stop"/>, or with its host's object, calls nothing more and
/// leaves <see cref="IsRunning"/> as it was.
/// </remarks>
public sealed class BetterCoroutine
{
    private TimerHandle _routine;
    private bool _running;
    private readonly Component _behaviour;
    private float _delay;
    private float _time;
    private float _step;
    private Action? _startCallback;
    private Action<float>? _actionCallback;
    private Action? _endCallback;

    public BetterCoroutine(Component behaviour, float delay = 1f, float step = 0f,
        Action? startCallback = null, Action<float>? actionCallback = null, Action? endCallback = null)
    {
        _behaviour = behaviour;
        _delay = delay;
        _step = step;
        _startCallback = startCallback;
        _actionCallback = actionCallback;
        _endCallback = endCallback;
    }

    /// <summary>Makes a routine with these values and starts it.</summary>
    public static BetterCoroutine CreateCoroutine(Component behaviour, float delay = 1f, float step = 0f,
        Action? startCallback = null, Action<float>? actionCallback = null, Action? endCallback = null)
    {
        var routine = new BetterCoroutine(behaviour, delay, step, startCallback, actionCallback, endCallback);
        routine.Start();
        return routine;
    }

    /// <summary>Runs <paramref name="callback"/> once, in the first frame after <paramref name="delay"/> seconds.</summary>
    public static BetterCoroutine CreateCoroutine(Component behaviour, float delay, Action callback) =>
        CreateCoroutine(behaviour, delay, 0f, null, null, callback);

    public float Duration => _delay;

    /// <summary>Set when the routine starts, cleared when it ends by itself (not when it is stopped).</summary>
    public bool IsRunning => _running;

    /// <summary>Seconds the newest routine has run, in scaled time.</summary>
    public float Elapsed => _time;

    public void UpdateTiming(float delay, float step = 0f)
    {
        _delay = delay;
        _step = step;
        if (_routine.IsRunning) _routine.DueAfter = delay;
    }

    public void SetStartCallback(Action? callback) => _startCallback = callback;

    public void SetActionCallback(Action<float>? callback)
    {
        _actionCallback = callback;
        if (_routine.IsRunning && callback is not null) _routine.Ticks = true;
    }

    public void SetEndCallback(Action? callback) => _endCallback = callback;

    /// <summary>
    /// Starts a new routine from 0; its start (and, for a duration already over, its end) runs before this returns.
    /// A routine still running goes on with the same callbacks; <see cref="Stop"/> then reaches only the new one.
    /// A host whose object is not active in a running scene runs nothing, as with any timed routine.
    /// </summary>
    public void Start()
    {
        if (!_behaviour.Exists() || _behaviour.Engine is null || !_behaviour.SceneObject.ActiveInHierarchy) return;
        // An older routine keeps going; it now reads the shared timing in every frame, whatever the newest does.
        if (_routine.IsRunning) _routine.Ticks = true;

        _running = true;
        _time = 0f;
        _startCallback?.Invoke();
        var run = new Run(this, stepped: _step > 0f);
        if (_time <= _delay)
            _routine = _behaviour.StartTimer(run, _delay, ticks: run.Stepped || _actionCallback is not null);
        else
            Finish(default);
    }

    /// <summary>Stops the newest routine: no further callback, no end callback, and <see cref="IsRunning"/> stays as it is.</summary>
    public void Stop() => _routine.Stop();

    private void Finish(TimerHandle timer)
    {
        timer.Stop();
        _actionCallback?.Invoke(_delay);
        _endCallback?.Invoke();
        _running = false;
    }

    /// <summary>One started routine: its mode, fixed at its start, and its step counter.</summary>
    private sealed class Run(BetterCoroutine owner, bool stepped) : ITimerClient
    {
        private float stepCounter;

        public bool Stepped => stepped;

        public void OnTimer(TimerHandle timer, float elapsed, float delta)
        {
            var o = owner;
            o._time = elapsed;
            if (stepped)
            {
                stepCounter += delta;
                if (stepCounter >= o._step)
                {
                    stepCounter = 0f;
                    o._actionCallback?.Invoke(elapsed);
                }
            }
            else if (timer.Ticks)
            {
                o._actionCallback?.Invoke(elapsed);
            }

            if (elapsed <= o._delay)
            {
                timer.DueAfter = o._delay;
                return;
            }
            o.Finish(timer);
        }
    }
}

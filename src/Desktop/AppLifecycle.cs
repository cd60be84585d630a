namespace Drawbridge.Desktop;

/// <summary>
/// Turns the window's focus and minimised state, sampled once a frame, into pause and resume
/// notifications. The game starts running; losing focus or being minimised pauses it, and coming
/// back resumes it. Loss of focus counts only once the window has had focus: some virtual
/// screens never give focus to anything, and a game there must not sit paused.
/// </summary>
public sealed class AppLifecycle
{
    private bool hadFocus;

    public bool IsPaused { get; private set; }

    public event Action? Paused;
    public event Action? Resumed;

    public void Observe(bool focused, bool minimized)
    {
        hadFocus |= focused;
        bool away = minimized || (hadFocus && !focused);
        if (away == IsPaused) return;
        IsPaused = away;
        if (away) Paused?.Invoke();
        else Resumed?.Invoke();
    }
}

using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Orvane.UiKit;

namespace Drawbridge.Game.Flow;

/// <summary>
/// Owns the game state: turns the start, win, fail and retry of a level into a new value of the shared game
/// state and into outward channels, and reports level starts and failures to the progression-tracking channels.
/// </summary>
/// <remarks>
/// The optional channels (<see cref="OnGameplayStart"/>, <see cref="OnLevelWin"/>, <see cref="OnLevelFail"/>,
/// <see cref="OnLevelRetry"/>) may be left empty; the others must be assigned. Channels raised once per level
/// should keep no replay (<see cref="EventChannel.ReplayBufferSize"/> 0), or a level created later would hear
/// the raise of the level before it.
/// </remarks>
public abstract class BaseGameManager : Component
{
    protected internal EventChannel? OnGameplayStart;
    protected internal EventChannel? OnLevelWin;
    protected internal EventChannel? OnLevelFail;
    protected internal EventChannel? OnLevelRetry;
    protected internal EventChannel? RequestNextLevel;
    protected internal EventChannel? RequestReloadLevel;
    protected internal EventChannel TrackLevelProgressionFail = null!;
    protected internal EventChannel TrackLevelProgressionStarted = null!;
    protected internal OnChangeGameStateEvent onChangeGameStateEvent = null!;
    protected internal GameStateVariable gameStateVariable = null!;

    [NotCopied] private bool isFailProgressionTracked;

    /// <summary>True: a fail raises <see cref="OnLevelFail"/> (the lose panel); false: a fail becomes a retry.</summary>
    public bool shouldShowLosePanel;

    private Action<GameState>? stateListener;

    /// <summary>Fixes the frame rate and starts listening to game-state changes.</summary>
    protected override void OnCreate()
    {
        Running.Application.TargetFrameRate = 60;
        stateListener ??= OnGameStateChanged;
        onChangeGameStateEvent.Connect(stateListener);
    }

    /// <summary>Begins a new level attempt.</summary>
    public virtual void StartGameplay()
    {
        isFailProgressionTracked = false;
        gameStateVariable.Value = GameState.InitialScreen;
        OnGameplayStart?.Raise();
    }

    public virtual void LevelWin()
    {
        gameStateVariable.Value = GameState.GameOver;
        OnLevelWin?.Raise();
    }

    public virtual void LevelFail()
    {
        gameStateVariable.Value = GameState.GameOver;
        if (!shouldShowLosePanel)
        {
            LevelRetry();
            return;
        }
        OnLevelFail?.Raise();
    }

    public virtual void LevelRetry()
    {
        gameStateVariable.Value = GameState.GameOver;
        OnLevelRetry?.Raise();
    }

    /// <summary>Answers <see cref="OnLevelFail"/>: reports the failure, once per attempt.</summary>
    public virtual void OnFailEventRaised() => TrackFailProgression();

    /// <summary>Answers <see cref="OnLevelRetry"/>: reports the failure, once per attempt.</summary>
    public virtual void OnRetryEventRaised() => TrackFailProgression();

    protected sealed override void OnDestroy()
    {
        if (stateListener is not null) onChangeGameStateEvent.Disconnect(stateListener);
    }

    private void OnGameStateChanged(GameState gameState)
    {
        if (gameState == GameState.Playing) TrackLevelProgressionStarted.Raise();
    }

    private void TrackFailProgression()
    {
        if (isFailProgressionTracked) return;
        isFailProgressionTracked = true; // set first, so a listener that fails again cannot report twice
        TrackLevelProgressionFail.Raise();
    }
}

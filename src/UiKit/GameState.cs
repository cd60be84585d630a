using Drawbridge.Framework;

namespace Orvane.UiKit;

/// <summary>Where the game stands in the life of a level.</summary>
public enum GameState
{
    InitialScreen = 0,
    Playing = 1,
    Paused = 2,
    GameOver = 3,
}

/// <summary>The channel on which game-state changes arrive, with the new state.</summary>
public class OnChangeGameStateEvent : EventChannel<GameState>
{
    public OnChangeGameStateEvent()
    {
        // A change is news only when it happens: a listener that connects later must not be told an old one.
        ReplayBufferSize = 0;
    }
}

/// <summary>
/// The shared game state. Setting the state it already holds changes nothing and raises nothing; a real
/// change raises <see cref="SharedVariable{T}.Changed"/>, an <see cref="OnChangeGameStateEvent"/> unless a designer
/// assigned another channel.
/// </summary>
public class GameStateVariable : SharedVariable<GameState>
{
    public GameStateVariable() : this(GameState.InitialScreen) { }

    public GameStateVariable(GameState initialValue) : base(initialValue)
    {
        Changed = new OnChangeGameStateEvent { Name = "OnChangeGameStateEvent" };
    }
}

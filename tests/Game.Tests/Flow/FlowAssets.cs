/*
 * Supplies the channels and shared variables that the flow tests hand to their managers, together
 * with one list that records the raises. Each recorder is connected during construction, before a
 * manager built from these assets can listen, so raises are caught from the start. NewGameManager
 * passes the same channels and state to a manager, and a test then compares the list or a count
 * with what it expects. A new instance shares nothing with an earlier one.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Orvane.UiKit;

namespace Drawbridge.Game.Tests.Flow;

/// <summary>
/// The shared assets of the game flow, as a designer would make them. Every channel here announces a moment
/// of one level, so none keeps a replay: a level created later must not hear the raise of the level before.
/// Every raise is also written into <see cref="Raised"/>, in order.
/// </summary>
public sealed class FlowAssets
{
    /// <summary>
    /// Entries use the property names, so a test can look them up by the same word. Channels that
    /// carry a value add it to the entry: a request for level 3 is listed as "RequestLevel 3", and
    /// a count has to ask for that whole text.
    /// </summary>
    public FlowAssets()
    {
        OnGameplayStart = Channel(nameof(OnGameplayStart));
        OnLevelWin = Channel(nameof(OnLevelWin));
        OnLevelFail = Channel(nameof(OnLevelFail));
        OnLevelRetry = Channel(nameof(OnLevelRetry));
        RequestNextLevel = Channel(nameof(RequestNextLevel));
        RequestReloadLevel = Channel(nameof(RequestReloadLevel));
        TrackLevelProgressionFail = Channel(nameof(TrackLevelProgressionFail));
        TrackLevelProgressionStarted = Channel(nameof(TrackLevelProgressionStarted));
        AllEnemiesDefeated = Channel(nameof(AllEnemiesDefeated));
        UnlockedNewLevel = Channel(nameof(UnlockedNewLevel));
        OnLevelLoaded = Channel(nameof(OnLevelLoaded));
        PlayerDied = Channel(nameof(PlayerDied));
        EnemyDied = Channel(nameof(EnemyDied));
        OnChangeGameState.Connect(s => Raised.Add($"state {s}"));
        RequestLevel.Connect(l => Raised.Add($"{nameof(RequestLevel)} {l}"));
        DataLoaded.Connect(l => Raised.Add($"{nameof(DataLoaded)} {l}"));
    }

    /// <summary>
    /// Building a scene may already add entries. A test that compares the whole list clears it
    /// right before the step it examines.
    /// </summary>
    public List<string> Raised { get; } = new();

    public EventChannel OnGameplayStart { get; }
    public EventChannel OnLevelWin { get; }
    public EventChannel OnLevelFail { get; }
    public EventChannel OnLevelRetry { get; }
    public EventChannel RequestNextLevel { get; }
    public EventChannel RequestReloadLevel { get; }
    public EventChannel TrackLevelProgressionFail { get; }
    public EventChannel TrackLevelProgressionStarted { get; }
    public EventChannel AllEnemiesDefeated { get; }
    public EventChannel UnlockedNewLevel { get; }
    public EventChannel OnLevelLoaded { get; }
    public EventChannel PlayerDied { get; }
    public EventChannel EnemyDied { get; }
    /// <summary>
    /// This channel and DataLoaded are created by initialisers, which run before the constructor
    /// body, so the constructor can already connect its recorders to them.
    /// </summary>
    public EventChannel<int> RequestLevel { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel<int> DataLoaded { get; } = new() { ReplayBufferSize = 0 };

    public GameStateVariable GameState { get; } = new();
    /// <summary>
    /// The state variable owns its change channel, and this only gives it the type a manager
    /// expects. The cast throws if GameState ever holds a channel of another type.
    /// </summary>
    public OnChangeGameStateEvent OnChangeGameState => (OnChangeGameStateEvent)GameState.Changed;
    public SharedVariable<int> Coins { get; } = new();
    public SharedVariable<int> CurrentLevel { get; } = new();
    public SharedVariable<int> LevelsPlayed { get; } = new();
    public SharedVariable<SceneObject?> CurrentLevelObject { get; } = new();
    public LevelSettings CurrentLevelSettings { get; } = new() { Name = "Current Level Settings" };

    /// <summary>How often <paramref name="name"/> was raised.</summary>
    public int Count(string name) => Raised.Count(r => r == name);

    /// <summary>
    /// Each call makes a separate manager over the same channels and state, so two of them would
    /// write into one list. The manager is not yet on an object, which lets a test remove or
    /// replace channels before it is created in a scene.
    /// </summary>
    public GameManager NewGameManager(bool shouldShowLosePanel) => new()
    {
        OnGameplayStart = OnGameplayStart,
        OnLevelWin = OnLevelWin,
        OnLevelFail = OnLevelFail,
        OnLevelRetry = OnLevelRetry,
        RequestNextLevel = RequestNextLevel,
        RequestReloadLevel = RequestReloadLevel,
        TrackLevelProgressionFail = TrackLevelProgressionFail,
        TrackLevelProgressionStarted = TrackLevelProgressionStarted,
        onChangeGameStateEvent = OnChangeGameState,
        gameStateVariable = GameState,
        shouldShowLosePanel = shouldShowLosePanel,
    };

    /// <summary>
    /// The recorder is connected before the channel is handed out, so no raise can come ahead of
    /// it.
    /// </summary>
    private EventChannel Channel(string name)
    {
        var channel = new EventChannel { Name = name, ReplayBufferSize = 0 };
        channel.Connect(() => Raised.Add(name));
        return channel;
    }
}

using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Panels;
using Orvane.UiKit;

namespace Drawbridge.Content.Play;

/// <summary>
/// The shared channels and values of the running game, made once for the run. Every channel here marks a moment
/// of one level, so none keeps a replay: a level created later must not hear the raises of the level before it.
/// </summary>
/// <param name="pictures">How the drawing's pictures are made: painted (the default) or left blank for a headless run.</param>
public sealed class GameAssets(Art.PictureMaker? pictures = null)
{
    // The game flow.
    public EventChannel OnGameplayStart { get; } = Channel(nameof(OnGameplayStart));
    public EventChannel OnLevelWin { get; } = Channel(nameof(OnLevelWin));
    public EventChannel OnLevelFail { get; } = Channel(nameof(OnLevelFail));
    public EventChannel OnLevelRetry { get; } = Channel(nameof(OnLevelRetry));
    public EventChannel RequestNextLevel { get; } = Channel(nameof(RequestNextLevel));
    public EventChannel RequestReloadLevel { get; } = Channel(nameof(RequestReloadLevel));
    public EventChannel TrackLevelProgressionFail { get; } = Channel(nameof(TrackLevelProgressionFail));
    public EventChannel TrackLevelProgressionStarted { get; } = Channel(nameof(TrackLevelProgressionStarted));
    public EventChannel AllEnemiesDefeated { get; } = Channel(nameof(AllEnemiesDefeated));
    public EventChannel PlayerDied { get; } = Channel(nameof(PlayerDied));
    public EventChannel EnemyDied { get; } = Channel(nameof(EnemyDied));

    /// <summary>Raised with each dying enemy just before it goes: the level counts it, the drops pay it out.</summary>
    public EventChannel<SceneObject> EnemyDying { get; } = new() { Name = nameof(EnemyDying), ReplayBufferSize = 0 };
    public GameStateVariable GameState { get; } = new();
    public OnChangeGameStateEvent OnChangeGameState => (OnChangeGameStateEvent)GameState.Changed;

    // The level manager.
    public EventChannel<int> RequestLevel { get; } = new() { Name = nameof(RequestLevel), ReplayBufferSize = 0 };
    public EventChannel<int> DataLoaded { get; } = new() { Name = nameof(DataLoaded), ReplayBufferSize = 0 };
    public EventChannel UnlockedNewLevel { get; } = Channel(nameof(UnlockedNewLevel));
    public EventChannel OnLevelLoaded { get; } = Channel(nameof(OnLevelLoaded));
    public SharedVariable<int> CurrentLevel { get; } = new() { Name = nameof(CurrentLevel) };
    public SharedVariable<int> LevelsPlayed { get; } = new() { Name = nameof(LevelsPlayed) };
    public SharedVariable<SceneObject?> CurrentLevelObject { get; } = new() { Name = nameof(CurrentLevelObject) };

    // Cards, strokes and the tutorial: the drawing's own assets (the current-level settings, its channels, the pieces).
    public DrawingAssets Drawing { get; } = new(pictures);
    public LevelSettings CurrentLevelSettings => Drawing.CurrentLevelSettings;
    public EventChannel OnMaterialClicked => Drawing.OnMaterialClicked;
    public EventChannel OnDraw => Drawing.OnDraw;
    public EventChannel OnDrawFinished => Drawing.OnDrawFinished;

    /// <summary>Raised when the card bar has slid in after the tap that starts play.</summary>
    public EventChannel OnCardsShown { get; } = Channel(nameof(OnCardsShown));

    // Economy: the balance and the values the upgrades drive.
    public SharedVariable<int> Coins { get; } = new() { Name = nameof(Coins) };
    public SharedVariable<int> TurretAttack { get; } = new(2) { Name = nameof(TurretAttack) };
    public SharedVariable<int> TurretHealth { get; } = new(40) { Name = nameof(TurretHealth) };
    public SharedVariable<float> TroopsValue { get; } = new(1f) { Name = nameof(TroopsValue) };
    public SharedVariable<float> FireRate { get; } = new(0.8f) { Name = nameof(FireRate) };
    public SharedVariable<float> Revenue { get; } = new(0f) { Name = nameof(Revenue) };

    // The interface kit.
    public EventChannel OnActivateWinScreen { get; } = Channel(nameof(OnActivateWinScreen));
    public EventChannel OnActivateLoseScreen { get; } = Channel(nameof(OnActivateLoseScreen));
    /// <summary>The pause menu's settings and channels.</summary>
    public PauseAssets Pause { get; } = new();

    private static EventChannel Channel(string name) => new() { Name = name, ReplayBufferSize = 0 };
}

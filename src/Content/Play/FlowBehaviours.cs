using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Orvane.UiKit;

namespace Drawbridge.Content.Play;

/// <summary>
/// The screen a level opens on: the level label, the upgrade panel and "tap to play". It shows while the game state
/// is <see cref="GameState.InitialScreen"/>; a tap anywhere outside the upgrade buttons starts play.
/// </summary>
public sealed class InitialScreenBehaviour : Component
{
    public GameStateVariable gameState = null!;

    /// <summary>What shows on the initial screen and nowhere else.</summary>
    public SceneObject screen = null!;

    [NotCopied] private Action<GameState>? onChanged;

    protected override void OnEnable()
    {
        onChanged ??= Show;
        gameState.Changed.Connect(onChanged);
        Show(gameState.Value);
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) gameState.Changed.Disconnect(onChanged);
    }

    /// <summary>The tap: play begins.</summary>
    public void TapToPlay()
    {
        if (gameState.Value == GameState.InitialScreen) gameState.Value = GameState.Playing;
    }

    private void Show(GameState state) => screen.SetActive(state == GameState.InitialScreen);
}

/// <summary>
/// Puts the game state to <see cref="GameState.Paused"/> while the pause panel is open during play, and back to
/// <see cref="GameState.Playing"/> when it closes. (The panel itself stops the game's time.)
/// </summary>
public sealed class PauseStateBehaviour : Component
{
    public GameStateVariable gameState = null!;

    [NotCopied] private bool pausedPlay;

    public void Open()
    {
        pausedPlay = gameState.Value == GameState.Playing;
        if (pausedPlay) gameState.Value = GameState.Paused;
    }

    public void Close()
    {
        if (pausedPlay && gameState.Value == GameState.Paused) gameState.Value = GameState.Playing;
        pausedPlay = false;
    }
}

/// <summary>
/// Moves between levels behind a fade: the screen fades out, the request goes (next level, the same level again),
/// and the screen fades in once the loader has announced the new level. A request while one is under way is ignored.
/// </summary>
public sealed class LevelTransitionBehaviour : Component
{
    public FadeManager fade = null!;
    public EventChannel requestNextLevel = null!;
    public EventChannel requestReloadLevel = null!;

    [NotCopied] private bool underWay;

    public void Next() => Go(requestNextLevel);

    /// <summary>The game opens faded: the first level's announcement fades it in.</summary>
    public void BeginFaded() => underWay = true;

    public void Reload() => Go(requestReloadLevel);

    /// <summary>Answers the loader's announcement of a level.</summary>
    public void OnLevelLoaded()
    {
        if (!underWay) return;
        underWay = false;
        fade.FadeIn();
    }

    private void Go(EventChannel request)
    {
        if (underWay) return;
        underWay = true;
        fade.FadeOut(request.Raise);
    }
}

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
/// Holds the game still while the pause panel is open: the state goes to <see cref="GameState.Paused"/> and game
/// time stops, and both come back when the panel closes. Opening the panel outside play freezes time only.
/// </summary>
public sealed class PauseClockBehaviour : Component
{
    public GameStateVariable gameState = null!;

    /// <summary>The pause panel, shown while it is open.</summary>
    public SceneObject panel = null!;

    [NotCopied] private bool pausedPlay;

    public void Open()
    {
        panel.SetActive(true);
        Running.Time.TimeScale = 0f;
        pausedPlay = gameState.Value == GameState.Playing;
        if (pausedPlay) gameState.Value = GameState.Paused;
    }

    public void Close()
    {
        panel.SetActive(false);
        Running.Time.TimeScale = 1f;
        if (pausedPlay && gameState.Value == GameState.Paused) gameState.Value = GameState.Playing;
        pausedPlay = false;
    }
}

/// <summary>Shows or hides an object on a channel: the end panels show on their activation and hide when a level loads.</summary>
public sealed class PanelSwitchBehaviour : Component
{
    public SceneObject panel = null!;

    public void Show() => panel.SetActive(true);

    public void Hide() => panel.SetActive(false);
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

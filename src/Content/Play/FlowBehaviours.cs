using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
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

/// <summary>
/// The card bar's entrance: out of sight on the initial screen, it slides up from below the screen's edge when play
/// begins, and then announces that the cards are in.
/// </summary>
public sealed class CardBarEntrance : Component
{
    public GameStateVariable gameState = null!;

    /// <summary>The bar's panel, slid along its local height.</summary>
    public RectTransform panel = null!;

    public float shownY;
    public float hiddenY = -600f;
    public float seconds = 0.35f;

    /// <summary>Raised when the bar has come to rest after sliding in.</summary>
    public EventChannel? shown;

    [NotCopied] private Action<GameState>? onChanged;
    [NotCopied] private float time = -1f;

    protected override void OnEnable()
    {
        onChanged ??= OnState;
        gameState.Changed.Connect(onChanged);
        OnState(gameState.Value);
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) gameState.Changed.Disconnect(onChanged);
    }

    private void OnState(GameState state)
    {
        if (state == GameState.InitialScreen)
        {
            time = -1f;
            SetY(hiddenY);
        }
        else if (state == GameState.Playing && time < 0f) time = 0f;
    }

    protected override void OnFrame()
    {
        if (time < 0f || time >= seconds) return;
        time += Running.Time.DeltaTime;
        float t = float.Min(time / seconds, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        SetY(hiddenY + (shownY - hiddenY) * eased);
        if (t >= 1f) shown?.Raise();
    }

    private void SetY(float y) => panel.AnchoredPosition = panel.AnchoredPosition with { Y = y };
}

/// <summary>
/// Writes the moments of a level into the log, one line each, so that a designer (or a script driving the window)
/// can follow the road of a level: "level 3 loaded: Wooden Wall", "play began", "level won", "win panel shown".
/// </summary>
public sealed class LevelLogBehaviour : Component
{
    public const string PlayBegan = "play began", Won = "level won", Lost = "level lost", WinPanelShown = "win panel shown", LosePanelShown = "lose panel shown";

    public SharedVariable<int> levelsPlayed = null!;
    public SharedVariable<SceneObject?> currentLevelObject = null!;

    public void OnLevelLoaded() =>
        Running.Log.Info($"level {levelsPlayed.Value} loaded: {LevelName(currentLevelObject.Value)}");

    public void OnPlayBegan() => Running.Log.Info(PlayBegan);
    public void OnWon() => Running.Log.Info(Won);
    public void OnLost() => Running.Log.Info(Lost);
    public void OnWinPanel() => Running.Log.Info(WinPanelShown);
    public void OnLosePanel() => Running.Log.Info(LosePanelShown);

    /// <summary>A step of the tutorial: "tutorial: tap a card", "tutorial: draw", "tutorial: done".</summary>
    public void OnTutorialStep(string step) => Running.Log.Info("tutorial: " + step);

    /// <summary>The level's own name: its object is named "Level INDEX NAME".</summary>
    private static string LevelName(SceneObject? level)
    {
        if (level is null) return "(none)";
        var parts = level.Name.Split(' ', 3);
        return parts.Length == 3 ? parts[2] : level.Name;
    }
}

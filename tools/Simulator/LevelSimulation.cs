using System.Numerics;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Play;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Replays;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Simulator;

/// <summary>How one level went for one bot.</summary>
public sealed record LevelResult
{
    public required int Index { get; init; }
    public required string Level { get; init; }
    public required string Bot { get; init; }
    public required bool Won { get; init; }
    /// <summary>Neither won nor lost when the time ran out.</summary>
    public required bool TimedOut { get; init; }
    public required float Seconds { get; init; }
    public required int HealthLeft { get; init; }
    public required int HealthMax { get; init; }
    public required int Strokes { get; init; }
    public required int Pieces { get; init; }
    public required IReadOnlyDictionary<MaterialType, int> StockLeft { get; init; }
    public required int CoinsPaid { get; init; }
    public required int KilledByArrows { get; init; }
    public required int KilledByFire { get; init; }
    public required int KilledByWater { get; init; }
    public required int Errors { get; init; }
    public required ulong FinalState { get; init; }

    /// <summary>Wall-clock seconds the run took, its set-up (building the game, loading the level) included.</summary>
    public double WallSeconds { get; init; }

    /// <summary>Seconds of play per wall-clock second: how many times faster than real time the run went.</summary>
    public double Speed => WallSeconds > 0 ? Seconds / WallSeconds : 0;

    /// <summary>Share of the turret's health kept, 0 to 1.</summary>
    public float HealthShare => HealthMax > 0 ? (float)HealthLeft / HealthMax : 0f;
}

/// <summary>
/// Plays one level of the real game, headless, as a player would: the bot's strokes become pointer presses, drags
/// and releases on the screen, fed to the engine frame by frame through the same driver the window uses, so a run is
/// exactly repeatable from its seed and can be written down as a replay.
/// </summary>
public sealed class LevelSimulation
{
    public const float DefaultTimeLimit = 240f;
    private static readonly Vector2 Screen = new(540, 960);

    // Speeds of the simulated finger: metres of floor per frame while drawing.
    private const float DragPerFrame = 0.12f;
    private const float DecideEvery = 1.5f;

    private readonly GameData data;
    private readonly int index;
    private readonly IBot bot;
    private readonly Engine engine;
    private readonly RunningGame game;
    private readonly RunDriver driver;
    private readonly LogCapture log;
    private readonly Queue<PointerSample> gestures = new();
    private readonly List<SceneObject> found = new();
    private readonly HashSet<SceneObject> counted = new();
    private readonly long started = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool won, lost;
    private int strokes, pieces, arrows, fire, water, loads;

    /// <summary>
    /// A run of level <paramref name="levelIndex"/> by <paramref name="bot"/>. Headless unless <paramref name="drawn"/>:
    /// what only makes the picture is left out, which changes nothing the game does (a drawn run plays the same frames).
    /// </summary>
    public LevelSimulation(GameData data, int levelIndex, IBot bot, int seed, InputTape? recording = null, bool drawn = false)
    {
        this.data = data;
        index = levelIndex;
        this.bot = bot;
        var preferences = new MemoryPreferences();
        preferences.SetInt("LevelIndex", levelIndex);
        preferences.SetInt("LevelIndexPlayed", levelIndex + 1);
        if (levelIndex > 0) preferences.SetInt("IsTutorialFinished", 1);
        preferences.Flush();
        StartingSaves = preferences.Entries();
        engine = new Engine(Log.Capturing(out log), preferences, new SharedRandom(seed));
        engine.Rendering.SetScreenSize((int)Screen.X, (int)Screen.Y);
        engine.Rendering.IsDrawn = drawn;
        game = RunningScene.Build(engine, data);
        driver = new RunDriver(engine, recording: recording);
        var a = game.Assets;
        a.OnLevelLoaded.Connect(() => loads++);
        a.OnLevelWin.Connect(() => won = true);
        a.OnLevelFail.Connect(() => lost = true);
        a.OnDraw.Connect(() => pieces++);
        a.OnDrawFinished.Connect(() => strokes++);
    }

    public Engine Engine => engine;

    /// <summary>The run as a replay that the game's window plays back (<c>--replay</c>); give the tape it was recorded on.</summary>
    public Replay ToReplay(LevelResult result, InputTape tape, int seed) => new()
    {
        GameVersion = typeof(LevelSimulation).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
        Seed = seed,
        Scene = Drawbridge.Content.SceneCatalog.GameName,
        Preferences = StartingSaves,
        Frames = engine.Time.FrameCount,
        FinalState = StateHash.Format(result.FinalState),
        Input = tape,
    };

    /// <summary>The saves the run starts from (a replay of it needs them).</summary>
    public KeyValuePair<string, int>[] StartingSaves { get; }
    public LevelDefinition Definition => data.Levels[index];

    public LevelResult Run(float timeLimit = DefaultTimeLimit)
    {
        PointerSample pointer = default;
        Step(pointer);
        // The level is loaded over a few frames and then faded in.
        for (int i = 0; i < 600 && loads == 0; i++) Step(pointer);
        Wait(0.6f);
        int coinsBefore = game.Assets.Coins.Value;
        TapToPlay();

        double start = engine.Time.Time;
        double nextDecision = start;
        while (!won && !lost && engine.Time.Time - start < timeLimit)
        {
            if (gestures.Count == 0 && engine.Time.Time >= nextDecision)
            {
                foreach (var plan in bot.Decide(View((float)(engine.Time.Time - start)))) Queue(plan);
                nextDecision = engine.Time.Time + DecideEvery;
            }
            pointer = gestures.TryDequeue(out var next) ? next : pointer with { Held = false };
            Step(pointer);
        }
        float seconds = (float)(engine.Time.Time - start);
        // The coins are paid when the panel shows, after its delay.
        Wait(3f);

        var player = engine.Scene.FindWithTag("Player")?.GetComponentInChildren<HealthBase>(includeInactive: true);
        var stock = new Dictionary<MaterialType, int>();
        foreach (var card in game.Assets.CurrentLevelSettings.MaterialsSettingsList) stock[card.materialType] = card.currentMaterials;
        return new LevelResult
        {
            Index = index,
            Level = Definition.Name,
            Bot = bot.Name,
            Won = won,
            TimedOut = !won && !lost,
            Seconds = seconds,
            HealthLeft = player?.currentHP.Value ?? 0,
            HealthMax = player?.maxHp.Value ?? 0,
            Strokes = strokes,
            Pieces = pieces,
            StockLeft = stock,
            CoinsPaid = game.Assets.Coins.Value - coinsBefore,
            KilledByArrows = arrows,
            KilledByFire = fire,
            KilledByWater = water,
            Errors = log.At(LogLevel.Error).Count,
            FinalState = StateHash.Of(engine),
            WallSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds,
        };
    }

    private void Step(PointerSample pointer)
    {
        driver.StepOne(pointer, Screen);
        engine.Audio.ClearPending(); // nobody listens headless: the queued sounds would only pile up
        CountDeaths();
    }

    private void Wait(float seconds)
    {
        int frames = (int)(seconds / SimulationClock.FrameSeconds);
        for (int i = 0; i < frames; i++) Step(new PointerSample(false, Vector2.Zero));
    }

    private void TapToPlay()
    {
        var at = Centre(game.Hud.TapToPlay.SceneObject.GetComponent<RectTransform>()!);
        Press(at, 3);
        for (int i = 0; i < 3; i++) Step(new PointerSample(false, at));
    }

    private void Press(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++) Step(new PointerSample(true, at));
    }

    private static Vector2 Centre(RectTransform rect)
    {
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>A tap on the card, then a drag through the stroke's points, as finger positions frame by frame.</summary>
    private void Queue(StrokePlan plan)
    {
        var card = engine.Scene.FindAll<CardButton>().FirstOrDefault(c => c.myMaterialData?.materialType == plan.Material && c.IsActiveAndEnabled);
        var camera = engine.Rendering.MainCamera;
        if (card is null || camera is null || plan.Points.Count == 0) return;
        var cardAt = Centre(card.SceneObject.GetComponent<RectTransform>()!);
        gestures.Enqueue(new PointerSample(true, cardAt));
        gestures.Enqueue(new PointerSample(true, cardAt));
        gestures.Enqueue(new PointerSample(false, cardAt));
        gestures.Enqueue(new PointerSample(false, cardAt));
        Vector2 ScreenOf(Vector2 floor)
        {
            var s = camera.WorldToScreenPoint(new Vector3(floor.X, 0f, floor.Y));
            return new Vector2(s.X, s.Y);
        }
        gestures.Enqueue(new PointerSample(true, ScreenOf(plan.Points[0])));
        gestures.Enqueue(new PointerSample(true, ScreenOf(plan.Points[0])));
        for (int k = 1; k < plan.Points.Count; k++)
        {
            Vector2 a = plan.Points[k - 1], b = plan.Points[k];
            int steps = Math.Max(1, (int)float.Ceiling(Vector2.Distance(a, b) / DragPerFrame));
            for (int s = 1; s <= steps; s++) gestures.Enqueue(new PointerSample(true, ScreenOf(Vector2.Lerp(a, b, (float)s / steps))));
        }
        var end = ScreenOf(plan.Points[^1]);
        for (int i = 0; i < 3; i++) gestures.Enqueue(new PointerSample(true, end));
        for (int i = 0; i < 3; i++) gestures.Enqueue(new PointerSample(false, end));
    }

    private BattleView View(float seconds)
    {
        found.Clear();
        engine.Scene.FindAllWithTag("Enemy", found);
        var enemies = new List<Vector2>();
        foreach (var e in found)
        {
            if (!e.ActiveInHierarchy || e.GetComponent<HealthBase>() is { isDied: true }) continue;
            var p = e.Transform.Position;
            if (Definition.Arena.Contains(new Vector2(p.X, p.Z), -1f)) enemies.Add(new Vector2(p.X, p.Z));
        }
        var cards = new Dictionary<MaterialType, (int, int)>();
        foreach (var card in game.Assets.CurrentLevelSettings.MaterialsSettingsList)
            cards[card.materialType] = (card.currentMaterials, card.MaterialsToDraw);
        return new BattleView { Level = Definition, Enemies = enemies, Cards = cards, Seconds = seconds };
    }

    // The cause of each death, read at the step the enemy falls: drowning, burning, or else the archers' arrows.
    private void CountDeaths()
    {
        found.Clear();
        engine.Scene.FindAllWithTag("Enemy", found);
        foreach (var e in found)
        {
            if (e.GetComponent<HealthBase>() is not { isDied: true } || !counted.Add(e)) continue;
            if (e.GetComponent<WaterSensor>() is { IsDrowning: true }) water++;
            else if (e.GetComponent<EnemyAIManager>() is { IsBurning: true }) fire++;
            else arrows++;
        }
        if (counted.Count > 256) counted.RemoveWhere(o => o.IsDestroyed);
    }
}

/*
 * Sets up the level manager with its save manager and loader in a headless scene, and records what
 * happens to each level. A request from the root goes to the save manager, from there to the
 * loader, and ends with OnLevelLoaded. Probes on the level templates and the loader write these
 * moments into one shared journal. Loaded is read back from that journal, and UntilLoaded runs
 * frames until it grows. Tests may still change the level set or the variables after construction,
 * since no frame runs before Begin.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Orvane.LevelManager;

namespace Drawbridge.LevelManager.Tests;

/// <summary>A shared record of what happened, frame by frame; shared by every copy of a level template.</summary>
public sealed class Journal : ISharedAsset
{
    /// <summary>
    /// Tests may clear this list. That also empties LevelRig.Loaded, which is worked out from it.
    /// </summary>
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
}

/// <summary>Sits in a level template and writes its moments of life into the journal.</summary>
public sealed class LevelProbe : Component
{
    public Journal Journal = null!;

    /// <summary>
    /// Gives lines such as "2 first frame Level 0". The frame number comes first, so tests can
    /// compare both order and timing.
    /// </summary>
    private string Stamp(string what) => $"{Running.Time.FrameCount} {what} {SceneObject.Name}";
    protected override void OnCreate() => Journal.Add(Stamp("create"));
    protected override void OnBeforeFirstFrame() => Journal.Add(Stamp("first frame"));
    protected override void OnDestroy() => Journal.Add(Stamp("destroy"));
}

/// <summary>Writes "loaded" and the level then in the scene when the loader says so.</summary>
public sealed class LoadedProbe : Component
{
    public Journal Journal = null!;
    public SharedVariable<SceneObject?> CurrentLevelObject = null!;

    /// <summary>
    /// The word "loaded" between two spaces is what LevelRig.Loaded searches for: in "2 loaded
    /// Level 0" it skips those 8 characters and keeps "Level 0". Changing the text here would leave
    /// UntilLoaded waiting in vain. A missing level gives an empty name instead of an exception.
    /// </summary>
    public void OnLevelLoaded() => Journal.Add($"{Running.Time.FrameCount} loaded {CurrentLevelObject.Value?.Name}");
}

/// <summary>The level manager as a scene holds it: the root, its save manager and loader, wired through channels.</summary>
public sealed class LevelRig
{
    /// <summary>
    /// Without arguments this gives five levels, no list of skippable ones, an empty memory store
    /// and loading without a signal.
    /// </summary>
    public LevelRig(int levels = 5, int[]? skippable = null, IPreferences? preferences = null, bool waitSignal = false,
        bool forceLevel = false, int forceLevelIndex = 0, string? saveKey = null)
    {
        Log = Log.Capturing(out var capture);
        Capture = capture;
        Preferences = preferences ?? new MemoryPreferences();
        Run = new HeadlessRunner(new Engine(Log, Preferences));

        for (int i = 0; i < levels; i++)
        {
            var template = new SceneObject($"Level {i}");
            // All templates get the same journal, so the lines of an old and a new level end up in
            // one sequence.
            template.AddComponent(new LevelProbe { Journal = Journal });
            LevelSet.Add(template);
        }
        // Null is kept as null and not turned into an empty list, so the root also gets tested
        // without any list.
        Skippable = skippable is null ? null : new SharedList<int>(skippable);

        var rootObject = new SceneObject("Level Manager");
        // The root reads CurrentLevel through a reference wrapper and the save manager holds it
        // directly, so a value set by a test is seen by both.
        Root = rootObject.AddComponent(new LevelManagerDebugger
        {
            levelSet = LevelSet,
            currentLevel = ValueReference<int>.Of(CurrentLevel),
            requestLevel = RequestLevel,
            unlockedNewLevel = UnlockedNewLevel,
            skippableLevelsIndex = Skippable,
            forceLevel = forceLevel,
            forceLevelIndex = forceLevelIndex,
        });

        var saveObject = new SceneObject("Level Save");
        // As children of the root, the save manager and the loader enter the scene together with
        // it.
        saveObject.Transform.SetParent(rootObject.Transform, keepWorldPlacement: false);
        Save = saveObject.AddComponent(new LevelSaveManager
        {
            dataLoaded = DataLoaded,
            currentLevel = CurrentLevel,
            levelsPlayed = LevelsPlayed,
        });
        // Changed before the object joins the scene, so the save manager has the right key from
        // its first step. Null leaves its default in place.
        if (saveKey is not null) Save.saveKey = saveKey;

        var loaderObject = new SceneObject("Level Loader");
        loaderObject.Transform.SetParent(rootObject.Transform, keepWorldPlacement: false);
        Loader = loaderObject.AddComponent(new LevelLoaderAsync
        {
            onLevelLoaded = OnLevelLoaded,
            currentLevelObject = CurrentLevelObject,
            waitSignalBeforeLoad = waitSignal,
        });

        // The chain of one request, as scene data.
        IntEventListener.Wire(rootObject, RequestLevel, Save, nameof(LevelSaveManager.UpdatePlayerPref), passValue: false);
        EventListener.Wire(rootObject, UnlockedNewLevel, Save, nameof(LevelSaveManager.UpdatePlayerTotalLevel));
        // Passes the index on to the loader, whereas the listener on RequestLevel above drops its
        // value.
        IntEventListener.Wire(saveObject, DataLoaded, Loader, nameof(LevelLoaderAsync.StartLoadingLevel));
        var probe = loaderObject.AddComponent(new LoadedProbe { Journal = Journal, CurrentLevelObject = CurrentLevelObject });
        EventListener.Wire(loaderObject, OnLevelLoaded, probe, nameof(LoadedProbe.OnLevelLoaded));

        Run.Scene.Add(rootObject);
    }

    public HeadlessRunner Run { get; }
    public Log Log { get; }
    public LogCapture Capture { get; }
    public IPreferences Preferences { get; }
    /// <summary>
    /// Created by its initialiser before the constructor body runs, which hands it to the templates
    /// and the loader's probe.
    /// </summary>
    public Journal Journal { get; } = new();

    public SharedList<SceneObject> LevelSet { get; } = new();
    public SharedList<int>? Skippable { get; }
    public SharedVariable<int> CurrentLevel { get; } = new();
    public SharedVariable<int> LevelsPlayed { get; } = new();
    public SharedVariable<SceneObject?> CurrentLevelObject { get; } = new();
    public EventChannel<int> RequestLevel { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel UnlockedNewLevel { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel<int> DataLoaded { get; } = new() { ReplayBufferSize = 0 };
    public EventChannel OnLevelLoaded { get; } = new() { ReplayBufferSize = 0 };

    public LevelManagerDebugger Root { get; }
    public LevelSaveManager Save { get; }
    public LevelLoaderAsync Loader { get; }

    /// <summary>The names of the levels announced as loaded, in order.</summary>
    public List<string> Loaded => Journal.Lines.Where(l => l.Contains(" loaded ")).Select(l => l[(l.IndexOf(" loaded ") + 8)..]).ToList();

    /// <summary>
    /// Null as long as no level has been announced.
    /// </summary>
    public string? LastLoaded => Loaded.LastOrDefault();

    /// <summary>Runs frames until one more level has been announced (at most <paramref name="limit"/>).</summary>
    public void UntilLoaded(int limit = 5)
    {
        // A change of levels takes three frames: one to remove the old level, one to create the
        // new one and one to announce it. The default limit of 5 leaves room for that, and a load
        // that never comes fails the test instead of hanging it.
        int before = Loaded.Count;
        for (int i = 0; i < limit && Loaded.Count == before; i++) Run.Frame();
        Assert.True(Loaded.Count > before, "no level was announced as loaded");
    }

    /// <summary>The first frame of the scene, and the load it asks for.</summary>
    public LevelRig Begin()
    {
        // The root asks for its first level by itself once frames run, so no request is made here.
        UntilLoaded();
        return this;
    }

    public void Next()
    {
        Root.NextLevelRaise();
        UntilLoaded();
    }

    public void Reload()
    {
        // Loads whatever CurrentLevel points to, so a test that wants another level sets that
        // variable first.
        Root.ReloadLevelRaise();
        UntilLoaded();
    }

    /// <summary>
    /// Read from the capture at each access, so warnings logged later show up as well.
    /// </summary>
    public IEnumerable<LogLine> Warnings => Capture.At(LogLevel.Warning);
}

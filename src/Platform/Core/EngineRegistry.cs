namespace Drawbridge.Platform.Core;

/// <summary>
/// Finds the running engine from code that has no scene object to ask (a singleton's instance, a fade manager):
/// the engine stepping on this thread; else the one made in this flow of work (a test, the scene build); else
/// the one the process made last and has not shut down. The game runs one engine per process; tests run several
/// side by side, each seeing its own.
/// </summary>
public static class EngineRegistry
{
    [ThreadStatic] private static Engine? stepping;
    private static readonly AsyncLocal<Engine?> made = new();
    private static volatile Engine? last;

    /// <summary>The running engine for the calling code, or null when there is none.</summary>
    public static Engine? Current
    {
        get
        {
            if (InThisFlow is { } engine) return engine;
            var fallback = last;
            return fallback is { Application.IsQuitting: false } ? fallback : null;
        }
    }

    /// <summary>
    /// The engine stepping on this thread or made in this flow of work, never one that another thread made:
    /// what a newly made data asset is loaded into, so that tests side by side never share their assets.
    /// </summary>
    public static Engine? InThisFlow
    {
        get
        {
            var engine = stepping ?? made.Value;
            return engine is { Application.IsQuitting: false } ? engine : null;
        }
    }

    internal static void Made(Engine engine)
    {
        made.Value = engine;
        last = engine;
    }

    /// <summary>Marks <paramref name="engine"/> as stepping on this thread; returns the one it replaces.</summary>
    internal static Engine? EnterStep(Engine engine)
    {
        var previous = stepping;
        stepping = engine;
        return previous;
    }

    internal static void LeaveStep(Engine? previous) => stepping = previous;

    internal static void ShutDown(Engine engine)
    {
        if (ReferenceEquals(last, engine)) last = null;
        if (ReferenceEquals(made.Value, engine)) made.Value = null;
    }
}

/// <summary>
/// The shared assets an engine has loaded (data assets made while it runs register themselves), and one
/// instance per type for the studio's singletons and the like, kept per engine rather than per process.
/// </summary>
public sealed class LoadedAssets
{
    // Assets may be made on the scene builder's worker threads, so the list is guarded.
    private readonly List<ISharedAsset> assets = new();
    private readonly Lock gate = new();
    private readonly Dictionary<Type, object> instances = new();

    public int Count
    {
        get { lock (gate) return assets.Count; }
    }

    public void Add(ISharedAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate) assets.Add(asset);
    }

    public bool Remove(ISharedAsset asset)
    {
        lock (gate) return assets.Remove(asset);
    }

    /// <summary>The first loaded asset of type <typeparamref name="T"/>, or null.</summary>
    public T? FirstOf<T>() where T : class
    {
        lock (gate)
        {
            foreach (var asset in assets)
                if (asset is T found) return found;
        }
        return null;
    }

    /// <summary>Every loaded asset of type <typeparamref name="T"/>, in load order.</summary>
    public List<T> OfType<T>() where T : class
    {
        var found = new List<T>();
        lock (gate)
        {
            foreach (var asset in assets)
                if (asset is T match) found.Add(match);
        }
        return found;
    }

    /// <summary>The instance kept for <typeparamref name="T"/> in this engine, or null.</summary>
    public T? InstanceOf<T>() where T : class => instances.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Keeps <paramref name="instance"/> as this engine's <typeparamref name="T"/>; null forgets it.</summary>
    public void SetInstance<T>(T? instance) where T : class
    {
        if (instance is null) instances.Remove(typeof(T));
        else instances[typeof(T)] = instance;
    }
}

using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.UiKit.Tests;

/// <summary>A headless engine at 60 frames a second with a captured log and preferences in memory (unless given).</summary>
public sealed class Rig
{
    public Rig(IPreferences? preferences = null, int seed = 1)
    {
        var log = Drawbridge.Platform.Diagnostics.Log.Capturing(out var capture);
        Log = capture;
        Runner = new HeadlessRunner(new Engine(log, preferences ?? new MemoryPreferences(), new Drawbridge.Platform.Services.SharedRandom(seed)));
    }

    public HeadlessRunner Runner { get; }
    public Engine Engine => Runner.Engine;
    public Scene Scene => Runner.Scene;
    public LogCapture Log { get; }

    /// <summary>A new object in the running scene with one component of <typeparamref name="T"/>, set up before it is created.</summary>
    public T Add<T>(Action<T>? setUp = null, SceneObject? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var component = new T();
        setUp?.Invoke(component);
        obj.AddComponent(component);
        Scene.Add(obj, parent?.Transform);
        return component;
    }

    public void Frame(float? seconds = null) => Runner.Frame(seconds);
    public void Frames(int count) => Runner.Frames(count);
}

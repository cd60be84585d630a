/*
 * Supplies the lifecycle tests with a component that reports what the engine calls on it, and a
 * helper that places one in a scene. Handing the same journal to several probes puts their moments
 * in one sequence.
 */
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

/// <summary>Records every moment of its life into a shared journal, as "name:moment".</summary>
public class Probe : Component
{
    public List<string> Journal = new();
    public Action<Probe, string>? OnMoment;

    private void Note(string moment)
    {
        // Journaled before the callback runs, so whatever the callback sets off appears after the
        // moment that caused it.
        Journal.Add($"{Name}:{moment}");
        OnMoment?.Invoke(this, moment);
    }

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnBeforeFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");
}

public static class ProbeScene
{
    /// <summary>An object with one probe that writes into <paramref name="journal"/>.</summary>
    public static Probe Add(Scene scene, string name, List<string> journal, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        var probe = new Probe { Journal = journal };
        // The journal is set and the probe attached before the object joins the scene, because
        // joining already triggers create and enable.
        obj.AddComponent(probe);
        scene.Add(obj, parent);
        return probe;
    }
}

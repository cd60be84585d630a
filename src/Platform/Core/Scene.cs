using System.Numerics;

namespace Drawbridge.Platform.Core;

/// <summary>
/// The running scene: its root objects in order, the tag index, and the lists the frame loop dispatches to.
/// Objects join it by <see cref="Add"/>, <see cref="CreateObject"/> or <see cref="Instantiate"/>, and leave it
/// by deferred destruction at the end of a frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<string, List<SceneObject>> tagged = new();
    private readonly List<Component> everyFrame = new();
    private readonly List<Component> lateFrame = new();
    private readonly List<Component> physicsStep = new();
    private readonly List<Component> pauseListeners = new();
    private readonly List<Component> firstFrameQueue = new();
    private readonly List<Component> firstFrameBatch = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(object Target, double Due)> delayedDestroys = new();
    private readonly List<SceneObject> walk = new();
    private readonly ScratchArrays<SceneObject> objectScratch = new();
    private readonly ScratchArrays<bool> flagScratch = new();
    private readonly ScratchArrays<Component> componentScratch = new();
    private bool listsHaveHoles;

    internal Scene(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    // ---- joining the scene ----

    /// <summary>Creates an empty object in the scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>
    /// Brings an object built outside the scene (and its children) into the scene, under <paramref name="parent"/>
    /// when given. Its active components are created and enabled, parents before children, before this returns.
    /// </summary>
    public SceneObject Add(SceneObject obj, Transform? parent = null, bool keepWorldPlacement = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.destroyed) return obj;
        if (obj.scene is not null) throw new InvalidOperationException($"{obj.Name} is already in a scene.");
        if (obj.Transform.Parent is not null) throw new InvalidOperationException($"{obj.Name} is a child; add its root instead.");
        if (parent is not null && parent.SceneObject.scene != this) throw new InvalidOperationException("The parent must be in this scene.");

        SetSceneRecursive(obj, this);
        if (parent is null) roots.Add(obj);
        else obj.Transform.SetParent(parent, keepWorldPlacement);
        RefreshActivation(obj);
        return obj;
    }

    /// <summary>
    /// Makes a full copy of <paramref name="template"/> in this scene and runs the copy's creation before returning.
    /// References between parts of the template point at the matching parts of the copy; everything else stays shared.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        return Add(copy, parent, keepWorldPlacement: false);
    }

    /// <summary>Copies <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        if (parent is null)
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            return Add(copy);
        }
        // Place in world space under the parent before the copy's creation runs.
        var local = Vector3.Transform(position, parent.WorldToLocalMatrix);
        copy.Transform.LocalPosition = local;
        copy.Transform.LocalRotation = Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation));
        return Add(copy, parent, keepWorldPlacement: false);
    }

    /// <summary>Copies a component's template object; returns the copy's matching component.</summary>
    public T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.SceneObject, parent);
        return FindCounterpart(templateComponent, copy);
    }

    public T Instantiate<T>(T templateComponent, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.SceneObject, position, rotation, parent);
        return FindCounterpart(templateComponent, copy);
    }

    private static T FindCounterpart<T>(T original, SceneObject copy) where T : Component
    {
        int index = original.SceneObject.components.IndexOf(original);
        return (T)copy.components[index];
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.destroyed || obj.destroyQueued) return;
        if (obj.scene != this)
        {
            // Not in the running scene (a template or a loose object): there is no frame to wait for.
            if (obj.scene is null) MarkDestroyedRecursive(obj);
            return;
        }
        if (delaySeconds > 0f && float.IsFinite(delaySeconds))
        {
            delayedDestroys.Add((obj, Engine.Time.Time + delaySeconds));
            return;
        }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of this frame, or after a delay.</summary>
    public void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.destroyed || component.destroyQueued) return;
        if (delaySeconds > 0f && float.IsFinite(delaySeconds))
        {
            delayedDestroys.Add((component, Engine.Time.Time + delaySeconds));
            return;
        }
        component.destroyQueued = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Removes every root object that does not survive scene loads, at once, as a new scene would.</summary>
    public void Clear()
    {
        foreach (var root in roots.ToArray())
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        CompactLists();
    }

    // ---- lookups ----

    /// <summary>The first active object with <paramref name="tag"/>, in the order they were tagged.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with <paramref name="tag"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        if (!tagged.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (o.activeInHierarchy) results.Add(o);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindAllWithTag(tag, results);
        return results;
    }

    /// <summary>How many objects, active or not, the tag list of <paramref name="tag"/> holds.</summary>
    internal int TagListLength(string tag) => tagged.TryGetValue(tag, out var list) ? list.Count : 0;

    /// <summary>How many active objects carry <paramref name="tag"/>.</summary>
    public int CountWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        foreach (var o in list)
            if (o.activeInHierarchy) n++;
        return n;
    }

    /// <summary>Every component of type T on active objects, root by root in scene order, depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results;
    }

    /// <summary>Adds every component of type T, in scene order, to <paramref name="results"/>: the same as <see cref="FindAll{T}(bool)"/> without a new list.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in roots) root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on an active object, in scene order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var root in roots)
        {
            if (root.Name == name) return root;
            var found = root.FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    // ---- frame phases, called by the engine ----

    internal void RunFirstFrames()
    {
        if (firstFrameQueue.Count == 0) return;
        // Components queued while these run wait for the next frame.
        firstFrameBatch.AddRange(firstFrameQueue);
        firstFrameQueue.Clear();
        int ran = 0;
        foreach (var c in firstFrameBatch)
        {
            if (c.destroyed || c.firstFrameDone) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.firstFrameDone = true;
            ran++;
            if ((c.hooks & ComponentHooks.BeforeFirstFrame) != 0) Engine.Call(c, static x => x.RunBeforeFirstFrame());
        }
        firstFrameBatch.Clear();
        // A level's worth of new objects (or a large wave): the memory they live in goes onto large pages.
        LargePages.Noted(ran);
    }

    internal void RunEveryFrame() => Dispatch<FrameMoment>(everyFrame);
    internal void RunLateFrame() => Dispatch<LateFrameMoment>(lateFrame);
    internal void RunPhysicsStep() => Dispatch<PhysicsStepMoment>(physicsStep);

    internal void NotifyApplicationPause(bool paused)
    {
        int count = pauseListeners.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pauseListeners[i];
            if (c.enabledCalled) Engine.Call(c, paused, static (x, p) => x.RunApplicationPause(p));
        }
    }

    // A struct per moment lets the compiler emit a direct virtual call in each loop, with no delegate in between.
    private interface IMoment { void Run(Component c); }
    private struct FrameMoment : IMoment { public readonly void Run(Component c) => c.RunFrame(); }
    private struct LateFrameMoment : IMoment { public readonly void Run(Component c) => c.RunLateFrame(); }
    private struct PhysicsStepMoment : IMoment { public readonly void Run(Component c) => c.RunPhysicsStep(); }

    // Components added during the loop are appended past the count taken here, so they wait for the next frame.
    private void Dispatch<TMoment>(List<Component> list) where TMoment : struct, IMoment
    {
        int count = list.Count;
        int i = 0;
        // One protected region for the whole loop; a component that throws is reported and the loop goes on after it.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    // Enabled-and-active is tracked by the enabling moment; destruction disables first.
                    if (c.enabledCalled && c.firstFrameDone) default(TMoment).Run(c);
                }
            }
            catch (Exception e) when (Engine.ReportComponentError(list[i], e))
            {
                i++;
            }
        }
    }

    internal void RunEndOfFrameDestruction()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Engine.Time.Time + GameTime.DueSlack;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = delayedDestroys[i];
                if (due > now) continue;
                delayedDestroys.RemoveAt(i);
                if (target is SceneObject o) Destroy(o);
                else Destroy((Component)target);
            }
        }

        // Destruction can queue more destruction (a destroyed component destroying another); drain it all.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            while (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[^1];
                componentDestroyQueue.RemoveAt(componentDestroyQueue.Count - 1);
                DestroyComponentNow(c);
            }
            while (destroyQueue.Count > 0)
            {
                var o = destroyQueue[^1];
                destroyQueue.RemoveAt(destroyQueue.Count - 1);
                DestroyNow(o);
            }
        }
        CompactLists();
    }

    // ---- activation and life of components ----

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the enabling and disabling it implies.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        walk.Clear();
        CollectSubtree(obj, walk);
        // Work on a snapshot: creation code may add or remove objects. The snapshot is borrowed, so that showing and
        // hiding objects in a steady frame allocates nothing.
        int count = walk.Count;
        var snapshot = objectScratch.Rent(count);
        var changed = flagScratch.Rent(count);
        walk.CopyTo(snapshot);
        walk.Clear();
        try
        {
            // First settle active-in-hierarchy for the whole subtree, so that creation code already sees its
            // children as active; then run the moments, parents before children.
            for (int i = 0; i < count; i++)
            {
                var o = snapshot[i];
                bool active = o.activeSelf && !o.destroyed && o.scene == this && (o.Parent?.activeInHierarchy ?? true);
                changed[i] = active != o.activeInHierarchy;
                o.activeInHierarchy = active;
            }
            for (int i = 0; i < count; i++)
            {
                var o = snapshot[i];
                if (o.destroyed || o.scene != this) continue;
                // New components on an already active object come to life too.
                if (o.activeInHierarchy) EnsureComponentsLive(o);
                else if (changed[i]) DisableComponents(o);
            }
        }
        finally
        {
            objectScratch.Return(snapshot, count);
            flagScratch.Return(changed, count);
        }
    }

    private void EnsureComponentsLive(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.destroyed) continue;
            if (!c.created) Create(c);
            if (!o.activeInHierarchy || o.destroyed) return;
            if (c.enabledFlag && !c.enabledCalled && !c.destroyed) Enable(c);
        }
    }

    private void DisableComponents(SceneObject o)
    {
        // Disabling code may add or remove components: go over the ones there were, in a borrowed snapshot, so that
        // hiding an object in a steady frame allocates nothing.
        int count = o.components.Count;
        var components = componentScratch.Rent(count);
        o.components.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.enabledCalled) Disable(c);
                Engine.Routines.StopAll(c);
                Engine.Timers.StopAll(c);
            }
        }
        finally
        {
            componentScratch.Return(components, count);
        }
    }

    internal void ComponentAdded(Component c)
    {
        var o = c.owner!;
        if (!o.activeInHierarchy) return; // created when its object first becomes active
        Create(c);
        if (c.enabledFlag && !c.destroyed && o.activeInHierarchy) Enable(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.created || c.owner is not { activeInHierarchy: true }) return;
        if (c.enabledFlag && !c.enabledCalled) Enable(c);
        else if (!c.enabledFlag && c.enabledCalled) Disable(c);
    }

    private void Create(Component c)
    {
        c.created = true;
        c.hooks = ComponentHooksCache.For(c.GetType());
        if ((c.hooks & ComponentHooks.Frame) != 0) everyFrame.Add(c);
        if ((c.hooks & ComponentHooks.LateFrame) != 0) lateFrame.Add(c);
        if ((c.hooks & ComponentHooks.PhysicsStep) != 0) physicsStep.Add(c);
        if ((c.hooks & ComponentHooks.ApplicationPause) != 0) pauseListeners.Add(c);
        if ((c.hooks & ComponentHooks.Contacts) != 0) ContactHearersChanged(c.owner!);
        Engine.Call(c, static x => x.RunCreate());
    }

    /// <summary>Goes up whenever an object's components that hear of contacts change (the physics world keeps them per contact).</summary>
    internal int contactHearersVersion;

    private void ContactHearersChanged(SceneObject o)
    {
        o.ContactHearersChanged();
        contactHearersVersion++;
    }

    private void Enable(Component c)
    {
        c.enabledCalled = true;
        if (!c.firstFrameDone) firstFrameQueue.Add(c);
        Engine.Call(c, static x => x.RunEnable());
    }

    private void Disable(Component c)
    {
        c.enabledCalled = false;
        Engine.Call(c, static x => x.RunDisable());
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) Disable(c);
        bool wasCreated = c.created;
        c.destroyed = true;
        Engine.Routines.StopAll(c);
        Engine.Timers.StopAll(c);
        Engine.ScheduledCalls.CancelAll(c);
        if (wasCreated) Engine.Call(c, static x => x.RunDestroy());
        c.owner?.components.Remove(c);
        if ((c.hooks & ComponentHooks.Contacts) != 0 && c.owner is { } owner) ContactHearersChanged(owner);
        listsHaveHoles = true;
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        walk.Clear();
        CollectSubtree(obj, walk);
        var subtree = walk.ToArray();
        walk.Clear();

        foreach (var o in subtree)
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is { enabledCalled: true } c) Disable(c);
        foreach (var o in subtree)
        {
            o.destroyed = true;
            o.Transform.destroyed = true;
            o.activeInHierarchy = false;
            if (o.Tag.Length > 0 && tagged.TryGetValue(o.Tag, out var list)) list.Remove(o);
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.destroyed) continue;
                bool wasCreated = c.created;
                c.destroyed = true;
                Engine.Routines.StopAll(c);
                Engine.Timers.StopAll(c);
                Engine.ScheduledCalls.CancelAll(c);
                if (wasCreated) Engine.Call(c, static x => x.RunDestroy());
            }
        }
        if (obj.Transform.Parent is null) roots.Remove(obj);
        else obj.Transform.DetachFromParentQuietly();
        listsHaveHoles = true;
    }

    private static readonly Predicate<Component> IsDestroyed = static c => c.destroyed;

    private void CompactLists()
    {
        if (!listsHaveHoles) return;
        everyFrame.RemoveAll(IsDestroyed);
        lateFrame.RemoveAll(IsDestroyed);
        physicsStep.RemoveAll(IsDestroyed);
        pauseListeners.RemoveAll(IsDestroyed);
        firstFrameQueue.RemoveAll(IsDestroyed);
        listsHaveHoles = false;
    }

    // ---- hierarchy bookkeeping ----

    internal void ParentChanged(SceneObject obj, Scene? oldScene)
    {
        if (oldScene != this)
        {
            // An object from outside joins through its new parent.
            SetSceneRecursive(obj, this);
        }
        if (obj.Transform.Parent is not null) roots.Remove(obj);
        Engine.Physics.HierarchyChanged();
        RefreshActivation(obj);
    }

    internal void RootChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot && !roots.Contains(obj)) roots.Add(obj);
        Engine.Physics.HierarchyChanged();
        RefreshActivation(obj);
    }

    internal void TagChanged(SceneObject obj, string oldTag)
    {
        if (oldTag.Length > 0 && tagged.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (obj.Tag.Length == 0) return;
        if (!tagged.TryGetValue(obj.Tag, out var list)) tagged[obj.Tag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    private void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        if (obj.Tag.Length > 0) TagChanged(obj, "");
        foreach (var child in obj.Transform.children) SetSceneRecursive(child.SceneObject, scene);
    }

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.children) CollectSubtree(child.SceneObject, into);
    }

    private static void MarkDestroyedRecursive(SceneObject obj)
    {
        obj.destroyed = true;
        obj.Transform.destroyed = true;
        foreach (var c in obj.components) c.destroyed = true;
        foreach (var child in obj.Transform.children) MarkDestroyedRecursive(child.SceneObject);
    }
}

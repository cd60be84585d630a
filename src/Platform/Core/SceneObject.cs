namespace Drawbridge.Platform.Core;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform with a parent and ordered
/// children, and its components. An object that belongs to no running scene is a template (or part of one).
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// The created components that hear of contacts, in the order of <see cref="components"/>: the physics world
    /// tells only these. Replaced, never changed in place, so that a contact being told goes on over the ones there were.
    /// </summary>
    internal Component[] contactHearers = [];
    /// <summary>
    /// The interface's note of this object's rectangle, found once and looked up again only once it is destroyed:
    /// the interface walks every element twice a frame.
    /// </summary>
    internal Component? interfaceRectangle;
    internal Scene? scene;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    private int layer;
    private string tag = "";

    public SceneObject(string name = "Scene Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A fixed-meaning tag such as "Enemy" or "Player"; empty when untagged.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= "";
            if (value == tag) return;
            string old = tag;
            tag = value;
            if (!destroyed) scene?.TagChanged(this, old);
        }
    }

    /// <summary>The layer, 0 to 31. Values outside are folded into range.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int v = Math.Clamp(value, 0, 31);
            if (v == layer) return;
            layer = v;
            scene?.Engine.Physics.LayerChanged(this);
        }
    }

    public Transform Transform { get; }

    /// <summary>The running scene this object lives in; null for a template.</summary>
    public Scene? Scene => scene;

    /// <summary>Kept when the running scene is replaced by another.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool IsDestroyed => destroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents active, and living in a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates the object; deactivation disables the components of its subtree.</summary>
    public void SetActive(bool active)
    {
        if (destroyed || activeSelf == active) return;
        activeSelf = active;
        if (scene is not null) scene.RefreshActivation(this);
    }

    // ---- components ----

    /// <summary>Adds a component. On an active object of a running scene it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Adds <paramref name="component"/> itself, set up beforehand (typically in an object initialiser), and returns it.
    /// A component belongs to one object only: to put a copy of one that is already in use on another object, copy
    /// its values onto a new one (the toolkit's <c>SceneUtilities.AddComponent(go, toAdd)</c> does).
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (destroyed) return component;
        if (component.owner is not null)
            throw new InvalidOperationException($"{component} already belongs to an object; add a new component and copy its values instead.");
        component.owner = this;
        components.Add(component);
        scene?.ComponentAdded(component);
        return component;
    }

    /// <summary>Takes stock of the components that hear of contacts again (one was created or destroyed).</summary>
    internal void ContactHearersChanged()
    {
        int count = 0;
        foreach (var c in components)
            if (HearsContacts(c)) count++;
        var hearers = count == 0 ? [] : new Component[count];
        count = 0;
        foreach (var c in components)
            if (HearsContacts(c)) hearers[count++] = c;
        contactHearers = hearers;

        static bool HearsContacts(Component c) => (c.hooks & ComponentHooks.Contacts) != 0 && !c.destroyed;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !IsActiveForLookup)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first, this object's own first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !IsActiveForLookup)) return;
        GetComponents(results);
        foreach (var child in Transform.children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // Templates are never "active in hierarchy" (they are not in a scene), yet lookups inside them must work.
    private bool IsActiveForLookup => scene is null ? activeSelf : activeInHierarchy;

    // ---- hierarchy ----

    /// <summary>Finds a direct or deeper child by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}

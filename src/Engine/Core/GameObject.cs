namespace Curbside.Engine;

/// <summary>A node of the scene tree: a name, a transform, components, an active flag, a layer and a tag.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf_ = true;
    internal bool destroyed;
    internal bool destroyQueued;
    internal Scene? scene_;

    public string name;
    public string tag = "Untagged";
    int layer_;

    public Transform transform { get; }

    static int nextInstanceId;
    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    /// <summary>A number unique to this object for the life of the process (sound loops are keyed by it).</summary>
    public int GetInstanceID() => instanceId;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        world = World.Current ?? throw new InvalidOperationException("No world is running.");
        world.RegisterRoot(this);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public int layer
    {
        get => layer_;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            layer_ = value;
        }
    }

    public bool activeSelf => activeSelf_;

    // Every change that can turn an object's activeInHierarchy (an active flag, a parent, a destruction) bumps
    // its world's hierarchy version; an object keeps its last answer with the stamp it was worked out at. Hot code
    // asks every object every frame while the tree changes a few times a second, so the parent walk runs only after
    // a change. The version is the world's: worlds side by side must not void each other's answers.
    internal readonly World world;
    int hierarchyStamp;
    bool hierarchyActive;

    /// <summary>True when this object and every parent is active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            int version = Volatile.Read(ref world.hierarchyVersion);
            if (hierarchyStamp == version) return hierarchyActive;
            bool active = !destroyed;
            for (var t = transform; active && t != null; t = t.parent)
                active = t.gameObject.activeSelf_;
            hierarchyActive = active;
            hierarchyStamp = version;
            return active;
        }
    }

    public bool isDestroyed => destroyed;
    public Scene? scene => transform.root.gameObject.scene_;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value || destroyed) return;
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        activeSelf_ = value;
        world.HierarchyChanged();
        if (!parentActive) return;
        if (value) World.Current!.ActivateTree(this);
        else World.Current!.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its fields before it wakes, as a template would.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var world = World.Current!;
        world.BeginBuild();
        try
        {
            var c = AddComponent<T>();
            init(c);
            return c;
        }
        finally { world.EndBuild(); }
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        World.Current!.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf_) continue;
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array, for calls that come every so often during play.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf_) continue;
            child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static GameObject? Find(string name) => World.Current?.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current?.FindByTag(tag);

    public override string ToString() => name;
}

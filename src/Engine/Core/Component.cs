namespace Curbside.Engine;

/// <summary>Something attached to a game object. Behaviours get the life-cycle callbacks.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    internal bool destroyed;
    internal bool attachedAwoken;
    /// <summary>Counted by its world as asleep: on an inactive object, its room in the world's lists kept.</summary>
    internal bool expected;

    internal bool enabled_ = true;

    public Transform transform => gameObject.transform;

    /// <summary>A disabled component keeps its state but gets no per-frame calls, draws nothing and collides with nothing.</summary>
    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (gameObject != null && gameObject.activeInHierarchy) OnEnabledChanged(value);
        }
    }

    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy;

    internal virtual void OnEnabledChanged(bool value) { }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool isDestroyed => destroyed || gameObject.destroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called when the component wakes (first time its object is active), once.</summary>
    internal virtual void OnAttachedAwake() { }
    internal virtual void OnHierarchyActiveChanged(bool active) { }
    internal virtual void OnDestroyedInternal() { }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

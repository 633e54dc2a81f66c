using System.Collections;
using Curbside.Engine.Timing;

namespace Curbside.Engine;

/// <summary>
/// A scripted component. Override the callbacks you need; the world calls them in its frame order.
/// Delayed calls by method name and timed routines hang off here.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal int routineCount;

    // Most behaviours (buttons, screens, passengers) have no per-frame work; the frame loop skips their empty
    // Update and LateUpdate, and with them the walk up the tree that checks they are active.
    internal readonly bool hasUpdate, hasLateUpdate;

    protected Behaviour()
    {
        var kind = FrameCalls.Of(GetType());
        hasUpdate = kind.update;
        hasLateUpdate = kind.lateUpdate;
    }

    /// <summary>Which per-frame callbacks a behaviour type overrides, looked up once per type.</summary>
    static class FrameCalls
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool lateUpdate)> known = new();

        public static (bool update, bool lateUpdate) Of(Type type) =>
            known.GetOrAdd(type, t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

        static bool Overrides(Type type, string name)
        {
            const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(declared))
                    if (m.Name == name && m.IsVirtual && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                        return true;
            return false;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called once when a trigger overlap with <paramref name="other"/> begins.</summary>
    protected internal virtual void OnTriggerEnter(Collision.Collider other) { }

    // One faulty component must not stop the frame for everyone else; the fault goes to the log. Each call has
    // its own guard rather than one helper taking a delegate: pooled objects are switched on and off during
    // play, and a method-group delegate per call would be garbage every time.
    internal void CallAwake()
    {
        awoken = true;
        try { Awake(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallOnEnable()
    {
        enableCalled = true;
        try { OnEnable(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallOnDisable()
    {
        enableCalled = false;
        try { OnDisable(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallStart()
    {
        started = true;
        try { Start(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Fault(e); }
    }

    internal void CallOnDestroy()
    {
        try { OnDestroy(); }
        catch (Exception e) { Fault(e); }
    }

    void Fault(Exception e) => Log.Exception(e, ToString());

    internal override void OnEnabledChanged(bool value)
    {
        if (!awoken) return;
        if (value) { CallOnEnable(); World.Current!.QueueStart(this); }
        else CallOnDisable();
    }

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Current!.invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="repeatRate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0.00001f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "Repeat rate must be above zero.");
        World.Current!.invokes.Schedule(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => World.Current!.invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current!.invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Current!.invokes.IsPending(this, methodName);
    public bool IsInvoking() => World.Current!.invokes.IsPending(this, null);

    // ---- timed routines ----

    /// <summary>Starts a routine; it runs to its first yield at once. It stops when this object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current!.routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine on the handle of an earlier one, for a routine started over and over (one per boarding)
    /// that should make nothing each time. The handle is taken only once its routine is over and the runner has
    /// let go of it, or while it is new and has run nothing (so it can be made at set-up); otherwise, or with
    /// no handle, a new one is made. Whoever still holds the old handle sees it
    /// running again, so pass only a handle nobody else keeps.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current!.routines.Start(this, routine, reuse);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) World.Current!.routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => World.Current!.routines.Stop(this, routine);
    public void StopAllCoroutines() => World.Current!.routines.StopAll(this);

    // ---- object helpers, so game code reads naturally ----

    public static void Destroy(GameObject? obj) { if (obj != null) World.Current!.QueueDestroy(obj); }
    public static void Destroy(Component? c) { if (c != null) World.Current!.QueueDestroy(c); }
    public static void DontDestroyOnLoad(GameObject obj) => World.Current!.MarkPersistent(obj);
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current!.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current!.FindObjectsOfType<T>(includeInactive);
}

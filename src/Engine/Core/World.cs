using Curbside.Engine.Collision;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;

namespace Curbside.Engine;

/// <summary>
/// One running game: its objects, clocks, scenes, delayed calls, routines, tweens and physics.
/// A host creates it and calls <see cref="Step"/> once per frame. The frame order is:
/// input (and work posted from other threads) → scene switch → Start of new components → Update → routines → delayed calls → tweens →
/// trigger contacts → LateUpdate → particles and sound positions → draw → end-of-frame routines → destroys → frame-end hooks.
/// </summary>
public sealed class World : IDisposable
{
    // Per thread, so worlds run side by side on their own threads; the flowing copy follows awaits and work
    // handed to the thread pool from a world's thread, which would otherwise find no world. A pool thread keeps
    // no world of its own: the next work item it runs may belong to another world.
    [ThreadStatic] static World? current;
    static readonly AsyncLocal<World?> flowing = new();

    /// <summary>The world running on this thread. Game code reaches the engine and its state through it.</summary>
    public static World? Current => current ?? flowing.Value;

    /// <summary>This world's state: the managers' <c>ins</c>, its preferences, platform, settings and the game's flags.</summary>
    internal readonly WorldSlots slots;

    internal readonly Clock clock = new();
    internal readonly InvokeScheduler invokes;
    internal readonly RoutineRunner routines;
    internal readonly SceneState scenes = new();
    internal readonly InputState input = new();
    public PhysicsWorld physics { get; }
    public TweenRunner tweens { get; }
    public GameRandom random { get; }
    public UI.UiSystem ui { get; } = new();
    /// <summary>Cameras, renderers, lights and particle systems, for the backend to draw.</summary>
    public Rendering.RenderWorld rendering { get; } = new();
    /// <summary>Sound sources and the master controls, for the backend to mix.</summary>
    public Audio.AudioWorld audio { get; } = new();
    /// <summary>Paces the window host's frames; null runs flat out (headless tests).</summary>
    public Hosting.IFramePacer? framePacer { get; set; }
    public InputState inputState => input;

    /// <summary>
    /// The player asked to leave (Ctrl+Q, the settings' Quit): the host ends the run after this frame, the
    /// same way as when the window is closed, so the frame's preference writes are made first.
    /// </summary>
    public bool quitRequested { get; private set; }
    public void RequestQuit()
    {
        // A tool with work not saved may ask first; it answers false to stay (and asks the user).
        if (quitGuard != null && !quitGuard()) return;
        quitRequested = true;
    }

    /// <summary>Asked when leaving is requested; false keeps the run going. Null: leaving is always fine.</summary>
    public Func<bool>? quitGuard;

    readonly List<Behaviour> behaviours = new(256);
    // The behaviours that have per-frame work, in the same wake order: most (screens, buttons, passengers) have
    // none, and the frame loop need not look at them.
    readonly List<Behaviour> updaters = new(128);
    readonly List<Behaviour> lateUpdaters = new(64);
    readonly List<Behaviour> startQueue = new(64);
    readonly List<Behaviour> startBatch = new(64);
    readonly List<Component> pendingWake = new();
    List<GameObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    readonly List<Action> frameEndHooks = new();
    readonly List<Action> frameStartHooks = new();
    int buildDepth;
    bool behavioursDirty;
    Scene? buildingScene;

    /// <summary>What the window's title should read; the host applies it when it changes.</summary>
    public string? windowTitle;
    public int screenWidth = 540;
    public int screenHeight = 960;
    /// <summary>True while the window is minimised: the host draws nothing and the frame pacers sleep out their waits.</summary>
    public bool windowHidden;

    /// <param name="fresh">Start with empty state instead of what the world current on this thread holds.</param>
    public World(int seed = 1, bool fresh = false)
    {
        outer = Current;
        slots = new WorldSlots(fresh ? null : WorldSlots.Inherited);
        invokes = new InvokeScheduler(clock);
        routines = new RoutineRunner(clock);
        physics = new PhysicsWorld();
        tweens = new TweenRunner(clock);
        random = new GameRandom(seed);
        MakeCurrent();
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// <summary>Hands work from another thread (an HTTP reply, an SDK callback) to the main thread's next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    void RunPosted(bool trace)
    {
        while (posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "posted work"); }
            if (trace) AllocationTrace.Mark("posted", a);
        }
    }

    /// <summary>Makes this world the current one.</summary>
    public void MakeCurrent()
    {
        current = Thread.CurrentThread.IsThreadPoolThread ? null : this;
        if (flowing.Value != this) flowing.Value = this;
    }

    // The world that was current when this one was made: current again once this one is disposed (a replay run
    // inside a test, a tool's world inside the game's), unless it has gone itself.
    readonly World? outer;
    bool disposed;

    public void Dispose()
    {
        disposed = true;
        var back = outer is { disposed: false } o ? o : null;
        if (current == this) current = Thread.CurrentThread.IsThreadPoolThread ? null : back;
        if (flowing.Value == this) flowing.Value = back;
    }

    /// <summary>
    /// Readies pooled state for this many tweens and pending delayed calls at once, so a scene set up with
    /// room for its busiest moment makes nothing while it plays.
    /// </summary>
    public void Reserve(int tweenCount, int delayedCallCount)
    {
        tweens.Reserve(tweenCount);
        invokes.Reserve(delayedCallCount);
        // Objects switched on together (a released bus with its body) queue their starts here.
        startQueue.EnsureCapacity(256);
        startBatch.EnsureCapacity(256);
        // Switching a pooled object on or off walks its tree with a snapshot list per level.
        while (componentSnapshots.Count < snapshotReserve) componentSnapshots.Push(new List<Component>(16));
        while (childSnapshots.Count < snapshotReserve) childSnapshots.Push(new List<Transform>(16));
    }

    const int snapshotReserve = 16;
    public int RoutineCount => routines.Count;

    /// <summary>Runs after every frame, after destroys (the preference store flushes here).</summary>
    public void AddFrameEndHook(Action hook) => frameEndHooks.Add(hook);

    /// <summary>Runs first in every frame, before input (measurements that want the frame alone, without its host).</summary>
    public void AddFrameStartHook(Action hook) => frameStartHooks.Add(hook);

    // ---------------- frame ----------------

    /// <summary>The step the current (or last) frame was asked for, as given to <see cref="Step"/>.</summary>
    public float realDeltaTime => clock.realDeltaTime;
    /// <summary>Frames begun so far (the one under way counted).</summary>
    public int frameCount => clock.frameCount;

    /// <summary>Advances one frame by <paramref name="realDeltaSeconds"/>; <paramref name="draw"/> runs at the draw step.</summary>
    public void Step(float realDeltaSeconds, Action? draw = null)
    {
        // Already current on its own thread (every frame but the first): nothing to set.
        if (current != this) MakeCurrent();
        bool trace = AllocationTrace.on;
        for (int i = 0; i < frameStartHooks.Count; i++)
        {
            frameStartHooks[i]();
            if (trace) AllocationTrace.Mark("frame-start hook", frameStartHooks[i]);
        }
        clock.Advance(realDeltaSeconds);
        input.BeginFrame();
        if (trace) AllocationTrace.Mark("input");
        RunPosted(trace);
        ui.ProcessPointer(input);
        if (trace) AllocationTrace.Mark("pointer");
        SwitchScenes();
        if (trace) AllocationTrace.Mark("scene switch");
        RunStarts(trace);

        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b.started && b.enabled_ && !b.destroyed && b.gameObject.activeInHierarchy)
            {
                b.CallUpdate();
                if (trace) AllocationTrace.Mark("Update", b);
            }
        }
        routines.Run();
        if (trace) AllocationTrace.Mark("routines");
        invokes.Run();
        if (trace) AllocationTrace.Mark("delayed calls");
        tweens.Update();
        if (trace) AllocationTrace.Mark("tweens");
        physics.StepContacts();
        if (trace) AllocationTrace.Mark("contacts");
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b.started && b.enabled_ && !b.destroyed && b.gameObject.activeInHierarchy)
            {
                b.CallLateUpdate();
                if (trace) AllocationTrace.Mark("LateUpdate", b);
            }
        }
        rendering.Step(clock.deltaTime, clock.unscaledDeltaTime);
        if (trace) AllocationTrace.Mark("rendering step");
        audio.Step(clock.unscaledTime);
        if (trace) AllocationTrace.Mark("audio");
        draw?.Invoke();
        if (trace) AllocationTrace.Mark("draw");
        routines.RunEndOfFrame();
        if (trace) AllocationTrace.Mark("end-of-frame routines");
        ProcessDestroys();
        if (trace) AllocationTrace.Mark("destroys");
        for (int i = 0; i < frameEndHooks.Count; i++)
        {
            frameEndHooks[i]();
            if (trace) AllocationTrace.Mark("frame-end hook", frameEndHooks[i]);
        }
    }

    void RunStarts(bool trace)
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBatch)
        {
            if (b.started || b.destroyed) continue;
            if (b.enabled_ && b.gameObject.activeInHierarchy) b.CallStart();
            if (trace) AllocationTrace.Mark("Start", b);
        }
        startBatch.Clear();
    }

    internal void QueueStart(Behaviour b)
    {
        if (!b.started) startQueue.Add(b);
    }

    /// <summary>Tells every active behaviour that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        var copy = TakeBehaviours();
        try
        {
            foreach (var b in copy)
                if (b.isActiveAndEnabled) b.OnApplicationPause(paused);
        }
        finally { GiveBack(copy); }
    }

    public void SetFocused(bool focused)
    {
        var copy = TakeBehaviours();
        try
        {
            foreach (var b in copy)
                if (b.isActiveAndEnabled) b.OnApplicationFocus(focused);
        }
        finally { GiveBack(copy); }
    }

    // A kept copy of the behaviours for the pause and focus calls (every full-screen ad makes two of each);
    // a call made from inside one of them takes a new list. It is as long as the behaviours' list from the start.
    List<Behaviour>? behavioursCopy = new(256);

    List<Behaviour> TakeBehaviours()
    {
        var copy = behavioursCopy ?? new List<Behaviour>();
        behavioursCopy = null;
        copy.AddRange(behaviours);
        return copy;
    }

    void GiveBack(List<Behaviour> copy)
    {
        copy.Clear();
        behavioursCopy = copy;
    }

    // ---------------- building and waking ----------------

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Wake in creation order, so a parent's components wake before its children's.
        var batch = pendingWake.ToArray();
        pendingWake.Clear();
        foreach (var c in batch)
        {
            if (c.destroyed) continue;
            if (c.gameObject.activeInHierarchy) Wake(c);
            else Expect(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) { pendingWake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
        else Expect(c);
    }

    // Components on inactive objects (a pool's spares) that have not woken yet: they join the lists at their first
    // activation, often mid-play, so the lists get their room now, while the scene is built.
    int asleepBehaviours, asleepUpdaters, asleepLateUpdaters;
    // The behaviours of a scene being built are waking: their types' delayed calls are bound now (window worlds).
    bool sceneWaking;

    void Expect(Component c)
    {
        if (c.expected) return;
        c.expected = true;
        if (c is Behaviour b)
        {
            if (b.awoken) return;
            if (ui.textMeasurer != null) Timing.InvokeScheduler.BindAhead(b.GetType());
            Room(behaviours, behaviours.Count + ++asleepBehaviours);
            if (behavioursCopy != null && behavioursCopy.Capacity < behaviours.Capacity) behavioursCopy.Capacity = behaviours.Capacity;
            if (b.hasUpdate) Room(updaters, updaters.Count + ++asleepUpdaters);
            if (b.hasLateUpdate) Room(lateUpdaters, lateUpdaters.Count + ++asleepLateUpdaters);
        }
        else if (!c.attachedAwoken) rendering.Expect(c);
    }

    internal static void Room<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = Math.Max(count, list.Capacity * 2);
    }

    void Wake(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.awoken) return;
            // A window world binds the delayed calls of each type its scenes are built with ahead of play.
            if (sceneWaking && ui.textMeasurer != null) Timing.InvokeScheduler.BindAhead(b.GetType());
            if (b.expected)
            {
                b.expected = false;
                asleepBehaviours--;
                if (b.hasUpdate) asleepUpdaters--;
                if (b.hasLateUpdate) asleepLateUpdaters--;
            }
            behaviours.Add(b);
            // The pause and focus calls' copy grows with the list while the scene is built, not in an ad's frame.
            if (behavioursCopy != null && behavioursCopy.Capacity < behaviours.Capacity) behavioursCopy.Capacity = behaviours.Capacity;
            if (b.hasUpdate) updaters.Add(b);
            if (b.hasLateUpdate) lateUpdaters.Add(b);
            b.CallAwake();
            if (b.enabled_ && !b.destroyed && b.gameObject.activeInHierarchy) { b.CallOnEnable(); QueueStart(b); }
        }
        else if (!c.attachedAwoken)
        {
            c.attachedAwoken = true;
            if (c.expected)
            {
                c.expected = false;
                rendering.Woke(c);
            }
            c.OnAttachedAwake();
        }
    }

    bool Pending(Component c) => buildDepth > 0 && pendingWake.Contains(c);

    // Snapshots of a node's components and children, so callbacks may change the tree while it is walked.
    // Pooled lists instead of arrays: pooled objects are switched on and off all through play.
    // Room for deep trees, so switching a pooled object on during play does not grow them.
    readonly Stack<List<Component>> componentSnapshots = new(32);
    readonly Stack<List<Transform>> childSnapshots = new(32);

    List<Component> Snapshot(List<Component> source)
    {
        var l = componentSnapshots.Count > 0 ? componentSnapshots.Pop() : new List<Component>(8);
        l.AddRange(source);
        return l;
    }

    List<Transform> Snapshot(List<Transform> source)
    {
        var l = childSnapshots.Count > 0 ? childSnapshots.Pop() : new List<Transform>(8);
        l.AddRange(source);
        return l;
    }

    void Release(List<Component> l) { l.Clear(); componentSnapshots.Push(l); }
    void Release(List<Transform> l) { l.Clear(); childSnapshots.Push(l); }

    internal void ActivateTree(GameObject go)
    {
        var components = Snapshot(go.components);
        foreach (var c in components)
        {
            if (c.destroyed || Pending(c)) continue;
            if (c is Behaviour b)
            {
                if (!b.awoken) { Wake(b); continue; }
                if (b.enabled_ && !b.enableCalled) { b.CallOnEnable(); QueueStart(b); }
            }
            // A plain component added while its object was inactive wakes now, the first time it is active.
            else if (!c.attachedAwoken) Wake(c);
            else c.OnHierarchyActiveChanged(true);
        }
        Release(components);
        var children = Snapshot(go.transform.children);
        foreach (var child in children)
            if (child.gameObject.activeSelf_) ActivateTree(child.gameObject);
        Release(children);
    }

    internal void DeactivateTree(GameObject go)
    {
        var components = Snapshot(go.components);
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                if (b.enableCalled) b.CallOnDisable();
                routines.StopAll(b);
            }
            else c.OnHierarchyActiveChanged(false);
        }
        Release(components);
        var children = Snapshot(go.transform.children);
        foreach (var child in children)
            if (child.gameObject.activeSelf_) DeactivateTree(child.gameObject);
        Release(children);
    }

    // ---------------- roots and scenes ----------------

    /// <summary>Bumped by every change that can turn an object's activeInHierarchy (see <see cref="GameObject.activeInHierarchy"/>).</summary>
    internal int hierarchyVersion = 1;
    internal void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    internal void RegisterRoot(GameObject go, Scene? scene = null)
    {
        scene ??= buildingScene ?? scenes.active;
        go.scene_ = scene;
        scene.roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go)
    {
        go.scene_?.roots.Remove(go);
        go.scene_ = null;
    }

    internal void MarkPersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene_ == scenes.persistent) return;
        UnregisterRoot(root);
        RegisterRoot(root, scenes.persistent);
    }

    void SwitchScenes()
    {
        string? target = null;
        AsyncOperation? op = null;
        foreach (var a in scenes.pendingAsync)
        {
            float p = a.loadSeconds <= 0 ? 0.9f : (float)Math.Min(0.9, (clock.unscaledTime - a.startedAt) / a.loadSeconds * 0.9);
            a.progress = Math.Max(a.progress, p);
            if (op == null && a.progress >= 0.9f && a.allowSceneActivation) op = a;
        }
        if (scenes.pendingNow != null) { target = scenes.pendingNow; scenes.pendingNow = null; }
        else if (op != null) { target = op.sceneName; scenes.pendingAsync.Remove(op); }
        if (target == null) return;

        var old = scenes.active;
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.isLoaded = false;
        var scene = new Scene(target);
        scenes.active = scene;
        buildingScene = scene;
        BeginBuild();
        try { scenes.builders[target](); }
        catch (Exception e) { Log.Exception(e, $"building scene {target}"); }
        finally
        {
            buildingScene = null;
            sceneWaking = true;
            try { EndBuild(); }
            finally { sceneWaking = false; }
        }
        scene.isLoaded = true;
        scenes.loaded?.Invoke(scene);
        if (op != null)
        {
            op.progress = 1f;
            op.isDone = true;
            op.RaiseCompleted();
        }
    }

    IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in scenes.persistent.roots.ToArray()) yield return r;
        foreach (var r in scenes.active.roots.ToArray()) yield return r;
    }

    // Finding by name or tag only reads the tree, so it walks the root lists as they are, with no copy or
    // closure: a plug-in's answer finds its receiver by name each time.
    internal GameObject? FindByName(string name) => Find(name, byTag: false);

    internal GameObject? FindByTag(string tag) => Find(tag, byTag: true);

    GameObject? Find(string key, bool byTag)
    {
        foreach (var r in scenes.persistent.roots)
            if (FindIn(r, key, byTag) is { } f) return f;
        foreach (var r in scenes.active.roots)
            if (FindIn(r, key, byTag) is { } f) return f;
        return null;
    }

    static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go.activeSelf_ || go.destroyed) return null;
        if ((byTag ? go.tag : go.name) == key) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, key, byTag);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var r in AllRoots())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Every root object of the loaded scenes, the surviving ones first.</summary>
    public IEnumerable<GameObject> RootObjects => AllRoots();

    // ---------------- destroying ----------------

    internal void QueueDestroy(GameObject go)
    {
        if (go.destroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyObjects.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.destroyed) return;
        destroyComponents.Add(c);
    }

    void ProcessDestroys()
    {
        if (destroyObjects.Count > 0)
        {
            // Destroys queued by these destroys wait for the next frame, as they would have with a copied batch.
            (destroyBatch, destroyObjects) = (destroyObjects, destroyBatch);
            foreach (var go in destroyBatch) DestroyNow(go);
            destroyBatch.Clear();
        }
        if (destroyComponents.Count > 0)
        {
            var batch = Snapshot(destroyComponents);
            destroyComponents.Clear();
            foreach (var c in batch) DestroyComponentNow(c);
            Release(batch);
        }
        if (behavioursDirty)
        {
            behaviours.RemoveAll(isDestroyed);
            updaters.RemoveAll(isDestroyed);
            lateUpdaters.RemoveAll(isDestroyed);
            behavioursDirty = false;
        }
    }

    List<GameObject> destroyBatch = new();
    static readonly Predicate<Behaviour> isDestroyed = b => b.destroyed;

    /// <summary>Destroys an object tree at once; game code uses the end-of-frame <see cref="Behaviour.Destroy(GameObject)"/>.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy) DeactivateTree(go);
        DestroyTree(go);
        if (go.transform.parent != null) go.transform.parent.children.Remove(go.transform);
        else UnregisterRoot(go);
    }

    void DestroyTree(GameObject go)
    {
        var children = Snapshot(go.transform.children);
        foreach (var child in children) DestroyTree(child.gameObject);
        Release(children);
        var components = Snapshot(go.components);
        foreach (var c in components) FinishComponent(c);
        Release(components);
        go.destroyed = true;
        go.world.HierarchyChanged();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b && b.enableCalled && c.gameObject.activeInHierarchy) b.CallOnDisable();
        FinishComponent(c);
        c.gameObject.components.Remove(c);
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            routines.StopAll(b);
            invokes.CancelAllOf(b);
            if (b.awoken) b.CallOnDestroy();
            behavioursDirty = true;
        }
        c.destroyed = true;
        c.OnDestroyedInternal();
    }
}

// The running engine: one world holds the scenes, the clock, the log, and drives every component's life cycle
// and routines, frame by frame, on the thread that steps it.
//
// A frame, in order:
//   1. time advances; host messages queued from other threads are delivered
//   2. systems (BeforeUpdate); components made or enabled since the last frame start
//   3. OnUpdate of every running component, in creation order
//   4. routines whose waits are over resume; delayed calls that are due run
//   5. systems (AfterUpdate); OnLateUpdate; systems (AfterLateUpdate)
//   6. end of frame: timed and queued destruction, a requested scene load, tidying of the lists
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

public sealed class World
{
    [ThreadStatic] private static World? t_current;

    private readonly List<Component?> _all = new(256);
    private bool _allHasHoles;
    private readonly DispatchList _updates = new();
    private readonly DispatchList _lateUpdates = new();
    private readonly Queue<Component> _startQueue = new();
    // Room for a few destructions ahead, so the first one mid-run allocates nothing.
    private List<EngineObject> _destroyQueue = new(16);
    private List<EngineObject> _destroyBatch = new(16);
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private readonly ConcurrentQueue<(string Object, string Method, string? Argument)> _messages = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly ComponentIndex _index = new();
    private static readonly Action<Component, int> s_reindexAll = static (c, i) => c._allIndex = i;
    private static readonly Action<Component, int> s_reindexUpdate = static (c, i) => c._updateIndex = i;
    private static readonly Action<Component, int> s_reindexLate = static (c, i) => c._lateUpdateIndex = i;

    public World(IFrameClock? clock = null, Logger? log = null)
    {
        this.clock = clock ?? new FixedStepClock();
        this.log = log ?? new Logger();
        time = new GameTime();
        routines = new RoutineScheduler(time);
        delayedCalls = new DelayedCalls(time);
        scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The world that runs on this thread. Components made with <c>new SceneObject()</c> go into it.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world runs on this thread; make one first.");
    public static World? CurrentOrNull => t_current;
    public void MakeCurrent() => t_current = this;

    public IFrameClock clock { get; set; }
    public Logger log { get; }
    public GameTime time { get; }
    public SceneManager scenes { get; }
    public ScreenInfo screen { get; } = new();
    /// <summary>Times the frame's sections when a run asks for its statistics; none (the default) costs a null test.</summary>
    public FrameProfile? profile { get; set; }
    internal RoutineScheduler routines { get; }
    internal DelayedCalls delayedCalls { get; }

    public bool isPaused { get; private set; }
    public bool quitRequested { get; private set; }
    /// <summary>Raised once when something asks the application to quit.</summary>
    public event Action? quitting;

    public int componentCount => _all.Count;
    public int routineCount => routines.count;

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The world's one instance of a service (physics, audio, input, ...), made on first use with
    /// <paramref name="create"/>; a service that is an <see cref="IFrameSystem"/> joins the frame then.</summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IFrameSystem system) _systems.Add(system);
        return made;
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) { service = (T)existing; return true; }
        service = null!;
        return false;
    }

    public void AddSystem(IFrameSystem system) => _systems.Add(system);
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    // --- The frame ---

    /// <summary>Runs one frame lasting what the clock says.</summary>
    public void Step() => Step(clock.NextFrameSeconds());

    /// <summary>Runs one frame lasting <paramref name="realSeconds"/> of real time.</summary>
    public void Step(double realSeconds)
    {
        MakeCurrent();
        time.Advance(realSeconds);
        DeliverMessages();
        RunSystems(FrameStage.BeforeUpdate);
        using (FrameProfile.Measure(this, FrameSection.Update))
        {
            RunStarts();
            _updates.DispatchUpdate(this);
            routines.ResumeReady();
            delayedCalls.RunDue();
        }
        RunSystems(FrameStage.AfterUpdate);
        using (FrameProfile.Measure(this, FrameSection.LateUpdate)) _lateUpdates.DispatchLateUpdate(this);
        RunSystems(FrameStage.AfterLateUpdate);
        EndOfFrame();
    }

    private void RunSystems(FrameStage stage)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Tick(this, stage); }
            catch (Exception e) { log.Error($"{_systems[i].GetType().Name} failed at {stage}: {e}"); }
        }
    }

    private void RunStarts()
    {
        // Components made during a start begin in this same pass, before their first update.
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            c._startQueued = false;
            if (c._destroyed || c._started || !c._enabledCalled) continue;
            c._started = true;
            try { c.CallStart(); }
            catch (Exception e) { ReportException(c, "OnStart", e); }
            c._running = c._enabledCalled && !c._destroyed;
        }
    }

    private void EndOfFrame()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = 0; i < _timedDestroys.Count; i++)
            {
                if (time.timeAsDouble + 1e-7 >= _timedDestroys[i].Due)
                {
                    _destroyQueue.Add(_timedDestroys[i].Target);
                    _timedDestroys.RemoveAt(i--);
                }
            }
        }
        if (_destroyQueue.Count > 0)
        {
            // Destruction can queue more destruction; take turns until none is left.
            while (_destroyQueue.Count > 0)
            {
                // Swapped with a kept list rather than copied, so a frame that destroys allocates nothing.
                var batch = _destroyQueue;
                _destroyQueue = _destroyBatch;
                _destroyBatch = batch;
                for (int i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
                batch.Clear();
            }
        }
        scenes.RunPendingLoad();
        routines.Compact();
        _updates.Compact(s_reindexUpdate);
        _lateUpdates.Compact(s_reindexLate);
        if (_allHasHoles) CompactAll();
        _index.Tidy();
    }

    private void CompactAll()
    {
        _allHasHoles = false;
        int write = 0;
        for (int read = 0; read < _all.Count; read++)
        {
            var c = _all[read];
            if (c == null) continue;
            _all[write] = c;
            c._allIndex = write;
            write++;
        }
        _all.RemoveRange(write, _all.Count - write);
    }

    // --- Application ---

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        MakeCurrent();
        isPaused = paused;
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            if (c == null || !c._enabledCalled) continue;
            try { c.CallApplicationPause(paused); }
            catch (Exception e) { ReportException(c, "OnApplicationPause", e); }
        }
    }

    /// <summary>Asks the application to quit; the host loop ends the run after this frame.</summary>
    public void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        quitting?.Invoke();
    }

    /// <summary>Destroys every object of every scene, as quitting the application does.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        foreach (var root in scenes.activeScene._roots.ToArray()) DestroyImmediate(root);
        foreach (var root in scenes.persistentScene._roots.ToArray()) DestroyImmediate(root);
    }

    // --- Messages from the host ---

    /// <summary>Queues a call by name to the active object named <paramref name="objectName"/>; safe from any thread,
    /// delivered on the main thread at the start of the next frame.</summary>
    public void PostMessage(string objectName, string methodName, string? argument = null) =>
        _messages.Enqueue((objectName, methodName, argument));

    private void DeliverMessages()
    {
        while (_messages.TryDequeue(out var m))
        {
            var target = FindObject(m.Object);
            if (target == null)
            {
                log.Warning($"Message {m.Method} not delivered: no active object is named \"{m.Object}\".");
                continue;
            }
            if (!target.SendMessage(m.Method, m.Argument))
                log.Warning($"Message {m.Method} not delivered: \"{m.Object}\" has no operation of that name.");
        }
    }

    // --- Lookups ---
    //
    // By type, through the world's index: the answer is the first (or every) live component of the type in
    // creation order, on an object active in the hierarchy unless inactive ones are asked for; templates never
    // count. A lookup reads only the components of that type, allocates nothing once the type has been looked up
    // before (FindAll's array aside), and sees every add, destroy, activation and reparenting at once.

    /// <summary>Changes each time a component (an object's transform included) is added to this world or removed
    /// from it, by destruction or a scene load; activation, enabling and reparenting leave it as it is. Caches of
    /// the world's components compare it to know when to gather again.</summary>
    public int structureVersion => _index.version;

    /// <summary>The first component of type <typeparamref name="T"/> in creation order, on an active object
    /// unless <paramref name="includeInactive"/>; templates never count.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var items = _index.Of(typeof(T), _all);
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c._destroyed && (includeInactive || c.sceneObject._activeInHierarchy)) return Unsafe.As<T>(c);
        }
        return null;
    }

    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) in creation order, without a new array.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var items = _index.Of(typeof(T), _all);
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c._destroyed && (includeInactive || c.sceneObject._activeInHierarchy)) results.Add(Unsafe.As<T>(c));
        }
    }

    /// <summary>The first enabled camera on an active object, in creation order.</summary>
    public Camera? firstCamera
    {
        get
        {
            var items = _index.Of(typeof(Camera), _all);
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (!c._destroyed && c._enabledCalled) return (Camera)c;
            }
            return null;
        }
    }

    /// <summary>The lookup as a walk over every component; the index is checked against it.</summary>
    internal T? FindFirstByWalk<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c is T t && !c._destroyed && (includeInactive || c.sceneObject._activeInHierarchy)) return t;
        }
        return null;
    }

    /// <summary>The first active object with exactly this name, searching the active scene, then the kept objects.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        return FindIn(scenes.activeScene, name, includeInactive) ?? FindIn(scenes.persistentScene, name, includeInactive);
    }

    private static SceneObject? FindIn(Scene scene, string name, bool includeInactive)
    {
        foreach (var root in scene._roots)
        {
            var found = FindBelow(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject obj, string name, bool includeInactive)
    {
        if (!includeInactive && !obj._activeInHierarchy) return null;
        if (obj.name == name) return obj;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindBelow(t.GetChild(i).sceneObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // --- Making objects ---

    public SceneObject CreateObject(string name, Transform? parent = null) => new(name, this, parent);

    /// <summary>A deep copy of <paramref name="original"/> and its hierarchy (a template or a live object),
    /// with references inside the copied hierarchy pointing at the copies. Under <paramref name="parent"/> it keeps
    /// the original's local placement.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = TemplateCloner.CloneDetached(original, out _);
        Adopt(copy, parent, null, null);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCloner.CloneDetached(original, out _);
        Adopt(copy, parent, position, rotation);
        return copy;
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = TemplateCloner.CloneDetached(original.sceneObject, out var map);
        Adopt(copy, parent, null, null);
        return (T)map[original];
    }

    private void Adopt(SceneObject root, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        MakeCurrent();
        if (parent != null && parent.sceneObject.world != this)
            throw new ArgumentException("The parent is not a live object of this world.", nameof(parent));
        SetWorldRecursive(root);
        if (parent == null)
        {
            scenes.activeScene._roots.Add(root);
            SetSceneRecursive(root, scenes.activeScene);
        }
        else
        {
            parent.AddChildInternal(root.transform, parent.childCount);
            SetSceneRecursive(root, parent.sceneObject.scene);
        }
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        if (position.HasValue) root.transform.position = position.Value;
        RegisterRecursive(root);
        // Every copy has its settings and is in the world, and none is switched on yet.
        InstantiatedRecursive(root);
        ActiveState.Refresh(root);
        // Bound now, while content loads, rather than in the frame an animator is first switched on.
        Animator.PrepareHierarchy(root);
    }

    private void InstantiatedRecursive(SceneObject obj)
    {
        // The children copied, counted first: what a component makes below its object here is told on its own.
        var t = obj.transform;
        int children = t.childCount;
        var list = obj._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || c._destroyed) continue;
            try { c.CallInstantiated(); }
            catch (Exception e) { ReportException(c, "OnInstantiated", e); }
        }
        for (int i = 0; i < children && i < t.childCount; i++) InstantiatedRecursive(t.GetChild(i).sceneObject);
    }

    private void SetWorldRecursive(SceneObject obj)
    {
        obj._world = this;
        obj._activeInHierarchy = false;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetWorldRecursive(t.GetChild(i).sceneObject);
    }

    private void RegisterRecursive(SceneObject obj)
    {
        foreach (var c in obj._components) Register(c);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) RegisterRecursive(t.GetChild(i).sceneObject);
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj._scene = scene;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetSceneRecursive(t.GetChild(i).sceneObject, scene);
    }

    internal void AttachNewObject(SceneObject obj, Transform? parent)
    {
        if (parent == null)
        {
            scenes.activeScene._roots.Add(obj);
            obj._scene = scenes.activeScene;
        }
        else
        {
            parent.AddChildInternal(obj.transform, parent.childCount);
            obj._scene = parent.sceneObject.scene;
        }
        Register(obj.transform);
        ActiveState.Refresh(obj);
    }

    internal void Reparent(Transform child, Transform? newParent)
    {
        var obj = child.sceneObject;
        var oldScene = obj.scene;
        if (child.parent != null) child.parent.RemoveChildInternal(child);
        else oldScene?._roots.Remove(obj);

        if (newParent != null)
        {
            newParent.AddChildInternal(child, newParent.childCount);
            SetSceneRecursive(obj, newParent.sceneObject.scene);
        }
        else
        {
            var scene = oldScene ?? scenes.activeScene;
            scene._roots.Add(obj);
            SetSceneRecursive(obj, scene);
        }
    }

    /// <summary>Keeps the object's root hierarchy alive when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject obj) => scenes.KeepAcrossLoads(obj);

    // --- Life cycle plumbing ---

    private void Register(Component c)
    {
        if (c._registered) return;
        c._registered = true;
        c._allIndex = _all.Count;
        _all.Add(c);
        if (c is Transform t) t.PrepareWorldCache();
        // Room for every component to wait for its start at once, so a part switched on mid-run allocates nothing.
        else if (!c._started) _startQueue.EnsureCapacity(_all.Count);
        c.OnWorldMembership(this, joined: true);
        _index.Added(c);
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.hasUpdate) c._updateIndex = _updates.Add(c);
        if (info.hasLateUpdate) c._lateUpdateIndex = _lateUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        if (!c._registered) return;
        c._registered = false;
        c.OnWorldMembership(this, joined: false);
        _index.Removed(c);
        if (c._allIndex >= 0 && c._allIndex < _all.Count && ReferenceEquals(_all[c._allIndex], c))
        {
            _all[c._allIndex] = null;
            _allHasHoles = true;
        }
        if (c._updateIndex >= 0) _updates.RemoveAt(c._updateIndex);
        if (c._lateUpdateIndex >= 0) _lateUpdates.RemoveAt(c._lateUpdateIndex);
        c._allIndex = c._updateIndex = c._lateUpdateIndex = -1;
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.sceneObject._activeInHierarchy) Activate(c);
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        var list = obj._components;
        // Index loop: a callback may add components, which then activate themselves.
        for (int i = 0; i < list.Count; i++)
        {
            if (!obj._activeInHierarchy) return;
            Activate(list[i]);
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        var list = obj._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._enabledCalled) Disable(c);
            c.StopAllRoutines();
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c._registered || c._destroyed) return;
        if (c.enabled)
        {
            if (c._created && c.sceneObject._activeInHierarchy && !c._enabledCalled) Enable(c);
        }
        else if (c._enabledCalled) Disable(c);
    }

    private void Activate(Component c)
    {
        if (c._destroyed) return;
        if (!c._created)
        {
            c._created = true;
            try { c.CallCreate(); }
            catch (Exception e) { ReportException(c, "OnCreate", e); }
        }
        if (!c._destroyed && c.enabled && !c._enabledCalled && c.sceneObject._activeInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        c._enabledCalled = true;
        try { c.CallEnable(); }
        catch (Exception e) { ReportException(c, "OnEnable", e); }
        if (!c._started && !c._startQueued && !c._destroyed)
        {
            c._startQueued = true;
            _startQueue.Enqueue(c);
        }
        c._running = c._enabledCalled && c._started && !c._destroyed;
    }

    private void Disable(Component c)
    {
        c._enabledCalled = false;
        c._running = false;
        try { c.CallDisable(); }
        catch (Exception e) { ReportException(c, "OnDisable", e); }
    }

    internal void ReportException(Component c, string phase, Exception e)
    {
        log.Error($"{c.GetType().Name}.{phase} on \"{c.ownerOrNull?.name}\" failed: {e}");
    }

    // --- Destruction ---

    /// <summary>Destroys an object (with its hierarchy) or a component at the end of this frame, or after
    /// <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!target.Exists()) return;
        if (delaySeconds > 0f) _timedDestroys.Add((target, time.timeAsDouble + delaySeconds));
        else _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once: disable and destroy calls run before this returns.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject obj:
                DestroyObject(obj);
                break;
            case Transform t:
                log.Error($"The transform of \"{t.ownerOrNull?.name}\" cannot be destroyed on its own; destroy the object.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj._destroyed) return;
        MakeCurrent();
        obj._destroyed = true;
        // Everything below goes inactive first, so every OnDisable runs before any OnDestroy.
        ActiveState.Refresh(obj);
        DestroyComponentsBelow(obj);

        var t = obj.transform;
        if (t.parent != null) t.parent.RemoveChildInternal(t);
        else obj.scene?._roots.Remove(obj);
    }

    private void DestroyComponentsBelow(SceneObject obj)
    {
        obj._destroyed = true;
        obj._activeInHierarchy = false;
        var list = obj._components;
        for (int i = 0; i < list.Count; i++) EndComponent(list[i]);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) DestroyComponentsBelow(t.GetChild(i).sceneObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        MakeCurrent();
        EndComponent(c);
        c.ownerOrNull?._components.Remove(c);
    }

    private void EndComponent(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled) Disable(c);
        c.StopAllRoutines();
        c._running = false;
        if (c._created)
        {
            try { c.CallDestroy(); }
            catch (Exception e) { ReportException(c, "OnDestroy", e); }
        }
        c._destroyed = true;
        Unregister(c);
    }
}

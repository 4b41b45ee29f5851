// A piece of behaviour or data on a scene object, with the life cycle the world drives.
//
// Life cycle, in the order the world calls it:
//   OnCreate          once, when the object is first active in the hierarchy (at once for an active object)
//   OnEnable          each time the component is enabled while its object is active
//   OnStart           once, before the component's first frame (in the frame after it was made mid-frame)
//   OnUpdate          every frame while enabled and active
//   OnLateUpdate      every frame, after all updates and routines
//   OnDisable         each time it stops being enabled-and-active, and before destruction
//   OnDestroy         once, when destroyed, if OnCreate ran
//   OnApplicationPause(paused)   when the application goes to the background and back
// Calls happen in creation order, so a run under a fixed frame step repeats exactly.
using System.Collections;

namespace Tessel.Engine;

public abstract class Component : EngineObject
{
    private SceneObject? _object;
    private bool _enabled = true;

    internal bool _created;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal bool _registered;
    /// <summary>Enabled, active, started and alive: the one flag the per-frame loop reads.</summary>
    internal bool _running;
    internal List<Routine>? _routines;
    internal int _allIndex = -1;
    internal int _updateIndex = -1;
    internal int _lateUpdateIndex = -1;

    public SceneObject sceneObject => _object ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform transform => sceneObject.transform;
    public World world => sceneObject.world ?? throw new InvalidOperationException($"\"{sceneObject.name}\" is a template, not a live object.");
    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    internal void Attach(SceneObject owner) => _object = owner;
    internal SceneObject? ownerOrNull => _object;

    /// <summary>The component's own switch; it runs only while this is true and its object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.world?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabledCalled;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on a copy made by Instantiate once its authoring settings are in and it has joined the world,
    /// before anything of it is switched on (so before OnCreate, which may come much later, when that part of the
    /// content is first switched on): the place to make what the settings decide, so that switching it on mid-run
    /// allocates nothing.</summary>
    protected virtual void OnInstantiated() { }

    // The world calls the life cycle through these; the overrides stay protected to the component.
    /// <summary>Called on a copy made by Instantiate once its authoring settings are in, before it joins a world: the
    /// place to size what the settings decide, so content that comes on later in a run allocates nothing then.</summary>
    internal virtual void OnSettingsCopied() { }

    /// <summary>The component has joined its world (true; at instantiate, active or not) or left it (false).
    /// Engine components whose services keep lists of them have the room made here, so a part of the content
    /// switched on later, mid-run, allocates nothing to join those lists.</summary>
    internal virtual void OnWorldMembership(World world, bool joined) { }

    /// <summary>Called on the original before Instantiate reads its settings: the place to bring settings up to date
    /// that are kept in another form while it runs.</summary>
    internal virtual void OnSettingsCopying() { }

    internal void CallCreate() => OnCreate();
    internal void CallInstantiated() => OnInstantiated();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    // --- Lookups, as shortcuts to the object ---

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    // --- Routines ---

    /// <summary>Runs the routine at once up to its first wait; it then resumes on the main thread until it ends,
    /// is stopped, or its object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => world.routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.owner, this)) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        // Stopping removes from the list; walk a copy from the end.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count) _routines[i].Stop();
        }
    }

    // --- Delayed calls by name ---

    /// <summary>Calls the operation named <paramref name="methodName"/> (no arguments) once, after that many seconds of game time.</summary>
    public void Invoke(string methodName, float seconds) => world.delayedCalls.Schedule(this, methodName, seconds);

    /// <summary>Looks up ahead the operation a later <see cref="Invoke"/> calls by that name (a component can do it
    /// when instantiated), so the first Invoke mid-run allocates nothing.</summary>
    protected void PrepareInvoke(string methodName) => MethodLookup.FindParameterlessCall(GetType(), methodName);

    public void CancelInvoke() => world.delayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => world.delayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => world.delayedCalls.IsPending(this, methodName);

    public override string ToString() => _object == null ? GetType().Name : $"{_object.name} ({GetType().Name})";
}

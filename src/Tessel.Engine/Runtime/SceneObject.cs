// A named object in a scene: a transform, an ordered list of components, a layer and an active flag.
// An object made with CreateTemplate belongs to no world: it is inert data that Instantiate copies.
namespace Tessel.Engine;

public sealed class SceneObject : EngineObject
{
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(4);
    internal World? _world;
    internal Scene? _scene;

    /// <summary>Makes a live, active, root object in the active scene of the world running on this thread.</summary>
    public SceneObject(string name = "Object")
        : this(name, World.Current, null)
    {
    }

    public SceneObject(string name, Transform parent)
        : this(name, parent.sceneObject.world ?? throw new ArgumentException("A live object cannot be made under a template; use CreateTemplate.", nameof(parent)), parent)
    {
    }

    internal SceneObject(string name, World? world, Transform? parent, bool attach = true)
    {
        _name = name ?? "";
        _world = world;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (!attach) return;
        if (world != null) world.AttachNewObject(this, parent);
        else
        {
            parent?.AddChildInternal(transform, parent.childCount);
            ActiveState.Refresh(this);
        }
    }

    /// <summary>Makes an inert template object (not in any world); build its hierarchy, then Instantiate it.</summary>
    public static SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        if (parent != null && parent.sceneObject.world != null)
            throw new ArgumentException("A template cannot be made under a live object.", nameof(parent));
        return new SceneObject(name, null, parent);
    }

    public Transform transform { get; }

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int layer
    {
        get => _layer;
        set
        {
            Layers.CheckLayer(value);
            _layer = value;
        }
    }

    /// <summary>The world this object lives in; null for a template.</summary>
    public World? world => _world;
    public bool isTemplate => _world == null;
    public Scene? scene => _scene;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        ActiveState.Refresh(this);
    }

    internal bool ParentActiveInHierarchy => transform.parent == null || transform.parent.sceneObject._activeInHierarchy;

    public int componentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    // --- Components ---

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"\"{_name}\" has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        _world?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>The first match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (after clearing it), depth first, without a new array.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++)
            tr.GetChild(i).sceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var obj = t.sceneObject;
            if (!includeInactive && !obj._activeInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // --- Messages by name ---

    /// <summary>Calls the operation named <paramref name="methodName"/> on every component of this object that has one,
    /// with the text argument when the operation takes one. False when no component had it.</summary>
    public bool SendMessage(string methodName, string? argument = null)
    {
        bool delivered = false;
        // Copy: a receiver may add or remove components.
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            if (MethodLookup.TryInvokeByName(c, methodName, argument, out var error))
            {
                delivered = true;
                if (error != null)
                    Log.Error($"{methodName} on \"{_name}\" ({c.GetType().Name}) failed: {error}");
            }
        }
        return delivered;
    }

    public override string ToString() => _name;
}

// Position, rotation and scale of a scene object relative to its parent, and the ordered children below it.
// World values are derived on demand and cached until this transform or an ancestor changes.
namespace Tessel.Engine;

public enum Space
{
    World,
    Self,
}

public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    private static readonly List<Transform> s_noChildren = new(0);
    // Made on first use: most objects are leaves, and keeping objects small keeps a frame's walk over them in cache.
    private List<Transform>? _children;

    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private WorldCache? _cache;

    /// <summary>World values derived from the hierarchy, kept out of line; made when the transform joins a world
    /// (a template never needs one), so the first read of a live transform's world values allocates nothing.</summary>
    private sealed class WorldCache
    {
        public Matrix4x4 localToWorld;
        public Matrix4x4 worldToLocal;
        public Quaternion rotation;
    }

    /// <summary>Set whenever the transform changes; the owner of the flag clears it.</summary>
    public bool hasChanged { get; set; }

    // --- Hierarchy ---

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? s_noChildren)[index];

    public int GetSiblingIndex() => _parent != null ? _parent.childrenInternal.IndexOf(this) : sceneObject.scene?.IndexOfRoot(sceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        _watcher?.OnTransformChanged(this, hierarchy: true);
        if (_parent != null)
        {
            var siblings = _parent.childrenInternal;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        }
        else sceneObject.scene?.MoveRoot(sceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>A descendant by a slash-separated path of child names ("Arm/Hand"), or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.childrenInternal)
            {
                if (c.sceneObject.name == part) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Moves under <paramref name="newParent"/> (null: to the scene root). With <paramref name="worldPositionStays"/>
    /// the object keeps its world placement, otherwise its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"\"{sceneObject.name}\" cannot become a child of its own descendant \"{newParent.sceneObject.name}\".");
        if (newParent != null && !ReferenceEquals(newParent.sceneObject.world, sceneObject.world))
            throw new InvalidOperationException("Objects of different worlds, or a template and a live object, cannot be parented to each other.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var world = sceneObject.world;
        if (world != null) world.Reparent(this, newParent);
        else
        {
            _parent?._children?.Remove(this);
            if (newParent != null) newParent.AddChildInternal(this, newParent.childCount);
            else _parent = null;
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(SafeDivide(worldScale.x, parentScale.x), SafeDivide(worldScale.y, parentScale.y), SafeDivide(worldScale.z, parentScale.z));
            rotation = worldRot;
            position = worldPos;
        }
        MarkDirty();
        ActiveState.Refresh(sceneObject);
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void AddChildInternal(Transform child, int index)
    {
        child._parent = this;
        _children ??= new List<Transform>(2);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        _watcher?.OnTransformChanged(this, hierarchy: true);
        child.MarkDirty();
    }

    internal void RemoveChildInternal(Transform child)
    {
        // By reference: List.Remove would ask the equality comparer, whose first use for a type allocates.
        var children = _children;
        if (children != null)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (!ReferenceEquals(children[i], child)) continue;
                children.RemoveAt(i);
                break;
            }
        }
        child._parent = null;
        _watcher?.OnTransformChanged(this, hierarchy: true);
        child.MarkDirty();
    }

    internal List<Transform> childrenInternal => _children ?? s_noChildren;

    // --- Local values ---

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value.normalized; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // --- World values ---

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _cache!.localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            RefreshWorld();
            var cache = _cache!;
            if (_inverseDirty)
            {
                cache.worldToLocal = cache.localToWorld.inverse;
                _inverseDirty = false;
            }
            return cache.worldToLocal;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set => localPosition = _parent == null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            RefreshWorld();
            return _cache!.rotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that a rotated parent with uneven scale gives.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation.normalized;
        MarkDirty();
    }

    // --- Conversions ---

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);
    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    // --- Motion ---

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * turn;
        else rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Turns about <paramref name="axis"/>, given in the object's own axes (Self) or in world axes.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        position = point + turn * (position - point);
        rotation = turn * rotation;
    }

    /// <summary>Turns so the forward axis points at <paramref name="worldPoint"/> and the up axis is as near the hint as it can be.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // --- Cache ---

    /// <summary>Grows whenever the world placement may have changed (this transform or an ancestor), so
    /// systems that cache world values (colliders, bounds) know when to look again.</summary>
    internal int _version;

    /// <summary>The registered colliders on this object (linked through the colliders), told each time the version
    /// grows; null for the many objects that have none, which then pay one test per change.</summary>
    internal Collider? _colliders;

    /// <summary>Told of every change to this transform's own local values, children or sibling order, even while
    /// its world values are stale (not of changes it only inherits from a parent); the 2D interface sets it on the
    /// transforms it lays out, so cached layout knows when to look again.</summary>
    internal ITransformWatcher? _watcher;

    internal void MarkDirty(bool inherited = false)
    {
        hasChanged = true;
        if (!inherited) _watcher?.OnTransformChanged(this, hierarchy: false);
        if (_worldDirty) return;
        _version++;
        if (_colliders != null) Collider.TransformMoved(_colliders);
        _worldDirty = true;
        _inverseDirty = true;
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty(inherited: true);
    }

    /// <summary>Makes the world cache ahead of its first use, when the transform becomes live.</summary>
    internal void PrepareWorldCache() => _cache ??= new WorldCache();

    private void RefreshWorld()
    {
        if (!_worldDirty) return;
        var cache = _cache ??= new WorldCache();
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            cache.localToWorld = local;
            cache.rotation = _localRotation;
        }
        else
        {
            cache.localToWorld = _parent.localToWorldMatrix * local;
            cache.rotation = (_parent.rotation * _localRotation).normalized;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }
}

/// <summary>Receives the changes of the transforms it watches: their own placement, or (hierarchy) their
/// children or sibling order.</summary>
internal interface ITransformWatcher
{
    void OnTransformChanged(Transform transform, bool hierarchy);
}

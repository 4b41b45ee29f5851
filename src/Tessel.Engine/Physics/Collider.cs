// Base of every collider: a shape on a scene object that ray casts hit. While enabled on an active object it is
// registered with its world's PhysicsWorld; its layer is its object's layer.
//
// Each collider caches its world placement (the exact world box and whatever its cast needs) together with the
// transform version and the shape fields it was made from. A registered collider is told of its changes as they
// happen: its transform (or an ancestor's) tells it when its world placement goes stale, its shape setters tell it,
// and a mesh tells its mesh colliders when its geometry changes; each puts the collider on the physics' dirty set,
// which the next query takes in. A collider that is not registered compares the kept values with the live ones when
// asked, so its own cast and bounds are current too.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

public abstract class Collider : Component
{
    /// <summary>Marks a volume that ray casts still hit unless the query asks to ignore triggers.</summary>
    public bool isTrigger;

    internal Transform? _tf;
    internal SceneObject? _obj;
    private int _syncedVersion;
    private bool _cached;
    internal Bounds _bounds;

    // Broad-phase bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? _physics;
    internal int _slot = -1;
    internal int _leaf = -1;
    /// <summary>The next registered collider on the same object, for the transform's change notice.</summary>
    internal Collider? _nextOnTransform;

    /// <summary>The world axis-aligned box around the collider as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    /// <summary>Casts against this collider alone, at its current placement, whatever its layer or enabled state.
    /// A ray that starts inside a box, sphere or capsule does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vector3 d = ray.direction;
        if (!(maxDistance >= 0f) || d.sqrMagnitude == 0f) return false;
        Refresh();
        return Cast(ray.origin, d, maxDistance, ref hit);
    }

    /// <summary>Whether the cache still matches the transform and the shape fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsCurrent() => _cached && _tf!._version == _syncedVersion && !ShapeChanged();

    /// <summary>Rebuilds the cache when the transform or the shape changed since the last rebuild, and moves the
    /// collider's tree leaf with it, so the cache and the broad phase never disagree; true if it rebuilt.</summary>
    internal bool Refresh()
    {
        // A mark is only a hint: a shape setting set back to what it was changes nothing, and leaving the cache and
        // the leaf alone then keeps the tree's history (and with it RaycastAll's order) a matter of real changes.
        if (IsCurrent()) return false;
        var t = _tf ??= transform;
        // The version is read before Rebuild reads the matrices: a change after that read bumps it again. Reading
        // the matrices also leaves the transform's world values fresh, so its next change is announced again.
        _syncedVersion = t._version;
        Rebuild(t);
        _cached = true;
        _physics?.Moved(this);
        return true;
    }

    /// <summary>A shape setting changed: a registered collider is taken in by the next query.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void ShapeSet()
    {
        if (_physics != null) _physics.MarkDirty(_slot);
    }

    /// <summary>The transform's world placement went stale: every registered collider on the object is taken in by
    /// the next query.</summary>
    internal static void TransformMoved(Collider first)
    {
        for (var c = first; c != null; c = c._nextOnTransform) c._physics!.MarkDirty(c._slot);
    }

    /// <summary>Whether the shape fields differ from those the cache was built from.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Takes the shape fields and the transform's matrices into the cache and sets <see cref="_bounds"/>.</summary>
    private protected abstract void Rebuild(Transform t);

    /// <summary>Casts against the cached shape. <paramref name="direction"/> is a unit vector and
    /// <paramref name="maxDistance"/> is not negative; on a hit every field of <paramref name="hit"/> is set.</summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>Joined the physics: hears of what else can change its shape (a mesh).</summary>
    private protected virtual void OnRegistered()
    {
    }

    /// <summary>Left the physics.</summary>
    private protected virtual void OnUnregistered()
    {
    }

    protected sealed override void OnEnable()
    {
        _obj = sceneObject;
        _tf = transform;
        PhysicsWorld.Get(world).Add(this);
    }

    protected sealed override void OnDisable() => _physics?.Remove(this);

    /// <summary>Registered: starts hearing of its transform's changes, and of whatever else can change its shape.</summary>
    internal void Listen()
    {
        var t = _tf!;
        _nextOnTransform = t._colliders;
        t._colliders = this;
        OnRegistered();
    }

    /// <summary>Leaving the physics: stops hearing of changes.</summary>
    internal void StopListening()
    {
        OnUnregistered();
        var t = _tf!;
        if (ReferenceEquals(t._colliders, this)) t._colliders = _nextOnTransform;
        else
        {
            // An object carries a collider or two, so a walk is as quick as a second link.
            var c = t._colliders;
            while (c != null && !ReferenceEquals(c._nextOnTransform, this)) c = c._nextOnTransform;
            if (c != null) c._nextOnTransform = _nextOnTransform;
        }
        _nextOnTransform = null;
    }

    /// <summary>Fills a hit on a shape that is not a mesh.</summary>
    private protected void Fill(ref RaycastHit hit, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        hit.point = origin + direction * distance;
        hit.normal = normal;
        hit.distance = distance;
        hit.collider = this;
        hit._triangle = 0;
        hit._barycentric = default;
    }

    /// <summary>Unit length for any non-zero finite vector; the engine's normalisation gives zero below 1e-5, which
    /// normals of tiny scaled objects reach.</summary>
    internal static Vector3 Unit(Vector3 v)
    {
        float m = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);
        return m > 0f && float.IsFinite(m) ? new Vector3(v.x / m, v.y / m, v.z / m) : v;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}

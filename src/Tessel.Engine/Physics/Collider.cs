// Base of every collider: a shape on a scene object that ray casts hit. While enabled on an active object it is
// registered with its world's PhysicsWorld; its layer is its object's layer.
//
// Each collider caches its world placement (the exact world box and whatever its cast needs) together with the
// transform version and the shape fields it was made from. Any query first compares those with the live values, so
// code that moves, resizes or swaps a mesh and casts within the same frame sees the new state.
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

    /// <summary>Whether the cache still matches the transform and the shape fields: the per-query check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsCurrent() => _cached && _tf!._version == _syncedVersion && !ShapeChanged();

    internal int syncedVersion => _syncedVersion;

    /// <summary>Rebuilds the cache when the transform or the shape changed since the last rebuild, and moves the
    /// collider's tree leaf with it, so the cache and the broad phase never disagree; true if it rebuilt.</summary>
    internal bool Refresh()
    {
        if (IsCurrent()) return false;
        var t = _tf ??= transform;
        // The version is read before Rebuild reads the matrices: a change after that read bumps it again.
        _syncedVersion = t._version;
        Rebuild(t);
        _cached = true;
        _physics?.Moved(this);
        return true;
    }

    /// <summary>Whether the shape fields differ from those the cache was built from.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Writes the shape fields the cache was built from, for the broad phase's own check.</summary>
    internal abstract void WriteKey(ref ShapeKey key);

    /// <summary>Takes the shape fields and the transform's matrices into the cache and sets <see cref="_bounds"/>.</summary>
    private protected abstract void Rebuild(Transform t);

    /// <summary>Casts against the cached shape. <paramref name="direction"/> is a unit vector and
    /// <paramref name="maxDistance"/> is not negative; on a hit every field of <paramref name="hit"/> is set.</summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    protected sealed override void OnEnable()
    {
        _obj = sceneObject;
        _tf = transform;
        PhysicsWorld.Get(world).Add(this);
    }

    protected sealed override void OnDisable() => _physics?.Remove(this);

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

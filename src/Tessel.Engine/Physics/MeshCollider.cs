// A triangle mesh in the object's own space. Casts hit both faces of each triangle and report the normal facing
// the ray's origin; only triangles count, so a ray starting inside a closed mesh hits its far wall. The triangles
// sit in a per-collider hierarchy, built on the first cast and again whenever the mesh or its version changes.
// While registered, the collider is on its mesh's list of colliders, so a change of the mesh's geometry reaches the
// physics' dirty set.
namespace Tessel.Engine;

public sealed class MeshCollider : Collider
{
    [Authored] private Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            if (ReferenceEquals(value, _sharedMesh)) return;
            bool listening = _physics != null;
            if (listening) Unlink();
            _sharedMesh = value;
            if (listening) Link();
            ShapeSet();
        }
    }

    // The mesh's list of registered colliders, linked both ways: many colliders may share one mesh. Worlds on other
    // threads may use the same mesh (the shared primitives), so the lists change under one lock; joining and leaving
    // are rare next to queries.
    private static readonly Lock s_links = new();
    internal MeshCollider? _prevOnMesh, _nextOnMesh;
    private Mesh? _linkedMesh;

    private Mesh? _syncedMesh;
    private int _syncedMeshVersion;
    internal Matrix4x4 _worldToLocal;
    private TriangleBvh? _bvh;

    internal override bool ShapeChanged() =>
        !ReferenceEquals(_sharedMesh, _syncedMesh) || (_sharedMesh != null && _sharedMesh.version != _syncedMeshVersion);

    private protected override void OnRegistered() => Link();

    private protected override void OnUnregistered() => Unlink();

    private void Link()
    {
        var mesh = _sharedMesh;
        if (mesh == null) return;
        lock (s_links)
        {
            _linkedMesh = mesh;
            _prevOnMesh = null;
            _nextOnMesh = mesh._colliders;
            if (_nextOnMesh != null) _nextOnMesh._prevOnMesh = this;
            mesh._colliders = this;
        }
    }

    private void Unlink()
    {
        var mesh = _linkedMesh;
        if (mesh == null) return;
        lock (s_links)
        {
            if (_prevOnMesh != null) _prevOnMesh._nextOnMesh = _nextOnMesh;
            else mesh._colliders = _nextOnMesh;
            if (_nextOnMesh != null) _nextOnMesh._prevOnMesh = _prevOnMesh;
            _prevOnMesh = _nextOnMesh = null;
            _linkedMesh = null;
        }
    }

    /// <summary>The mesh's geometry changed: every registered collider on it is taken in by the next query. A mesh
    /// that worlds on other threads use is read-only (MeshPrimitives.Get), so the colliders told are this world's.</summary>
    internal static void MeshChanged(Mesh mesh)
    {
        lock (s_links)
        {
            for (var c = mesh._colliders; c != null; c = c._nextOnMesh) c.ShapeSet();
        }
    }

    private protected override void Rebuild(Transform t)
    {
        var mesh = _sharedMesh;
        _syncedMesh = mesh;
        _syncedMeshVersion = mesh?.version ?? 0;
        _worldToLocal = t.worldToLocalMatrix;
        _bounds = mesh == null
            ? new Bounds(t.position, Vector3.zero)
            : MeshRenderer.TransformBounds(mesh.bounds, t.localToWorldMatrix);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var mesh = _syncedMesh;
        if (mesh == null || mesh.triangleCount == 0) return false;
        var bvh = _bvh ??= new TriangleBvh();
        if (!bvh.IsBuiltFor(mesh)) bvh.Build(mesh);

        // The local direction keeps the scale's stretch, so the local ray parameter is the world distance.
        Vector3 o = _worldToLocal.MultiplyPoint3x4(origin);
        Vector3 d = _worldToLocal.MultiplyVector(direction);
        if (!bvh.Raycast(o, d, maxDistance, out float t, out int slot, out float u, out float v)) return false;

        // A local normal goes to world space by the inverse transpose, which is worldToLocal transposed.
        Vector3 n = bvh.EdgeCross(slot);
        ref readonly var m = ref _worldToLocal;
        n = Unit(new Vector3(
            m.m00 * n.x + m.m10 * n.y + m.m20 * n.z,
            m.m01 * n.x + m.m11 * n.y + m.m21 * n.z,
            m.m02 * n.x + m.m12 * n.y + m.m22 * n.z));
        if (Vector3.Dot(n, direction) > 0f) n = -n;

        hit.point = origin + direction * t;
        hit.normal = n;
        hit.distance = t;
        hit.collider = this;
        hit._triangle = bvh.TriangleAt(slot) + 1;
        hit._barycentric = new Vector3(1f - u - v, u, v);
        return true;
    }
}

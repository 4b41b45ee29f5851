// A triangle mesh in the object's own space. Casts hit both faces of each triangle and report the normal facing
// the ray's origin; only triangles count, so a ray starting inside a closed mesh hits its far wall. The triangles
// sit in a per-collider hierarchy, built on the first cast and again whenever the mesh or its version changes.
namespace Tessel.Engine;

public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    private Mesh? _syncedMesh;
    private int _syncedMeshVersion;
    internal Matrix4x4 _worldToLocal;
    private TriangleBvh? _bvh;

    internal override bool ShapeChanged() =>
        !ReferenceEquals(sharedMesh, _syncedMesh) || (sharedMesh != null && sharedMesh.version != _syncedMeshVersion);

    // The mesh and its version are compared by ShapeChanged; the broad phase keeps nothing of its own.
    internal override void WriteKey(ref ShapeKey key)
    {
    }

    private protected override void Rebuild(Transform t)
    {
        _syncedMesh = sharedMesh;
        _syncedMeshVersion = sharedMesh?.version ?? 0;
        _worldToLocal = t.worldToLocalMatrix;
        _bounds = sharedMesh == null
            ? new Bounds(t.position, Vector3.zero)
            : MeshRenderer.TransformBounds(sharedMesh.bounds, t.localToWorldMatrix);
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

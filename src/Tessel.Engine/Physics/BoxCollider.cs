// An oriented box: center and size in the object's own space, so the object's rotation and scale apply. The cast
// runs in that space, where the box is axis-aligned, which keeps it exact under any rotation and uneven scale.
namespace Tessel.Engine;

public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _center = Vector3.zero;
    [Authored] private Vector3 _size = Vector3.one;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeSet(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; ShapeSet(); }
    }

    private Vector3 _syncedCenter, _syncedSize;
    internal Matrix4x4 _worldToLocal;
    internal Vector3 _lo, _hi;

    internal override bool ShapeChanged() => (ShapeBits.Diff(_center, _syncedCenter) | ShapeBits.Diff(_size, _syncedSize)) != 0;

    private protected override void Rebuild(Transform t)
    {
        _syncedCenter = _center;
        _syncedSize = _size;
        var full = Abs(_size);
        _lo = _center - full * 0.5f;
        _hi = _center + full * 0.5f;
        _worldToLocal = t.worldToLocalMatrix;
        _bounds = MeshRenderer.TransformBounds(new Bounds(_center, full), t.localToWorldMatrix);
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!CastLocalBox(_worldToLocal, _lo, _hi, origin, direction, maxDistance, out float t, out Vector3 normal))
            return false;
        Fill(ref hit, origin, direction, t, normal);
        return true;
    }

    /// <summary>
    /// The ray against a box that is axis-aligned from <paramref name="lo"/> to <paramref name="hi"/> in the space
    /// <paramref name="worldToLocal"/> maps to. The local direction keeps its length, so the local ray parameter is
    /// the world distance. A ray starting inside misses; the normal is the entered face's, in world space.
    /// </summary>
    internal static bool CastLocalBox(in Matrix4x4 worldToLocal, Vector3 lo, Vector3 hi, Vector3 origin, Vector3 direction,
        float maxDistance, out float distance, out Vector3 normal)
    {
        ref readonly var m = ref worldToLocal;
        float ox = m.m00 * origin.x + m.m01 * origin.y + m.m02 * origin.z + m.m03;
        float oy = m.m10 * origin.x + m.m11 * origin.y + m.m12 * origin.z + m.m13;
        float oz = m.m20 * origin.x + m.m21 * origin.y + m.m22 * origin.z + m.m23;
        float dx = m.m00 * direction.x + m.m01 * direction.y + m.m02 * direction.z;
        float dy = m.m10 * direction.x + m.m11 * direction.y + m.m12 * direction.z;
        float dz = m.m20 * direction.x + m.m21 * direction.y + m.m22 * direction.z;
        // A component too small to divide by is nudged: the slab it bounds then spans ±huge around the origin, or
        // lies wholly ahead or behind, which the comparisons below settle without a NaN.
        float ix = 1f / AabbTree.RayData.Nudge(dx), iy = 1f / AabbTree.RayData.Nudge(dy), iz = 1f / AabbTree.RayData.Nudge(dz);
        float x1 = (lo.x - ox) * ix, x2 = (hi.x - ox) * ix;
        float y1 = (lo.y - oy) * iy, y2 = (hi.y - oy) * iy;
        float z1 = (lo.z - oz) * iz, z2 = (hi.z - oz) * iz;
        float nx = float.MinNative(x1, x2), ny = float.MinNative(y1, y2), nz = float.MinNative(z1, z2);
        float near = float.MaxNative(nx, float.MaxNative(ny, nz));
        float far = float.MinNative(float.MaxNative(x1, x2), float.MinNative(float.MaxNative(y1, y2), float.MaxNative(z1, z2)));
        distance = near;
        normal = default;
        // Missed, inside (near < 0 <= far), behind, or beyond reach.
        if (!(near <= far) || near < 0f || near > maxDistance) return false;

        // The entered face's normal goes to world space by the inverse transpose: a row of worldToLocal.
        Vector3 n;
        if (near == nx) n = new Vector3(m.m00, m.m01, m.m02) * (dx > 0f ? -1f : 1f);
        else if (near == ny) n = new Vector3(m.m10, m.m11, m.m12) * (dy > 0f ? -1f : 1f);
        else n = new Vector3(m.m20, m.m21, m.m22) * (dz > 0f ? -1f : 1f);
        normal = Unit(n);
        return true;
    }
}

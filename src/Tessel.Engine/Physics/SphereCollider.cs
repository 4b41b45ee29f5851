// A sphere: center in the object's own space and a radius scaled by the object's largest absolute world scale, so
// it stays round under uneven scale.
namespace Tessel.Engine;

public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 _center = Vector3.zero;
    [Authored] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeSet(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; ShapeSet(); }
    }

    private Vector3 _syncedCenter;
    private float _syncedRadius;
    internal Vector3 _worldCenter;
    internal float _worldRadius;

    internal override bool ShapeChanged() => (ShapeBits.Diff(_center, _syncedCenter) | ShapeBits.Diff(_radius, _syncedRadius)) != 0;

    private protected override void Rebuild(Transform t)
    {
        _syncedCenter = _center;
        _syncedRadius = _radius;
        _worldCenter = t.localToWorldMatrix.MultiplyPoint3x4(_center);
        var s = Abs(t.lossyScale);
        _worldRadius = MathF.Abs(_radius) * MathF.Max(s.x, MathF.Max(s.y, s.z));
        _bounds = new Bounds(_worldCenter, Vector3.one * (2f * _worldRadius));
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!CastSphere(_worldCenter, _worldRadius, origin, direction, maxDistance, out float t))
            return false;
        Fill(ref hit, origin, direction, t, Unit(origin + direction * t - _worldCenter));
        return true;
    }

    /// <summary>Entry distance of a unit-direction ray into a world sphere, within <paramref name="maxDistance"/>;
    /// a ray starting inside misses.</summary>
    internal static bool CastSphere(Vector3 c, float r, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance)
    {
        distance = 0f;
        Vector3 oc = origin - c;
        float b = Vector3.Dot(oc, direction);
        float outside = Vector3.Dot(oc, oc) - r * r;
        // Starting inside misses; so does a sphere behind the origin.
        if (outside < 0f || b > 0f) return false;
        // r² less the squared distance from the centre to the line, which keeps precision for far-away origins.
        Vector3 q = oc - direction * b;
        float h = r * r - Vector3.Dot(q, q);
        if (h < 0f) return false;
        float t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        return true;
    }
}

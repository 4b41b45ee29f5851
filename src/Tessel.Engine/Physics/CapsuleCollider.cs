// A capsule: a segment along one of the object's axes (direction 0, 1, 2 = x, y, z) swept by a radius. In the world
// the height scales with that axis's scale and the radius with the larger of the other two, so it stays round.
// As with boxes and spheres, a ray starting inside misses it.
namespace Tessel.Engine;

public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 _center = Vector3.zero;
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _direction = 1;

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

    /// <summary>End to end, caps included; a height below twice the radius makes a sphere.</summary>
    public float height
    {
        get => _height;
        set { _height = value; ShapeSet(); }
    }

    /// <summary>The object axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set { _direction = value; ShapeSet(); }
    }

    private Vector3 _syncedCenter;
    private float _syncedRadius, _syncedHeight;
    private int _syncedDirection;
    // World segment from _p0 to _p1, swept by _worldRadius.
    internal Vector3 _p0, _p1;
    internal float _worldRadius;

    internal override bool ShapeChanged() =>
        (ShapeBits.Diff(_center, _syncedCenter) | ShapeBits.Diff(_radius, _syncedRadius) | ShapeBits.Diff(_height, _syncedHeight) | (_direction ^ _syncedDirection)) != 0;

    private protected override void Rebuild(Transform t)
    {
        _syncedCenter = _center;
        _syncedRadius = _radius;
        _syncedHeight = _height;
        _syncedDirection = _direction;

        var m = t.localToWorldMatrix;
        var s = Abs(t.lossyScale);
        Vector3 axis;
        float along, across;
        switch (_direction)
        {
            case 0:
                axis = new Vector3(m.m00, m.m10, m.m20);
                along = s.x;
                across = MathF.Max(s.y, s.z);
                break;
            case 2:
                axis = new Vector3(m.m02, m.m12, m.m22);
                along = s.z;
                across = MathF.Max(s.x, s.y);
                break;
            default:
                axis = new Vector3(m.m01, m.m11, m.m21);
                along = s.y;
                across = MathF.Max(s.x, s.z);
                break;
        }
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(MathF.Abs(_height) * along * 0.5f, r) - r;
        Vector3 c = m.MultiplyPoint3x4(_center);
        Vector3 u = Unit(axis);
        _p0 = c - u * half;
        _p1 = c + u * half;
        _worldRadius = r;
        var b = new Bounds();
        var pad = new Vector3(r, r, r);
        b.SetMinMax(Vector3.Min(_p0, _p1) - pad, Vector3.Max(_p0, _p1) + pad);
        _bounds = b;
    }

    internal override bool Cast(Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        if (!CastCapsule(_p0, _p1, _worldRadius, origin, dir, maxDistance, out float t, out Vector3 normal)) return false;
        Fill(ref hit, origin, dir, t, normal);
        return true;
    }

    /// <summary>The capsule is the union of a finite cylinder and two end spheres; from outside, the first entry into
    /// the union is the nearest of the first entries into its parts.</summary>
    internal static bool CastCapsule(Vector3 p0, Vector3 p1, float r, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 seg = p1 - p0;
        float segLen2 = Vector3.Dot(seg, seg);
        Vector3 op = origin - p0;

        // Starting inside: the nearest point of the segment is closer than the radius.
        float along = segLen2 > 0f ? Math.Clamp(Vector3.Dot(op, seg) / segLen2, 0f, 1f) : 0f;
        Vector3 gap = op - seg * along;
        if (Vector3.Dot(gap, gap) < r * r) return false;

        float best = float.PositiveInfinity;
        if (segLen2 > 0f)
        {
            float len = MathF.Sqrt(segLen2);
            Vector3 u = seg / len;
            Vector3 dPerp = direction - u * Vector3.Dot(direction, u);
            Vector3 oPerp = op - u * Vector3.Dot(op, u);
            float a = Vector3.Dot(dPerp, dPerp);
            // Along the axis the side is never entered first; the caps take it.
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(oPerp, dPerp);
                float c = Vector3.Dot(oPerp, oPerp) - r * r;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float t = (-b - MathF.Sqrt(h)) / a;
                    if (t >= 0f && t <= maxDistance)
                    {
                        float y = Vector3.Dot(op, u) + t * Vector3.Dot(direction, u);
                        if (y >= 0f && y <= len)
                        {
                            best = t;
                            normal = Collider.Unit(oPerp + dPerp * t);
                        }
                    }
                }
            }
        }
        float reach = MathF.Min(best, maxDistance);
        if (SphereCollider.CastSphere(p0, r, origin, direction, reach, out float t0) && t0 < best)
        {
            best = t0;
            normal = Collider.Unit(origin + direction * t0 - p0);
        }
        reach = MathF.Min(best, maxDistance);
        if (segLen2 > 0f && SphereCollider.CastSphere(p1, r, origin, direction, reach, out float t1) && t1 < best)
        {
            best = t1;
            normal = Collider.Unit(origin + direction * t1 - p1);
        }
        if (best == float.PositiveInfinity) return false;
        distance = best;
        return true;
    }
}

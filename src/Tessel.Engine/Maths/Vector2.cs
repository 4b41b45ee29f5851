// Vector2: a 2D float vector (screen points, texture coordinates, 2D directions).
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// Mutable value type: static operations and operators return new vectors, while only field writes,
/// property-style index writes, Normalize and Set change an instance. Clamped or derived operations
/// lean on a few primitives, such as Lerp on LerpUnclamped, SignedAngle on Angle, and Distance and
/// MoveTowards on magnitude. Conversions to and from Vector3 are implicit, so 2D and 3D code can
/// mix without casts.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>Unit-length copy; zero when the vector is too short to have a reliable direction.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            float mag = magnitude;
            // The test is also false for a NaN length, so a NaN vector gives zero instead of
            // spreading. (3, 4) has length 5 and gives (0.6, 0.8).
            return mag > 1e-5f ? new Vector2(x / mag, y / mag) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// t is not limited here, so t = 2 lands as far beyond b as b is from a.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float dist = delta.magnitude;
        // The zero test also guards the division below. A negative maxDistanceDelta skips arrival
        // and moves away: from (0, 0) toward (3, 4), a delta of 2 gives (1.2, 1.6) and -5 gives
        // (-3, -4).
        if (dist == 0f || (maxDistanceDelta >= 0f && dist <= maxDistanceDelta)) return target;
        return current + delta * (maxDistanceDelta / dist);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Comparing squares spares the root for vectors already within the limit. (3, 4) with
        // limit 2 compares 25 with 4, then scales by 2 / 5 to (1.2, 1.6).
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no direction.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        if (from.magnitude <= 1e-5f || to.magnitude <= 1e-5f) return 0f;
        // atan2 of cross and dot stays accurate for tiny and near-opposite angles, unlike acos.
        double cross = (double)from.x * to.y - (double)from.y * to.x;
        double dot = (double)from.x * to.x + (double)from.y * to.y;
        // Both arguments scale with the product of the two lengths, so neither vector needs
        // normalising: (1, 0) to (0, 2) has cross 2 and dot 0, giving 90. Abs drops the turn
        // direction, which SignedAngle puts back.
        return (float)(Math.Atan2(Math.Abs(cross), dot) * (180.0 / Math.PI));
    }

    /// <summary>Angle in degrees, positive when turning from → to is counter-clockwise (x right, y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // The 2D cross product carries the turn direction: (1, 0) to (0, 1) gives 1, hence +90,
        // and swapping them gives -90.
        float sign = Mathf.Sign(from.x * to.y - from.y * to.x);
        return Angle(from, to) * sign;
    }

    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        // Compares the squared length, so the cut-off is a length of 1e-6, smaller than the 1e-5
        // used by normalized.
        if (sqr < 1e-12f) return zero;
        // Dividing by the squared length lets onNormal have any usable length: (3, 4) onto (2, 0)
        // is 6 / 4 = 1.5 times (2, 0), or (3, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>Mirrors direction about a line with the given unit normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        // Removing the part along the normal twice flips it: (1, -1) with normal (0, 1) has dot -1
        // and becomes (1, 1).
        return inDirection - 2f * Dot(inNormal, inDirection) * inNormal;
    }

    /// <summary>The vector turned 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// Exact comparison without tolerance; ApproxEquals suits computed values. A NaN component
    /// makes this false, whereas Equals treats NaN as equal to NaN.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z silently wherever a Vector3 is used as a Vector2.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>True when every component is within tolerance of the other's.</summary>
    public readonly bool ApproxEquals(Vector2 other, float tolerance = 1e-5f)
    {
        // The limit is inclusive and applies per axis, so the distance between two matching points
        // can slightly exceed tolerance.
        return MathF.Abs(x - other.x) <= tolerance && MathF.Abs(y - other.y) <= tolerance;
    }

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point a dot, so the comma only separates
        // components: (1.5, 2) prints as (1.50, 2.00) with F2.
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ")";
    }
}

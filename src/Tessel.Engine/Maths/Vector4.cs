// Vector4: a 4D float vector (homogeneous points, matrix rows and columns, packed shader values).
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// Holds four float components as a mutable value type, with w treated like the other three in
/// lengths, dot products and equality. Most operations return new values, while the fields, the
/// indexer's setter, Set and Normalize change the instance in place. Normalising and projecting
/// fall back to zero when the divisor would be too small to trust. There are three notions of
/// equality: the == operator, Equals for hashed collections, and ApproxEquals for results that
/// carry rounding error.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, which in homogeneous use means a direction, unaffected by translation; pass w
    /// = 1 through the other constructor for a point.
    /// </summary>
    public Vector4(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        w = 0f;
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 up => new(0f, 1f, 0f, 0f);
    public static Vector4 down => new(0f, -1f, 0f, 0f);
    public static Vector4 left => new(-1f, 0f, 0f, 0f);
    public static Vector4 right => new(1f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0 to 3.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;

    /// <summary>Unit-length copy; zero when the vector is too short to have a reliable direction.</summary>
    public readonly Vector4 normalized
    {
        get
        {
            float mag = magnitude;
            // A NaN length fails this comparison too, so it also gives zero rather than NaN
            // components.
            return mag > 1e-5f ? new Vector4(x / mag, y / mag, z / mag, w / mag) : zero;
        }
    }

    /// <summary>
    /// Overwrites all four components; a vector of length 1e-5 or less becomes zero, so callers
    /// can't assume unit length afterwards.
    /// </summary>
    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    /// <summary>
    /// Clamping t keeps the result between a and b.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 10, t = 1.5 gives 15. At t = 1 rounding may leave
    /// the result slightly off b.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
    {
        return new Vector4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
    }

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float dist = delta.magnitude;
        // Returning target itself makes arrival exact, and the zero test keeps the division below
        // from dividing by 0. A negative step skips the arrival test.
        if (dist == 0f || (maxDistanceDelta >= 0f && dist <= maxDistanceDelta)) return target;
        // Scales the difference to the step length: from the origin to (10, 0, 0, 0) with a step
        // of 4, the factor is 0.4 and the result (4, 0, 0, 0). A step of -4 moves away, to (-4, 0,
        // 0, 0).
        return current + delta * (maxDistanceDelta / dist);
    }

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public static Vector4 Min(Vector4 a, Vector4 b)
    {
        return new Vector4(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    }

    public static Vector4 Max(Vector4 a, Vector4 b)
    {
        return new Vector4(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));
    }

    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Comparing squares saves the root for vectors already short enough, and a zero vector
        // leaves here, before the division.
        if (sqr <= maxLength * maxLength) return vector;
        // For (3, 4, 0, 0) and a limit of 2, 25 exceeds 4, so the factor is 2 / 5 and the result
        // (1.2, 1.6, 0, 0).
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    public static Vector4 Project(Vector4 vector, Vector4 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        // The limit is on the squared length, so it corresponds to a length of 1e-6.
        if (sqr < 1e-12f) return zero;
        // Dividing by the squared length means onNormal need not be unit length: (3, 4, 0, 0) onto
        // (2, 0, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// Exact comparison with no tolerance; a vector holding NaN is not == even to itself.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>True when every component is within tolerance of the other's.</summary>
    public readonly bool ApproxEquals(Vector4 other, float tolerance = 1e-5f)
    {
        // Each component is tested alone, so the distance between two accepted vectors can reach
        // twice the tolerance. NaN fails every comparison.
        return MathF.Abs(x - other.x) <= tolerance
            && MathF.Abs(y - other.y) <= tolerance
            && MathF.Abs(z - other.z) <= tolerance
            && MathF.Abs(w - other.w) <= tolerance;
    }

    public readonly bool Equals(Vector4 other)
    {
        // Unlike ==, float.Equals treats NaN as equal to NaN, so such a vector can still be found
        // as a dictionary key.
        return x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    }

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point a dot, so it can't be confused with the
        // commas between components.
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", "
            + z.ToString(format, c) + ", " + w.ToString(format, c) + ")";
    }
}

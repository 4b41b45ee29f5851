// Quaternion: unit rotations (x, y, z, w). a * b applies b first, then a; q * v rotates v.
// Euler angles are degrees applied z (roll about forward), then x (tilt about right), then y (turn about up).
using System.Globalization;

namespace Tessel.Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>|Dot| above this counts as the same rotation for == and !=.</summary>
    public const float EqualityTolerance = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0 to 3.");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Local axes of an object with this rotation, in the parent's space.</summary>
    public readonly Vector3 forward => this * Vector3.forward;
    public readonly Vector3 up => this * Vector3.up;
    public readonly Vector3 right => this * Vector3.right;

    /// <summary>Unit-length copy; identity when the quaternion is too short to normalise.</summary>
    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-12f) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Rotation by angle degrees about axis (any length); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        double len = Math.Sqrt((double)axis.x * axis.x + (double)axis.y * axis.y + (double)axis.z * axis.z);
        if (len < 1e-12) return identity;
        double half = angle * (Math.PI / 360.0);
        double s = Math.Sin(half) / len;
        return new Quaternion((float)(axis.x * s), (float)(axis.y * s), (float)(axis.z * s), (float)Math.Cos(half));
    }

    /// <summary>Angle in degrees (0..360) and unit axis; axis is right for the identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        double s = Math.Sqrt((double)q.x * q.x + (double)q.y * q.y + (double)q.z * q.z);
        if (s < 1e-12)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }
        angle = (float)(2.0 * Math.Atan2(s, q.w) * (180.0 / Math.PI));
        axis = new Vector3((float)(q.x / s), (float)(q.y / s), (float)(q.z / s));
    }

    /// <summary>Same as AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward), in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const double halfDeg = Math.PI / 360.0;
        double sx = Math.Sin(x * halfDeg), cx = Math.Cos(x * halfDeg);
        double sy = Math.Sin(y * halfDeg), cy = Math.Cos(y * halfDeg);
        double sz = Math.Sin(z * halfDeg), cz = Math.Cos(z * halfDeg);
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Reads back Euler angles, each in [0, 360). x comes out within ±90 (as 0..90 or 270..360), so
    /// an input with x beyond that returns the equivalent (180 − x, y + 180, z + 180). At x = ±90
    /// only y ± z is defined; all of it goes to y and z is 0.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        double n = qx * qx + qy * qy + qz * qz + qw * qw;
        if (n < 1e-24) return Vector3.zero;
        double s = 2.0 / n;

        // Rotation matrix entries R = Ry·Rx·Rz that the angles can be read from.
        double m00 = 1.0 - s * (qy * qy + qz * qz);
        double m01 = s * (qx * qy - qw * qz);
        double m02 = s * (qx * qz + qw * qy);
        double m10 = s * (qx * qy + qw * qz);
        double m11 = 1.0 - s * (qx * qx + qz * qz);
        double m12 = s * (qy * qz - qw * qx);
        double m22 = 1.0 - s * (qx * qx + qy * qy);

        double sinX = -m12;
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double ex, ey, ez;
        if (cosX > 1e-5)
        {
            ex = Math.Atan2(sinX, cosX);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else if (sinX > 0)
        {
            // Tilted straight down: m00 = cos(y − z), m01 = sin(y − z).
            ex = Math.PI / 2;
            ey = Math.Atan2(m01, m00);
            ez = 0;
        }
        else
        {
            // Tilted straight up: m00 = cos(y + z), m01 = −sin(y + z).
            ex = -Math.PI / 2;
            ey = Math.Atan2(-m01, m00);
            ez = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(ex * toDeg), Wrap360(ey * toDeg), Wrap360(ez * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        double d = degrees % 360.0;
        if (d < 0) d += 360.0;
        float f = (float)d;
        // A tiny negative angle lands on 360 after rounding to float; the range is half-open.
        // Adding +0 turns a -0 into 0 so printed angles never read "-0.00".
        return f >= 360f ? 0f : f + 0f;
    }

    /// <summary>
    /// Rotation whose forward axis points along forward and whose up axis is as close to up as
    /// possible. Identity for a zero forward; when forward is parallel to up the shortest turn
    /// from the forward axis is used, so the result is never NaN.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f == Vector3.zero) return identity;
        Vector3 r = Vector3.Cross(up, f);
        float rLen = r.magnitude;
        if (rLen <= 1e-6f * up.magnitude) return FromToRotation(Vector3.forward, f);
        r /= rLen;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Shortest rotation taking direction from onto direction to; 180° about a perpendicular axis when they are opposite.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized;
        Vector3 b = toDirection.normalized;
        if (a == Vector3.zero || b == Vector3.zero) return identity;

        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(a, MathF.Abs(a.x) < 0.9f ? Vector3.right : Vector3.up).normalized;
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        // Half-way quaternion: (a × b, 1 + a·b) normalised has half the angle between a and b.
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1e-24f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Angle in degrees (0..180) of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Inverse(a) * b;
        double s = Math.Sqrt((double)d.x * d.x + (double)d.y * d.y + (double)d.z * d.z);
        return (float)(2.0 * Math.Atan2(s, Math.Abs((double)d.w)) * (180.0 / Math.PI));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        double dot = Dot(a, b);
        if (dot < 0)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        double wa, wb;
        if (dot > 0.9995)
        {
            // Nearly the same rotation: sin θ is too small to divide by, and lerp is exact enough.
            wa = 1.0 - t;
            wb = t;
        }
        else
        {
            double theta = Math.Acos(dot);
            double sinTheta = Math.Sin(theta);
            wa = Math.Sin((1.0 - t) * theta) / sinTheta;
            wb = Math.Sin(t * theta) / sinTheta;
        }
        return Normalize(new Quaternion(
            (float)(wa * a.x + wb * b.x),
            (float)(wa * a.y + wb * b.y),
            (float)(wa * a.z + wb * b.z),
            (float)(wa * a.w + wb * b.w)));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Component-wise blend along the shorter arc, normalised; cheaper than slerp, uneven speed.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        float u = 1f - t;
        return Normalize(new Quaternion(u * a.x + t * b.x, u * a.y + t * b.y, u * a.z + t * b.z, u * a.w + t * b.w));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta; lands exactly on to when within reach.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle) return to;
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    public static Quaternion operator *(Quaternion a, Quaternion b)
    {
        return new Quaternion(
            a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
            a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
            a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
            a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);
    }

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + w·t + q.xyz × t with t = 2·(q.xyz × v): q v q⁻¹ without building a matrix.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>
    /// Rotation equality: true when |Dot(a, b)| &gt; 1 − 1e-6, so q and −q (the same rotation) compare
    /// equal, and so do rotations less than about 0.16° apart (|Dot| is cos of half the angle).
    /// Equals and GetHashCode stay exact per component.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - EqualityTolerance;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other)
    {
        return x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    }

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", "
            + z.ToString(format, c) + ", " + w.ToString(format, c) + ")";
    }

    /// <summary>Rotation whose local axes are the given orthonormal columns right, up, forward.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Shepperd's method: divide by the largest of the four candidates to stay well conditioned.
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }
}

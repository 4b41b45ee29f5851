// Vector3: a 3D float vector in the engine's left-handed space (+x right, +y up, +z forward).
using System.Globalization;

namespace Tessel.Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit-length copy; zero when the vector is too short to have a reliable direction.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float mag = magnitude;
            return mag > 1e-5f ? new Vector3(x / mag, y / mag, z / mag) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static Vector3 Normalize(Vector3 value) => value.normalized;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The usual component formula. In this left-handed space Cross(up, forward) is right,
    /// Cross(forward, right) is up and Cross(right, up) is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
    {
        return new Vector3(
            a.y * b.z - a.z * b.y,
            a.z * b.x - a.x * b.z,
            a.x * b.y - a.y * b.x);
    }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float dist = delta.magnitude;
        if (dist == 0f || (maxDistanceDelta >= 0f && dist <= maxDistanceDelta)) return target;
        return current + delta * (maxDistanceDelta / dist);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has no direction.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        if (from.magnitude <= 1e-5f || to.magnitude <= 1e-5f) return 0f;
        return (float)(AngleRadians(from, to) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Angle in degrees, positive when the turn from → to is a positive rotation about axis
    /// (SignedAngle(forward, right, up) is +90, matching AngleAxis(90, up)).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float sign = Mathf.Sign(Dot(axis, Cross(from, to)));
        return Angle(from, to) * sign;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        if (sqr < 1e-12f) return zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        return vector - Project(vector, planeNormal);
    }

    /// <summary>Mirrors direction about a plane with the given unit normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
    {
        return inDirection - 2f * Dot(inNormal, inDirection) * inNormal;
    }

    /// <summary>
    /// Turns current toward target by at most maxRadiansDelta and changes its length toward
    /// target's by at most maxMagnitudeDelta. Negative deltas turn or shrink away, but never past
    /// pointing straight away from target.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float currentMag = current.magnitude;
        float targetMag = target.magnitude;
        // Without two directions there is nothing to turn; fall back to a straight move.
        if (currentMag <= 1e-5f || targetMag <= 1e-5f)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        Vector3 currentDir = current / currentMag;
        Vector3 targetDir = target / targetMag;
        float newMag = Mathf.MoveTowards(currentMag, targetMag, maxMagnitudeDelta);

        double angle = AngleRadians(currentDir, targetDir);
        double step = Math.Clamp((double)maxRadiansDelta, angle - Math.PI, angle);
        if (step >= angle) return targetDir * newMag;

        Vector3 axis = Cross(currentDir, targetDir);
        if (axis.sqrMagnitude < 1e-12f)
        {
            // Parallel or opposite: any axis perpendicular to current gives a valid turn.
            axis = Cross(currentDir, MathF.Abs(currentDir.x) < 0.9f ? right : up);
        }
        axis = axis.normalized;

        // Rodrigues' rotation; axis is perpendicular to currentDir so the axial term vanishes.
        float c = (float)Math.Cos(step);
        float s = (float)Math.Sin(step);
        Vector3 turned = currentDir * c + Cross(axis, currentDir) * s;
        return turned.normalized * newMag;
    }

    /// <summary>
    /// Critically damped follow of target, reaching it in roughly smoothTime seconds without
    /// overshooting; currentVelocity carries the state between frames.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;

        // Passing the target means the step overshot: land on it and stop.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = zero;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>True when every component is within tolerance of the other's.</summary>
    public readonly bool ApproxEquals(Vector3 other, float tolerance = 1e-5f)
    {
        return MathF.Abs(x - other.x) <= tolerance
            && MathF.Abs(y - other.y) <= tolerance
            && MathF.Abs(z - other.z) <= tolerance;
    }

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", " + z.ToString(format, c) + ")";
    }

    // Computed in double via atan2(|a×b|, a·b): acos loses all precision below ~0.02°.
    private static double AngleRadians(Vector3 a, Vector3 b)
    {
        double cx = (double)a.y * b.z - (double)a.z * b.y;
        double cy = (double)a.z * b.x - (double)a.x * b.z;
        double cz = (double)a.x * b.y - (double)a.y * b.x;
        double dot = (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z;
        return Math.Atan2(Math.Sqrt(cx * cx + cy * cy + cz * cz), dot);
    }
}

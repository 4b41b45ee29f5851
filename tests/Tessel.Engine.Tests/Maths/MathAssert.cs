// MathAssert: tolerance-based assertions for the maths tests, reporting both values on failure.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Gives the maths tests assertions that allow for rounding and show both values on failure. Scalar
/// and angle checks ask whether the difference is within tolerance and negate the answer, so a NaN
/// result fails. Vector overloads rely on ApproxEquals, and the matrix overload applies it column
/// by column.
/// </summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        // Every comparison with NaN is false, so writing this as "difference > tolerance" would
        // let NaN pass. Two equal infinities also fail here, since their difference is NaN.
        if (!(MathF.Abs(expected - actual) <= tolerance))
        {
            Assert.Fail($"Expected {expected:R} ± {tolerance}, got {actual:R}");
        }
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        if (!expected.ApproxEquals(actual, tolerance))
        {
            Assert.Fail($"Expected {expected.ToString("F6")} ± {tolerance}, got {actual.ToString("F6")}");
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if (!expected.ApproxEquals(actual, tolerance))
        {
            Assert.Fail($"Expected {expected.ToString("F6")} ± {tolerance}, got {actual.ToString("F6")}");
        }
    }

    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-5f)
    {
        if (!expected.ApproxEquals(actual, tolerance))
        {
            Assert.Fail($"Expected {expected.ToString("F6")} ± {tolerance}, got {actual.ToString("F6")}");
        }
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-5f)
    {
        for (int c = 0; c < 4; c++)
        {
            // Assert.Fail throws, so the first differing column is the one reported, along with
            // both whole matrices.
            if (!expected.GetColumn(c).ApproxEquals(actual.GetColumn(c), tolerance))
            {
                Assert.Fail($"Matrices differ in column {c} (± {tolerance}).\nExpected:\n{expected}\nGot:\n{actual}");
            }
        }
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void AngleNear(float expectedDegrees, float actualDegrees, float tolerance = 1e-3f)
    {
        // DeltaAngle wraps the difference, so 359.9995 and 0 count as 0.0005 apart.
        if (!(MathF.Abs(Mathf.DeltaAngle(expectedDegrees, actualDegrees)) <= tolerance))
        {
            Assert.Fail($"Expected angle {expectedDegrees:R}° ± {tolerance} (mod 360), got {actualDegrees:R}°");
        }
    }

    public static void EulerNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        for (int i = 0; i < 3; i++)
        {
            // Each component is compared on its own, so (180, 0, 0) and (0, 180, 180) differ here
            // although they describe the same rotation. Use SameRotation when only the orientation
            // matters.
            if (!(MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) <= tolerance))
            {
                Assert.Fail($"Expected Euler angles {expected.ToString("F4")} ± {tolerance} (mod 360), got {actual.ToString("F4")}");
            }
        }
    }

    /// <summary>Same rotation (q and −q alike), measured as the angle between them.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-3f)
    {
        float angle = Quaternion.Angle(expected, actual);
        // Negated so that a NaN angle fails too.
        if (!(angle <= toleranceDegrees))
        {
            Assert.Fail($"Expected rotation {expected}, got {actual}: {angle:R}° apart");
        }
    }

    public static void Finite(Quaternion q)
    {
        // Rejects NaN and both infinities in any component, without judging the rotation itself.
        Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w), $"Not finite: {q}");
    }
}

// Tests for Vector3: handedness of Cross, angles, projections, rotate-towards, equality and formatting.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Checks Vector3 by calling its members on small hand-worked inputs, with data rows feeding the
/// cross product and angle tests. Results that float arithmetic reproduces exactly go through
/// Assert.Equal, while those that involve roots or trigonometry go through MathAssert.Near, often
/// with an explicit tolerance. The tests share no mutable state and can run in any order. Several
/// use one Vector3 operation to check another, such as Angle to measure what RotateTowards
/// returned, so a fault in Angle can show up as failures elsewhere.
/// </summary>
public class Vector3Tests
{
    /// <summary>
    /// The first three rows run through the axes in cyclic order, and the fourth swaps the operands
    /// of the first, which must negate the result. The last row catches mixed-up components:
    /// (2*6-3*5, 3*4-1*6, 1*5-2*4) = (-3, 6, -3).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> CrossCases => new()
    {
        { Vector3.up, Vector3.forward, Vector3.right },
        { Vector3.forward, Vector3.right, Vector3.up },
        { Vector3.right, Vector3.up, Vector3.forward },
        { Vector3.forward, Vector3.up, Vector3.left },
        { new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f), new Vector3(-3f, 6f, -3f) },
    };

    [Theory]
    [MemberData(nameof(CrossCases))]
    public void Cross_follows_the_left_handed_axes(Vector3 a, Vector3 b, Vector3 expected)
    {
        Assert.Equal(expected, Vector3.Cross(a, b));
    }

    [Fact]
    public void Normalized_is_unit_length_or_zero_for_a_vanishing_vector()
    {
        Vector3 v = new(3f, 0f, 4f);
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), v.normalized);
        // Reading normalized must leave v as it was, whereas Normalize() below changes v in place.
        Assert.Equal(new Vector3(3f, 0f, 4f), v);

        v.Normalize();
        MathAssert.Near(1f, v.magnitude);

        // A length of 1e-6 already counts as vanishing, so the result is exactly zero rather than
        // a unit vector made from rounding noise.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
    }

    /// <summary>
    /// Lengths must not matter, hence the unequal ones in the third and fourth rows. A zero vector
    /// has no direction, and its angle is defined as 0 instead of NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.right, Vector3.up, 90f },
        { Vector3.right, Vector3.left, 180f },
        { Vector3.right, new Vector3(5f, 0f, 0f), 0f },
        { new Vector3(1f, 1f, 0f), Vector3.right * 3f, 45f },
        { Vector3.zero, Vector3.up, 0f },
        { Vector3.up, new Vector3(0f, 1e-7f, 0f), 0f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void Angle_is_unsigned_degrees(Vector3 from, Vector3 to, float expected)
    {
        MathAssert.Near(expected, Vector3.Angle(from, to), 1e-4f);
        MathAssert.Near(expected, Vector3.Angle(to, from), 1e-4f);
    }

    [Fact]
    public void Angle_resolves_tiny_angles()
    {
        // 1e-4 rad ≈ 0.0057°: acos of a float dot product would read 0 here.
        MathAssert.Near(1e-4f * Mathf.Rad2Deg, Vector3.Angle(Vector3.right, new Vector3(1f, 1e-4f, 0f)), 1e-6f);
    }

    /// <summary>
    /// Facing forward (+z), right (+x) is +90 and left is -90. The target (1, 0, -1) lies 45
    /// degrees beyond right, which gives 135.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, -1f, 135f)]
    public void SignedAngle_about_up_is_positive_when_turning_right(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        Vector3 from = new(fx, fy, fz), to = new(tx, ty, tz);
        float angle = Vector3.SignedAngle(from, to, Vector3.up);
        MathAssert.Near(expected, angle, 1e-4f);
        // The sign must agree with AngleAxis, or code that turns by a measured angle goes the wrong way.
        MathAssert.Near(to.normalized, Quaternion.AngleAxis(angle, Vector3.up) * from.normalized);
        // Looking along the opposite axis reverses the sense of the turn, so only the sign
        // changes.
        MathAssert.Near(-expected, Vector3.SignedAngle(from, to, Vector3.down), 1e-4f);
    }

    [Fact]
    public void Project_and_ProjectOnPlane_split_a_vector()
    {
        Vector3 v = new(2f, 3f, 4f);
        // The normal has length 5 on purpose, because the projection has to divide by its squared
        // length: 15 / 25 * 5 = 3. Without that division the result would be 75.
        Vector3 n = new(0f, 5f, 0f);
        Vector3 along = Vector3.Project(v, n);
        Vector3 across = Vector3.ProjectOnPlane(v, n);
        Assert.Equal(new Vector3(0f, 3f, 0f), along);
        Assert.Equal(new Vector3(2f, 0f, 4f), across);
        // With a zero normal nothing lies along it and the whole vector lies across, so the two
        // parts still add up to v.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(v, Vector3.ProjectOnPlane(v, Vector3.zero));
    }

    [Fact]
    public void Reflect_mirrors_about_the_normal()
    {
        // The dot product with the normal is -1, so twice the normal is added: (1, -1, 0) + (0, 2,
        // 0) = (1, 1, 0).
        Assert.Equal(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        Assert.Equal(Vector3.back, Vector3.Reflect(Vector3.forward, Vector3.back));
    }

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        MathAssert.Near(new Vector3(0f, 0f, 2f), Vector3.ClampMagnitude(new Vector3(0f, 0f, 10f), 2f));
        // A vector within the limit comes back unchanged, so this comparison can be exact.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), Vector3.ClampMagnitude(new Vector3(0.5f, 0f, 0f), 2f));
    }

    [Fact]
    public void MoveTowards_lands_exactly_on_a_reachable_target()
    {
        Vector3 target = new(3f, 4f, 0f);
        // The target is 5 away, so a step of 1 covers a fifth of the way: (0.6, 0.8, 0).
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0f), Vector3.MoveTowards(Vector3.zero, target, 1f));
        // A step equal to the distance must return the target itself, with no rounding error.
        // Starting on the target makes the distance 0, which must not lead to a division by zero.
        Assert.Equal(target, Vector3.MoveTowards(Vector3.zero, target, 5f));
        Assert.Equal(target, Vector3.MoveTowards(target, target, 1f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Vector3 a = new(0f, 0f, 0f), b = new(2f, 4f, 6f);
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3.Lerp(a, b, 0.5f));
        // A factor of 3 is held to 1, while LerpUnclamped takes -1 as it is and goes one full span
        // back beyond a.
        Assert.Equal(b, Vector3.Lerp(a, b, 3f));
        Assert.Equal(new Vector3(-2f, -4f, -6f), Vector3.LerpUnclamped(a, b, -1f));
    }

    [Fact]
    public void RotateTowards_turns_by_the_step_and_adjusts_length()
    {
        Vector3 current = Vector3.forward * 2f;
        Vector3 target = Vector3.right * 5f;
        // The vectors are 90 degrees apart, so a 30 degree step leaves 60. Length is limited
        // separately: from 2 towards 5 by at most 1 gives 3.
        Vector3 result = Vector3.RotateTowards(current, target, 30f * Mathf.Deg2Rad, 1f);

        MathAssert.Near(30f, Vector3.Angle(current, result), 1e-3f);
        MathAssert.Near(60f, Vector3.Angle(result, target), 1e-3f);
        MathAssert.Near(3f, result.magnitude);
        Assert.True(result.x > 0f, "turned away from target");
    }

    [Fact]
    public void RotateTowards_snaps_to_the_target_within_reach()
    {
        Vector3 target = new(0f, 3f, 3f);
        // The target is 45 degrees away and about 0.24 longer (4.24 against 4). Both gaps are
        // inside the limits, so the result reaches it without overshooting.
        MathAssert.Near(target, Vector3.RotateTowards(Vector3.forward * 4f, target, Mathf.PI, 10f));
    }

    [Fact]
    public void RotateTowards_handles_opposite_and_zero_vectors()
    {
        // Opposite vectors have a zero cross product and so no unique axis to turn about. Any
        // perpendicular axis is acceptable, which is why only angle and length are checked.
        Vector3 turned = Vector3.RotateTowards(Vector3.forward, Vector3.back, 90f * Mathf.Deg2Rad, 0f);
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, turned), 1e-3f);
        MathAssert.Near(1f, turned.magnitude);

        // A zero vector has no direction to turn from, so the result takes the target's direction
        // and grows from length 0 by the allowed 1, not to the full 3.
        MathAssert.Near(new Vector3(0f, 0f, 1f), Vector3.RotateTowards(Vector3.zero, Vector3.forward * 3f, 1f, 1f));
    }

    [Fact]
    public void RotateTowards_with_a_negative_step_turns_away_but_not_past_opposite()
    {
        // The step of -4 radians is about -229 degrees, but only 90 degrees remain before the
        // result points directly away from the target, and it must stop there.
        Vector3 result = Vector3.RotateTowards(Vector3.forward, Vector3.right, -4f, 0f);
        MathAssert.Near(180f, Vector3.Angle(result, Vector3.right), 1e-3f);
    }

    [Fact]
    public void SmoothDamp_approaches_and_stops_at_the_target()
    {
        Vector3 position = Vector3.zero, velocity = Vector3.zero;
        Vector3 target = new(3f, -2f, 6f);
        for (int frame = 0; frame < 300; frame++)
        {
            // The velocity is passed by reference and carries over from frame to frame. 300 frames
            // of 1/60 s make 5 s, or 20 smoothing times, which is ample to settle.
            position = Vector3.SmoothDamp(position, target, ref velocity, 0.25f, Mathf.Infinity, 1f / 60f);
            // The path starts at the origin and the target is 7 away, so a distance above 7 means
            // an overshoot.
            Assert.True(Vector3.Distance(position, Vector3.zero) <= target.magnitude + 1e-4f, $"overshot at frame {frame}");
        }
        MathAssert.Near(target, position, 1e-3f);
    }

    [Fact]
    public void Component_helpers()
    {
        Vector3 a = new(1f, -2f, 3f), b = new(-1f, 5f, 2f);
        Assert.Equal(new Vector3(-1f, -2f, 2f), Vector3.Min(a, b));
        Assert.Equal(new Vector3(1f, 5f, 3f), Vector3.Max(a, b));
        Assert.Equal(new Vector3(-1f, -10f, 6f), Vector3.Scale(a, b));
        Assert.Equal(-5f, Vector3.Dot(a, b));
        Assert.Equal(5f, Vector3.Distance(new Vector3(1f, 1f, 1f), new Vector3(4f, 5f, 1f)));
    }

    [Fact]
    public void Operators_are_component_wise()
    {
        Vector3 a = new(1f, 2f, 3f), b = new(4f, 5f, 6f);
        Assert.Equal(new Vector3(5f, 7f, 9f), a + b);
        Assert.Equal(new Vector3(-3f, -3f, -3f), a - b);
        Assert.Equal(new Vector3(-1f, -2f, -3f), -a);
        Assert.Equal(new Vector3(2f, 4f, 6f), a * 2f);
        Assert.Equal(new Vector3(2f, 4f, 6f), 2f * a);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), a / 2f);
    }

    [Fact]
    public void Equality_is_exact_and_ApproxEquals_has_a_tolerance()
    {
        Vector3 a = new(1f, 2f, 3f);
        // Floats near 3 are about 2.4e-7 apart, so this literal is a different value from 3, yet
        // close enough for the default tolerance.
        Vector3 nudged = new(1f, 2f, 3.000001f);
        Assert.True(a == new Vector3(1f, 2f, 3f));
        Assert.True(a != nudged);
        Assert.False(a.Equals(nudged));
        Assert.True(a.ApproxEquals(nudged));
        Assert.False(a.ApproxEquals(new Vector3(1f, 2f, 3.1f)));
        Assert.True(a.ApproxEquals(new Vector3(1f, 2f, 3.1f), 0.2f));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
        Assert.True(a.Equals((object)new Vector3(1f, 2f, 3f)));
        // Comparing with another type must give false, even a string that looks like the vector,
        // and must not throw.
        Assert.False(a.Equals((object)"(1, 2, 3)"));
    }

    [Fact]
    public void Converts_to_and_from_Vector2_and_Vector4()
    {
        Vector3 v = new(1f, 2f, 3f);
        // These conversions are implicit. Narrowing drops the extra components without notice,
        // such as the w of 9 below, and widening fills them with 0.
        Vector2 flat = v;
        Vector4 wide = v;
        Vector3 fromFlat = flat;
        Vector3 fromWide = new Vector4(1f, 2f, 3f, 9f);
        Assert.Equal(new Vector2(1f, 2f), flat);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), wide);
        Assert.Equal(new Vector3(1f, 2f, 0f), fromFlat);
        Assert.Equal(v, fromWide);
    }

    [Fact]
    public void Indexer_reads_and_writes_components()
    {
        Vector3 v = new(1f, 2f, 3f);
        v[2] = 7f;
        Assert.Equal(1f, v[0]);
        Assert.Equal(2f, v[1]);
        Assert.Equal(7f, v.z);
        // Reading and writing both check the index, here one past the end and one before the
        // start.
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => v[-1] = 0f);
    }

    [Fact]
    public void ToString_uses_two_decimals_and_a_point()
    {
        Assert.Equal("(1.00, -2.50, 3.14)", new Vector3(1f, -2.5f, 3.14159f).ToString());
        // A format string replaces the two-decimal default for every component, so 3.14159 shrinks
        // to 3.1.
        Assert.Equal("(1.0, -2.5, 3.1)", new Vector3(1f, -2.5f, 3.14159f).ToString("F1"));
    }
}

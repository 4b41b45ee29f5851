// Tests for Quaternion: axis and composition conventions, Euler angles, look and from-to rotations, interpolation.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// These tests fix the sign of each turn, the order of products and the agreement with
/// Matrix4x4.Rotate. The other rotation tests build their expected values on these rules.
/// </summary>
public class QuaternionConventionTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-45f)]
    [InlineData(200f)]
    public void Positive_angles_turn_right_tilt_down_and_roll_left(float degrees)
    {
        // At 30 degrees s = 0.5 and c = 0.866, so a turn takes forward to (0.5, 0, 0.866). The 200
        // degree row makes both negative, which catches code that only works up to a half turn.
        float s = MathF.Sin(degrees * Mathf.Deg2Rad), c = MathF.Cos(degrees * Mathf.Deg2Rad);
        MathAssert.Near(new Vector3(s, 0f, c), Quaternion.AngleAxis(degrees, Vector3.up) * Vector3.forward);
        MathAssert.Near(new Vector3(0f, -s, c), Quaternion.AngleAxis(degrees, Vector3.right) * Vector3.forward);
        MathAssert.Near(new Vector3(c, s, 0f), Quaternion.AngleAxis(degrees, Vector3.forward) * Vector3.right);
    }

    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        Quaternion turnRight = Quaternion.AngleAxis(90f, Vector3.up);
        Quaternion roll = Quaternion.AngleAxis(90f, Vector3.forward);
        // Turning first moves forward to right, which the roll then lifts to up.
        MathAssert.Near(Vector3.up, roll * turnRight * Vector3.forward);
        // Rolling first leaves forward where it is, because forward is the roll axis; the turn
        // then takes it to right.
        MathAssert.Near(Vector3.right, turnRight * roll * Vector3.forward);

        Vector3 v = new(0.3f, -1.2f, 2f);
        MathAssert.Near(roll * (turnRight * v), (roll * turnRight) * v);
    }

    [Fact]
    public void AngleAxis_normalises_the_axis_and_treats_a_zero_axis_as_no_turn()
    {
        // An axis of length 7 must not change the angle. A zero axis cannot be normalised, so it
        // gives identity instead of NaN.
        MathAssert.SameRotation(Quaternion.AngleAxis(40f, Vector3.up), Quaternion.AngleAxis(40f, new Vector3(0f, 7f, 0f)));
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(40f, Vector3.zero));
    }

    [Fact]
    public void Rotating_keeps_length_and_matches_the_matrix()
    {
        Quaternion q = Quaternion.Euler(23f, -71f, 144f);
        Vector3 v = new(2f, -5f, 1.5f);
        MathAssert.Near(v.magnitude, (q * v).magnitude, 1e-5f);
        // Quaternion and matrix rotation must agree, since the TRS tests compute their expected
        // points with the quaternion.
        MathAssert.Near(Matrix4x4.Rotate(q).MultiplyVector(v), q * v, 1e-5f);
    }

    [Fact]
    public void Axis_properties_are_the_rotated_unit_axes()
    {
        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        MathAssert.Near(q * Vector3.forward, q.forward);
        MathAssert.Near(q * Vector3.up, q.up);
        MathAssert.Near(q * Vector3.right, q.right);
    }
}

/// <summary>
/// Angles are in degrees and applied z, x, y. Reading them back gives one fixed form: each angle
/// from 0 up to but excluding 360, x within 90 degrees of level, and z = 0 when x is straight up or
/// down.
/// </summary>
public class QuaternionEulerTests
{
    [Fact]
    public void Single_axis_Euler_rotations()
    {
        MathAssert.Near(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
        MathAssert.Near(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
        MathAssert.Near(Vector3.up, Quaternion.Euler(0f, 0f, 90f) * Vector3.right);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The rightmost factor acts first, so this product rolls 45, tilts 30 and then turns 60.
        Quaternion expected = Quaternion.AngleAxis(60f, Vector3.up)
            * Quaternion.AngleAxis(30f, Vector3.right)
            * Quaternion.AngleAxis(45f, Vector3.forward);
        Quaternion actual = Quaternion.Euler(30f, 60f, 45f);
        MathAssert.SameRotation(expected, actual, 1e-4f);
        // q and -q are the same rotation but have a dot product of -1, so this also pins the sign
        // of the components.
        Assert.True(Quaternion.Dot(expected, actual) > 0.9999f, "same sign expected from the closed form");
        Assert.Equal(actual, Quaternion.Euler(new Vector3(30f, 60f, 45f)));
    }

    /// <summary>
    /// Each x lies strictly within 90 degrees of level, modulo 360, so the same angles come back.
    /// Steeper tilts and exactly 90 read back differently and have their own tests. The rows close
    /// to 0 and 360 probe the wrap, and 720 + 15 must come back as 15.
    /// </summary>
    public static TheoryData<float, float, float> RoundTripAngles => new()
    {
        { 0f, 0f, 0f },
        { 30f, 60f, 45f },
        { 10f, 0f, 0f },
        { 0f, 45f, 0f },
        { 0f, 0f, 170f },
        { 89f, 10f, 20f },
        { 271f, 300f, 5f },
        { 0.0005f, 359.9995f, 0.001f },
        { 359.999f, 0.0004f, 359.9f },
        { -30f, -45f, -10f },
        { -89.5f, 720f + 15f, -190f },
        { 45f, 180f, 180f },
        { 74.0546f, 270f, 0f },
        { 5f, 123.456f, 359f },
    };

    [Theory]
    [MemberData(nameof(RoundTripAngles))]
    public void EulerAngles_reads_back_the_angles_in_range(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        // The comparison has to go round the circle, because an input of -30 reads back as 330.
        MathAssert.EulerNear(new Vector3(x, y, z), e, 1e-3f);
        for (int i = 0; i < 3; i++)
        {
            // The upper limit is the largest float below 360. Adding 360 to a tiny negative angle
            // can round to exactly 360, which must not be returned.
            Assert.InRange(e[i], 0f, 359.99997f);
        }
    }

    [Fact]
    public void Negative_inputs_come_back_normalised()
    {
        Vector3 e = Quaternion.Euler(-30f, -45f, -10f).eulerAngles;
        // Plain Near does not accept a whole turn of difference, so this checks the actual values:
        // -30 + 360 = 330, and likewise for the others.
        MathAssert.Near(new Vector3(330f, 315f, 350f), e, 1e-3f);
    }

    [Theory]
    [InlineData(120f, 10f, 20f)]
    [InlineData(200f, -50f, 300f)]
    [InlineData(-100f, 0f, 0f)]
    public void Tilts_past_vertical_read_back_as_the_equivalent_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.True(e.x <= 90f || e.x >= 270f, $"x = {e.x}");
        // A tilt past vertical equals the tilt 180 - x with y and z turned by 180. For (120, 10,
        // 20) that is (60, 190, 200); for x = 200 it is -20, read back as 340.
        MathAssert.EulerNear(new Vector3(180f - x, y + 180f, z + 180f), e, 1e-3f);
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    /// <summary>
    /// With x at 90 or 270 the y and z axes line up, so only a combination of the two angles can be
    /// recovered. All of it goes to y: (90, 30, 20) is the same rotation as (90, 10, 0), and (-90,
    /// 10, 40) the same as (270, 50, 0).
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f, 90f)]
    [InlineData(90f, 0f, -40f, 90f)]
    [InlineData(-90f, 10f, 40f, 270f)]
    [InlineData(270f, 200f, 100f, 270f)]
    public void At_the_gimbal_singularity_the_turn_goes_to_y(float x, float y, float z, float expectedX)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        // An arcsine of a value rounded just past 1 would be NaN, hence the check for finite
        // angles first.
        Assert.True(float.IsFinite(e.x) && float.IsFinite(e.y) && float.IsFinite(e.z));
        MathAssert.AngleNear(expectedX, e.x, 1e-3f);
        Assert.Equal(0f, e.z);
        // The new y is not compared directly; rebuilding the rotation proves that it took over the
        // roll.
        MathAssert.SameRotation(q, Quaternion.Euler(e), 1e-2f);
    }

    [Fact]
    public void Setting_eulerAngles_rebuilds_the_rotation()
    {
        Quaternion q = Quaternion.identity;
        q.eulerAngles = new Vector3(15f, 25f, 35f);
        Assert.Equal(Quaternion.Euler(15f, 25f, 35f), q);
    }

    [Fact]
    public void EulerAngles_ignores_the_length_of_the_quaternion()
    {
        Quaternion q = Quaternion.Euler(20f, 40f, 60f);
        // Products of two components grow by 9 when each is tripled, so the conversion has to
        // cancel the length before taking angles.
        Quaternion scaled = new(q.x * 3f, q.y * 3f, q.z * 3f, q.w * 3f);
        MathAssert.EulerNear(new Vector3(20f, 40f, 60f), scaled.eulerAngles);
    }
}

/// <summary>
/// LookRotation must meet its forward direction exactly and treats up as a hint, using only the
/// part perpendicular to forward. The first tests follow complete aiming calculations; the later
/// ones cover directions where that perpendicular part vanishes.
/// </summary>
public class QuaternionLookTests
{
    [Fact]
    public void Radar_arrow_keeps_facing_forward_with_up_toward_the_target()
    {
        Vector3 d = new(1.5f, 0f, 5f);
        // Only x and y enter the maximum, here 1.5, so z is scaled to 3.33 and is not limited to
        // 1.
        d /= MathF.Max(MathF.Abs(d.x), MathF.Abs(d.y));
        MathAssert.Near(new Vector3(1f, 0f, 3.333333f), d);

        // The hint -d is (-1, 0, -3.33). Removing its part along forward leaves (-1, 0, 0), so the
        // z of d has no influence.
        Quaternion rot = Quaternion.LookRotation(Vector3.forward, -d);
        MathAssert.Near(new Vector3(-1f, 0f, 0f), rot * Vector3.up);
        MathAssert.Near(new Vector3(0f, 0f, 1f), rot * Vector3.forward);
    }

    [Fact]
    public void Looking_at_a_target_projected_on_the_horizontal_plane_only_turns()
    {
        Vector3 looker = Vector3.zero;
        Vector3 target = new(3f, 5f, 3f);
        Plane horizontal = new(Vector3.up, looker);
        // Projection removes the height of 5 and leaves (3, 0, 3), a pure 45 degree turn.
        Vector3 flat = horizontal.ClosestPointOnPlane(target);
        MathAssert.Near(new Vector3(3f, 0f, 3f), flat);

        Quaternion rot = Quaternion.LookRotation(flat - looker, Vector3.up);
        MathAssert.EulerNear(new Vector3(0f, 45f, 0f), rot.eulerAngles);
    }

    [Fact]
    public void Looking_within_a_tilted_lookers_own_plane_keeps_the_tilt()
    {
        Vector3 looker = Vector3.zero;
        Quaternion lookerRot = Quaternion.Euler(10f, 0f, 0f);
        Vector3 lookerUp = lookerRot * Vector3.up;
        Vector3 target = new(3f, 5f, 3f);
        // The plane is perpendicular to the tilted up, so the look direction is too. Forward and
        // up can then both be met exactly, which the two checks below rely on.
        Vector3 flat = new Plane(lookerUp, looker).ClosestPointOnPlane(target);

        Quaternion rot = Quaternion.LookRotation(flat - looker, lookerUp);
        MathAssert.Near(lookerUp, rot * Vector3.up);
        MathAssert.Near((flat - looker).normalized, rot * Vector3.forward);
    }

    [Fact]
    public void Button_facing_a_camera_straight_behind_tilts_down()
    {
        Vector3 flat = new(0f, 0f, -8f);
        // The flat part has length 1 and the drop is 3.5, so the pitch is atan(3.5 / 1), about
        // 74.05 degrees, whatever the distance of 8.
        Vector3 look = -flat.normalized - 3.5f * Vector3.up;
        MathAssert.Near(new Vector3(0f, -3.5f, 1f), look);

        Vector3 e = Quaternion.LookRotation(look, Vector3.up).eulerAngles;
        float pitch = MathF.Atan2(3.5f, 1f) * Mathf.Rad2Deg;
        MathAssert.Near(74.0546f, pitch, 1e-4f);
        MathAssert.EulerNear(new Vector3(pitch, 0f, 0f), e);

        // Replacing the pitch alone keeps y and z, because 70 is still below 90 and needs no
        // equivalent form.
        Vector3 rebuilt = Quaternion.Euler(70f, e.y, e.z).eulerAngles;
        MathAssert.EulerNear(new Vector3(70f, e.y, e.z), rebuilt);
    }

    [Fact]
    public void Button_facing_a_camera_to_the_side_turns_to_270()
    {
        Vector3 flat = new(8f, 0f, 0f);
        // This looks along (-1, -3.5, 0): left is a turn of -90, read back as 270, and the pitch
        // matches the previous test since the flat part again has length 1.
        Vector3 look = -flat.normalized - 3.5f * Vector3.up;
        Vector3 e = Quaternion.LookRotation(look, Vector3.up).eulerAngles;
        MathAssert.Near(270f, e.y, 1e-3f);
        MathAssert.AngleNear(74.0546f, e.x, 1e-3f);
        MathAssert.AngleNear(0f, e.z, 1e-3f);
    }

    /// <summary>
    /// No row may have up parallel to forward, as the expected up would then be a zero vector.
    /// Lengths other than 1 are included on purpose of checking that they do not matter.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(1f, 2f, 3f), Vector3.up },
        { new Vector3(-4f, 0.1f, -0.5f), Vector3.up },
        { new Vector3(0f, 0f, -1f), Vector3.up },
        { new Vector3(0.2f, -1f, 0.3f), new Vector3(1f, 1f, 0f) },
        { Vector3.right, new Vector3(0f, 5f, 5f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_as_close_as_possible(Vector3 forward, Vector3 up)
    {
        Quaternion rot = Quaternion.LookRotation(forward, up);
        // For forward = right and up = (0, 5, 5) nothing is removed, and the expected up is (0,
        // 0.707, 0.707).
        Vector3 expectedUp = Vector3.ProjectOnPlane(up, forward).normalized;
        MathAssert.Near(forward.normalized, rot * Vector3.forward);
        MathAssert.Near(expectedUp, rot * Vector3.up);
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(rot, rot)));
    }

    [Fact]
    public void LookRotation_with_one_argument_uses_world_up()
    {
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right), 1e-4f);
    }

    [Fact]
    public void Zero_forward_gives_identity()
    {
        // Without a direction there is nothing to aim at, so the result is exactly identity.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.up));
    }

    /// <summary>
    /// Here the cross product of up and forward is zero or nearly so and cannot supply a side axis.
    /// Forward must still be met; the roll is left open, so no up is checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(0f, 1f, 1e-8f)]
    public void Forward_parallel_to_up_still_points_forward(float x, float y, float z)
    {
        Vector3 forward = new(x, y, z);
        Quaternion rot = Quaternion.LookRotation(forward, Vector3.up);
        MathAssert.Finite(rot);
        MathAssert.Near(forward.normalized, rot * Vector3.forward);
    }

    [Fact]
    public void Zero_up_does_not_produce_NaN()
    {
        // A zero hint fails the same way as a parallel one and must also end in a finite rotation.
        Quaternion rot = Quaternion.LookRotation(new Vector3(1f, 0f, 1f), Vector3.zero);
        MathAssert.Finite(rot);
        MathAssert.Near(new Vector3(1f, 0f, 1f).normalized, rot * Vector3.forward);
    }

    /// <summary>
    /// Opposite directions have a zero cross product, so a perpendicular axis has to be picked for
    /// the half turn. The last row is only just short of opposite, where that cross product is tiny
    /// but not zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.forward, Vector3.right },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 4f) },
        { Vector3.up, Vector3.up * 4f },
        { Vector3.forward, Vector3.back },
        { Vector3.up, Vector3.down },
        { Vector3.right, Vector3.left * 2f },
        { new Vector3(1f, 1f, 1f), new Vector3(-1f, -1f, -1f) },
        { new Vector3(1f, 0f, 0f), new Vector3(-1f, 1e-4f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_takes_from_onto_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Finite(q);
        MathAssert.Near(to.normalized, q * from.normalized, 1e-4f);
        // Any extra twist about the target direction would pass the check above. Requiring the
        // rotation angle to equal the angle between the vectors leaves only the shortest turn.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 1e-2f);
    }
}

public class QuaternionAlgebraTests
{
    /// <summary>
    /// Two rotations about unrelated axes, read but not changed by the tests.
    /// </summary>
    private static readonly Quaternion A = Quaternion.Euler(20f, 50f, -10f);
    private static readonly Quaternion B = Quaternion.Euler(-60f, 170f, 80f);

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        Vector3 v = new(1f, -2f, 0.5f);
        MathAssert.Near(v, Quaternion.Inverse(A) * (A * v));
        MathAssert.SameRotation(Quaternion.identity, A * Quaternion.Inverse(A), 1e-3f);
    }

    /// <summary>
    /// The result is the shorter way round: -170 to 170 is 20, not 340. The 0.01 degree row needs
    /// care with precision, because the cosine of its half angle is 1 - 3.8e-9, which a float
    /// rounds to 1; an arccosine of that would give 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 100f, 70f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-170f, 170f, 20f)]
    [InlineData(10f, 10.01f, 0.01f)]
    public void Angle_between_rotations_about_one_axis(float a, float b, float expected)
    {
        float angle = Quaternion.Angle(Quaternion.AngleAxis(a, Vector3.up), Quaternion.AngleAxis(b, Vector3.up));
        MathAssert.Near(expected, angle, 2e-3f);
    }

    [Fact]
    public void Angle_treats_q_and_minus_q_as_the_same_rotation()
    {
        Quaternion negated = new(-A.x, -A.y, -A.z, -A.w);
        MathAssert.Near(0f, Quaternion.Angle(A, negated), 1e-3f);
    }

    /// <summary>
    /// The operator ignores the overall sign and accepts small angles, with the limit between 0.1
    /// and 0.2 degrees. Equals compares components, and the hash code goes with Equals.
    /// </summary>
    [Fact]
    public void Equality_operator_is_a_rotation_tolerance_and_Equals_is_exact()
    {
        Quaternion negated = new(-A.x, -A.y, -A.z, -A.w);
        Assert.True(A == negated);
        Assert.False(A.Equals(negated));
        Assert.True(Quaternion.identity == Quaternion.AngleAxis(0.1f, Vector3.up));
        Assert.True(Quaternion.identity != Quaternion.AngleAxis(0.2f, Vector3.up));
        Assert.True(A.Equals(Quaternion.Euler(20f, 50f, -10f)));
        Assert.Equal(A.GetHashCode(), Quaternion.Euler(20f, 50f, -10f).GetHashCode());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void Slerp_moves_at_constant_angular_speed(float t)
    {
        float total = Quaternion.Angle(A, B);
        Quaternion q = Quaternion.Slerp(A, B, t);
        // At t = 0.25 the result must be a quarter of the way from A and three quarters from B.
        // Since the two angles add up to the total, q also has to lie on the shortest arc.
        MathAssert.Near(t * total, Quaternion.Angle(A, q), 1e-2f);
        MathAssert.Near((1f - t) * total, Quaternion.Angle(q, B), 1e-2f);
    }

    [Fact]
    public void Slerp_takes_the_short_arc_and_clamps_t()
    {
        Quaternion from = Quaternion.AngleAxis(10f, Vector3.up);
        // 350 is 10 degrees left of zero, so the short arc spans 20 degrees through identity.
        Quaternion to = Quaternion.AngleAxis(350f, Vector3.up);
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(from, to, 0.5f), 1e-3f);
        MathAssert.SameRotation(to, Quaternion.Slerp(from, to, 2f), 1e-3f);
        // Without the clamp, t = 2 goes on past the end: 10 - 2 * 20 = -30.
        MathAssert.SameRotation(Quaternion.AngleAxis(-30f, Vector3.up), Quaternion.SlerpUnclamped(from, to, 2f), 1e-2f);
    }

    [Fact]
    public void Slerp_between_nearly_equal_rotations_stays_unit_and_finite()
    {
        Quaternion from = Quaternion.AngleAxis(40f, Vector3.right);
        // Only 0.001 degrees apart, where dividing by the sine of the angle between them becomes
        // unstable.
        Quaternion to = Quaternion.AngleAxis(40.001f, Vector3.right);
        Quaternion q = Quaternion.Slerp(from, to, 0.5f);
        MathAssert.Finite(q);
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)));
        MathAssert.SameRotation(Quaternion.AngleAxis(40.0005f, Vector3.right), q, 1e-3f);
    }

    [Fact]
    public void Lerp_is_normalised_and_on_the_short_arc()
    {
        // The components of these two have a negative dot product, so one must be negated first. A
        // plain average would cancel w and give a half turn; after negation y cancels, leaving w =
        // 0.996, which still needs normalising.
        Quaternion from = Quaternion.AngleAxis(10f, Vector3.up);
        Quaternion to = Quaternion.AngleAxis(350f, Vector3.up);
        Quaternion q = Quaternion.Lerp(from, to, 0.5f);
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)));
        MathAssert.SameRotation(Quaternion.identity, q, 1e-3f);
        MathAssert.SameRotation(to, Quaternion.Lerp(from, to, 5f), 1e-3f);
    }

    [Fact]
    public void RotateTowards_limits_the_step_and_lands_on_the_target()
    {
        Quaternion step = Quaternion.RotateTowards(A, B, 10f);
        MathAssert.Near(10f, Quaternion.Angle(A, step), 1e-2f);
        // The step must lie on the way to B, so what remains shrinks by the same 10 degrees.
        MathAssert.Near(Quaternion.Angle(A, B) - 10f, Quaternion.Angle(step, B), 1e-2f);
        // No two rotations are more than 180 degrees apart, so 360 always reaches the target,
        // which must then be B itself down to its sign.
        Assert.Equal(B, Quaternion.RotateTowards(A, B, 360f));
    }

    /// <summary>
    /// The 300 degree row has a negative w, cos(150), and must come back as 300 and not as 60 about
    /// the opposite axis. Axes such as (1, 2, 2), of length 3, come back with unit length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(75f, 1f, 2f, 2f)]
    [InlineData(180f, 0f, 0f, 1f)]
    [InlineData(300f, -1f, 0f, 1f)]
    public void ToAngleAxis_recovers_AngleAxis(float angle, float ax, float ay, float az)
    {
        Vector3 axis = new(ax, ay, az);
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out float outAngle, out Vector3 outAxis);
        MathAssert.Near(1f, outAxis.magnitude);
        MathAssert.SameRotation(Quaternion.AngleAxis(angle, axis), Quaternion.AngleAxis(outAngle, outAxis), 1e-3f);
        MathAssert.Near(angle, outAngle, 1e-3f);
    }

    [Fact]
    public void Identity_has_zero_angle_and_a_unit_axis()
    {
        // No turn means no axis can be derived, yet callers still get one of unit length.
        Quaternion.identity.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(0f, angle);
        Assert.Equal(1f, axis.magnitude);
    }

    [Fact]
    public void Normalize_scales_to_unit_length_and_falls_back_to_identity()
    {
        // The length is 2 * sqrt(2), so y and w both become 0.7071, the sine and cosine of half of
        // 90 degrees.
        Quaternion q = new(0f, 2f, 0f, 2f);
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q.normalized, q.normalized)));
        q.Normalize();
        MathAssert.SameRotation(Quaternion.AngleAxis(90f, Vector3.up), q, 1e-4f);
        // A zero quaternion has no direction to keep, so identity replaces a division by zero.
        Assert.Equal(Quaternion.identity, new Quaternion(0f, 0f, 0f, 0f).normalized);
    }

    [Fact]
    public void ToString_uses_five_decimals()
    {
        // Components print in the order x, y, z, w.
        Assert.Equal("(0.00000, 0.70711, 0.00000, 0.70711)", Quaternion.AngleAxis(90f, Vector3.up).ToString());
    }
}

// Tests for Mathf: clamping, interpolation, angle wrapping, rounding and powers of two.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Pins the edge cases of the scalar helpers: behaviour past the ends of a range, equal ends,
/// wrapping of negative input, ties in rounding, and the limits of int. Cases are mostly tables of
/// inputs with one expected result, compared exactly where the arithmetic allows it. The SmoothDamp
/// tests differ in that they run a loop of frames, feeding each value and velocity into the next
/// call.
/// </summary>
public class MathfTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Clamp01_and_Lerp_clamp_t(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp01(t));
        // The expected column is the clamped t, so it also predicts Lerp: t = 2 counts as 1 and
        // gives 10 + 10 = 20.
        Assert.Equal(10f + 10f * expected, Mathf.Lerp(10f, 20f, t));
    }

    [Fact]
    public void LerpUnclamped_extrapolates()
    {
        Assert.Equal(30f, Mathf.LerpUnclamped(10f, 20f, 2f));
        Assert.Equal(0f, Mathf.LerpUnclamped(10f, 20f, -1f));
    }

    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-3, 0, 10, 0)]
    [InlineData(12, 0, 10, 10)]
    public void Clamp_int_and_float_agree(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The cast selects the float overload, which must give the same answer as the int one.
        Assert.Equal((float)expected, Mathf.Clamp((float)value, min, max));
    }

    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(20f, 10f, 12.5f, 0.75f)]
    [InlineData(5f, 5f, 5f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_equal_ends(float a, float b, float v, float expected)
    {
        // Ends may run downward: (12.5 - 20) / (10 - 20) = 0.75. Equal ends would divide zero by
        // zero, so the result there must be 0, not NaN.
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void MoveTowards_steps_without_overshoot(float current, float target, float maxDelta, float expected)
    {
        // The step follows the direction of the target, so 10 toward 0 by 3 gives 7. A step longer
        // than the remaining distance lands on the target.
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void SmoothStep_eases_and_clamps(float t, float expected)
    {
        // The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, so the result is
        // 11.5625.
        MathAssert.Near(10f + 10f * expected, Mathf.SmoothStep(10f, 20f, t));
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, float.Epsilon, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    public void Approximately_scales_with_magnitude(float a, float b, bool expected)
    {
        // The allowed gap grows with the inputs: 0.5 passes at a million, while 0.00001 already
        // fails near 1. Next to zero only a minute gap is accepted, so 1e-30 fails.
        Assert.Equal(expected, Mathf.Approximately(a, b));
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-370f, 360f, 350f)]
    public void Repeat_wraps_negative_values_upward(float t, float length, float expected)
    {
        // The result lies from 0 up to but not including length, so 3 wraps to 0. The C# remainder
        // would keep the sign and give -1 for -1 % 3, where 2 is wanted.
        MathAssert.Near(expected, Mathf.Repeat(t, length));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
    {
        // With length 2 the pattern repeats after 4: it climbs to 2, then falls, so 3 gives 1 and
        // 4 gives 0. Negative input mirrors, so -1 gives 1.
        MathAssert.Near(expected, Mathf.PingPong(t, 2f));
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected)
    {
        // Going from 10 to 350 is a raw 340, which wraps to -20. An exact half turn comes out as
        // +180 whichever way it was given.
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-4f);
    }

    [Fact]
    public void Angle_interpolation_crosses_zero_instead_of_sweeping_back()
    {
        // The halfway point may come out as 0 or 360, so the check is made modulo 360.
        MathAssert.AngleNear(0f, Mathf.LerpAngle(350f, 10f, 0.5f));
        MathAssert.AngleNear(10f, Mathf.LerpAngle(350f, 10f, 5f));
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        // A step that covers the remaining 20 degrees must return the target as given, 10, and not
        // the equivalent 370.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 50f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_counts_zero_as_positive(float f, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(f));
        // Negative zero compares equal to zero, so it counts as positive too.
        Assert.Equal(1f, Mathf.Sign(-0f));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void Round_goes_to_even_on_halves(float f, int expected)
    {
        // Ties go to the even neighbour, so 1.5 and 2.5 both give 2; rounding halves away from
        // zero would turn 2.5 into 3.
        Assert.Equal((float)expected, Mathf.Round(f));
        Assert.Equal(expected, Mathf.RoundToInt(f));
    }

    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(1.2f, 1, 2)]
    [InlineData(-3f, -3, -3)]
    public void FloorToInt_and_CeilToInt_round_toward_the_infinities(float f, int floor, int ceil)
    {
        // A plain cast to int drops the fraction and would give 0 for -0.5, where floor must give
        // -1.
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(ceil, Mathf.CeilToInt(f));
    }

    [Fact]
    public void Min_and_Max_over_lists_and_empty_lists()
    {
        Assert.Equal(-2f, Mathf.Min(3f, -2f, 7f));
        Assert.Equal(7f, Mathf.Max(3f, -2f, 7f));
        // An empty list gives 0 instead of throwing.
        Assert.Equal(0f, Mathf.Min());
        Assert.Equal(0f, Mathf.Max());
        Assert.Equal(-1, Mathf.Min(-1, 4));
        Assert.Equal(4, Mathf.Max(-1, 4));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(64, true)]
    [InlineData(96, false)]
    [InlineData(-4, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(1 << 30, true)]
    public void IsPowerOfTwo(int value, bool expected)
    {
        // Zero and int.MinValue both pass the usual bit test, value & (value - 1) == 0, so they
        // need ruling out by sign.
        Assert.Equal(expected, Mathf.IsPowerOfTwo(value));
    }

    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    [InlineData(6, 8)]
    [InlineData(7, 8)]
    [InlineData(95, 64)]
    [InlineData(96, 128)]
    [InlineData(1000, 1024)]
    [InlineData(int.MaxValue, 1 << 30)]
    public void ClosestPowerOfTwo_rounds_halfway_values_up(int value, int expected)
    {
        // A tie goes to the larger power: 96 lies midway between 64 and 128 and gives 128, while
        // 95 gives 64. Input below 1 gives 1, and int.MaxValue gives 1 << 30 because the next
        // power does not fit in an int.
        Assert.Equal(expected, Mathf.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot()
    {
        float value = 0f, velocity = 0f;
        float previous = value;
        for (int frame = 0; frame < 300; frame++)
        {
            // Velocity is carried from frame to frame through the ref argument, so it must live
            // outside the loop. The infinite maximum speed removes the cap, and 300 frames of 1/60
            // cover 5 seconds, many times the 0.3 smoothing time.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            // Checked on each frame, because a brief overshoot or step back would not show in the
            // final value.
            Assert.True(value >= previous && value <= 10f, $"frame {frame}: {value}");
            previous = value;
        }
        MathAssert.Near(10f, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        float value = 0f, velocity = 0f;
        const float dt = 0.1f;
        for (int frame = 0; frame < 10; frame++)
        {
            float before = value;
            // The target is far enough away for the cap to matter: at speed 5 and a step of 0.1,
            // one frame may move at most 0.5, plus a little slack for rounding.
            value = Mathf.SmoothDamp(value, 1000f, ref velocity, 0.5f, 5f, dt);
            Assert.True(value - before <= 5f * dt + 1e-4f, $"frame {frame} moved {value - before}");
        }
    }
}

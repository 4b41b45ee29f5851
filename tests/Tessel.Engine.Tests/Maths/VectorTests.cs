// Tests for Vector2, Vector4 and the integer vectors: the behaviour that differs from Vector3.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Checks Vector2, Vector4, Vector2Int and Vector3Int on values small enough to work out by hand,
/// in one class for the two-component floats, one for the four-component floats and one for both
/// integer types. As in the Vector3 tests, exact comparison is used where floats give exact results
/// and MathAssert.Near elsewhere. No test depends on another.
/// </summary>
public class Vector2Tests
{
    /// <summary>
    /// The third row goes from 90 degrees to 225 degrees, a turn of 135. Opposite vectors could be
    /// either sign, and the last row fixes the result at +180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(0f, 1f, -1f, -1f, 135f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    public void SignedAngle_is_positive_counter_clockwise(float fx, float fy, float tx, float ty, float expected)
    {
        Vector2 from = new(fx, fy), to = new(tx, ty);
        MathAssert.Near(expected, Vector2.SignedAngle(from, to), 1e-4f);
        MathAssert.Near(MathF.Abs(expected), Vector2.Angle(from, to), 1e-4f);
    }

    [Fact]
    public void Angle_is_zero_for_a_zero_vector()
    {
        Assert.Equal(0f, Vector2.Angle(Vector2.zero, Vector2.up));
    }

    [Fact]
    public void Perpendicular_turns_left_and_Reflect_bounces()
    {
        // Of the two perpendiculars to right, the counter-clockwise one is expected, in line with
        // the positive sense of SignedAngle.
        Assert.Equal(Vector2.up, Vector2.Perpendicular(Vector2.right));
        Assert.Equal(new Vector2(1f, 1f), Vector2.Reflect(new Vector2(1f, -1f), Vector2.up));
    }

    [Fact]
    public void Normalized_and_clamping()
    {
        MathAssert.Near(new Vector2(0.6f, 0.8f), new Vector2(3f, 4f).normalized);
        Assert.Equal(Vector2.zero, new Vector2(0f, 1e-6f).normalized);
        // The length 5 is cut to 2, scaling each component by 0.4.
        MathAssert.Near(new Vector2(1.2f, 1.6f), Vector2.ClampMagnitude(new Vector2(3f, 4f), 2f));
        // The step of 6 exceeds the distance of 5 and must still stop on the target.
        Assert.Equal(new Vector2(3f, 4f), Vector2.MoveTowards(Vector2.zero, new Vector2(3f, 4f), 6f));
        MathAssert.Near(new Vector2(0.6f, 0.8f), Vector2.MoveTowards(Vector2.zero, new Vector2(3f, 4f), 1f));
    }

    [Fact]
    public void Project_onto_a_direction()
    {
        // Neither the length nor the sign of the direction affects a projection: -6 / 9 * -3 = 2.
        Assert.Equal(new Vector2(2f, 0f), Vector2.Project(new Vector2(2f, 7f), new Vector2(-3f, 0f)));
        Assert.Equal(Vector2.zero, Vector2.Project(new Vector2(2f, 7f), Vector2.zero));
    }

    [Fact]
    public void Equality_formatting_and_indexer()
    {
        Vector2 v = new(1.5f, -2f);
        Assert.True(v == new Vector2(1.5f, -2f));
        Assert.True(v != new Vector2(1.5f, -2.0001f));
        Assert.True(v.ApproxEquals(new Vector2(1.5f, -2.000001f)));
        Assert.Equal("(1.50, -2.00)", v.ToString());
        Assert.Equal(-2f, v[1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[2]);
    }
}

public class Vector4Tests
{
    [Fact]
    public void Magnitude_and_normalized_use_all_four_components()
    {
        Vector4 v = new(1f, 1f, 1f, 1f);
        Assert.Equal(2f, v.magnitude);
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), v.normalized);
        // Only w is nonzero, so this shows that the cut-off for vanishing vectors works on the
        // four-component length.
        Assert.Equal(Vector4.zero, new Vector4(0f, 0f, 0f, 1e-6f).normalized);
    }

    [Fact]
    public void Arithmetic_and_helpers()
    {
        Vector4 a = new(1f, 2f, 3f, 4f), b = new(4f, 3f, 2f, 1f);
        Assert.Equal(20f, Vector4.Dot(a, b));
        Assert.Equal(new Vector4(5f, 5f, 5f, 5f), a + b);
        Assert.Equal(new Vector4(1f, 2f, 2f, 1f), Vector4.Min(a, b));
        Assert.Equal(new Vector4(4f, 6f, 6f, 4f), Vector4.Scale(a, b));
        Assert.Equal(new Vector4(2.5f, 2.5f, 2.5f, 2.5f), Vector4.Lerp(a, b, 0.5f));
        // The dot product is 6 and the squared length 4, so z becomes 6 / 4 * 2 = 3.
        Assert.Equal(new Vector4(0f, 0f, 3f, 0f), Vector4.Project(a, new Vector4(0f, 0f, 2f, 0f)));
    }

    [Fact]
    public void Formatting_and_indexer()
    {
        Vector4 v = new(1f, 2f, 3f, 4f);
        Assert.Equal("(1.00, 2.00, 3.00, 4.00)", v.ToString());
        v[3] = 9f;
        Assert.Equal(9f, v.w);
        Assert.Throws<IndexOutOfRangeException>(() => v[4]);
    }
}

public class IntVectorTests
{
    [Fact]
    public void Rounding_helpers_follow_the_Mathf_rules()
    {
        // The halves tell the rules apart. Floor takes -0.5 down to -1 where truncation would give
        // 0, and rounding sends ties to the even neighbour, so both 1.5 and 2.5 become 2.
        Vector3 v = new(-0.5f, 1.5f, 2.5f);
        Assert.Equal(new Vector3Int(-1, 1, 2), Vector3Int.FloorToInt(v));
        Assert.Equal(new Vector3Int(0, 2, 3), Vector3Int.CeilToInt(v));
        Assert.Equal(new Vector3Int(0, 2, 2), Vector3Int.RoundToInt(v));
        Assert.Equal(new Vector2Int(-1, 1), Vector2Int.FloorToInt(new Vector2(-0.5f, 1.5f)));
    }

    [Fact]
    public void Arithmetic_conversions_and_formatting()
    {
        Vector2Int a = new(3, 4);
        Assert.Equal(25, a.sqrMagnitude);
        Assert.Equal(5f, a.magnitude);
        Assert.Equal(new Vector2Int(6, 8), a * 2);
        // Integer division drops the fraction, so 3 / 2 gives 1.
        Assert.Equal(new Vector2Int(1, 2), a / 2);
        Vector2 asFloat = a;
        Assert.Equal(new Vector2(3f, 4f), asFloat);
        Assert.Equal("(3, 4)", a.ToString());

        Vector3Int b = new(1, -2, 3);
        Vector3 asFloat3 = b;
        Assert.Equal(new Vector3(1f, -2f, 3f), asFloat3);
        Assert.Equal(new Vector3Int(2, -4, 6), b + b);
        // Going to Vector2Int loses z and is written as a cast, whereas the conversions to float
        // vectors above are implicit.
        Assert.Equal(new Vector2Int(1, -2), (Vector2Int)b);
        Assert.Equal("(1, -2, 3)", b.ToString());
        Assert.True(b == new Vector3Int(1, -2, 3));
        Assert.Equal(b.GetHashCode(), new Vector3Int(1, -2, 3).GetHashCode());
    }
}

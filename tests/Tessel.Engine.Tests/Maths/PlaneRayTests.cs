// Tests for Plane and Ray: construction, signed distances, sides and ray intersection.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// A plane holds the points where dot(normal, point) + distance = 0, and distances are positive on
/// the side the normal points to. Raycast reports a hit through its return value and the position
/// along the ray through enter.
/// </summary>
public class PlaneTests
{
    /// <summary>
    /// Shared by most tests here. The signed distance of a point to it is y + 1.5.
    /// </summary>
    private static readonly Plane Floor = new(Vector3.up, new Vector3(0f, -1.5f, 0f));

    [Fact]
    public void A_ray_angled_down_hits_the_floor_ahead()
    {
        // The direction is normalised, so the ray drops 1/sqrt(2) per unit and needs 1.5 *
        // sqrt(2), about 2.12, to fall 1.5.
        Ray ray = new(Vector3.zero, new Vector3(0f, -1f, 1f));
        Assert.True(Floor.Raycast(ray, out float enter));
        MathAssert.Near(1.5f * MathF.Sqrt(2f), enter);
        MathAssert.Near(new Vector3(0f, -1.5f, 1.5f), ray.GetPoint(enter));
    }

    [Fact]
    public void A_ray_pointing_away_misses_with_a_negative_distance()
    {
        // A miss still fills enter: the plane lies 1.5 behind the origin, so the value is -1.5.
        Assert.False(Floor.Raycast(new Ray(Vector3.zero, Vector3.up), out float enter));
        MathAssert.Near(-1.5f, enter);
    }

    [Fact]
    public void A_parallel_ray_misses_with_zero_distance()
    {
        // Enter is 0 here and also for a ray starting on the plane, so only the return value tells
        // the two apart.
        Assert.False(Floor.Raycast(new Ray(Vector3.zero, new Vector3(1f, 0f, 1f)), out float enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void A_ray_starting_on_the_plane_hits_at_zero()
    {
        Assert.True(Floor.Raycast(new Ray(new Vector3(2f, -1.5f, 0f), Vector3.down), out float enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void Three_points_give_the_normal_of_Cross_b_minus_a_c_minus_a()
    {
        // b - a is (0, 0, 1) and c - a is (1, 0, 0), whose cross product is up. Swapping b and c
        // reverses it.
        Vector3 a = new(0f, 2f, 0f), b = new(0f, 2f, 1f), c = new(1f, 2f, 0f);
        Plane p = new(a, b, c);
        MathAssert.Near(Vector3.up, p.normal);
        MathAssert.Near(-2f, p.distance);
        MathAssert.Near(Vector3.down, new Plane(a, c, b).normal);
        MathAssert.Near(0f, p.GetDistanceToPoint(b));
    }

    [Fact]
    public void Constructors_normalise_the_normal()
    {
        // Distance must use the unit normal: -(0, 0, 1) · (1, 1, 3) = -3, where the raw normal
        // would give -12.
        Plane byPoint = new(new Vector3(0f, 0f, 4f), new Vector3(1f, 1f, 3f));
        MathAssert.Near(Vector3.forward, byPoint.normal);
        MathAssert.Near(-3f, byPoint.distance);

        // A distance passed in is kept as given and not divided by the normal's length of 3, so
        // the plane is y = -2.
        Plane byDistance = new(new Vector3(0f, 3f, 0f), 2f);
        MathAssert.Near(Vector3.up, byDistance.normal);
        Assert.Equal(2f, byDistance.distance);
        MathAssert.Near(-2f, byDistance.ClosestPointOnPlane(new Vector3(5f, 7f, 1f)).y);
    }

    /// <summary>
    /// The last row lies on the plane: its distance is 0 and GetSide is false, so the positive side
    /// excludes the plane itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 2.5f, true)]
    [InlineData(3f, -4f, 9f, -2.5f, false)]
    [InlineData(1f, -1.5f, 1f, 0f, false)]
    public void Signed_distance_and_side(float x, float y, float z, float expectedDistance, bool expectedSide)
    {
        Vector3 p = new(x, y, z);
        MathAssert.Near(expectedDistance, Floor.GetDistanceToPoint(p));
        Assert.Equal(expectedSide, Floor.GetSide(p));
        MathAssert.Near(new Vector3(x, -1.5f, z), Floor.ClosestPointOnPlane(p));
    }

    [Fact]
    public void SameSide_compares_sides()
    {
        Assert.True(Floor.SameSide(new Vector3(0f, 0f, 0f), new Vector3(5f, 3f, -2f)));
        Assert.True(Floor.SameSide(new Vector3(0f, -2f, 0f), new Vector3(5f, -9f, -2f)));
        Assert.False(Floor.SameSide(new Vector3(0f, 0f, 0f), new Vector3(0f, -2f, 0f)));
    }

    [Fact]
    public void Flipping_reverses_the_sides_but_keeps_the_points()
    {
        Plane flipped = Floor.flipped;
        Vector3 above = new(0f, 1f, 0f);
        Assert.Equal(-Floor.GetDistanceToPoint(above), flipped.GetDistanceToPoint(above));
        MathAssert.Near(0f, flipped.GetDistanceToPoint(new Vector3(3f, -1.5f, 8f)));

        Plane p = Floor;
        // Flip works in place, so it runs on a local; Floor has to keep its values for the other
        // tests.
        p.Flip();
        Assert.Equal(flipped, p);
    }

    [Fact]
    public void Translate_moves_the_plane_by_the_offset()
    {
        // Only the part of the offset along the normal matters: -1.5 + 2 = 0.5, whatever x and z
        // are.
        Plane raised = Plane.Translate(Floor, new Vector3(4f, 2f, -1f));
        MathAssert.Near(0f, raised.GetDistanceToPoint(new Vector3(9f, 0.5f, 9f)));

        Plane p = Floor;
        p.Translate(new Vector3(0f, -1f, 0f));
        MathAssert.Near(0f, p.GetDistanceToPoint(new Vector3(0f, -2.5f, 0f)));
    }
}

public class RayTests
{
    [Fact]
    public void Direction_is_normalised_on_construction_and_assignment()
    {
        // The length of 10 is dropped, so GetPoint takes a true distance: z = 3 + 2.5 = 5.5.
        Ray ray = new(new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 10f));
        Assert.Equal(Vector3.forward, ray.direction);
        MathAssert.Near(new Vector3(1f, 2f, 5.5f), ray.GetPoint(2.5f));

        // The setter must normalise too, or GetPoint(2) below would land at x = -6.
        ray.direction = new Vector3(-3f, 0f, 0f);
        Assert.Equal(Vector3.left, ray.direction);
        ray.origin = Vector3.zero;
        Assert.Equal(new Vector3(-2f, 0f, 0f), ray.GetPoint(2f));
    }

    [Fact]
    public void ToString_shows_origin_and_direction()
    {
        Assert.Equal("Origin: (1.00, 2.00, 3.00), Dir: (0.00, 1.00, 0.00)", new Ray(new Vector3(1f, 2f, 3f), Vector3.up).ToString());
    }
}

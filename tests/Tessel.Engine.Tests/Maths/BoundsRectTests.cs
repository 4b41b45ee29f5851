// Tests for Bounds and Rect: corners, growing, containment, overlap and ray hits.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Pins the geometry of boxes and rectangles: how edges follow from centre or corner plus size,
/// which edge stays put when another is set, and which boundaries count as inside. The Bounds tests
/// build their subject with Box(), which constructs a new value per call, so a test can change its
/// own box without affecting the next. Touching counts as contact for Bounds but not for Rect,
/// whose upper edges are exclusive. Values are compared exactly, apart from ray distances, which
/// get a small tolerance.
/// </summary>
public class BoundsTests
{
    // A box from (-1, 0, 2) to (3, 2, 4).
    private static Bounds Box() => new(new Vector3(1f, 1f, 3f), new Vector3(4f, 2f, 2f));

    [Fact]
    public void Size_min_and_max_derive_from_center_and_extents()
    {
        // The constructor takes the full size, so extents are half of it: x runs from 1 - 2 = -1
        // to 1 + 2 = 3.
        Bounds b = Box();
        Assert.Equal(new Vector3(2f, 1f, 1f), b.extents);
        Assert.Equal(new Vector3(4f, 2f, 2f), b.size);
        Assert.Equal(new Vector3(-1f, 0f, 2f), b.min);
        Assert.Equal(new Vector3(3f, 2f, 4f), b.max);
    }

    [Fact]
    public void Setting_one_corner_keeps_the_other()
    {
        Bounds b = Box();
        // Moving one corner must change both centre and extents. Here the centre becomes (0, 0, 2)
        // and the extents (3, 2, 2), which leaves max at (3, 2, 4).
        b.min = new Vector3(-3f, -2f, 0f);
        Assert.Equal(new Vector3(3f, 2f, 4f), b.max);
        Assert.Equal(new Vector3(-3f, -2f, 0f), b.min);

        b.max = new Vector3(5f, 2f, 4f);
        Assert.Equal(new Vector3(-3f, -2f, 0f), b.min);

        b.SetMinMax(Vector3.zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(Vector3.one, b.center);
        Assert.Equal(Vector3.one, b.extents);
    }

    [Fact]
    public void Encapsulate_grows_to_include_points_and_boxes()
    {
        Bounds b = Box();
        // Each axis grows on its own: y max rises from 2 to 5, z min drops from 2 to 0, and x
        // already covers 0, so it stays.
        b.Encapsulate(new Vector3(0f, 5f, 0f));
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.min);
        Assert.Equal(new Vector3(3f, 5f, 4f), b.max);

        // The added box spans 9 to 11 in x and -1 to 1 in y and z, so it extends max x and the y
        // and z minimums only.
        b.Encapsulate(new Bounds(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Assert.Equal(new Vector3(11f, 5f, 4f), b.max);

        // A point already inside must leave the box exactly equal to what it was.
        Bounds inside = Box();
        inside.Encapsulate(new Vector3(1f, 1f, 3f));
        Assert.Equal(Box(), inside);
    }

    [Fact]
    public void Expand_grows_the_size_by_the_amount()
    {
        Bounds b = Box();
        // The amount is added to the full size, not to each side: 4 becomes 6, so each face moves
        // out by 1 and the centre stays.
        b.Expand(2f);
        Assert.Equal(new Vector3(6f, 4f, 4f), b.size);
        Assert.Equal(new Vector3(1f, 1f, 3f), b.center);

        // Per-axis amounts may be negative; z shrinks from 4 to 0 and leaves a flat box.
        b.Expand(new Vector3(0f, 2f, -4f));
        Assert.Equal(new Vector3(6f, 6f, 0f), b.size);
    }

    [Theory]
    [InlineData(1f, 1f, 3f, true)]
    [InlineData(-1f, 0f, 2f, true)]
    [InlineData(3f, 2f, 4f, true)]
    [InlineData(3.001f, 1f, 3f, false)]
    [InlineData(0f, -0.001f, 3f, false)]
    [InlineData(0f, 1f, 4.5f, false)]
    public void Contains_includes_the_surface(float x, float y, float z, bool expected)
    {
        Assert.Equal(expected, Box().Contains(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(2f, 1f, 3f, true)]
    [InlineData(5f, 1f, 3f, true)]
    [InlineData(5.01f, 1f, 3f, false)]
    [InlineData(1f, 1f, -0.5f, false)]
    public void Intersects_counts_touching_boxes(float cx, float cy, float cz, bool expected)
    {
        // The other box has the same size as Box(), so at cx = 5 it spans 3 to 7 and shares only
        // the face x = 3, which still counts.
        Bounds other = new(new Vector3(cx, cy, cz), new Vector3(4f, 2f, 2f));
        Assert.Equal(expected, Box().Intersects(other));
        Assert.Equal(expected, other.Intersects(Box()));
    }

    /// <summary>
    /// Each row holds origin, direction, whether the ray hits, and the distance to the entry point,
    /// which is 0 for a miss or a start inside. In the last row the ray meets x = -1 after 2 steps
    /// of (1, 0, 1), at z = 3; the expected 2√2 shows that distance is measured in world units, not
    /// in multiples of the direction given.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> RayCases => new()
    {
        // From in front of the box's -z face, straight in.
        { new Vector3(1f, 1f, -3f), Vector3.forward, true, 5f },
        // Starting inside: hits immediately.
        { new Vector3(1f, 1f, 3f), Vector3.right, true, 0f },
        // Pointing away.
        { new Vector3(1f, 1f, -3f), Vector3.back, false, 0f },
        // Parallel to x, inside the y and z slabs.
        { new Vector3(-10f, 1f, 3f), Vector3.right, true, 9f },
        // Parallel to x, outside the y slab.
        { new Vector3(-10f, 2.5f, 3f), Vector3.right, false, 0f },
        // Diagonal through the corner region that passes beside the box.
        { new Vector3(-5f, 1f, -5f), new Vector3(1f, 0f, 0.2f), false, 0f },
        // Diagonal that enters through the -x face.
        { new Vector3(-3f, 1f, 1f), new Vector3(1f, 0f, 1f), true, 2f * MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void IntersectRay_uses_slabs(Vector3 origin, Vector3 direction, bool expectedHit, float expectedDistance)
    {
        Ray ray = new(origin, direction);
        Assert.Equal(expectedHit, Box().IntersectRay(ray, out float distance));
        // The overload without a distance must agree with the one that reports it.
        Assert.Equal(expectedHit, Box().IntersectRay(ray));
        MathAssert.Near(expectedDistance, distance, 1e-4f);
    }

    [Theory]
    [InlineData(1f, 1f, 3f, 1f, 1f, 3f, 0f)]
    [InlineData(6f, 1f, 3f, 3f, 1f, 3f, 9f)]
    [InlineData(-2f, -1f, 5f, -1f, 0f, 4f, 3f)]
    public void ClosestPoint_and_SqrDistance(float px, float py, float pz, float cx, float cy, float cz, float sqr)
    {
        // Clamping each coordinate to the box gives the closest point. For (-2, -1, 5) that is
        // (-1, 0, 4), one unit off on each axis, so the squared distance is 3; an inside point is
        // its own closest point at 0.
        Vector3 p = new(px, py, pz);
        Assert.Equal(new Vector3(cx, cy, cz), Box().ClosestPoint(p));
        Assert.Equal(sqr, Box().SqrDistance(p));
    }

    [Fact]
    public void Equality_compares_center_and_extents()
    {
        Assert.True(Box() == Box());
        Bounds moved = Box();
        moved.center += Vector3.up;
        Assert.True(Box() != moved);
        // Equal boxes must hash alike, or lookups in hashed collections would miss them.
        Assert.Equal(Box().GetHashCode(), Box().GetHashCode());
    }
}

/// <summary>
/// Covers Rect, which is given as a corner plus width and height, so that edges and centre are
/// derived values.
/// </summary>
public class RectTests
{
    [Fact]
    public void Derived_edges_center_and_size()
    {
        Rect r = new(10f, 20f, 30f, 40f);
        Assert.Equal(40f, r.xMax);
        Assert.Equal(60f, r.yMax);
        Assert.Equal(new Vector2(25f, 40f), r.center);
        Assert.Equal(new Vector2(30f, 40f), r.size);
        Assert.Equal(new Vector2(10f, 20f), r.position);
        Assert.Equal(r, Rect.MinMaxRect(10f, 20f, 40f, 60f));
    }

    [Fact]
    public void Setting_a_min_edge_keeps_the_max_edge()
    {
        Rect r = new(10f, 20f, 30f, 40f);
        // Raising or lowering a min edge changes the size as well as the position: xMin = 0 widens
        // the rectangle to 40 so that xMax stays 40, and yMin = 30 cuts the height to 30 so that
        // yMax stays 60.
        r.xMin = 0f;
        r.yMin = 30f;
        Assert.Equal(Rect.MinMaxRect(0f, 30f, 40f, 60f), r);
        r.xMax = 100f;
        Assert.Equal(0f, r.x);
        Assert.Equal(100f, r.width);
    }

    [Fact]
    public void Setting_center_or_position_moves_without_resizing()
    {
        Rect r = new(0f, 0f, 4f, 2f);
        // With size (4, 2), centring on (10, 10) puts the corner at (10 - 2, 10 - 1) = (8, 9).
        r.center = new Vector2(10f, 10f);
        Assert.Equal(new Rect(8f, 9f, 4f, 2f), r);
        r.position = Vector2.zero;
        Assert.Equal(new Rect(0f, 0f, 4f, 2f), r);
        // Resizing holds the corner still, not the centre.
        r.size = new Vector2(1f, 1f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), r);
    }

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 10f, false)]
    [InlineData(-0.01f, 5f, false)]
    public void Contains_is_half_open(float x, float y, bool expected)
    {
        // The lower edges belong to the rectangle and the upper ones do not, so a point on the
        // shared edge of two adjacent rectangles falls in just one of them.
        Assert.Equal(expected, new Rect(0f, 0f, 10f, 10f).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Contains_accepts_a_negative_size()
    {
        // A negative size extends back from the corner, so this covers 0 to 10 on both axes.
        Rect r = new(10f, 10f, -10f, -10f);
        Assert.True(r.Contains(new Vector2(5f, 5f)));
        Assert.False(r.Contains(new Vector2(15f, 5f)));
    }

    [Theory]
    [InlineData(5f, 5f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(9.9f, 9.9f, true)]
    [InlineData(-10f, 0f, false)]
    [InlineData(2f, 2f, true)]
    public void Overlaps_needs_shared_area(float x, float y, bool expected)
    {
        // At x = 10 the two squares share only an edge, which is not an overlap; at (9.9, 9.9)
        // they share a tiny corner, which is. Both call orders must agree.
        Rect a = new(0f, 0f, 10f, 10f);
        Rect b = new(x, y, 10f, 10f);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }
}

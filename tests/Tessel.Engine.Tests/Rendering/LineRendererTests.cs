// Line points as stored and copied, and the line's world box in either space.
using Tessel.Engine.Tests.Maths;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Checks how a line stores its points and how its world box is worked out from them. Points go in
/// through SetPositions or SetPosition and are read back by index, by buffer or through the
/// positions array. The box takes them as they are in world space, or through the object's
/// transform when useWorldSpace is off, and the width then pads it.
/// </summary>
public class LineRendererTests
{
    private static readonly Vector3[] Zigzag = { new(0, 0, 0), new(2, 1, 0), new(4, -1, 3) };

    [Fact]
    public void Points_are_copied_in_and_resized_with_the_count()
    {
        var line = new TestWorld().Add<LineRenderer>();
        // Cloned because the test overwrites an element below, and the static Zigzag array is
        // shared with the other tests.
        var source = (Vector3[])Zigzag.Clone();
        line.SetPositions(source);
        source[1] = new Vector3(99, 99, 99);
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(2, 1, 0), line.GetPosition(1));

        line.positionCount = 5;
        Assert.Equal(Zigzag[2], line.GetPosition(2));
        Assert.Equal(Vector3.zero, line.GetPosition(4));

        // Shrinking must really drop the third point: growing back to 3 gives zero there, not the
        // old (4, -1, 3).
        line.positionCount = 2;
        line.positionCount = 3;
        Assert.Equal(Vector3.zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(-1, Vector3.one));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);

        // The buffer is shorter than the line, so two of the three points are copied and the
        // return value says how many.
        var buffer = new Vector3[2];
        Assert.Equal(2, line.GetPositions(buffer));
        Assert.Equal(Zigzag[1], buffer[1]);
        Assert.Equal(3, line.positions.Length);
    }

    [Fact]
    public void World_space_bounds_enclose_the_points_and_the_widest_width()
    {
        var line = new TestWorld().Add<LineRenderer>();
        line.transform.position = new Vector3(100, 0, 0);
        line.startWidth = 0.2f;
        line.endWidth = 0.5f;
        line.SetPositions(Zigzag);
        var b = line.bounds;
        // Half the wider end, 0.25, is added on each side: x runs from 0 - 0.25 to 4 + 0.25. The
        // object's own x of 100 plays no part.
        MathAssert.Near(new Vector3(-0.25f, -1.25f, -0.25f), b.min);
        MathAssert.Near(new Vector3(4.25f, 1.25f, 3.25f), b.max);
    }

    [Fact]
    public void Local_space_points_move_turn_and_scale_with_the_object()
    {
        var line = new TestWorld().Add<LineRenderer>();
        line.useWorldSpace = false;
        line.startWidth = line.endWidth = 0f;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1) });
        line.transform.position = new Vector3(5, 0, 0);
        line.transform.rotation = Quaternion.Euler(0, 90, 0);
        line.transform.localScale = new Vector3(2, 2, 2);

        // Scaled by 2 the point is (0, 0, 2), the quarter turn about y makes it (2, 0, 0), and the
        // position brings it to (7, 0, 0).
        MathAssert.Near(new Vector3(7, 0, 0), line.GetWorldPosition(1), 1e-5f);
        MathAssert.Near(new Vector3(5, 0, 0), line.bounds.min, 1e-5f);
        MathAssert.Near(new Vector3(7, 0, 0), line.bounds.max, 1e-5f);
    }

    [Fact]
    public void A_line_without_points_has_an_empty_box_at_the_object()
    {
        var line = new TestWorld().Add<LineRenderer>();
        line.transform.position = new Vector3(1, 2, 3);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.zero), line.bounds);
    }

    [Fact]
    public void Instantiated_copies_have_their_own_points()
    {
        var tw = new TestWorld();
        var line = tw.Add<LineRenderer>();
        line.SetPositions(Zigzag);
        line.loop = true;
        var copy = tw.world.Instantiate(line);
        copy.SetPosition(0, new Vector3(-7, 0, 0));

        Assert.Equal(3, copy.positionCount);
        Assert.True(copy.loop);
        Assert.Equal(Zigzag[2], copy.GetPosition(2));
        Assert.Equal(Zigzag[0], line.GetPosition(0));
    }
}

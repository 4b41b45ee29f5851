// Placement in the hierarchy: local and world values, parent changes, conversions and turns.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Builds small hierarchies and compares positions, directions and angles with values worked out by
/// hand. Rig supplies the parent and child that the composition, conversion and reparenting tests
/// start from; the other tests build their own objects. Vectors are compared through Near, because
/// the values pass through floating-point rotations.
/// </summary>
public class TransformTests
{
    /// <summary>
    /// Passes when the distance between the two points is within the tolerance, so the error of all
    /// three axes counts together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent stands at (1, 2, 3), turned 90° about y and scaled by 2, so a mistake in any of
    /// the three parts shows in the child's world values. The child sits one unit along the
    /// parent's forward axis.
    /// </summary>
    private static (TestWorld, Transform parent, Transform child) Rig()
    {
        var tw = new TestWorld();
        var parent = tw.world.CreateObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = tw.world.CreateObject("child", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        return (tw, parent, child);
    }

    [Fact]
    public void World_values_compose_parent_and_local()
    {
        var (_, parent, child) = Rig();
        // Forward of a parent turned 90° right is +x; scale 2 doubles the offset.
        Near(new Vector3(3, 2, 3), child.position);
        // Directions have length 1 whatever the scale, so forward is (1, 0, 0) and not (2, 0, 0).
        Near(Vector3.right, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // The way back: the offset from the parent is (0, 0, 2), world +z is the parent's own -x
        // after the turn, and halving for the scale gives (-1, 0, 0).
        child.position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), child.localPosition);
        // Moving the parent leaves the child's local position alone, so its world position rises
        // by the same one unit.
        parent.position += Vector3.up;
        Near(new Vector3(1, 3, 5), child.position);
    }

    [Fact]
    public void Conversions_round_trip_and_directions_ignore_scale()
    {
        var (_, parent, _) = Rig();
        var p = new Vector3(0.5f, -1, 2);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        Near(Vector3.right, parent.TransformDirection(Vector3.forward));
        // TransformVector applies rotation and scale but no position, so forward becomes (2, 0,
        // 0), where TransformDirection above gave length 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.forward));
        Near(Vector3.forward, parent.InverseTransformDirection(Vector3.right));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parent_change_keeps_or_drops_the_world_placement(bool worldPositionStays)
    {
        var (tw, parent, child) = Rig();
        // This parent has no rotation and a scale of 1, so keeping the child's placement means
        // writing the old parent's turn and scale into its local values.
        var other = tw.world.CreateObject("other").transform;
        other.position = new Vector3(-5, 0, 0);
        var worldBefore = child.position;
        var rotationBefore = child.rotation;
        var localBefore = child.localPosition;

        child.SetParent(other, worldPositionStays);

        Assert.Same(other, child.parent);
        // The old parent lets go of the child within the same call.
        Assert.Equal(0, parent.childCount);
        if (worldPositionStays)
        {
            Near(worldBefore, child.position);
            Assert.True(Quaternion.Angle(rotationBefore, child.rotation) < 0.01f);
            Near(new Vector3(2, 2, 2), child.lossyScale);
        }
        else
        {
            Near(localBefore, child.localPosition);
            // With the local values untouched, (0, 0, 1) under a parent at (-5, 0, 0) lands at
            // (-5, 0, 1).
            Near(other.position + localBefore, child.position);
        }

        // A null parent makes the child a root object, so it has to appear in the active scene's
        // root list.
        child.SetParent(null);
        Assert.Contains(child.sceneObject, tw.world.scenes.activeScene.GetRootObjects());
        Assert.Throws<InvalidOperationException>(() => other.SetParent(other));
    }

    [Fact]
    public void Look_at_with_an_up_hint_and_turns_about_own_axes()
    {
        var tw = new TestWorld();
        var t = tw.world.CreateObject("looker").transform;
        t.position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(10, 0, 0), Vector3.up);
        Near(Vector3.right, t.forward);
        Near(Vector3.up, t.up);

        // The hint decides the roll: still looking along +z, the object is tipped until its top
        // points along +x.
        t.LookAt(new Vector3(0, 0, 5), Vector3.right);
        Near(Vector3.forward, t.forward);
        Near(Vector3.right, t.up);

        // Self turns use the object's own axes: after a yaw of 90 a pitch about the own x axis reads back as Euler (30, 90, 0).
        t.rotation = Quaternion.Euler(0, 90, 0);
        t.Rotate(new Vector3(30, 0, 0), Space.Self);
        Near(new Vector3(30, 90, 0), t.eulerAngles, 1e-2f);
        // A yaw about the world's y axis adds to the yaw already there, 90 + 90 = 180, and leaves
        // the pitch of 30 alone. About the object's own tilted y axis the result would differ.
        t.Rotate(Vector3.up, 90, Space.World);
        Near(new Vector3(30, 180, 0), t.eulerAngles, 1e-2f);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_path()
    {
        var tw = new TestWorld();
        var root = tw.world.CreateObject("root").transform;
        var a = tw.world.CreateObject("a", root).transform;
        var b = tw.world.CreateObject("b", root).transform;
        var hand = tw.world.CreateObject("hand", b).transform;
        Assert.Same(a, root.GetChild(0));
        // Moving b to the front pushes a from index 0 to 1; the order is no longer that of
        // creation.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        // The path starts below the object searched, so "root" is not part of it.
        Assert.Same(hand, root.Find("b/hand"));
        // An object named "hand" exists, but under b: each part of the path has to match, not just
        // the last name.
        Assert.Null(root.Find("a/hand"));
        Assert.True(hand.IsChildOf(root));
        Assert.Same(root, hand.root);
    }
}

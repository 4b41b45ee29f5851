// Finding named objects in a hierarchy and turning about the up axis toward a target.
using Tessel.Engine;
using NativeComponents.Utilities;
using Tessel.Testing;

namespace Tessel.Tests.Manipulation;

/// <summary>
/// Checks a name search through a hierarchy and a turn toward a target about the looker's own up
/// axis. The search tests build one small tree and compare object identity, since two nodes share a
/// name. The turning tests place looker and target, call LookAroundY once and read the axes
/// straight away, without a world step.
/// </summary>
public class SceneObjectToolsTests
{
    [Fact]
    public void GetChildWithName_counts_the_parent_goes_depth_first_and_skips_inactive_unless_asked()
    {
        var tw = new TestWorld();
        var root = tw.Create("Rocket");
        var stage = tw.Create("Stage", root.transform);
        var deepLegs = tw.Create("Legs", stage.transform);
        // This one is a direct child of the root, yet the search for "Legs" returns the deeper
        // one, because Stage comes first and its whole branch is searched before its siblings.
        var laterLegs = tw.Create("Legs", root.transform);
        var hidden = tw.Create("Fins", stage.transform);
        hidden.SetActive(false);
        var belowHidden = tw.Create("Nozzle", hidden.transform);

        Assert.Same(root, SceneObjectTools.GetChildWithName(root, "Rocket", false));
        Assert.Same(deepLegs, SceneObjectTools.GetChildWithName(root, "Legs", false));
        Assert.Null(SceneObjectTools.GetChildWithName(root, "legs", false));
        Assert.Null(SceneObjectTools.GetChildWithName(root, "Fins", false));
        // Nozzle is active itself, but an inactive parent closes off the branch below it.
        Assert.Null(SceneObjectTools.GetChildWithName(root, "Nozzle", false));
        Assert.Same(hidden, SceneObjectTools.GetChildWithName(root, "Fins", true));
        Assert.Same(belowHidden, SceneObjectTools.GetChildWithName(root, "Nozzle", true));
        Assert.Same(laterLegs, SceneObjectTools.GetChildWithName(laterLegs, "Legs", false));
    }

    [Theory]
    [InlineData(0f)]   // level with the looker
    [InlineData(7f)]   // above it
    [InlineData(-3f)]  // below it
    public void LookAroundY_faces_the_target_on_its_own_plane_without_tilting(float targetHeight)
    {
        var tw = new TestWorld();
        var looker = tw.Create("Content");
        looker.transform.position = new Vector3(1, 0, 1);
        var target = tw.Create("Camera");
        // The horizontal offset is (3, 3) at each height, which is 45 degrees between +z and +x.
        target.transform.position = new Vector3(1 + 3, targetHeight, 1 + 3);

        SceneObjectTools.LookAroundY(looker, target.transform);

        var forward = looker.transform.forward;
        Assert.Equal(0f, forward.y, 5);
        Assert.Equal(45f, Vector3.Angle(Vector3.forward, forward), 3);
        // Vector3.Angle has no sign, so this rules out a turn of 45 degrees to the wrong side.
        Assert.True(forward.x > 0f);
        Assert.Equal(1f, looker.transform.up.y, 5);
    }

    [Fact]
    public void LookAroundY_on_a_tilted_looker_keeps_its_tilt()
    {
        var tw = new TestWorld();
        var looker = tw.Create("Content");
        looker.transform.rotation = Quaternion.Euler(0, 0, 30);
        var upBefore = looker.transform.up;
        var target = tw.Create("Camera");
        target.transform.position = new Vector3(-4, 5, -4);

        SceneObjectTools.LookAroundY(looker, target.transform);

        Assert.True((looker.transform.up - upBefore).magnitude < 1e-4f);
        Assert.Equal(0f, Vector3.Dot(looker.transform.forward, upBefore), 4);
        // The looker is at the origin, so the target's position is also the offset to it. With up
        // at (−0.5, 0.866, 0) the projection is about (−0.835, −0.482, −4), and forward must be
        // that direction at unit length.
        var onPlane = Vector3.ProjectOnPlane(target.transform.position, upBefore).normalized;
        Assert.True((looker.transform.forward - onPlane).magnitude < 1e-4f);
    }
}

// Surface ray casts with a remembered plane, and the screen-point hit test on interface and physics.
using Tessel.Engine;
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Testing;

namespace Tessel.Tests.Manipulation;

/// <summary>
/// Checks two kinds of cast. RaycastForARPlanes prefers a collider on the detected-planes layer,
/// falls back to a plane that the caller keeps between calls, and writes a newly hit surface into
/// that plane. RaycastForAnything tells whether a screen point reaches one given object through
/// interface and physics. The first is driven by the SurfaceCases table, the second through the
/// nested Scene, whose Cast aims at the screen's centre. No world step is needed before a physics
/// cast; colliders count as soon as they are placed.
/// </summary>
public class RaycastingToolsTests
{
    /// <summary>
    /// Stands for "no plane known yet". As plain geometry a ray down from y 2 would meet it at y 0,
    /// but the table expects no hit, so this value is treated as a marker.
    /// </summary>
    private static readonly Plane NoPlane = new(Vector3.down, 0f);
    private static readonly Plane FloorBelow = new(Vector3.up, new Vector3(0f, -1f, 0f));

    /// <summary>
    /// Surface rows end at y 0.05, the top of a 0.1 thick box centred on 0. Plane rows meet y −1
    /// and are limited to 40 units horizontally from the ray's origin, with the height kept. From
    /// (5, 0, 5) along (60, −1, 80) the hit is 100 away; scaled by 0.4 the offset is (24, 32),
    /// giving (29, −1, 37). A miss yields a zero point and leaves the plane as it was.
    /// </summary>
    public static TheoryData<string, bool, Plane, Vector3, Vector3, bool, Vector3, Plane> SurfaceCases => new()
    {
        // name, surface collider at y 0 (top at 0.05), start plane, ray origin, ray direction,
        // expected result, expected point, expected plane afterwards
        { "surface hit replaces the plane", true, FloorBelow, new Vector3(0, 2, 0), Vector3.down,
            true, new Vector3(0, 0.05f, 0), new Plane(Vector3.up, new Vector3(0, 0.05f, 0)) },
        { "surface hit with no plane known", true, NoPlane, new Vector3(1, 2, 1), Vector3.down,
            true, new Vector3(1, 0.05f, 1), new Plane(Vector3.up, new Vector3(1, 0.05f, 1)) },
        { "no surface and no plane", false, NoPlane, new Vector3(0, 2, 0), Vector3.down,
            false, Vector3.zero, NoPlane },
        { "remembered plane answers", false, FloorBelow, Vector3.zero, new Vector3(0, -1, 1),
            true, new Vector3(0, -1, 1), FloorBelow },
        { "far plane point clamped to 40 horizontally", false, FloorBelow, Vector3.zero, new Vector3(0, -1, 100),
            true, new Vector3(0, -1, 40), FloorBelow },
        { "far point clamped along its own heading", false, FloorBelow, new Vector3(5, 0, 5), new Vector3(60, -1, 80),
            true, new Vector3(5 + 24, -1, 5 + 32), FloorBelow },
        { "ray pointing away from the plane", false, FloorBelow, Vector3.zero, new Vector3(0, 1, 1),
            false, Vector3.zero, FloorBelow },
        { "zero plane meets nothing", false, default, Vector3.zero, Vector3.down,
            false, Vector3.zero, default },
    };

    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void RaycastForARPlanes(string name, bool surface, Plane start, Vector3 origin, Vector3 direction,
        bool expected, Vector3 expectedPoint, Plane expectedPlane)
    {
        // The name only labels the row in the test report; the discard marks it as deliberately
        // unread.
        _ = name;
        var tw = new TestWorld();
        // A collider on the default layer in every ray's way: only detected surfaces may answer.
        var other = tw.Add<BoxCollider>("Furniture");
        // Its top is at y −0.45, above the remembered plane at −1. If this layer counted, the
        // "remembered plane answers" row would stop there instead of at (0, −1, 1).
        other.size = new Vector3(200, 0.1f, 200);
        other.transform.position = new Vector3(0, -0.5f, 0);
        if (surface)
        {
            var floor = tw.Add<BoxCollider>("Surface");
            floor.sceneObject.layer = ARLayers.DetectedPlanes;
            floor.size = new Vector3(10, 0.1f, 10);
        }

        // The cast may overwrite its ref argument, so it gets a local variable that is compared
        // with the expected plane afterwards.
        var plane = start;
        bool result = RaycastingTools.RaycastForARPlanes(new Ray(origin, direction), ref plane, out var point,
            MasterList.PlaneOrientationPreference.None);

        Assert.Equal(expected, result);
        AssertNear(expectedPoint, point);
        AssertNear(expectedPlane.normal, plane.normal);
        Assert.Equal(expectedPlane.distance, plane.distance, 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }

    // Camera at the origin looking along +z on a 540x960 screen; the target is a box straight ahead.
    private sealed class Scene
    {
        public readonly TestWorld tw = new();
        public readonly Camera camera;
        public readonly SceneObject target;
        /// <summary>
        /// Half of the 540 by 960 screen set in the constructor; the two must change together, or
        /// the casts no longer aim at the target.
        /// </summary>
        public static readonly Vector2 Centre = new(270, 480);

        public Scene()
        {
            tw.world.screen.SetSize(540, 960);
            camera = tw.Add<Camera>("Camera");
            target = tw.Create("Target", typeof(BoxCollider));
            target.transform.position = new Vector3(0, 0, 5);
        }

        public void CoverCentreWithButton()
        {
            var canvas = tw.Add<Canvas>("Canvas");
            var rt = tw.world.CreateObject("Button", canvas.transform).AddComponent<RectTransform>();
            // Centred on the canvas, 200 units each way are enough to cover the point that Cast
            // uses.
            rt.sizeDelta = new Vector2(200, 200);
            rt.sceneObject.AddComponent<Image>();
            rt.sceneObject.AddComponent<Button>();
            tw.Step();
        }

        /// <summary>
        /// Without a camera argument null is passed on, and the cast has to find the scene's camera
        /// itself.
        /// </summary>
        public bool Cast(bool penetrates, bool graphics = true, bool physics = true, Camera? cam = null) =>
            RaycastingTools.RaycastForAnything(Centre, target, Layers.DefaultRaycastMask, cam, penetrates, graphics, physics);
    }

    [Fact]
    public void RaycastForAnything_sees_the_target_itself_through_physics_and_finds_the_camera_itself()
    {
        var s = new Scene();
        Assert.True(s.Cast(penetrates: false));
        Assert.True(s.Cast(penetrates: true, cam: s.camera));
        // With physics off only interface graphics are searched, and the target has none, so it is
        // not found.
        Assert.False(s.Cast(penetrates: false, physics: false));
        Assert.False(RaycastingTools.RaycastForAnything(new Vector2(10, 10), s.target, Layers.DefaultRaycastMask, null, false, true, true));
    }

    [Fact]
    public void RaycastForAnything_button_over_the_target_blocks_unless_penetrating()
    {
        // The same button gives three answers: it blocks by default, is passed through when
        // penetrating, and is ignored when graphics are not asked for.
        var s = new Scene();
        s.CoverCentreWithButton();
        Assert.False(s.Cast(penetrates: false));
        Assert.True(s.Cast(penetrates: true));
        // Graphics not asked for: the button is not seen.
        Assert.True(s.Cast(penetrates: false, graphics: false));
    }

    [Fact]
    public void RaycastForAnything_obstacle_in_front_blocks_unless_penetrating_and_the_mask_applies()
    {
        var s = new Scene();
        var wall = s.tw.Create("Wall", typeof(BoxCollider));
        // At depth 2 the wall stands between the camera and the target at depth 5, so the nearest
        // hit is not the target.
        wall.transform.position = new Vector3(0, 0, 2);
        Assert.False(s.Cast(penetrates: false));
        Assert.True(s.Cast(penetrates: true));
        s.target.layer = 8;
        // The mask holds all layers but 8, where the target now is. Penetrating gets past the wall
        // but does not override the mask.
        Assert.False(RaycastingTools.RaycastForAnything(Scene.Centre, s.target, ~(1 << 8), null, true, false, true));
    }

    [Fact]
    public void RaycastForAnything_collider_on_a_child_does_not_count()
    {
        var s = new Scene();
        // Immediate destruction matters: no step follows, so a deferred one could leave the old
        // collider in place for the cast.
        s.tw.world.DestroyImmediate(s.target.GetComponent<BoxCollider>());
        var child = s.tw.Create("Part", s.target.transform, typeof(BoxCollider));
        child.transform.localPosition = Vector3.zero;
        // The ray does hit the child's box, but the hit must belong to the target object itself;
        // parents of the hit object are not considered.
        Assert.False(s.Cast(penetrates: false));
        Assert.False(s.Cast(penetrates: true));
    }
}

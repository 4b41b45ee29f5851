// Camera projections between world, viewport and screen, checked against points whose answers are known.
using Tessel.Engine.Tests.Maths;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Checks how a camera converts between world, viewport and screen coordinates. Tests start from
/// PortraitCamera, which builds a new world with a known screen size and one camera, then move the
/// camera, resize the screen or switch the projection. Viewport coordinates run from 0 to 1 across
/// the camera's area, screen coordinates are in pixels, and in both the z component carries depth
/// along the camera's forward axis in world units. The expected values come from trigonometry, or
/// from converting there and back.
/// </summary>
public class CameraTests
{
    /// <summary>At the origin looking along +z, fov 60, on a portrait 1080×1920 screen.</summary>
    private static Camera PortraitCamera(out TestWorld tw)
    {
        // The world is handed out so that a test can resize its screen after the camera exists.
        tw = new TestWorld();
        tw.world.screen.SetSize(1080, 1920);
        var cam = tw.Add<Camera>("Camera");
        cam.fieldOfView = 60f;
        return cam;
    }

    [Fact]
    public void Point_straight_ahead_lands_in_the_middle_at_its_distance()
    {
        var cam = PortraitCamera(out _);
        MathAssert.Near(new Vector3(0.5f, 0.5f, 5f), cam.WorldToViewportPoint(new Vector3(0, 0, 5)));
        MathAssert.Near(new Vector3(540f, 960f, 5f), cam.WorldToScreenPoint(new Vector3(0, 0, 5)), 1e-3f);
    }

    [Fact]
    public void Frustum_edges_follow_the_vertical_fov_and_the_screen_aspect()
    {
        var cam = PortraitCamera(out var tw);
        // Half the height of the view at depth 5: tan 30° * 5, about 2.89. The field of view is
        // vertical, so the half width is this times the aspect, about 1.62 in portrait.
        float half = MathF.Tan(30f * Mathf.Deg2Rad) * 5f;
        MathAssert.Near(1080f / 1920f, cam.aspect);
        MathAssert.Near(new Vector3(0.5f, 1f, 5f), cam.WorldToViewportPoint(new Vector3(0, half, 5)), 1e-5f);
        MathAssert.Near(new Vector3(1f, 0.5f, 5f), cam.WorldToViewportPoint(new Vector3(half * 1080f / 1920f, 0, 5)), 1e-5f);

        // Resizing must reach the existing camera. The side edge moves out to about 5.13, while
        // the top edge stays where it was, since the vertical angle is fixed.
        tw.world.screen.SetSize(1920, 1080);
        MathAssert.Near(1920f / 1080f, cam.aspect);
        MathAssert.Near(new Vector3(1f, 0.5f, 5f), cam.WorldToViewportPoint(new Vector3(half * 1920f / 1080f, 0, 5)), 1e-5f);
        MathAssert.Near(new Vector3(0.5f, 1f, 5f), cam.WorldToViewportPoint(new Vector3(0, half, 5)), 1e-5f);
    }

    [Fact]
    public void Screen_origin_is_the_bottom_left_corner()
    {
        var cam = PortraitCamera(out _);
        MathAssert.Near(Vector3.zero, cam.ScreenToViewportPoint(Vector3.zero));
        // The z of 5 is the depth to unproject to; at depth 0 every pixel of a perspective view
        // would fall together at the eye.
        var bottomLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 5));
        Assert.True(bottomLeft.x < 0 && bottomLeft.y < 0, $"screen (0, 0) is at {bottomLeft} in the world");
        var topRight = cam.ScreenToWorldPoint(new Vector3(1080, 1920, 5));
        Assert.True(topRight.x > 0 && topRight.y > 0, $"screen (1080, 1920) is at {topRight} in the world");
        // The camera sits at the origin, so opposite corners must lie equally far from the centre
        // line.
        MathAssert.Near(-bottomLeft.x, topRight.x, 1e-4f);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var cam = PortraitCamera(out _);
        cam.transform.position = new Vector3(1, 2, 3);
        cam.transform.rotation = Quaternion.Euler(0, 90, 0);
        // Yawed by 90°, the camera looks along +x from x = 1: the point at x = -3 is 4 behind it
        // and the one at x = 5 is 4 ahead.
        Assert.Equal(-4f, cam.WorldToViewportPoint(new Vector3(-3, 2, 3)).z, 4);
        Assert.Equal(4f, cam.WorldToViewportPoint(new Vector3(5, 2, 3)).z, 4);
    }

    /// <summary>
    /// Each row is projection kind, position and Euler angles, and feeds both theories below.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Placements => new()
    {
        { false, Vector3.zero, Vector3.zero },
        { false, new Vector3(2, -1, 4), new Vector3(20, 135, 10) },
        { false, new Vector3(-3, 5, 0), new Vector3(-60, 250, 0) },
        { true, Vector3.zero, Vector3.zero },
        { true, new Vector3(2, -1, 4), new Vector3(20, 135, 10) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_viewport_screen_and_back_round_trip(bool orthographic, Vector3 position, Vector3 euler)
    {
        var cam = PortraitCamera(out _);
        cam.orthographic = orthographic;
        cam.orthographicSize = 3f;
        cam.transform.SetPositionAndRotation(position, Quaternion.Euler(euler));
        // The last probe lies outside the 0 to 1 range, so the conversions must carry on past the
        // edges without clamping.
        var probes = new[] { new Vector3(0.5f, 0.5f, 1f), new Vector3(0.1f, 0.9f, 7f), new Vector3(0.8f, 0.25f, 30f), new Vector3(1.2f, -0.3f, 2f) };
        foreach (var v in probes)
        {
            var world = cam.ViewportToWorldPoint(v);
            MathAssert.Near(v, cam.WorldToViewportPoint(world), 1e-4f);
            var screen = cam.WorldToScreenPoint(world);
            MathAssert.Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);
            // Depth is the distance along forward, not the straight distance from the eye, which
            // would be larger for probes off the centre.
            MathAssert.Near(v.z, Vector3.Dot(world - position, cam.transform.forward), 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Ray_through_a_screen_point_passes_through_the_world_point_seen_there(bool orthographic, Vector3 position, Vector3 euler)
    {
        var cam = PortraitCamera(out _);
        cam.orthographic = orthographic;
        cam.transform.SetPositionAndRotation(position, Quaternion.Euler(euler));
        var target = cam.ViewportToWorldPoint(new Vector3(0.3f, 0.7f, 12f));
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));

        var toTarget = target - ray.origin;
        // The length of the target's projection onto the ray. The point at that length is the
        // closest the ray comes to the target, so comparing the two measures how far the ray
        // passes from it.
        float along = Vector3.Dot(toTarget, ray.direction);
        Assert.True(along > 0, "the target is behind the ray");
        MathAssert.Near(target, ray.GetPoint(along), 1e-3f);
        // The ray starts on the near plane, not at the eye.
        MathAssert.Near(cam.nearClipPlane, Vector3.Dot(ray.origin - position, cam.transform.forward), 1e-4f);
    }

    [Fact]
    public void A_camera_drawing_into_part_of_the_screen_maps_its_viewport_there()
    {
        var cam = PortraitCamera(out _);
        // The right half of the screen: 540 pixels wide starting at x = 540, so its middle is at
        // 540 + 270 = 810. The aspect comes from this area and not from the whole screen.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        MathAssert.Near(540f / 1920f, cam.aspect);
        MathAssert.Near(new Vector3(810f, 960f, 5f), cam.WorldToScreenPoint(new Vector3(0, 0, 5)), 1e-3f);
        MathAssert.Near(new Vector3(0.5f, 0.5f, 5f), cam.ScreenToViewportPoint(new Vector3(810f, 960f, 5f)), 1e-5f);
    }

    [Fact]
    public void Culling_mask_has_a_bit_per_layer()
    {
        var cam = PortraitCamera(out _);
        // A new camera draws all layers until its mask is changed.
        for (int layer = 0; layer < Layers.Count; layer++) Assert.True(Layers.Contains(cam.cullingMask, layer), $"layer {layer}");

        // Layer 31 is the sign bit, which makes this mask a negative int; the bit test must still
        // find both layers, and clearing that bit must work too.
        cam.cullingMask = (1 << Layers.Default) | (1 << 31);
        Assert.True(Layers.Contains(cam.cullingMask, Layers.Default));
        Assert.True(Layers.Contains(cam.cullingMask, 31));
        Assert.False(Layers.Contains(cam.cullingMask, Layers.UI));
        cam.cullingMask &= ~(1 << 31);
        Assert.False(Layers.Contains(cam.cullingMask, 31));
    }
}

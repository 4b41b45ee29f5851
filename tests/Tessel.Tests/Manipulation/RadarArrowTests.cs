// The screen-edge arrow: when it shows, where the interface draws it and which way it points; the setters that
// content binds to it; and switching model manipulation from content.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Manipulation;

/// <summary>
/// Runs the screen-edge arrow in a small test world and reads back its active flag, pixel position
/// and up axis. The nested Scene builds camera, canvas, arrow, target and radar and steps once. The
/// arrow follows a change of target or setting only when the world steps, so the tests change
/// something, step, then assert. Viewport does the first two in one call, with 0 to 1 as the
/// visible range on both axes. The setter tests go through RadarSetter or AnchorSetter and then
/// look at the component behind them.
/// </summary>
public class RadarArrowTests
{
    // A camera at the origin looking along +z, an overlay canvas with the arrow on it, and a target that the test
    // puts at a chosen viewport point.
    private sealed class Scene
    {
        public readonly TestWorld tw = new();
        public readonly Camera camera;
        public readonly Canvas canvas;
        public readonly RectTransform arrowRect;
        public readonly RadarArrow radar;
        public readonly SceneObject target;

        public Scene(int width = 1080, int height = 1920, float scaleFactor = 1f, Transform? arrowParent = null,
            Vector2? anchor = null)
        {
            tw.world.screen.SetSize(width, height);
            camera = tw.Add<Camera>("ARCamera");
            canvas = tw.Add<Canvas>("Canvas");
            canvas.scaleFactor = scaleFactor;
            var arrow = tw.world.CreateObject("Arrow", arrowParent ?? canvas.transform);
            arrowRect = arrow.AddComponent<RectTransform>();
            arrowRect.sizeDelta = new Vector2(40, 60);
            // With both anchors on one point, sizeDelta is the arrow's own size: 40 by 60 canvas
            // units, or 80 by 120 pixels at a scale factor of 2.
            arrowRect.anchorMin = arrowRect.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
            target = tw.Create("Target");
            radar = tw.Add<RadarArrow>("Radar");
            // Arrow and target are both assigned before the first step, so the radar's first frame
            // already has them.
            radar.radarIndicatorObject = arrow;
            radar.trackedObject = target;
            tw.Step();
        }

        /// <summary>
        /// Here x and y count in screen widths and heights and z is the depth in front of the
        /// camera; a negative z puts the target behind it. The step at the end lets the radar
        /// react, and returning the scene allows chaining after the constructor.
        /// </summary>
        public Scene Viewport(float x, float y, float z)
        {
            target.transform.position = camera.ViewportToWorldPoint(new Vector3(x, y, z));
            tw.Step();
            return this;
        }

        public bool shown => arrowRect.sceneObject.activeSelf;
        /// <summary>
        /// The middle of the screen rect matches the arrow's position only while its pivot is
        /// central; a test that moves the pivot must measure from the corners instead.
        /// </summary>
        public Vector2 drawnAt => arrowRect.GetScreenRect().center;
        public Vector2 up
        {
            get
            {
                var u = arrowRect.transform.up;
                return new Vector2(u.x, u.y);
            }
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float within = 0.05f) =>
        Assert.True((expected - actual).magnitude < within, $"expected {expected}, got {actual}");

    /// <summary>
    /// The offset from the viewport's middle picks the edge: x 2 is 1.5 widths to the right, so the
    /// arrow sits at x 1080, halfway up at 960. Its up axis is expected to run back toward the
    /// middle, here (−1, 0). In the last row 0.8 is 0.3 to the right, but the negative depth
    /// reverses that and the arrow lands at x 0.
    /// </summary>
    [Theory]
    // viewport x, y, z → drawn at (screen pixels), up axis
    [InlineData(2f, 0.5f, 5f, 1080f, 960f, -1f, 0f)]
    [InlineData(0.5f, -1f, 5f, 540f, 0f, 0f, 1f)]
    [InlineData(-1f, 2f, 5f, 0f, 1920f, 0.75f, -0.75f)]      // corner: up along −d, d = (−1, 1) after scaling
    [InlineData(0.8f, 0.5f, -2f, 0f, 960f, 1f, 0f)]         // behind the camera: flips to the left edge
    public void Off_screen_target_puts_the_arrow_on_the_edge_pointing_at_it(float x, float y, float z,
        float px, float py, float ux, float uy)
    {
        var s = new Scene().Viewport(x, y, z);
        Assert.True(s.shown);
        AssertNear(new Vector2(px, py), s.drawnAt);
        var expectedUp = new Vector2(ux, uy).normalized;
        AssertNear(expectedUp, s.up, 1e-3f);
        // A forward axis still along +z means the arrow was turned only within the screen plane,
        // not tipped or flipped over.
        Assert.Equal(1f, s.arrowRect.transform.forward.z, 4);
    }

    /// <summary>
    /// With the default tolerance a target may lie 0.45 outside the viewport, as at 1.45 or −0.45,
    /// and still count as in view.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 5f)]
    [InlineData(1.45f, 0.5f, 5f)]
    [InlineData(-0.45f, 1.45f, 5f)]
    public void Target_in_view_or_within_the_tolerance_hides_the_arrow(float x, float y, float z)
    {
        // The arrow is first brought up at x 2, so the later check proves that it was hidden and
        // not merely never shown.
        var s = new Scene().Viewport(2f, 0.5f, 5f);
        Assert.True(s.shown);
        s.Viewport(x, y, z);
        Assert.False(s.shown);
    }

    [Fact]
    public void Arrow_hides_without_a_target_and_near_the_camera()
    {
        var s = new Scene().Viewport(2f, 0.5f, 5f);
        s.radar.SetTrackedObject(null);
        s.tw.Step();
        Assert.False(s.shown);

        s.radar.SetTrackedObject(s.target);
        // Beside the camera at depth 0 the target is out of view, so only its nearness can hide
        // the arrow. The default limit lies between 0.3 and 0.4 units.
        s.target.transform.position = new Vector3(-0.3f, 0f, 0f);   // squared distance 0.09
        s.tw.Step();
        Assert.False(s.shown);
        s.target.transform.position = new Vector3(-0.4f, 0f, 0f);   // 0.16
        s.tw.Step();
        Assert.True(s.shown);

        var setter = s.tw.Add<RadarSetter>("Setter");
        // The setter takes a plain distance: 1.9 hides and 2.1 shows. Comparing squares with an
        // unsquared 2 would fail here, as 1.9 squared is 3.61.
        setter.SetRadarHideDistance(2f);
        s.target.transform.position = new Vector3(-1.9f, 0f, 0f);
        s.tw.Step();
        Assert.False(s.shown);
        s.target.transform.position = new Vector3(-2.1f, 0f, 0f);
        s.tw.Step();
        Assert.True(s.shown);
        Assert.Same(s.radar, setter.RadarArrowInstance);
    }

    [Fact]
    public void Odd_screen_width_takes_the_truncated_half()
    {
        // Integer halves of 1081 and 1921 are 540 and 960. The far corner is reached by adding
        // that half to the centre, which gives (1080, 1920), one pixel short of the full size.
        var s = new Scene(width: 1081, height: 1921).Viewport(2f, 2f, 5f);
        Assert.Equal(new Vector3(540, 960, 0), s.radar.centerOfScreen);
        AssertNear(new Vector2(1080, 1920), s.drawnAt);
    }

    [Fact]
    public void Scaled_canvas_and_anchored_parent_panel_still_draw_the_arrow_on_the_screen_edge()
    {
        var tw0 = new Scene(scaleFactor: 2f);
        // A panel in the top-right quarter of a canvas drawn at twice its units, the arrow anchored to its corner.
        var panel = tw0.tw.world.CreateObject("Panel", tw0.canvas.transform).AddComponent<RectTransform>();
        panel.anchorMin = new Vector2(0.5f, 0.5f);
        panel.anchorMax = Vector2.one;
        // Zero sizeDelta makes the panel fill its anchor range, 540 by 960 pixels. The anchored
        // position then shifts it by 26 and −14 pixels, so a placement that ignored the parent's
        // offset or scale would miss the edge.
        panel.sizeDelta = Vector2.zero;
        panel.anchoredPosition = new Vector2(13, -7);
        tw0.arrowRect.transform.SetParent(panel.transform, false);
        tw0.arrowRect.anchorMin = tw0.arrowRect.anchorMax = Vector2.one;
        // An off-centre pivot shows that the pivot, not the rect's middle, is what gets placed on
        // the edge.
        tw0.arrowRect.pivot = new Vector2(0.25f, 0.75f);
        tw0.Viewport(0.5f, -1f, 5f);

        var corners = new Vector3[4];
        tw0.arrowRect.GetWorldCorners(corners);
        // The pivot lies a quarter across and three quarters up the arrow's rect, on the screen's bottom edge centre.
        var pivot = Vector3.Lerp(Vector3.Lerp(corners[0], corners[3], 0.25f), Vector3.Lerp(corners[1], corners[2], 0.25f), 0.75f);
        AssertNear(new Vector2(540, 0), new Vector2(pivot.x, pivot.y));
    }

    [Fact]
    public void Tolerance_is_taken_once_from_the_index_and_later_settings_win()
    {
        var s = new Scene();
        // Kept switched off so that it does not go looking for its server.
        var index = s.tw.world.CreateObject("Index").AddComponent<MasterList>();
        index.enabled = false;
        index.CurrentExperience = new MasterList.Experience { arrowTolerance = 1.5f };
        s.radar.ml = index;
        s.radar.SetTolerance(0.1f);

        s.Viewport(2f, 0.5f, 5f);
        Assert.True(s.shown);   // the index is not up to date: the set tolerance holds

        // Once the index is up to date, its 1.5 replaces the 0.1 set before. The target at 2.4 is
        // 1.4 outside the viewport, hence hidden.
        index.UpToDate = true;
        s.Viewport(2.4f, 0.5f, 5f);
        Assert.False(s.shown);
        Assert.Equal(1.5f, s.radar.tolerance);

        var setter = s.tw.Add<RadarSetter>("Setter");
        // The index still offers 1.5, yet 0.2 holds after the next step: the index value is not
        // read in again on each frame.
        setter.SetRadarRange(0.2f);
        s.tw.Step();
        Assert.True(s.shown);
    }

    [Fact]
    public void Switched_off_the_arrow_keeps_its_last_state_and_setters_reach_it()
    {
        var s = new Scene().Viewport(2f, 0.5f, 5f);
        var setter = s.tw.Add<RadarSetter>("Setter");
        var image = s.arrowRect.sceneObject.AddComponent<Image>();
        s.radar.displaySprite = image;
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        setter.SetRadarSprite(sprite);
        Assert.Same(sprite, image.sprite);

        // While the radar is off, moving the target to the middle of the view neither hides the
        // arrow nor moves it from the right edge.
        setter.SetRadarActive(false);
        s.Viewport(0.5f, 0.5f, 5f);
        Assert.True(s.shown);
        AssertNear(new Vector2(1080, 960), s.drawnAt);

        var other = s.tw.Create("Other");
        setter.SetRadarTarget(other);
        Assert.Same(other, s.radar.trackedObject);
        setter.SetRadarActive(true);
        // The new target, given while the radar was off, is now straight ahead, so the first step
        // after switching on hides the arrow.
        other.transform.position = new Vector3(0, 0, 5);
        s.tw.Step();
        Assert.False(s.shown);
    }

    [Fact]
    public void AnchorSetter_switches_its_mover_or_every_mover_in_the_scene()
    {
        var tw = new TestWorld();
        var a = tw.Create("A", typeof(BoxCollider), typeof(ModelMover)).GetComponent<ModelMover>()!;
        var b = tw.Create("B", typeof(BoxCollider), typeof(ModelMover)).GetComponent<ModelMover>()!;
        var setter = tw.Add<AnchorSetter>("Setter");

        setter.modelMover = a;
        setter.SetModelMoverActive(false);
        Assert.Equal((false, true), (a.active, b.active));
        Assert.False(a.GetComponent<BoxCollider>()!.enabled);

        // With no mover assigned the setter acts on both movers in the scene. B changes from on to
        // off here, which shows that the call reached beyond A.
        setter.modelMover = null;
        setter.SetModelMoverActive(false);
        Assert.Equal((false, false), (a.active, b.active));
        setter.SetModelMoverActive(true);
        Assert.Equal((true, true), (a.active, b.active));
        Assert.True(b.GetComponent<BoxCollider>()!.enabled);
    }
}

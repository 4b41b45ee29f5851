// Hit tests front to back: sorting orders, siblings and depth, what takes hits, clipping by scroll viewports and
// masks, rotated elements, and world canvases and scene objects through the camera.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks what lies under a screen point and in which order. Tests build canvases, graphics and
/// colliders, then ask the UiScene for hits or just their names, front first. Screen canvases come
/// before anything seen through a camera; among the latter, world canvases and colliders are merged
/// by distance. Hits are looked up afresh on each query, so tests change the scene between two
/// queries and expect the new answer without stepping a frame.
/// </summary>
public class RaycastTests
{
    [Fact]
    public void Hits_come_front_to_back_by_sorting_order_then_what_is_drawn_last()
    {
        var ui = new UiScene();
        var back = ui.Image("back", 0, 0, 200, 200);
        ui.Image("backChild", 0, 0, 100, 100, back.transform);
        ui.Image("front", 0, 0, 200, 200);

        var high = ui.tw.Add<Canvas>("High");
        high.sortingOrder = 5;
        ui.Image("onHigh", 0, 0, 50, 50, high.transform);
        var highLater = ui.tw.Add<Canvas>("HighLater");
        highLater.sortingOrder = 5;
        ui.Image("onHighLater", 0, 0, 50, 50, highLater.transform);

        // At equal sorting orders the canvas created later is in front. Within a canvas, later
        // siblings are in front of earlier ones, and a child is in front of its parent.
        Assert.Equal(new[] { "onHighLater", "onHigh", "front", "backChild", "back" }, ui.HitNames(10, 10));
        Assert.Equal(new[] { "front", "back" }, ui.HitNames(150, 150));

        back.transform.SetAsLastSibling();
        // Moving "back" to the end takes its child along, so both pass "front". The point (60, 60)
        // lies outside the 50x50 images on the other two canvases.
        Assert.Equal(new[] { "backChild", "back", "front" }, ui.HitNames(60, 60));
        high.sortingOrder = -1;
        Assert.Equal(new[] { "onHighLater", "backChild", "back", "front", "onHigh" }, ui.HitNames(10, 10));
    }

    [Fact]
    public void A_child_outside_its_parent_rect_takes_hits_and_what_follows_a_missed_panel_is_found()
    {
        var ui = new UiScene();
        var panel = ui.Image("panel", 0, 0, 100, 100);
        ui.Image("inside", 10, 10, 20, 20, panel.transform);
        ui.Image("overhang", 150, 0, 50, 50, panel.transform);
        // A plain object with no graphic or size of its own; the search must still go on to its
        // children.
        var plain = ui.world.CreateObject("plain", panel.transform);
        ui.Image("deep", 300, 300, 10, 10, plain.transform);
        ui.Image("after", 0, 200, 100, 100);

        // The overhang starts at x 150 while its parent ends at 100. Without a mask the parent's
        // rect does not limit its children, so a search that skipped them after missing the parent
        // would fail here.
        Assert.Equal(new[] { "overhang" }, ui.HitNames(160, 10));
        Assert.Equal(new[] { "deep" }, ui.HitNames(305, 305));
        Assert.Equal(new[] { "after" }, ui.HitNames(50, 250));
        Assert.Equal(new[] { "inside", "panel" }, ui.HitNames(15, 15));
    }

    [Fact]
    public void Only_active_enabled_raycast_targets_take_hits()
    {
        var ui = new UiScene();
        var a = ui.Image("a", 0, 0, 100, 100);
        var b = ui.Image("b", 0, 0, 100, 100);
        var c = ui.Image("c", 0, 0, 100, 100);
        var d = ui.Image("d", 0, 0, 100, 100);
        // Each of these three would be in front of "a", and each drops out for a different reason:
        // not a target, component disabled, object inactive.
        b.raycastTarget = false;
        c.enabled = false;
        d.sceneObject.SetActive(false);
        Assert.Equal(new[] { "a" }, ui.HitNames(50, 50));
        Assert.Empty(ui.HitNames(150, 50));
        ui.world.DestroyImmediate(a.sceneObject);
        Assert.Empty(ui.HitNames(50, 50));
        d.sceneObject.SetActive(true);
        Assert.Equal(new[] { "d" }, ui.HitNames(50, 50));
        ui.canvas.enabled = false;
        Assert.Empty(ui.HitNames(50, 50));
    }

    [Fact]
    public void Items_outside_their_scroll_viewport_or_mask_take_no_hits()
    {
        var ui = new UiScene();
        var scroll = ui.Image("view", 100, 100, 200, 200).sceneObject.AddComponent<ScrollRect>();
        // At y -300 the top of the 500 high content is level with the top of the 200 high view.
        var content = ui.Rect("content", 0, -300, 200, 500, scroll.transform);
        scroll.content = content;
        ui.Image("below", 0, 0, 200, 100, content.transform);
        ui.Image("inside", 0, 350, 200, 100, content.transform);
        Assert.Equal(new[] { "inside", "view" }, ui.HitNames(150, 150));
        Assert.Empty(ui.HitNames(150, 50));

        // A viewport set apart from the scroll view's own rect clips to itself.
        var viewport = ui.Rect("viewport", 0, 100, 200, 100, scroll.transform);
        content.transform.SetParent(viewport.transform, false);
        scroll.viewport = viewport;
        // The viewport covers y 200 to 300 on screen, so the point is below it. The view's own
        // image is still hit, because the viewport clips what is inside it and not the scroll view
        // itself.
        Assert.Equal(new[] { "view" }, ui.HitNames(150, 150));

        var masked = ui.Rect("masked", 400, 0, 50, 50);
        masked.sceneObject.AddComponent<RectMask2D>();
        ui.Image("spill", 0, 0, 100, 100, masked.transform);
        Assert.Equal(new[] { "spill" }, ui.HitNames(420, 20));
        // The point is within the 100 wide image but past the mask's right edge at 450.
        Assert.Empty(ui.HitNames(470, 20));
    }

    [Fact]
    public void A_rotated_element_takes_hits_inside_its_turned_rect_only()
    {
        var ui = new UiScene();
        var bar = ui.world.CreateObject("bar", ui.canvas.transform).AddComponent<Image>();
        bar.rectTransform.sizeDelta = new Vector2(200, 20);
        bar.transform.localRotation = Quaternion.Euler(0, 0, 45);
        // Centre (270, 480); along the bar's length is the diagonal.
        Assert.Equal(new[] { "bar" }, ui.HitNames(270 + 60, 480 + 60));
        // Both points are about 84.9 from the centre. The first lies along the bar, within its
        // half length of 100. The second lies across it, far beyond the half thickness of 10, yet
        // inside the upright box around the turned bar, whose half side is about 77.8. Testing
        // only that box would wrongly give a hit.
        Assert.Empty(ui.HitNames(270 + 60, 480 - 60));
    }

    [Fact]
    public void Hits_report_where_and_what_and_the_helper_tells_if_the_point_is_over_the_interface()
    {
        var ui = new UiScene();
        var image = ui.Image("image", 0, 0, 100, 100);
        var hit = ui.Hits(10, 20).Single();
        Assert.Same(image, hit.component);
        Assert.Same(ui.canvas, hit.canvas);
        Assert.Equal((UIHitKind.ScreenCanvas, 0f, new Vector2(10, 20)), (hit.kind, hit.distance, hit.screenPosition));
        Assert.True(ui.events.IsPointerOverUI(new Vector2(10, 20)));
        Assert.False(ui.events.IsPointerOverUI(new Vector2(200, 20)));
    }

    /// <summary>A camera at the origin looking along +z, 60° high, on a 540x960 screen.</summary>
    private static Camera AddCamera(UiScene ui)
    {
        var cam = ui.tw.Add<Camera>("camera");
        cam.nearClipPlane = 0.3f;
        return cam;
    }

    /// <summary>
    /// The boxes keep their default size of 1, so the near face is half a unit in front of the
    /// given z.
    /// </summary>
    private static BoxCollider AddBox(UiScene ui, string name, float z)
    {
        var obj = ui.world.CreateObject(name);
        obj.transform.position = new Vector3(0, 0, z);
        return obj.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Scene_objects_are_hit_through_the_camera_nearest_first_after_screen_canvases()
    {
        var ui = new UiScene();
        AddCamera(ui);
        var near = AddBox(ui, "near", 5);
        AddBox(ui, "far", 9);
        ui.Image("overlay", 260, 470, 20, 20);

        var hits = ui.Hits(270, 480);
        Assert.Equal(new[] { "overlay", "near", "far" }, hits.Select(h => h.sceneObject!.name));
        var h1 = hits[1];
        Assert.Equal(UIHitKind.Physics, h1.kind);
        Assert.Same(near, h1.component);
        // Distance counts from the near clip plane and not from the camera: the face is at 5 - 0.5
        // = 4.5, less 0.3. The world position is the point on the face itself.
        Assert.Equal(4.5f - 0.3f, h1.distance, 3);
        Assert.Equal(4.5f, h1.worldPosition.z, 3);
        Assert.False(ui.events.IsPointerOverUI(new Vector2(100, 100)));
        // 40 pixels below the centre is clear of the overlay but still on both boxes: at the far
        // box's face, 8.5 away, it is about 0.41 units, within the half size of 0.5.
        Assert.Equal(new[] { "near", "far" }, ui.HitNames(270, 440));
    }

    /// <summary>
    /// Stands in for game code on a scene object, and shows that pointer clicks reach handlers
    /// outside any canvas.
    /// </summary>
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData d) => clicks++;
    }

    [Fact]
    public void A_tap_on_a_scene_object_clicks_its_handler_and_an_overlay_button_shields_it()
    {
        var ui = new UiScene();
        AddCamera(ui);
        var counter = AddBox(ui, "box", 5).sceneObject.AddComponent<ClickCounter>();
        ui.Tap(270, 480);
        Assert.Equal(1, counter.clicks);
        ui.Button("shield", 260, 470, 20, 20);
        // The button now covers the tapped point and is ahead of the box in the hit order, so it
        // takes the click and the count stays at 1.
        ui.Tap(270, 480);
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void A_world_canvas_is_hit_where_the_ray_meets_it_and_sorts_with_scene_objects_by_distance()
    {
        var ui = new UiScene();
        ui.canvas.enabled = false;
        var cam = AddCamera(ui);
        var board = ui.tw.Add<Canvas>("board");
        board.renderMode = RenderMode.WorldSpace;
        board.transform.position = new Vector3(0, 0, 10);
        // 200 units at a scale of 0.01 make the board 2 world units wide, from x -1 to 1.
        board.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        board.rectTransform.sizeDelta = new Vector2(200, 200);
        var panel = board.sceneObject.AddComponent<Image>();
        var left = ui.world.CreateObject("left", board.transform).AddComponent<Image>();
        left.rectTransform.anchorMin = Vector2.zero;
        left.rectTransform.anchorMax = new Vector2(0.5f, 1);
        left.rectTransform.sizeDelta = Vector2.zero;

        var hits = ui.Hits(270, 480);
        // The centre ray meets the board at x 0, exactly the right edge of "left", which does not
        // count as inside.
        Assert.Equal(new[] { "board" }, hits.Select(h => h.sceneObject!.name));
        Assert.Equal(UIHitKind.WorldCanvas, hits[0].kind);
        Assert.Same(cam, hits[0].camera);
        Assert.Equal(10f - 0.3f, hits[0].distance, 3);

        var leftPoint = cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 10));
        Assert.Equal(new[] { "left", "board" }, ui.HitNames(leftPoint.x, leftPoint.y));
        AddBox(ui, "before", 5);
        // The ray through the left half is about 0.73 off centre at this box's near face, z 14.5.
        // A box of default size reaches only 0.5 and would be missed, hence the larger one.
        AddBox(ui, "behind", 15).size = new Vector3(4, 4, 1);
        Assert.Equal(new[] { "before", "left", "board", "behind" }, ui.HitNames(leftPoint.x, leftPoint.y));

        // Moving the canvas moves its hits without laying anything out again.
        var ui2 = UISystem.Get(ui.world);
        // Read after the hit tests above, so the layout is already up to date and a later rise
        // could only come from the move.
        int version = ui2.version;
        board.transform.position = new Vector3(0, 0, 12);
        Assert.Equal(version, ui2.version);
        Assert.Equal(12f - 0.3f, ui.Hits(270, 480).Single(h => h.sceneObject!.name == "board").distance, 3);

        // Seen from behind, its back does not take hits.
        board.transform.rotation = Quaternion.Euler(0, 180, 0);
        // Turned by 180 degrees, the board and its child both drop out, and the ray goes on to the
        // box behind them.
        Assert.Equal(new[] { "before", "behind" }, ui.HitNames(270, 480));
        Assert.NotNull(panel);
    }
}

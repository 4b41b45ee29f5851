// Rect placement: anchors, pivot, offsets, nesting, scale and rotation, parent edges, templates and loose rects.
using Tessel.Engine.Tests.Maths;

namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks where a RectTransform lands on a 540x960 canvas by setting its layout properties and
/// comparing its screen rect with hand-worked numbers. Each test builds a fresh UiScene, adds an
/// element, changes it and reads the rect back straight away, without stepping a frame. One
/// table-driven test covers the basic placement rule; the others cover offsets, nesting,
/// transforms, edge insets, templates and elements with no canvas. They share AssertRect, which the
/// slider and text layout tests also call.
/// </summary>
public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the pivot sits at its own
    /// fraction of that span plus anchoredPosition. In "middle half, moved" the anchors span x 135
    /// to 405, so the width is 270; the pivot is at 270 + 10 = 280 and the left edge at 280 - 135 =
    /// 145.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect on a 540x960 canvas
        { "centred", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 50), new Rect(220, 455, 100, 50) },
        { "stretched over the parent", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), new Rect(0, 0, 540, 960) },
        { "stretched, inset by a negative size", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-20, -40), new Rect(10, 20, 520, 920) },
        { "stretched, inset and moved", V(0, 0), V(1, 1), V(0, 0), V(5, 5), V(-20, -40), new Rect(5, 5, 520, 920) },
        { "bottom-left corner", V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), new Rect(10, 20, 100, 50) },
        { "top-right corner, pivot top-right", V(1, 1), V(1, 1), V(1, 1), V(-10, -20), V(100, 50), new Rect(430, 890, 100, 50) },
        { "top-right corner, pivot bottom-left", V(1, 1), V(1, 1), V(0, 0), V(0, 0), V(100, 50), new Rect(540, 960, 100, 50) },
        { "top bar", V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(0, 80), new Rect(0, 880, 540, 80) },
        { "centre anchor, pivot top-left", V(.5f, .5f), V(.5f, .5f), V(0, 1), V(0, 0), V(100, 50), new Rect(270, 430, 100, 50) },
        { "middle half, moved", V(.25f, .25f), V(.75f, .75f), V(.5f, .5f), V(10, 0), V(0, 0), new Rect(145, 240, 270, 480) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size, Rect expected)
    {
        var ui = new UiScene();
        // Created directly under the canvas, not through ui.Rect, as the row supplies all five
        // layout values itself.
        var rt = ui.world.CreateObject(name, ui.canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;

        AssertRect(expected, rt.GetScreenRect());
        MathAssert.Near(expected.size, rt.rect.size);
        // The local rect is measured from the pivot, so its corner is minus the pivot's share of
        // the size: (-50, -25) for the centred 100x50 row.
        MathAssert.Near(-Vector2.Scale(pivot, expected.size), rt.rect.position);
    }

    [Fact]
    public void Offsets_are_the_corners_from_the_anchors_and_setting_them_keeps_the_other_corner()
    {
        var ui = new UiScene();
        var rt = ui.Rect("panel", 0, 0, 0, 0);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(10, 20);
        // The offsets put the corners at (10, 20) and (540 - 30, 960 - 40) = (510, 920), which
        // makes the rect 500x900.
        rt.offsetMax = new Vector2(-30, -40);

        AssertRect(new Rect(10, 20, 500, 900), rt.GetScreenRect());
        // sizeDelta is offsetMax minus offsetMin: -30 - 10 = -40 and -40 - 20 = -60. The anchored
        // position is offsetMin plus the pivot's share of that, 10 - 20 and 20 - 30, so -10 on
        // both axes.
        MathAssert.Near(new Vector2(-40, -60), rt.sizeDelta);
        MathAssert.Near(new Vector2(-10, -10), rt.anchoredPosition);
        MathAssert.Near(new Vector2(10, 20), rt.offsetMin);
        MathAssert.Near(new Vector2(-30, -40), rt.offsetMax);

        // Moving the lower corner has to change both size and position for the upper corner to
        // stay at (510, 920).
        rt.offsetMin = new Vector2(0, 0);
        AssertRect(new Rect(0, 0, 510, 920), rt.GetScreenRect());
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_rect_and_follows_it()
    {
        var ui = new UiScene();
        var parent = ui.Rect("parent", 100, 100, 200, 200);
        var child = ui.world.CreateObject("child", parent.transform).AddComponent<RectTransform>();
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        // The pivot is left at its default, and the negative size takes 10 off each side: 200 - 20
        // = 180 wide, starting at 100 + 10.
        child.sizeDelta = new Vector2(-20, -20);
        AssertRect(new Rect(110, 110, 180, 180), child.GetScreenRect());

        // The parent's pivot is its bottom-left corner, so resizing it leaves that corner at (100,
        // 100) and only the child's size changes.
        parent.sizeDelta = new Vector2(300, 100);
        AssertRect(new Rect(110, 110, 280, 80), child.GetScreenRect());

        // A plain object between the two only groups them.
        var group = ui.world.CreateObject("group", parent.transform);
        // The large offset makes a mistake obvious: if the group's position counted, the child
        // would land near x 1110 instead of 110.
        group.transform.localPosition = new Vector3(1000, 0, 0);
        child.transform.SetParent(group.transform, false);
        AssertRect(new Rect(110, 110, 280, 80), child.GetScreenRect());
    }

    [Fact]
    public void Scale_and_rotation_come_from_the_transform_about_the_pivot()
    {
        var ui = new UiScene();
        var rt = ui.world.CreateObject("box", ui.canvas.transform).AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 50);
        rt.transform.localScale = new Vector3(2, 2, 1);
        // A new element sits centred on its parent, here at (270, 480). Doubling 100x50 about that
        // point gives 200x100 from (170, 430).
        AssertRect(new Rect(170, 430, 200, 100), rt.GetScreenRect());

        rt.transform.localScale = Vector3.one;
        rt.transform.localRotation = Quaternion.Euler(0, 0, 90);
        // The screen rect is the upright box around the turned element, so a quarter turn swaps
        // width and height.
        AssertRect(new Rect(245, 430, 50, 100), rt.GetScreenRect());

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 stays the element's own bottom-left wherever it turns to: (-50, -25) from the
        // pivot becomes (25, -50), which is (295, 430) on screen.
        MathAssert.Near(new Vector3(295, 430, 0), corners[0], 1e-3f);
    }

    [Fact]
    public void Inset_from_a_parent_edge_and_size_with_current_anchors()
    {
        var ui = new UiScene();
        var rt = ui.world.CreateObject("row", ui.canvas.transform).AddComponent<RectTransform>();
        // Each call sets one axis, so the second must leave the first's result alone. The top edge
        // is at 960 - 10 = 950 and the bottom at 950 - 40 = 910.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 40);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20, 100);
        AssertRect(new Rect(20, 910, 100, 40), rt.GetScreenRect());

        // Stretching the horizontal anchors makes their span 540 wide, so reaching a width of 300
        // takes a sizeDelta of -240; merely storing 300 there would give 840.
        rt.anchorMin = new Vector2(0, rt.anchorMin.y);
        rt.anchorMax = new Vector2(1, rt.anchorMax.y);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, rt.rect.width, 3);
    }

    [Fact]
    public void An_instantiated_template_keeps_its_placement_and_listeners()
    {
        var ui = new UiScene();
        var template = SceneObject.CreateTemplate("row");
        var rt = template.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-20, 80);
        template.AddComponent<Image>();
        int clicks = 0;
        // The listener goes on the template before it is copied, so a click on the copy proves
        // that listeners are carried over.
        template.AddComponent<Button>().onClick.AddListener(() => clicks++);

        var copy = ui.world.Instantiate(template, ui.canvas.transform);
        AssertRect(new Rect(10, 880, 520, 80), copy.GetComponent<RectTransform>()!.GetScreenRect());
        // The point lies inside the copy, which covers y 880 to 960. A count of exactly one also
        // shows that the template does not answer the tap.
        ui.Tap(270, 900);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_element_outside_any_canvas_is_placed_in_the_screen()
    {
        var ui = new UiScene();
        var rt = ui.world.CreateObject("loose").AddComponent<RectTransform>();
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        // With no canvas above it the element stretches over the screen, which UiScene gave the
        // same 540x960 size.
        Assert.Null(rt.canvas);
        AssertRect(new Rect(0, 0, 540, 960), rt.GetScreenRect());
    }

    /// <summary>
    /// Compares position and size separately, each within the tolerance, and prints both whole
    /// rects on failure so that a shift can be told from a wrong size.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        if (MathF.Abs(expected.x - actual.x) > tolerance || MathF.Abs(expected.y - actual.y) > tolerance
            || MathF.Abs(expected.width - actual.width) > tolerance || MathF.Abs(expected.height - actual.height) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }
}

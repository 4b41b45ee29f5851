// Canvas groups: alpha multiplied down the hierarchy, raycast blocking, and interaction switched off below them.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks how CanvasGroup settings on an object reach the graphics and controls below it. A test
/// builds a small hierarchy in its own UiScene, sets group properties, then reads the outcome back
/// through the effective alpha, the draw list, the names under a point, a control's state or a
/// simulated tap. Names come back front to back, and of two overlapping siblings the one created
/// later is in front, so creation order is part of each setup. The second class covers the link
/// between the two halves: alpha also decides what can be hit.
/// </summary>
public class CanvasGroupTests
{
    /// <summary>
    /// With both groups at 0.5 the product is 0.5 * 0.5 = 0.25. Either an inner group that ignores
    /// its parents or a disabled outer group leaves one factor, so 0.5 remains.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.25f)]
    [InlineData(true, true, 0.5f)]
    [InlineData(false, false, 0.5f)]
    public void Alpha_multiplies_down_the_hierarchy_unless_a_group_starts_afresh_or_is_off(bool innerIgnoresParents, bool outerEnabled, float expected)
    {
        var ui = new UiScene();
        var outer = ui.Rect("outer", 0, 0, 300, 300);
        var outerGroup = outer.sceneObject.AddComponent<CanvasGroup>();
        outerGroup.alpha = 0.5f;
        outerGroup.enabled = outerEnabled;
        var inner = ui.Rect("inner", 0, 0, 100, 100, outer.transform);
        var innerGroup = inner.sceneObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        innerGroup.ignoreParentGroups = innerIgnoresParents;
        var image = ui.Image("image", 0, 0, 50, 50, inner.transform);
        image.color = new Color(1, 1, 1, 0.8f);

        Assert.Equal(expected, CanvasGroup.GetEffectiveAlpha(image.sceneObject), 5);
        var draw = new UIDrawList();
        draw.Build(ui.world);
        // The draw list must agree with the static query. It carries the group alpha separately
        // and also multiplied into the final colour: 0.8 * 0.25 = 0.2 in the first case.
        var item = draw.items.ToArray().Single(i => i.graphic == image);
        Assert.Equal(expected, item.groupAlpha, 5);
        Assert.Equal(0.8f * expected, item.color.a, 5);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_hits_through_to_what_is_behind()
    {
        var ui = new UiScene();
        ui.Image("back", 0, 0, 300, 300);
        var front = ui.Rect("front", 0, 0, 300, 300);
        ui.Image("frontImage", 0, 0, 100, 100, front.transform);
        var group = front.sceneObject.AddComponent<CanvasGroup>();
        Assert.Equal(new[] { "frontImage", "back" }, ui.HitNames(50, 50));

        group.blocksRaycasts = false;
        Assert.Equal(new[] { "back" }, ui.HitNames(50, 50));

        // The new group sits inside the non-blocking one but ignores it, so its image takes hits
        // again. frontImage hangs directly under the non-blocking group and stays out of the
        // result.
        var again = ui.world.CreateObject("again", front.transform).AddComponent<CanvasGroup>();
        again.ignoreParentGroups = true;
        ui.Image("reset", 0, 0, 100, 100, again.transform);
        Assert.Equal(new[] { "reset", "back" }, ui.HitNames(50, 50));
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_controls_below_it()
    {
        var ui = new UiScene();
        var panel = ui.Rect("panel", 0, 0, 300, 300);
        var button = ui.Button("button", 0, 0, 100, 100, panel.transform);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        // The state is read straight after the change with no frame in between, so it has to
        // follow the parent's group on read.
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        group.interactable = true;
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
    }
}

public class TransparentHitTests
{
    [Theory]
    [InlineData("group faded out", new[] { "back" })]
    [InlineData("parent group faded out", new[] { "back" })]
    [InlineData("colour fully transparent", new[] { "back" })]
    [InlineData("group barely visible", new[] { "front", "back" })]
    [InlineData("fresh group under a faded one", new[] { "front", "back" })]
    public void Only_what_is_shown_takes_hits(string setup, string[] expected)
    {
        var ui = new UiScene();
        ui.Image("back", 0, 0, 300, 300);
        var panel = ui.Rect("panel", 0, 0, 300, 300);
        var front = ui.Image("front", 0, 0, 200, 200, panel.transform);
        switch (setup)
        {
            case "group faded out": front.sceneObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            case "parent group faded out": panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            case "colour fully transparent": front.color = new Color(1, 1, 1, 0); break;
            case "group barely visible": front.sceneObject.AddComponent<CanvasGroup>().alpha = 0.01f; break;
            // The front image's own group ignores the panel's zero alpha, so the image is still
            // shown and still hit. Without ignoreParentGroups the product would be 0, as in the
            // parent case.
            case "fresh group under a faded one":
                panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0f;
                front.sceneObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
        }
        Assert.Equal(expected, ui.HitNames(50, 50));
    }

    [Fact]
    public void A_tap_through_a_faded_out_panel_clicks_the_button_under_it_and_stops_once_the_panel_fades_in()
    {
        var ui = new UiScene();
        int clicks = 0;
        var button = ui.Button("button", 0, 0, 100, 100);
        button.onClick.AddListener(() => clicks++);
        // Created after the button and covering the tapped point, so the toast is what stands
        // between the tap and the button.
        var toast = ui.Image("toast", 0, 0, 300, 300);
        var group = toast.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        ui.Tap(50, 50);
        Assert.Equal(1, clicks);

        group.alpha = 0.5f;
        ui.Tap(50, 50);
        // At alpha 0.5 the toast takes the tap itself, so the count stays at 1 from the first tap.
        Assert.Equal(1, clicks);
    }
}

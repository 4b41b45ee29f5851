// Canvas groups: alpha multiplied down the hierarchy, raycast blocking, and interaction switched off below them.
namespace Tessel.Engine.Tests.UI;

public class CanvasGroupTests
{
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
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        group.interactable = true;
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
    }
}

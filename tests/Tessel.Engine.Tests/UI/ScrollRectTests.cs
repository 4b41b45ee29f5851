// Scroll views: dragging and clamping, normalized positions, inertia and its decay, elastic edges, the wheel, and
// drags that pass over buttons.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Drives a vertical ScrollRect with touches, the wheel and direct property writes, then checks
/// where its content ends up. Scene builds the same view and content for each test and takes the
/// movement type, which decides what happens at the ends. The content's anchored y is the scroll
/// distance: 0 at the top, growing as the content moves up, and 400 at the bottom. Gestures advance
/// the world a frame per touch event, so inertia and springing run during them unless a test turns
/// inertia off.
/// </summary>
public class ScrollRectTests
{
    /// <summary>A 200x200 view at (100, 100) over a 200x600 column of content hung from the view's top-left.</summary>
    private static (UiScene Ui, ScrollRect Scroll, RectTransform Content) Scene(ScrollMovementType movement)
    {
        var ui = new UiScene();
        var scroll = ui.Image("view", 100, 100, 200, 200).sceneObject.AddComponent<ScrollRect>();
        var content = ui.world.CreateObject("content", scroll.transform).AddComponent<RectTransform>();
        // Anchor and pivot are both the top-left corner, so an anchored position of zero lines up
        // the tops. The scroll range is 600 - 200 = 400.
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(200, 600);
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (ui, scroll, content);
    }

    [Fact]
    public void Dragging_moves_the_content_and_clamping_keeps_it_over_the_view()
    {
        var (ui, scroll, content) = Scene(ScrollMovementType.Clamped);
        // Without inertia the content stays where the finger left it, so the distances can be
        // checked exactly.
        scroll.inertia = false;
        // The drag begins once past the threshold (at 170) and follows the pointer from there.
        ui.Drag((200, 150), (200, 170), (200, 250));
        Assert.Equal(80, content.anchoredPosition.y, 3);

        // Each drag adds 290 - 130 = 160, so two of them take the content from 80 to 400, the
        // bottom of the range, where the normalized position is 0.
        ui.Drag((200, 110), (200, 130), (200, 290), (200, 290));
        ui.Drag((200, 110), (200, 130), (200, 290), (200, 290));
        Assert.Equal(400, content.anchoredPosition.y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 4);

        // Each drag pulls back 270 - 100 = 170, and three make 510, more than the 400 available,
        // so clamping has to hold the content at 0.
        ui.Drag((200, 290), (200, 270), (200, 100), (200, 100), (200, 100));
        ui.Drag((200, 290), (200, 270), (200, 100));
        ui.Drag((200, 290), (200, 270), (200, 100));
        // The extra frames show that nothing drifts after the release.
        ui.Step(30);
        Assert.Equal(0, content.anchoredPosition.y, 3);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Normalized_position_reads_and_places_the_content()
    {
        var (_, scroll, content) = Scene(ScrollMovementType.Clamped);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 4);
        // Normalized 1 is the top and 0 the bottom, so the offset is (1 - value) * 400: 0.5 gives
        // 200 and 0 gives 400.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.anchoredPosition.y, 3);
        Assert.Equal(0.5f, scroll.normalizedPosition.y, 4);
        scroll.normalizedPosition = new Vector2(0, 0);
        Assert.Equal(400, content.anchoredPosition.y, 3);
        // Content no wider than the view has nowhere to go across.
        Assert.Equal(0, scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void Velocity_decays_by_the_deceleration_rate_each_second_and_stops()
    {
        // Unrestricted movement lets the content coast past 400, where clamping would have stopped
        // it.
        var (ui, scroll, content) = Scene(ScrollMovementType.Unrestricted);
        ui.Step();
        scroll.velocity = new Vector2(0, 1000);
        ui.tw.StepSeconds(1);
        // 1000 falls to 135 in one second, a factor of 0.135. The distance covered meanwhile is
        // about 865 / 2.0 = 432, hence the range on the next line.
        Assert.Equal(135f, scroll.velocity.y, 0);
        Assert.InRange(content.anchoredPosition.y, 400, 460);
        ui.tw.StepSeconds(4);
        // Decay alone would still leave about 0.04 after five seconds, so an exact zero shows that
        // small speeds are cut off.
        Assert.Equal(0f, scroll.velocity.y);
        float rest = content.anchoredPosition.y;
        ui.Step(10);
        Assert.Equal(rest, content.anchoredPosition.y);
    }

    [Fact]
    public void A_flick_keeps_moving_after_release()
    {
        var (ui, scroll, content) = Scene(ScrollMovementType.Clamped);
        ui.Drag((200, 110), (200, 130), (200, 150), (200, 170));
        // Read after the release frame that ends the drag. The content is still far from its 400
        // limit, so it has room to coast.
        float released = content.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 0);
        ui.Step(20);
        Assert.True(content.anchoredPosition.y > released);
    }

    [Fact]
    public void Elastic_content_stretches_less_than_the_pull_and_springs_back()
    {
        var (ui, scroll, content) = Scene(ScrollMovementType.Elastic);
        ui.TouchDown(200, 250);
        ui.TouchMove(200, 230);
        ui.TouchMove(200, 150);
        float pulled = content.anchoredPosition.y;
        // The content is already at its top, so pulling down takes it negative. The finger travels
        // 100 in all, and the content must move, but by less than that.
        Assert.InRange(pulled, -99f, -1f);
        ui.TouchUp(200, 150);
        ui.tw.StepSeconds(1);
        Assert.Equal(0, content.anchoredPosition.y, 0);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void Value_changes_are_reported_with_the_normalized_position()
    {
        var (ui, scroll, _) = Scene(ScrollMovementType.Clamped);
        // Lets the view settle before the listener is added, so that only the change made below is
        // counted.
        ui.Step();
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        scroll.verticalNormalizedPosition = 0.25f;
        ui.Step();
        // A second frame with no further change must not report again.
        ui.Step();
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].y, 4);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer()
    {
        var (ui, _, content) = Scene(ScrollMovementType.Clamped);
        ui.input.FeedMouse(new Vector2(200, 200));
        ui.input.FeedScroll(new Vector2(0, -2));
        ui.Step();
        // Two wheel units downwards move the content up by 60, which is 30 a unit at the default
        // sensitivity.
        Assert.Equal(60, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void Dragging_a_list_over_a_button_scrolls_without_clicking_it()
    {
        var (ui, scroll, content) = Scene(ScrollMovementType.Clamped);
        scroll.inertia = false;
        // The content's bottom is at 300 - 600 = -300 on screen, so the button covers y 200 to 300
        // and lies under the whole drag.
        var button = ui.Button("item", 0, 500, 200, 100, content.transform);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The lift at 290 is still over the button, which has moved up by 20, so it is the drag
        // itself that must cancel the click.
        ui.Drag((200, 250), (200, 270), (200, 290));
        Assert.Equal(0, clicks);
        Assert.Equal(20, content.anchoredPosition.y, 3);
        // The button now covers y 220 to 320, so this tap hits it and shows that it still works
        // after the cancelled press.
        ui.Tap(200, 250);
        Assert.Equal(1, clicks);
    }
}

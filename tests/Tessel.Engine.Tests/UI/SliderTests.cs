// Sliders: value from the pointer, direction, range and whole numbers, notification, fill and handle.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks how a Slider turns pointer positions and assigned numbers into a value, and when it
/// reports a change. Most tests take a bare slider from Scene along with a list that records each
/// notification, so they can compare both the value and the reports. The fill and handle test
/// builds its own hierarchy, because a handle changes how a press is read. Touches go through
/// UiScene, which steps a frame after each one, so the value can be read straight after.
/// </summary>
public class SliderTests
{
    /// <summary>A slider 200 wide at x 100..300, with no fill or handle, so the pointer is measured along its own rect.</summary>
    private static (UiScene Ui, Slider Slider, List<float> Seen) Scene()
    {
        var ui = new UiScene();
        var slider = ui.Image("slider", 100, 100, 200, 20).sceneObject.AddComponent<Slider>();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        return (ui, slider, seen);
    }

    [Fact]
    public void Pressing_sets_the_value_from_the_pointer_and_dragging_follows_it_clamped_to_the_range()
    {
        var (ui, slider, seen) = Scene();
        // The value is the pointer's share of the width: (150 - 100) / 200 = 0.25.
        ui.TouchDown(150, 110);
        Assert.Equal(0.25f, slider.value, 4);
        // Two units are enough to change the value, so a slider follows the finger without waiting
        // for a drag threshold.
        ui.TouchMove(152, 110);
        Assert.Equal(0.26f, slider.value, 4);
        // The pointer is far above the slider here, yet only its x counts once the press has
        // begun: (250 - 100) / 200 = 0.75.
        ui.TouchMove(250, 300);
        Assert.Equal(0.75f, slider.value, 4);
        ui.TouchMove(900, 110);
        ui.TouchUp(900, 110);
        Assert.Equal(1f, slider.value);
        // Lifting at the same clamped point adds no fifth entry. Rounding removes the float error
        // of the division.
        Assert.Equal(new[] { 0.25f, 0.26f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    public void The_direction_decides_which_end_is_the_minimum(SliderDirection direction, float expected)
    {
        var (ui, slider, _) = Scene();
        // Right to left measures from the other end, so the same press reads 1 - 0.25 = 0.75.
        slider.direction = direction;
        ui.TouchDown(150, 110);
        Assert.Equal(expected, slider.value, 4);
    }

    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.3f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, 5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void Values_stay_in_range_and_whole_when_asked(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _) = Scene();
        // The range and rounding are set before the value, as a value is held to the limits in
        // force: 3.3 against the starting maximum of 1 would become 1. NaN falls to the minimum.
        slider.maxValue = max;
        slider.minValue = min;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Changes_notify_once_and_setting_without_notify_is_silent()
    {
        var (_, slider, seen) = Scene();
        slider.value = 0.5f;
        slider.value = 0.5f;
        slider.SetValueWithoutNotify(0.8f);
        Assert.Equal(0.8f, slider.value);
        // Lowering the maximum pulls the silent 0.8 down to 0.6, and this change does notify. The
        // list therefore skips 0.8, and the repeated 0.5 appears once.
        slider.maxValue = 0.6f;
        Assert.Equal(new[] { 0.5f, 0.6f }, seen);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value_and_grabbing_the_handle_does_not_jump()
    {
        var ui = new UiScene();
        var slider = ui.Rect("slider", 100, 100, 200, 20).sceneObject.AddComponent<Slider>();
        var area = ui.Rect("area", 0, 0, 200, 20, slider.transform);
        var fill = ui.Image("fill", 0, 0, 0, 0, area.transform).rectTransform;
        var handle = ui.Image("handle", 0, 0, 0, 0, area.transform).rectTransform;
        // The handle is 20 wide about its centre, so at value 0.5 it is centred on x 200 and
        // covers 190 to 210, while the fill runs from 100 to 200.
        handle.sizeDelta = new Vector2(20, 0);
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.anchoredPosition = Vector2.zero;
        fill.sizeDelta = Vector2.zero;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = 0.5f;

        RectTransformTests.AssertRect(new Rect(100, 100, 100, 20), fill.GetScreenRect());
        RectTransformTests.AssertRect(new Rect(190, 100, 20, 20), handle.GetScreenRect());
        // The press is 5 right of the handle's centre. Read as a position it would give 0.525; the
        // slider keeps that 5 as a grab offset, so the value stays 0.5.
        ui.TouchDown(205, 110);
        Assert.Equal(0.5f, slider.value, 4);
        // Taking off the grab offset gives 225 - 5 = 220, and (220 - 100) / 200 = 0.6.
        ui.TouchMove(225, 110);
        Assert.Equal(0.6f, slider.value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (ui, slider, seen) = Scene();
        slider.interactable = false;
        // On an interactable slider this drag would give 0.25 and then 0.75.
        ui.Drag((150, 110), (250, 110));
        Assert.Equal(0f, slider.value);
        Assert.Empty(seen);
    }
}

// The keyboard works the controls: Tab through them in screen order and back, Enter or Space to press the focused
// one, and only controls a pointer could work there take the focus.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Drives the controls by keyboard alone and checks which one holds the focus and what a key press
/// does to it. Tests place controls in a UiScene, step a frame, send keys through Key, and read the
/// result through Focused or a click counter. The focus is worked out against what a pointer could
/// reach at that moment, so covering or hiding a control changes the answer without another key.
/// </summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Sends one full key stroke over two frames, one with the key down and one with it up, so that
    /// a later call with the same key counts as a new press. Shift goes down before the key and is
    /// released after it, so it is held in the frame that sees the press.
    /// </summary>
    private static void Key(UiScene ui, KeyCode key, bool shift = false)
    {
        if (shift) ui.input.FeedKey(KeyCode.LeftShift, true);
        ui.input.FeedKey(key, true);
        ui.Step();
        ui.input.FeedKey(key, false);
        if (shift) ui.input.FeedKey(KeyCode.LeftShift, false);
        ui.Step();
    }

    /// <summary>
    /// Gives null when no control has the focus, which tests compare directly.
    /// </summary>
    private static string? Focused(UiScene ui) => ui.events.focusedSelectable?.name;

    [Fact]
    public void Tab_goes_through_the_controls_top_to_bottom_and_left_to_right_and_shift_tab_goes_back()
    {
        var ui = new UiScene();
        // Made out of screen order; the lower row's right button sits a little higher, yet in the same row.
        ui.Button("bottom right", 300, 100, 100, 60);
        ui.Button("top", 200, 800, 100, 50);
        ui.Button("bottom left", 100, 95, 100, 50);
        ui.Button("middle", 200, 400, 100, 50);
        ui.Step();
        Assert.Null(Focused(ui));

        var forward = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            Key(ui, KeyCode.Tab);
            forward.Add(Focused(ui));
        }
        // The bottom right button's top edge is at 160 and the bottom left's at 145, so sorting by
        // height alone would swap them. They count as one row and go left to right. The fifth Tab
        // wraps round to the first control.
        Assert.Equal(new[] { "top", "middle", "bottom left", "bottom right", "top" }, forward);
        // The focus is on "top" after the wrap, so going back one wraps the other way to the last
        // control.
        Key(ui, KeyCode.Tab, shift: true);
        Assert.Equal("bottom right", Focused(ui));
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_presses_the_focused_button_and_nothing_without_a_focus(KeyCode key)
    {
        var ui = new UiScene();
        int clicks = 0;
        ui.Button("button", 100, 100, 100, 50).onClick.AddListener(() => clicks++);
        ui.Step();
        Key(ui, key);
        Assert.Equal(0, clicks);
        Key(ui, KeyCode.Tab);
        Key(ui, key);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("faded out")]
    [InlineData("under a dialog")]
    [InlineData("off the screen")]
    public void Controls_a_pointer_could_not_work_are_passed_over(string why)
    {
        var ui = new UiScene();
        var skipped = ui.Button("skipped", 100, 700, 100, 50);
        ui.Button("other", 100, 100, 100, 50);
        switch (why)
        {
            case "inactive": skipped.sceneObject.SetActive(false); break;
            case "not interactable": skipped.interactable = false; break;
            case "group not interactable": skipped.sceneObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "faded out": skipped.sceneObject.AddComponent<CanvasGroup>().alpha = 0f; break;
            // The backdrop covers y 500 to 960, over the skipped button at 700 but clear of the
            // other one at 100.
            case "under a dialog": ui.Image("dialog backdrop", 0, 500, 540, 460); break;
            // The screen is 540 wide, so x 600 lies wholly past its right edge.
            case "off the screen": skipped.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(600, 700); break;
        }
        ui.Step();
        Key(ui, KeyCode.Tab);
        Assert.Equal("other", Focused(ui));
        // A second Tab has only the same button to go to, which shows that the skipped one is not
        // merely later in the order.
        Key(ui, KeyCode.Tab);
        Assert.Equal("other", Focused(ui));
    }

    [Fact]
    public void A_focused_button_that_becomes_covered_shows_no_focus_and_takes_no_enter_until_it_is_free_again()
    {
        var ui = new UiScene();
        int clicks = 0;
        ui.Button("button", 100, 100, 100, 50).onClick.AddListener(() => clicks++);
        var cover = ui.Image("cover", 0, 0, 540, 960);
        cover.sceneObject.SetActive(false);
        ui.Step();
        Key(ui, KeyCode.Tab);
        cover.sceneObject.SetActive(true);
        // The cover hides the focus at once, with no frame stepped. The focus is held back rather
        // than dropped: once the cover goes, the same button has it again without a Tab.
        Assert.Null(Focused(ui));
        Key(ui, KeyCode.Return);
        Assert.Equal(0, clicks);
        cover.sceneObject.SetActive(false);
        Assert.Equal("button", Focused(ui));
        Key(ui, KeyCode.Space);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_pointer_press_ends_the_keyboard_focus_and_a_toggle_flips_on_enter()
    {
        var ui = new UiScene();
        var toggle = ui.Add<Image>("toggle", 100, 100, 100, 50).sceneObject.AddComponent<Toggle>();
        ui.Step();
        Key(ui, KeyCode.Tab);
        Key(ui, KeyCode.Return);
        // Nothing sets isOn beforehand; a new toggle starts on, so one flip leaves it off.
        Assert.False(toggle.isOn);
        // The tap lands on empty space, well away from the toggle, so a press need not hit a
        // control to end the focus.
        ui.Tap(400, 800);
        Assert.Null(Focused(ui));
    }
}

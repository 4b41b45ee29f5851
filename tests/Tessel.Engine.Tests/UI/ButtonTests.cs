// Pointer events as handlers receive them (enter, press, click, drag, drop, bubbling), and buttons and toggles:
// what makes a click, what prevents one, and the state and tint a button shows.
namespace Tessel.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "name:Event".</summary>
internal sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Null until a test assigns it, and then nothing is recorded. Two recorders may share one
    /// list, which shows the order of events across objects.
    /// </summary>
    public List<string>? log;
    private void R(string e) => log?.Add(name + ":" + e);
    public void OnPointerEnter(PointerEventData d) => R("Enter");
    public void OnPointerExit(PointerEventData d) => R("Exit");
    public void OnPointerDown(PointerEventData d) => R("Down");
    public void OnPointerUp(PointerEventData d) => R("Up");
    /// <summary>
    /// The click count is part of the entry, so a double click reads "Click2".
    /// </summary>
    public void OnPointerClick(PointerEventData d) => R("Click" + d.clickCount);
    public void OnInitializePotentialDrag(PointerEventData d) => R("InitDrag");
    public void OnBeginDrag(PointerEventData d) => R("BeginDrag");
    public void OnDrag(PointerEventData d) => R("Drag");
    public void OnEndDrag(PointerEventData d) => R("EndDrag");
    public void OnDrop(PointerEventData d) => R("Drop");
}

/// <summary>
/// Feeds touches and mouse input into a UiScene and compares the events that PointerRecorder
/// components log, in most tests as an exact list. Order matters as much as content, since handlers
/// may rely on it.
/// </summary>
public class PointerEventTests
{
    [Fact]
    public void A_tap_enters_presses_releases_clicks_and_exits()
    {
        var ui = new UiScene();
        var log = new List<string>();
        ui.Image("pad", 0, 0, 100, 100).sceneObject.AddComponent<PointerRecorder>().log = log;
        ui.Tap(50, 50);
        // A lifted finger no longer points at anything, so a tap ends with Exit; a mouse stays
        // over its target after the release.
        Assert.Equal(new[] { "pad:Enter", "pad:Down", "pad:InitDrag", "pad:Up", "pad:Click1", "pad:Exit" }, log);
    }

    [Fact]
    public void Two_taps_inside_one_frame_are_a_click_and_a_double_click()
    {
        var ui = new UiScene();
        var log = new List<string>();
        ui.Image("pad", 0, 0, 100, 100).sceneObject.AddComponent<PointerRecorder>().log = log;
        var at = new Vector2(50, 50);
        // All four touch changes are queued before the scene steps. Keeping only the latest state
        // of the finger would lose a press or a release.
        for (int tap = 0; tap < 2; tap++)
        {
            ui.input.FeedTouch(0, TouchPhase.Began, at);
            ui.input.FeedTouch(0, TouchPhase.Ended, at);
        }
        ui.Step(6);
        Assert.Equal(new[] { "pad:Click1", "pad:Click2" }, log.Where(e => e.Contains("Click")));
        Assert.Equal(2, log.Count(e => e == "pad:Down"));
        Assert.Equal(2, log.Count(e => e == "pad:Up"));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_drops_on_what_is_under_it()
    {
        var ui = new UiScene();
        var log = new List<string>();
        ui.Image("from", 0, 0, 100, 100).sceneObject.AddComponent<PointerRecorder>().log = log;
        ui.Image("to", 200, 0, 100, 100).sceneObject.AddComponent<PointerRecorder>().log = log;
        ui.TouchDown(50, 50);
        // Moving 5 units stays under the drag threshold; the next move, to 250, is far past it.
        ui.TouchMove(55, 50);
        Assert.DoesNotContain("from:BeginDrag", log);
        ui.TouchMove(250, 50);
        ui.TouchUp(250, 50);
        // The target gets Drop after the source's Up but before its EndDrag, so the drag is still
        // open while the drop is handled. No Click appears, although the finger went down and up.
        Assert.Equal(new[]
        {
            "from:Enter", "from:Down", "from:InitDrag",
            "from:Exit", "to:Enter", "from:BeginDrag", "from:Drag",
            "from:Up", "to:Drop", "from:EndDrag", "to:Exit",
        }, log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_with_a_handler_and_the_mouse_hovers()
    {
        var ui = new UiScene();
        var log = new List<string>();
        var panel = ui.Rect("panel", 0, 0, 300, 300);
        panel.sceneObject.AddComponent<PointerRecorder>().log = log;
        // The label lies under the pointer at (20, 20) but has no handler, so each event has to
        // climb to the panel.
        var label = ui.Add<Text>("label", 10, 10, 100, 50, panel.transform);

        ui.input.FeedMouse(new Vector2(20, 20));
        ui.Step();
        Assert.Equal(new[] { "panel:Enter" }, log);
        ui.input.FeedMouseButton(0, true);
        ui.input.FeedMouseButton(0, false);
        ui.Step();
        Assert.Equal(new[] { "panel:Enter", "panel:Down", "panel:InitDrag", "panel:Up", "panel:Click1" }, log);
        ui.input.FeedMouse(new Vector2(400, 400));
        ui.Step();
        Assert.Equal("panel:Exit", log[^1]);
        Assert.NotNull(label);
    }

    [Fact]
    public void A_quick_second_click_on_the_same_object_counts_two()
    {
        var ui = new UiScene();
        var log = new List<string>();
        ui.Image("pad", 0, 0, 100, 100).sceneObject.AddComponent<PointerRecorder>().log = log;
        ui.Tap(50, 50);
        ui.Tap(50, 50);
        // The count carries over even though the first tap ended with the pointer leaving the pad.
        Assert.Equal(new[] { "pad:Click1", "pad:Click2" }, log.Where(e => e.Contains("Click")));
    }

    /// <summary>
    /// Sits on the same object as the button, so its exception comes in the very press that the
    /// button needs for its click.
    /// </summary>
    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData d) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_gesture_goes_on()
    {
        var ui = new UiScene();
        var button = ui.Button("ok", 0, 0, 100, 100);
        button.sceneObject.AddComponent<Thrower>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Tap(50, 50);
        Assert.Equal(1, clicks);
        Assert.True(ui.tw.LoggedFragment(LogLevel.Error, "boom"));
    }
}

/// <summary>
/// Drives buttons and a toggle by touch, by mouse and from code. Clicks are counted by a listener
/// on onClick, so a test sees what a user of the button would see. Most tests start from Scene,
/// which places one button over x 100 to 300 and y 100 to 200; the coordinates they feed are chosen
/// to fall inside or outside that area.
/// </summary>
public class ButtonTests
{
    /// <summary>
    /// Clicks is a function because the listener changes a captured local; a plain int in the tuple
    /// would stay at the 0 it held on return.
    /// </summary>
    private static (UiScene Ui, Button Button, Func<int> Clicks) Scene()
    {
        var ui = new UiScene();
        var button = ui.Button("ok", 100, 100, 200, 100);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        return (ui, button, () => clicks);
    }

    [Fact]
    public void A_tap_on_the_button_or_its_label_clicks_it_once()
    {
        var (ui, button, clicks) = Scene();
        ui.Tap(150, 150);
        Assert.Equal(1, clicks());
        ui.Add<Text>("label", 10, 10, 50, 50, button.transform);
        // The label covers 110 to 160 on both axes, so this tap lands on it and has to reach the
        // button through its parent.
        ui.Tap(120, 120);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Down_and_up_must_both_be_on_the_same_button()
    {
        var (ui, _, clicks) = Scene();
        var other = ui.Button("other", 100, 300, 200, 100);
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);

        // The first gesture presses this button and lets go on the other. The second starts at y
        // 50, outside both, and ends on this one. Neither button may count a click.
        ui.TouchDown(150, 150);
        ui.TouchMove(150, 350);
        ui.TouchUp(150, 350);
        ui.TouchDown(150, 50);
        ui.TouchMove(150, 150);
        ui.TouchUp(150, 150);
        Assert.Equal((0, 0), (clicks(), otherClicks));
    }

    [Fact]
    public void The_mouse_clicks_with_the_left_button_even_within_one_frame()
    {
        var (ui, _, clicks) = Scene();
        ui.input.FeedMouse(new Vector2(150, 150));
        // Mouse button 1 goes down and up over the button without a click; only button 0 counts.
        ui.input.FeedMouseButton(1, true);
        ui.Step();
        ui.input.FeedMouseButton(1, false);
        ui.Step();
        Assert.Equal(0, clicks());
        ui.input.FeedMouseButton(0, true);
        ui.input.FeedMouseButton(0, false);
        ui.Step();
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("component disabled")]
    [InlineData("object inactive")]
    [InlineData("group not interactable")]
    public void A_button_that_cannot_be_used_does_not_click_by_tap_or_by_code(string how)
    {
        var (ui, button, clicks) = Scene();
        switch (how)
        {
            case "not interactable": button.interactable = false; break;
            case "component disabled": button.enabled = false; break;
            case "object inactive": button.sceneObject.SetActive(false); break;
            // The group sits on the canvas, so the button is blocked from above while its own
            // interactable stays true.
            case "group not interactable": ui.canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        ui.Tap(150, 150);
        // Press returns false when it is refused, and the listeners do not run.
        Assert.False(button.Press());
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Press_runs_the_listeners_as_a_tap_would()
    {
        var (_, button, clicks) = Scene();
        Assert.True(button.Press());
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_state_follows_hover_and_press_and_the_tint_fades_to_it()
    {
        var (ui, button, _) = Scene();
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(button.colors.normalColor, button.currentTint);
        ui.input.FeedMouse(new Vector2(150, 150));
        ui.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        ui.input.FeedMouseButton(0, true);
        ui.Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        var tint = button.currentTint;
        // One step after the press the fade is still under way; 0.2 seconds later it has reached
        // the pressed colour exactly.
        Assert.NotEqual(button.colors.pressedColor, tint);
        ui.tw.StepSeconds(0.2);
        Assert.Equal(button.colors.pressedColor, button.currentTint);
        ui.input.FeedMouseButton(0, false);
        // The mouse is released and moved off before the same step, so the state goes to Normal
        // and not back to Highlighted.
        ui.input.FeedMouse(new Vector2(500, 900));
        ui.Step();
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        button.interactable = false;
        // No step comes between, so the state must follow the flag at once and not wait for the
        // next frame.
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_while_on()
    {
        var ui = new UiScene();
        var toggle = ui.Image("toggle", 0, 0, 100, 100).sceneObject.AddComponent<Toggle>();
        var check = ui.Image("check", 10, 10, 20, 20, toggle.transform);
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // The toggle starts on: the first tap turns it off and hides the check, the second turns
        // it on, which gives false, then true.
        ui.Tap(50, 50);
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        ui.Tap(50, 50);
        Assert.Equal(new[] { false, true }, seen);
        toggle.SetIsOnWithoutNotify(false);
        // Still two entries, so the silent setter did not call the listener.
        Assert.Equal(2, seen.Count);
    }
}

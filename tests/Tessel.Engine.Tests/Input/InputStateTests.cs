// The input state: one-frame key and button edges, mouse and wheel, touch phases and deltas, taps, the facade.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Input;

/// <summary>
/// Feeds only queue input, and a step of the test world turns the queue into the state for that
/// frame, so the tests feed, step and then read. xUnit builds a new instance for each test, so no
/// key or finger carries over from one test to another.
/// </summary>
public class InputStateTests
{
    private readonly TestWorld _tw = new();
    /// <summary>
    /// Looked up again on each access, so the tests depend on Get returning the same state for the
    /// same world; otherwise earlier feeds would be lost.
    /// </summary>
    private InputState input => InputState.Get(_tw.world);

    [Fact]
    public void Key_down_and_up_last_exactly_one_frame()
    {
        input.FeedKey(KeyCode.Space, true);
        _tw.Step();
        Assert.True(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        Assert.True(input.anyKeyDown);

        // Nothing is fed before this step, so the down edge and anyKeyDown expire while the key
        // itself stays held.
        _tw.Step();
        Assert.False(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        Assert.False(input.anyKeyDown);

        input.FeedKey(KeyCode.Space, false);
        _tw.Step();
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.False(input.GetKey(KeyCode.Space));
        _tw.Step();
        Assert.False(input.GetKeyUp(KeyCode.Space));
    }

    /// <summary>
    /// Both edges have to survive when the press and the release reach the same step. Keeping only
    /// the final state of the key would lose the press altogether.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_frames_is_down_and_up_in_one_frame_and_not_held()
    {
        input.FeedKey(KeyCode.A, true);
        input.FeedKey(KeyCode.A, false);
        _tw.Step();
        Assert.True(input.GetKeyDown(KeyCode.A));
        Assert.True(input.GetKeyUp(KeyCode.A));
        Assert.False(input.GetKey(KeyCode.A));
        _tw.Step();
        Assert.False(input.GetKeyDown(KeyCode.A));
        Assert.False(input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void Repeated_down_feeds_while_held_are_not_new_presses()
    {
        input.FeedKey(KeyCode.W, true);
        _tw.Step();
        // Stands for a key that repeats while held: the key is already down, so a second down feed
        // must not raise the edge again.
        input.FeedKey(KeyCode.W, true);
        _tw.Step();
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.W));
    }

    [Fact]
    public void What_is_fed_during_a_frame_waits_for_the_next_frame()
    {
        var reader = _tw.Add<KeyReader>();
        reader.input = input;
        _tw.Step();
        // Fed after one step and before the next, so it is not readable yet. The following step
        // must apply it before components update, or the reader would count 0 instead of 1.
        input.FeedKey(KeyCode.Return, true);
        Assert.False(input.GetKey(KeyCode.Return));
        _tw.Step();
        Assert.Equal(1, reader.downFrames);
    }

    private sealed class KeyReader : Component
    {
        /// <summary>
        /// Must be set before the first step, because OnUpdate dereferences it without a check.
        /// </summary>
        public InputState? input;
        public int downFrames;
        protected override void OnUpdate()
        {
            if (input!.GetKeyDown(KeyCode.Return)) downFrames++;
        }
    }

    [Fact]
    public void Mouse_buttons_are_keys_and_the_position_and_scroll_are_per_frame()
    {
        input.FeedMouse(new Vector2(10, 20));
        input.FeedMouseButton(0, true);
        // Scroll feeds between two steps are summed, (0, 1) + (0, 2) = (0, 3), while a mouse
        // position simply replaces the last one.
        input.FeedScroll(new Vector2(0, 1));
        input.FeedScroll(new Vector2(0, 2));
        _tw.Step();
        Assert.True(input.mousePresent);
        Assert.Equal(new Vector3(10, 20, 0), input.mousePosition);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetKey(KeyCode.Mouse0));
        Assert.False(input.GetMouseButton(1));
        Assert.Equal(new Vector2(0, 3), input.mouseScrollDelta);

        // The delta is measured from the previous frame's position: (15, 20) - (10, 20) = (5, 0).
        // The scroll had no feed for this frame, so it falls back to zero.
        input.FeedMouse(new Vector2(15, 20));
        _tw.Step();
        Assert.Equal(Vector2.zero, input.mouseScrollDelta);
        Assert.Equal(new Vector2(5, 0), input.mousePositionDelta);
    }

    [Fact]
    public void A_finger_goes_through_began_moved_stationary_ended_and_is_gone_the_frame_after()
    {
        // The finger id is 3 but it is read at index 0: GetTouch takes a place in the list of
        // current touches, not a finger id.
        input.FeedTouch(3, TouchPhase.Began, new Vector2(100, 100));
        _tw.Step();
        var t = input.GetTouch(0);
        Assert.Equal((3, TouchPhase.Began, Vector2.zero, 1), (t.fingerId, t.phase, t.deltaPosition, t.tapCount));

        input.FeedTouch(3, TouchPhase.Moved, new Vector2(110, 95));
        _tw.Step();
        t = input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 95), new Vector2(10, -5)), (t.phase, t.position, t.deltaPosition));

        // A finger with no feed for the frame is kept and reported as Stationary with a zero
        // delta, rather than repeating its last move.
        _tw.Step();
        t = input.GetTouch(0);
        Assert.Equal((TouchPhase.Stationary, Vector2.zero), (t.phase, t.deltaPosition));

        // The release position counts as movement too: (112, 95) - (110, 95) = (2, 0).
        input.FeedTouch(3, TouchPhase.Ended, new Vector2(112, 95));
        _tw.Step();
        t = input.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(2, 0)), (t.phase, t.deltaPosition));

        // An ended touch stays readable for one frame and is then dropped, which leaves index 0
        // out of range.
        _tw.Step();
        Assert.Equal(0, input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Moves_between_two_frames_add_up_to_one_delta()
    {
        input.FeedTouch(0, TouchPhase.Began, new Vector2(0, 0));
        _tw.Step();
        input.FeedTouch(0, TouchPhase.Moved, new Vector2(5, 0));
        // The delta spans the whole frame, (9, 4) - (0, 0), and not just the last move, which
        // would give (4, 4).
        input.FeedTouch(0, TouchPhase.Moved, new Vector2(9, 4));
        _tw.Step();
        Assert.Equal(new Vector2(9, 4), input.touches[0].deltaPosition);
        Assert.Equal(1, input.touches.Length);
    }

    /// <summary>
    /// Unlike a key, a touch carries one phase per frame, so the Ended phase has to wait for the
    /// second step instead of hiding Began.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_shows_began_then_ended()
    {
        input.FeedTouch(0, TouchPhase.Began, new Vector2(50, 50));
        input.FeedTouch(0, TouchPhase.Ended, new Vector2(50, 50));
        _tw.Step();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        _tw.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        _tw.Step();
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void Two_taps_of_one_finger_between_two_frames_show_every_phase_in_order()
    {
        var at = new Vector2(50, 50);
        input.FeedTouch(0, TouchPhase.Began, at);
        input.FeedTouch(0, TouchPhase.Ended, at);
        input.FeedTouch(0, TouchPhase.Began, at);
        input.FeedTouch(0, TouchPhase.Ended, at);
        var seen = new List<(TouchPhase, int)>();
        // Four phases are queued up front and a fifth joins before the second step, while three
        // still wait. At one phase per step they need exactly five steps, and the late Began comes
        // out last.
        for (int frame = 0; frame < 5; frame++)
        {
            // A feed during the backlog queues behind it instead of jumping ahead.
            if (frame == 1) input.FeedTouch(0, TouchPhase.Began, at + new Vector2(5, 0));
            _tw.Step();
            // Frames without a touch are skipped, so a gap would show as a list that is too short.
            if (input.touchCount > 0) seen.Add((input.GetTouch(0).phase, input.GetTouch(0).tapCount));
        }
        Assert.Equal(new[]
        {
            (TouchPhase.Began, 1), (TouchPhase.Ended, 1), (TouchPhase.Began, 2), (TouchPhase.Ended, 2), (TouchPhase.Began, 3),
        }, seen);
    }

    [Fact]
    public void Fingers_keep_their_order_and_a_quick_second_tap_counts_two()
    {
        input.FeedTouch(0, TouchPhase.Began, new Vector2(10, 10));
        input.FeedTouch(1, TouchPhase.Began, new Vector2(300, 300));
        _tw.Step();
        Assert.Equal(new[] { 0, 1 }, input.touches.ToArray().Select(t => t.fingerId));
        input.FeedTouch(0, TouchPhase.Ended, new Vector2(10, 10));
        input.FeedTouch(1, TouchPhase.Canceled, new Vector2(300, 300));
        // The first step shows Ended and Canceled, the second removes both fingers, so the next
        // finger lands at index 0.
        _tw.Step(2);

        // Another finger id, 4 and 2 units away from the first tap, still counts as its second
        // tap: nearness in place and time decides, not the id.
        input.FeedTouch(4, TouchPhase.Began, new Vector2(14, 12));
        _tw.Step();
        Assert.Equal(2, input.GetTouch(0).tapCount);
        input.FeedTouch(4, TouchPhase.Ended, new Vector2(14, 12));
        // A second passes here, which also uses up the queued Ended. The next touch is at the same
        // spot, so only the elapsed time can bring the count back to 1.
        _tw.StepSeconds(1);
        input.FeedTouch(5, TouchPhase.Began, new Vector2(14, 12));
        _tw.Step();
        Assert.Equal(1, input.GetTouch(0).tapCount);
    }

    [Fact]
    public void The_static_facade_reads_the_current_world()
    {
        // The facade is given no world, so it must find the same state that was fed here. F2 was
        // never fed and shows that the answer depends on the key.
        input.FeedKey(KeyCode.F1, true);
        _tw.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.F1));
        Assert.False(Engine.Input.GetKeyDown(KeyCode.F2));
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void Release_all_lets_go_of_keys_and_fingers()
    {
        input.FeedKey(KeyCode.LeftShift, true);
        input.FeedTouch(0, TouchPhase.Began, Vector2.zero);
        _tw.Step();
        // Works like a feed: the release shows after the next step, as a key-up edge and as a
        // Canceled phase that is still readable for that frame.
        input.ReleaseAll();
        _tw.Step();
        Assert.True(input.GetKeyUp(KeyCode.LeftShift));
        Assert.False(input.anyKey);
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).phase);
    }
}

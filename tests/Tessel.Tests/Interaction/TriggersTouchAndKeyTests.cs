// The triggers the fingers and keys drive: a tap on an object (one lifted finger only, layer mask filled on first
// use, another object's hit), the four screen swipes with their absolute-value table and strict threshold, a swipe
// along two projected points, and the key listener.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Feeds fingers and keys into a world and counts the events that tap, swipe and key triggers
/// complete. Input is queued before a Step and handled in that Step, so tests that need to look
/// between the phases of a touch call Frame, and the others use the kit's Tap, Swipe and PressKey.
/// Positions are in pixels with y growing upward. Tap tests share the house from House, with Middle
/// as a point over it and Corner as a point beside it.
/// </summary>
public sealed class TriggersTouchAndKeyTests
{
    /// <summary>A house with a box collider 5 units ahead of the camera, in the middle of the 540x960 screen.</summary>
    private static (TriggersKit kit, SceneObject house) House()
    {
        var kit = new TriggersKit();
        var house = kit.tw.Create("House", typeof(BoxCollider));
        house.transform.position = new Vector3(0, 0, 5);
        return (kit, house);
    }

    /// <summary>
    /// Half of 540 by 960, where a camera looking along +z sees an object at (0, 0, 5).
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);
    private static readonly Vector2 Corner = new(20, 20);

    [Fact]
    public void A_lone_finger_lifting_over_the_object_taps_it_and_fills_an_empty_layer_mask()
    {
        var (kit, house) = House();
        var tap = house.AddComponent<TapAction>();
        var fired = Count.On(tap.Event);

        kit.Frame((0, TouchPhase.Began, Middle));
        kit.Frame((0, TouchPhase.Stationary, Middle));
        Assert.Equal(0, fired.value);
        // The mask is still 0 after two frames of touch: it is filled when the finger lifts, not
        // when the component is added or the touch begins.
        Assert.Equal(0, tap.layerMask);
        kit.Frame((0, TouchPhase.Ended, Middle));
        Assert.Equal(1, fired.value);
        Assert.Equal(Layers.All, tap.layerMask);
        // No camera was assigned; the trigger found the scene's and kept it.
        Assert.Same(kit.camera, tap.eventCamera);

        // A lone finger again, but away from the house, so the count must stay at 1.
        kit.Tap(Corner);
        Assert.Equal(1, fired.value);
    }

    [Fact]
    public void Two_fingers_never_tap_even_when_one_lifts_over_the_object()
    {
        var (kit, house) = House();
        var fired = Count.On(house.AddComponent<TapAction>().Event);

        kit.Frame((0, TouchPhase.Began, Corner), (1, TouchPhase.Began, Middle));
        // Finger 0 is still down, so this lift over the house isn't that of a lone finger.
        kit.Frame((1, TouchPhase.Ended, Middle));
        // Now one finger is left, but it lifts over the corner, where there is no house to hit.
        kit.Frame((0, TouchPhase.Ended, Corner));
        kit.tw.Step();
        Assert.Equal(0, fired.value);
    }

    /// <summary>
    /// 1 &lt;&lt; 0 lets through layer 0 only, so a house on layer 4 is missed. A mask of 0 doesn't
    /// mean no layers: it is replaced by all of them, and layer 4 is hit.
    /// </summary>
    [Theory]
    // layer of the house, mask of the tap -> fired
    [InlineData(0, 1 << 0, 1)]
    [InlineData(4, 1 << 0, 0)]
    [InlineData(4, 0, 1)]
    public void The_layer_mask_picks_which_colliders_a_tap_can_hit(int layer, int mask, int fired)
    {
        var (kit, house) = House();
        house.layer = layer;
        var tap = house.AddComponent<TapAction>();
        tap.layerMask = mask;
        var count = Count.On(tap.Event);
        kit.Tap(Middle);
        Assert.Equal(fired, count.value);
    }

    [Fact]
    public void A_tap_action_naming_another_object_counts_that_object_s_hits_and_can_be_completed_from_content()
    {
        var (kit, house) = House();
        // This object has no collider of its own, so the hit can only be counted through
        // ExternalTapObject.
        var tap = kit.tw.Add<TapAction>("Card button");
        tap.ExternalTapObject = house;
        var fired = Count.On(tap.Event);
        kit.Tap(Middle);
        Assert.Equal(1, fired.value);
        // Runs the same event without any touch, so a listener can't tell it from a real tap.
        tap.Complete();
        Assert.Equal(2, fired.value);
    }

    /// <summary>
    /// The threshold stays at its default of 50. Up and Right use the signed distance, Down and
    /// Left its absolute value. The distance along the direction must also be greater than the
    /// absolute distance across it: Up fires for (55, 60) but not for (61, 60), and Right not for
    /// (60, 60).
    /// </summary>
    [Theory]
    // direction, dx, dy -> fires
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Up, 0, 60, true)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Up, 0, -60, false)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Up, 55, 60, true)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Up, 61, 60, false)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Up, 0, 50, false)]    // exactly the threshold
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Down, 0, -60, true)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Down, 0, 200, true)]  // absolute value: upward too
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Down, 70, -60, false)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Left, -60, 0, true)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Left, 60, 10, true)]  // absolute value: rightward too
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Left, -50, 0, false)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Right, 60, 0, true)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Right, -60, 0, false)]
    [InlineData(ScreenSpaceSwipeAction.SwipeDirection.Right, 60, 60, false)]
    public void A_screen_swipe_fires_by_the_direction_table(ScreenSpaceSwipeAction.SwipeDirection direction, float dx, float dy, bool fires)
    {
        var kit = new TriggersKit();
        var swipe = kit.tw.Add<ScreenSpaceSwipeAction>("Storm");
        swipe.direction = direction;
        var fired = Count.On(swipe.OnSwipe);
        var from = new Vector2(270, 480);
        kit.Swipe(from, from + new Vector2(dx, dy));
        Assert.Equal(fires ? 1 : 0, fired.value);
        // The start is kept after the finger lifts, which is why a later swipe with an unseen
        // start can be measured from it.
        Assert.Equal(from, swipe.startingPosition);
    }

    [Fact]
    public void A_screen_swipe_whose_start_was_not_seen_is_measured_from_the_last_start_or_from_the_origin()
    {
        var kit = new TriggersKit();
        var swipe = kit.tw.Add<ScreenSpaceSwipeAction>("Storm");
        swipe.direction = ScreenSpaceSwipeAction.SwipeDirection.Right;
        // Switched off while the finger goes down, so the Began phase passes unseen and
        // startingPosition keeps its initial zero.
        swipe.enabled = false;
        var fired = Count.On(swipe.OnSwipe);

        // From (200, 200) to (210, 150) is no swipe to the right; from (0, 0) it is.
        kit.Frame((0, TouchPhase.Began, new Vector2(200, 200)));
        swipe.enabled = true;
        kit.Frame((0, TouchPhase.Moved, new Vector2(205, 170)));
        kit.Frame((0, TouchPhase.Ended, new Vector2(210, 150)));
        // Measured from (0, 0), the end at (210, 150) is 210 to the right, more than the threshold
        // of 50 and more than the 150 upward.
        Assert.Equal(1, fired.value);
        Assert.Equal(Vector2.zero, swipe.startingPosition);
    }

    /// <summary>
    /// Length and angle are tested separately. (50, 100) is about 112 pixels long and fails only on
    /// its angle; (50, 0) has a perfect angle and fails only on its length.
    /// </summary>
    [Theory]
    // swipe dx, dy -> fires (the road runs to the right on screen)
    [InlineData(100, 0, true)]
    [InlineData(100, 100, true)]    // 45 degrees off
    [InlineData(50, 100, false)]    // 63 degrees off
    [InlineData(-100, 0, false)]
    [InlineData(50, 0, false)]      // exactly the threshold
    [InlineData(51, 0, true)]
    public void A_swipe_along_two_points_fires_within_60_degrees_of_their_direction_on_screen(float dx, float dy, bool fires)
    {
        var kit = new TriggersKit();
        var road = kit.tw.Add<TransformsSwipeAction>("Road");
        road.StartTransform = kit.tw.Create("Road start").transform;
        // Both ends have the same height and depth, so on screen the road runs level from left to
        // right and the angle of the swipe is the angle to the road.
        road.StartTransform.position = new Vector3(-1, 0, 5);
        road.EndTransform = kit.tw.Create("Road end").transform;
        road.EndTransform.position = new Vector3(1, 0, 5);
        var fired = Count.On(road.OnSwipe);
        kit.Swipe(new Vector2(200, 300), new Vector2(200 + dx, 300 + dy));
        Assert.Equal(fires ? 1 : 0, fired.value);
        Assert.Same(kit.camera, road.ARCamera);
    }

    [Fact]
    public void A_swipe_along_two_points_with_one_unset_reports_an_error_at_the_end_of_the_swipe_and_completes_nothing()
    {
        var kit = new TriggersKit();
        var road = kit.tw.Add<TransformsSwipeAction>("Road");
        // EndTransform is left null on purpose.
        road.StartTransform = kit.tw.Create("Road start").transform;
        var fired = Count.On(road.OnSwipe);
        kit.Frame((0, TouchPhase.Began, new Vector2(100, 100)));
        kit.Frame((0, TouchPhase.Moved, new Vector2(200, 100)));
        // The missing end goes unreported while the finger is down; only the lift of a swipe needs
        // the two points.
        Assert.Empty(kit.tw.LogLines(LogLevel.Error));
        kit.Frame((0, TouchPhase.Ended, new Vector2(300, 100)));
        Assert.Equal(0, fired.value);
        // Compares the whole error log, so the message must appear exactly once.
        Assert.Equal(new[] { "TransformsSwipeAction on \"Road\": StartTransform and EndTransform must both be set." },
            kit.tw.LogLines(LogLevel.Error));
    }

    [Fact]
    public void The_key_listener_invokes_its_list_on_every_press_of_its_key_and_on_nothing_else()
    {
        var kit = new TriggersKit();
        var keys = kit.tw.Add<KeyListenerAction>("Lightning");
        keys.KeyCode = KeyCode.L;
        var pressed = Count.On(keys.onPress);

        kit.input.FeedKey(KeyCode.L, true);
        // Five frames with the key down and no new key event, so an action that reacted to the
        // held state would count 5.
        kit.tw.Step(5);     // held: one press
        kit.input.FeedKey(KeyCode.L, false);
        kit.tw.Step();
        Assert.Equal(1, pressed.value);
        kit.PressKey(KeyCode.L);
        kit.PressKey(KeyCode.K);
        // Down and up between two frames is still a press.
        kit.input.FeedKey(KeyCode.L, true);
        kit.input.FeedKey(KeyCode.L, false);
        kit.tw.Step();
        // One for the held key, one from PressKey, one for the press within a single frame, and
        // none for K.
        Assert.Equal(3, pressed.value);
    }
}

// The lesson's four gestures with their hit tests: a camera at the origin looking along +z at a rocket's collider
// 5 units ahead (under the screen's centre), and a fuel line on the interface in the bottom-left corner.
using Tessel.Engine;

namespace Tessel.Tests.Mission;

/// <summary>
/// Each test builds its own Scene and drives a gesture in one of two ways. The tap and wait tests
/// feed mouse input through a running mission, so stage changes are covered too. The drag and swipe
/// tests call SetActive, Down, Drag and Up on the action directly, so no mission is needed.
/// </summary>
public sealed class GestureTests
{
    /// <summary>
    /// Screen points with y growing upwards. FuelLine lies inside the interface rectangle built
    /// from 20, 20, 100, 100, Rocket is the centre of a 540 by 960 screen, and Sky must miss both,
    /// so moving the rectangle or the collider means rechecking all three.
    /// </summary>
    private static readonly Vector2 FuelLine = new(70, 70), Rocket = new(270, 480), Sky = new(500, 900);

    private sealed class Scene
    {
        public readonly MissionKit kit = new();
        public readonly Camera camera;
        public readonly SceneObject fuelLine, rocket;
        public readonly BoxCollider rocketCollider;

        public Scene()
        {
            camera = kit.tw.Add<Camera>("Camera");
            fuelLine = kit.Rect("FuelLine", 20, 20, 100, 100).sceneObject;
            fuelLine.AddComponent<Image>();
            rocket = kit.tw.Create("Rocket");
            // Straight ahead of the camera, so the ray through the Rocket point runs along z and
            // meets the default box at z = 4.5. The placement test relies on that number.
            rocket.transform.position = new Vector3(0, 0, 5);
            rocketCollider = rocket.AddComponent<BoxCollider>();
        }

        public T Action<T>(string name) where T : EducationAction, new() => kit.tw.Add<T>(name);

        /// <summary>
        /// The second stage has no actions and exists so that an advance shows as the title "Next".
        /// The three frames carry the mission past its opening; before that no stage is open and a
        /// press would reach no action.
        /// </summary>
        public EducationMissionControl Mission(params EducationAction[] actions)
        {
            var mission = kit.tw.Create("Mission", typeof(AudioSource)).AddComponent<EducationMissionControl>();
            mission.stages.Add(new EducationStage { title = "Gesture", time = 666, actions = new(actions) });
            mission.stages.Add(new EducationStage { title = "Next", time = 666 });
            kit.tw.Step(3);
            return mission;
        }

        /// <summary>
        /// The position goes in before the button so the press lands at the new point. Press and
        /// release each get a frame of their own, because a mission sees Down and Up in different
        /// frames.
        /// </summary>
        public void Press(Vector2 at)
        {
            kit.input.FeedMouse(at);
            kit.input.FeedMouseButton(0, true);
            kit.tw.Step();
            kit.input.FeedMouseButton(0, false);
            kit.tw.Step();
        }
    }

    [Fact]
    public void A_tap_on_its_element_fires_at_once_and_completes_the_stage_after_the_delay_and_a_miss_does_nothing()
    {
        var s = new Scene();
        var tap = s.Action<NativeVarnTapAction>("TapFuel");
        tap.tapObject = s.fuelLine;
        tap.delay = 2;
        int fired = 0;
        tap.OnComplete.AddListener(() => fired++);
        var mission = s.Mission(tap);

        s.Press(Sky);
        Assert.Equal(0, fired);
        s.Press(FuelLine);
        Assert.Equal(1, fired);
        // The event and the completion are separate: OnComplete has already fired, while pressed
        // stays false until the delay has run.
        Assert.False(tap.pressed);
        // 1.9 and then 0.2 seconds bracket the delay of 2: the stage must still be open at 1.9 and
        // closed by 2.1.
        s.kit.tw.StepSeconds(1.9);
        Assert.Equal("Gesture", mission.currentStage!.title);
        s.kit.tw.StepSeconds(0.2);
        Assert.True(tap.pressed);
        Assert.Equal("Next", mission.currentStage!.title);
    }

    [Fact]
    public void A_drag_onto_the_target_shows_the_item_there_and_completes_and_a_drop_elsewhere_puts_the_start_back()
    {
        var s = new Scene();
        var drag = s.Action<UIDragAction>("DragFuel");
        var fuelled = s.kit.tw.Create("FuelledRocket");
        var preview = SceneObject.CreateTemplate("Hose");
        (drag.startObject, drag.snapCollider, drag.toActivate, drag.previewObject) = (s.fuelLine, s.rocketCollider, fuelled, preview);
        int fired = 0;
        drag.OnComplete.AddListener(() => fired++);
        s.kit.tw.Step();
        drag.SetActive();
        // The test never hides the item itself; opening the gesture does, so that it can appear
        // only over the target.
        Assert.False(fuelled.activeSelf);

        drag.Down(Sky);
        Assert.False(drag.started);
        drag.Down(FuelLine);
        Assert.True(drag.started);
        // Kept in a local because the test asks later whether this very object still exists after
        // the drop.
        var held = drag.heldObject!;
        Assert.False(s.fuelLine.activeSelf);
        drag.Drag(Rocket);
        // Over the snap collider the real item stands in for the preview. Exactly one of the two
        // is visible at a time, and moving off the target swaps them back.
        Assert.True(fuelled.activeSelf);
        Assert.False(held.activeSelf);
        drag.Drag(Sky);
        Assert.False(fuelled.activeSelf);
        Assert.True(held.activeSelf);
        // Over nothing, the preview floats 2 units out along the finger's ray, turned to face the camera.
        var ray = s.camera.ScreenPointToRay(Sky);
        Assert.True((held.transform.position - (ray.origin + ray.direction * 2f)).magnitude < 1e-4f);
        // The camera is at the origin, so minus the position points back to it. Height is dropped
        // because the preview turns about the vertical axis only and stays upright.
        var back = -held.transform.position;
        back.y = 0;
        Assert.True(Vector3.Angle(held.transform.forward, back) < 0.1f);

        drag.Up(Sky);
        // The drop is judged in Up, and a frame passes before the check that the held preview is
        // gone.
        s.kit.tw.Step();
        Assert.Equal((false, 0), (drag.finished, fired));
        Assert.True(s.fuelLine.activeSelf);
        Assert.False(held.Exists());

        // A failed drop leaves the gesture usable: the same start object can be picked up again
        // and completes on the second try.
        drag.Down(FuelLine);
        drag.Drag(Rocket);
        drag.Up(Rocket);
        Assert.Equal((true, 1), (drag.finished, fired));
        Assert.True(fuelled.activeSelf);
        Assert.False(s.fuelLine.activeSelf);
        // Finished: presses are ignored, and the stage's normal end leaves the item where it is.
        drag.Down(FuelLine);
        Assert.False(drag.started);
        drag.SetInactive(reset: false);
        Assert.True(fuelled.activeSelf);
        // Closing the gesture also switches the target's collider off, even when reset is false
        // and the item stays.
        Assert.False(s.rocketCollider.enabled);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Without_a_target_a_drop_counts_on_any_collider_and_the_item_lands_where_the_preview_was(bool overRocket, int completions)
    {
        var s = new Scene();
        var drag = s.Action<UIDragAction>("Place");
        // No snapCollider is set in this test, which is what selects the free placement: the drop
        // point comes from whatever collider the ray hits.
        var item = s.kit.tw.Create("Flag");
        (drag.startObject, drag.toActivate, drag.previewObject) = (s.fuelLine, item, SceneObject.CreateTemplate("FlagPreview"));
        int fired = 0;
        drag.OnComplete.AddListener(() => fired++);
        s.kit.tw.Step();
        drag.SetActive();
        var at = overRocket ? Rocket : Sky;
        drag.Down(FuelLine);
        drag.Drag(at);
        // Read before Up, since the release ends the preview and its position could not be asked
        // for afterwards.
        var previewAt = drag.heldObject!.transform.position;
        drag.Up(at);
        Assert.Equal(completions, fired);
        Assert.Equal(overRocket, item.activeSelf);
        Assert.Equal(!overRocket, s.fuelLine.activeSelf);
        if (overRocket)
        {
            // The nearest hit: the box's near face, half a unit before its centre.
            Assert.True((item.transform.position - new Vector3(0, 0, 4.5f)).magnitude < 1e-3f, item.transform.position.ToString());
            // Exact equality on purpose: the item takes over the preview's position rather than
            // computing a nearby one.
            Assert.Equal(previewAt, item.transform.position);
            // The camera is on the negative z side of the item, so facing it means facing
            // Vector3.back.
            Assert.True(Vector3.Angle(item.transform.forward, Vector3.back) < 0.1f);
        }
    }

    /// <summary>
    /// The way from start to end is straight up on screen, so the angle is measured from the y
    /// axis. (3, 1) is about 72 degrees off and passes although it is only some 3 pixels long, so
    /// length does not count; (100, 0) is 90 degrees off and fails. (0, 0) has no direction and
    /// must fail too.
    /// </summary>
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(100, 100, true)]
    [InlineData(3, 1, true)]
    [InlineData(100, 0, false)]
    [InlineData(0, -100, false)]
    [InlineData(0, 0, false)]
    public void A_swipe_counts_within_about_78_degrees_of_the_way_from_start_to_end_on_screen(float dx, float dy, bool passes)
    {
        var s = new Scene();
        var swipe = s.Action<WorldDragAction>("Raise");
        var arrow = s.kit.tw.Create("Arrow");
        arrow.SetActive(false);
        swipe.Arrow = arrow;
        swipe.StartTransform = s.rocket.transform;
        swipe.EndTransform = s.kit.tw.Create("Top").transform;
        // One unit above the rocket at the same depth, which makes the wanted direction on screen
        // purely vertical.
        swipe.EndTransform.position = new Vector3(0, 1, 5);
        s.kit.tw.Step();
        swipe.SetActive();
        Assert.True(arrow.activeSelf);
        int fired = 0;
        swipe.OnComplete.AddListener(() => fired++);

        swipe.Down(Rocket);
        swipe.Up(Rocket + new Vector2(dx, dy));
        Assert.Equal((passes, passes ? 1 : 0), (swipe.finished, fired));
        // Every release is tested again, also once finished.
        swipe.Down(Rocket);
        swipe.Up(Rocket + new Vector2(dx, dy));
        Assert.Equal(passes ? 2 : 0, fired);
        // The arrow follows the gesture's activity, not its success: it goes away for passing and
        // failing swipes alike.
        swipe.SetInactive(reset: true);
        Assert.False(arrow.activeSelf);
    }

    [Fact]
    public void A_stage_of_one_wait_never_advances_on_a_release_only_when_content_advances_it()
    {
        var s = new Scene();
        var mission = s.Mission(s.Action<WaitAction>("Countdown"));
        // One press on the collider and one on the interface element. Each release makes the
        // mission ask whether the stage is complete, and the wait has to answer no both times.
        s.Press(Rocket);
        s.Press(FuelLine);
        Assert.Equal("Gesture", mission.currentStage!.title);
        // The advance takes effect within the call, so the next title is checked without stepping
        // a frame.
        mission.AdvanceStage();
        Assert.Equal("Next", mission.currentStage!.title);
    }
}

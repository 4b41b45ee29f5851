// Touch manipulation of a placed model through the engine: drags over a surface, pinches and turns, finger
// changes, freezing, and the scale limits.
using NativeComponents;
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Manipulation;

/// <summary>
/// Builds a Scene for nearly every test, feeds it touches frame by frame and reads the model's
/// transform, the mover's state and the animator's flag. Drags are checked on screen, by projecting
/// the model through the camera, because the model has to follow the finger in pixels whatever the
/// perspective. A gesture runs from a Began over the model's collider through Moved to Ended, and
/// the tests give the mover one more frame after the last lift before they expect NoTouch.
/// </summary>
public sealed class ModelMoverTests : IDisposable
{
    /// <summary>
    /// Collects the reported events for the tests that check what is, or isn't, sent.
    /// </summary>
    private readonly RecordingAnalytics _analytics = new();

    public ModelMoverTests()
    {
        // Static state outlives the test object. xUnit creates a new instance for each test, so
        // this reset and the one in Dispose enclose every test.
        ProcessState.Reset();
        Platform.SetAnalytics(_analytics);
    }

    public void Dispose() => ProcessState.Reset();

    // A camera above and behind the origin looking at it, a detected floor with its top at y 0 (unless left out),
    // and a unit box standing at the origin with the manipulator on it.
    private sealed class Scene
    {
        public readonly TestWorld tw = new();
        public readonly Camera camera;
        public readonly SceneObject model;
        public readonly ModelMover mover;
        public readonly Animator animator;

        /// <summary>
        /// Without a floor there is no surface for a drag to land on; without a position the model
        /// stands at the origin.
        /// </summary>
        public Scene(bool floor = true, Vector3? at = null)
        {
            tw.world.screen.SetSize(540, 960);
            camera = tw.Add<Camera>("Camera");
            camera.transform.position = new Vector3(0, 3, -5);
            camera.transform.LookAt(Vector3.zero);
            if (floor)
            {
                var surface = tw.Add<BoxCollider>("Surface");
                // The layer is what marks the box as a detected plane.
                surface.sceneObject.layer = ARLayers.DetectedPlanes;
                surface.size = new Vector3(40, 0.1f, 40);
                // The slab is 0.1 thick, so a centre at -0.05 puts its top at exactly 0.
                surface.transform.position = new Vector3(0, -0.05f, 0);
            }
            model = tw.Create("Placeholder");
            model.transform.position = at ?? Vector3.zero;
            // A heading other than 0, so that a drag which reset the rotation would be noticed.
            model.transform.rotation = Quaternion.Euler(0, 30, 0);
            var box = model.AddComponent<BoxCollider>();
            // Lifts the unit box by half its height, so it reaches from y 0 to 1 and the model's
            // origin is at its foot.
            box.center = new Vector3(0, 0.5f, 0);
            animator = model.AddComponent<Animator>();
            animator.runtimeAnimatorController = ManipulatingController();
            mover = model.AddComponent<ModelMover>();
            // Runs one frame so that the components have started before a test sends its first
            // touch.
            tw.Step();
        }

        private static AnimatorController ManipulatingController()
        {
            var controller = new AnimatorController();
            // The one parameter the tests read back to see whether the mover reports a gesture to
            // the animator.
            controller.AddParameter("IsManipulating", AnimatorControllerParameterType.Bool);
            return controller;
        }

        public InputState input => InputState.Get(tw.world);
        /// <summary>
        /// The conversion to Vector2 drops the depth and leaves pixels.
        /// </summary>
        public Vector2 OnScreen(Vector3 world) => camera.WorldToScreenPoint(world);
        public Vector2 ModelOnScreen => OnScreen(model.transform.position);
        /// <summary>
        /// The offset of 0.5 is in world units, so this is the centre of the box only while the
        /// model is upright and at scale 1.
        /// </summary>
        public Vector2 BoxCentre => OnScreen(model.transform.position + new Vector3(0, 0.5f, 0));

        public void Touch(int finger, TouchPhase phase, Vector2 at) => input.FeedTouch(finger, phase, at);

        public void Frame(params (int finger, TouchPhase phase, Vector2 at)[] touches)
        {
            // Feeds all fingers before the single Step, so that they arrive in the same frame; a
            // Step for each would turn a pinch into a drag followed by a second finger.
            foreach (var (finger, phase, at) in touches) Touch(finger, phase, at);
            tw.Step();
        }
    }

    /// <summary>
    /// The default tolerance is half a pixel, well below the offsets a jump would cause.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float within = 0.5f) =>
        Assert.True((expected - actual).magnitude < within, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True((expected - actual).magnitude < within, $"expected {expected}, got {actual}");

    [Fact]
    public void One_finger_drag_keeps_the_screen_offset_stands_upright_and_keeps_its_heading()
    {
        var s = new Scene();
        // Off the centre on purpose: a model that snapped to the finger would miss the expected
        // point by far more than half a pixel.
        var grab = s.BoxCentre + new Vector2(5, 8);
        var startOnScreen = s.ModelOnScreen;
        s.Frame((0, TouchPhase.Began, grab));
        Assert.Equal(ModelMover.TouchState.OneTouch, s.mover.state);
        Assert.True(s.animator.GetBool("IsManipulating"));

        s.Frame((0, TouchPhase.Moved, grab + new Vector2(60, -40)));
        // The model moves by the finger's own (60, -40), so the distance between finger and model
        // on screen stays the same.
        AssertNear(startOnScreen + new Vector2(60, -40), s.ModelOnScreen);
        Assert.Equal(0f, s.model.transform.position.y, 3);
        AssertNear(Vector3.up, s.model.transform.up);
        Assert.Equal(30f, s.model.transform.eulerAngles.y, 2);

        s.Frame((0, TouchPhase.Ended, grab + new Vector2(60, -40)));
        // The state is read a frame after the one that carries the lift.
        s.tw.Step();
        Assert.Equal(ModelMover.TouchState.NoTouch, s.mover.state);
        Assert.False(s.animator.GetBool("IsManipulating"));
    }

    [Fact]
    public void A_touch_beside_the_object_does_nothing()
    {
        var s = new Scene();
        var before = s.model.transform.position;
        var beside = s.BoxCentre + new Vector2(150, 0);
        s.Frame((0, TouchPhase.Began, beside));
        // A gesture has to begin on the object; moving on with a finger that went down beside it
        // must not pick it up.
        s.Frame((0, TouchPhase.Moved, beside + new Vector2(80, 80)));
        Assert.Equal(ModelMover.TouchState.NoTouch, s.mover.state);
        Assert.Equal(before, s.model.transform.position);
        Assert.False(s.animator.GetBool("IsManipulating"));
    }

    [Fact]
    public void Dragging_off_every_surface_with_no_plane_known_leaves_the_object_at_its_start()
    {
        // Not the origin, so falling back to a zero position would show as a jump.
        var start = new Vector3(1, 0, 2);
        var s = new Scene(floor: false, at: start);
        var grab = s.BoxCentre;
        s.Frame((0, TouchPhase.Began, grab));
        s.Frame((0, TouchPhase.Moved, grab + new Vector2(120, 0)));
        AssertNear(start, s.model.transform.position);
        s.Frame((0, TouchPhase.Ended, grab + new Vector2(120, 0)));
        s.tw.Step();
        // Checked again after the lift, since the end of the drag could also move the model.
        AssertNear(start, s.model.transform.position);
    }

    [Fact]
    public void Pinch_scales_in_proportion_within_the_limits_and_turns_with_the_fingers()
    {
        var s = new Scene();
        var c = s.BoxCentre;
        var half = new Vector2(50, 0);
        // The fingers start 100 pixels apart, and that distance counts as scale 1 for the whole
        // gesture.
        s.Frame((0, TouchPhase.Began, c + half), (1, TouchPhase.Began, c - half));
        Assert.Equal(ModelMover.TouchState.TwoTouch, s.mover.state);
        var position = s.model.transform.position;

        // Nothing read the limits from an index, so the defaults 0.5 and 2 hold.
        var cases = new (float spread, float scale)[] { (1.5f, 1.5f), (3f, 2f), (0.25f, 0.5f), (1f, 1f) };
        // A spread of 3 is held at 2 and one of 0.25 at 0.5. The last case returns to 1, which
        // shows that scale is measured from the start of the gesture: multiplying the clamped 0.5
        // by the fourfold spread would give 2.
        foreach (var (spread, scale) in cases)
        {
            s.Frame((0, TouchPhase.Moved, c + half * spread), (1, TouchPhase.Moved, c - half * spread));
            Assert.Equal(Vector3.one * scale, s.model.transform.localScale);
        }
        // The mid-point of the fingers never moved, so neither may the model.
        AssertNear(position, s.model.transform.position);

        // The line between the fingers turns a quarter counter-clockwise on screen: the model turns a quarter
        // counter-clockwise seen from above.
        var up = new Vector2(0, 50);
        s.Frame((0, TouchPhase.Moved, c + up), (1, TouchPhase.Moved, c - up));
        // Starting from 30, a quarter turn gives -60, which eulerAngles returns as 300.
        Assert.Equal(30f - 90f + 360f, s.model.transform.eulerAngles.y, 2);
        // The fingers are again 100 pixels apart, so turning alone leaves the scale at 1.
        Assert.Equal(Vector3.one, s.model.transform.localScale);
    }

    [Fact]
    public void Projector_follows_the_pinch()
    {
        var s = new Scene();
        var shadow = s.tw.Add<Projector>("Shadow");
        shadow.orthographicSize = 2f;
        shadow.farClipPlane = 10f;
        s.mover.proj = shadow;
        var c = s.BoxCentre;
        var half = new Vector2(40, 0);
        s.Frame((0, TouchPhase.Began, c + half), (1, TouchPhase.Began, c - half));
        s.Frame((0, TouchPhase.Moved, c + half * 1.5f), (1, TouchPhase.Moved, c - half * 1.5f));
        // The spread grows by 1.5, and both the size and the far plane grow with it: 2 to 3 and 10
        // to 15.
        Assert.Equal((3f, 15f), (shadow.orthographicSize, shadow.farClipPlane));
    }

    [Fact]
    public void Lifting_one_of_two_fingers_goes_on_as_a_drag_without_a_jump()
    {
        var s = new Scene();
        var c = s.BoxCentre;
        var half = new Vector2(40, 0);
        s.Frame((0, TouchPhase.Began, c + half), (1, TouchPhase.Began, c - half));
        // Both fingers move together: the model follows their mid-point.
        var shift = new Vector2(30, 20);
        var before = s.ModelOnScreen;
        s.Frame((0, TouchPhase.Moved, c + half + shift), (1, TouchPhase.Moved, c - half + shift));
        AssertNear(before + shift, s.ModelOnScreen);

        var atLift = s.model.transform.position;
        // Only finger 1 is fed; finger 0 stays down 40 pixels from the old mid-point. A drag that
        // kept the pinch's offset would shift the model by those 40 pixels.
        s.Frame((1, TouchPhase.Ended, c - half + shift));
        s.tw.Step();
        Assert.Equal(ModelMover.TouchState.OneTouch, s.mover.state);
        AssertNear(atLift, s.model.transform.position);

        var liftedOnScreen = s.ModelOnScreen;
        // From here the model follows finger 0 alone, measured from where both were at the lift.
        s.Frame((0, TouchPhase.Moved, c + half + shift + new Vector2(-50, 0)));
        AssertNear(liftedOnScreen + new Vector2(-50, 0), s.ModelOnScreen);
    }

    [Fact]
    public void SetActive_false_freezes_mid_gesture_and_true_goes_on_from_there()
    {
        var s = new Scene();
        var grab = s.BoxCentre;
        var start = s.ModelOnScreen;
        s.Frame((0, TouchPhase.Began, grab));
        s.Frame((0, TouchPhase.Moved, grab + new Vector2(20, 0)));

        s.mover.SetActive(false);
        // Freezing also switches the collider off, so no new touch can hit the model.
        Assert.False(s.model.GetComponent<BoxCollider>()!.enabled);
        var frozen = s.model.transform.position;
        // The finger keeps moving while the model is frozen, 70 pixels beyond the last drag.
        s.Frame((0, TouchPhase.Moved, grab + new Vector2(90, 0)));
        Assert.Equal(frozen, s.model.transform.position);

        s.mover.SetActive(true);
        Assert.True(s.model.GetComponent<BoxCollider>()!.enabled);
        // No new Began is needed: the same finger goes on with the drag.
        s.Frame((0, TouchPhase.Moved, grab + new Vector2(100, 0)));
        Assert.Equal(ModelMover.TouchState.OneTouch, s.mover.state);
        // The offset from the original grab still holds, so the model catches up with the full 100
        // pixels, including the part covered while frozen.
        AssertNear(start + new Vector2(100, 0), s.ModelOnScreen);
    }

    [Fact]
    public void Drag_takes_the_limits_from_the_selected_experience_or_says_it_cannot()
    {
        var s = new Scene();
        var grab = s.BoxCentre;
        s.Frame((0, TouchPhase.Began, grab));
        // With no index in the world, the drag logs this and keeps the limits it has.
        Assert.True(s.tw.Logged(LogLevel.Info, "Issue getting scales"));
        Assert.Equal((0.5f, 2f), (s.mover.minScale, s.mover.maxScale));
        s.Frame((0, TouchPhase.Ended, grab));
        s.tw.Step();

        // The index is kept switched off so that it does not go looking for its server.
        var index = s.tw.world.CreateObject("Index").AddComponent<MasterList>();
        index.enabled = false;
        index.CurrentExperience = new MasterList.Experience { MinScale = 0.8f, MaxScale = 1.2f };
        // The limits are read in the frame where the touch begins, before any movement.
        s.Frame((0, TouchPhase.Began, grab));
        Assert.Equal((0.8f, 1.2f), (s.mover.minScale, s.mover.maxScale));
    }

    /// <summary>
    /// The first call squeezes 3 down to 1 with equal limits. In the second, 0.2 rises to 0.5, 1
    /// stays and 3 falls to 2, each axis by itself, so the proportions may change.
    /// </summary>
    [Fact]
    public void SetScales_clamps_each_axis_of_the_current_scale()
    {
        var s = new Scene();
        s.model.transform.localScale = Vector3.one * 3f;
        s.mover.SetScales(1f, 1f);
        Assert.Equal(Vector3.one, s.model.transform.localScale);

        s.model.transform.localScale = new Vector3(0.2f, 1f, 3f);
        s.mover.SetScales(0.5f, 2f);
        Assert.Equal(new Vector3(0.5f, 1f, 2f), s.model.transform.localScale);
        // The limits are also stored, so later pinches use them.
        Assert.Equal((0.5f, 2f), (s.mover.minScale, s.mover.maxScale));
    }

    [Fact]
    public void First_drag_and_first_pinch_are_reported_once_each()
    {
        var s = new Scene();
        var c = s.BoxCentre;
        var half = new Vector2(40, 0);
        for (int round = 0; round < 2; round++)
        {
            s.Frame((0, TouchPhase.Began, c + half), (1, TouchPhase.Began, c - half));
            // Both fingers lift in the same frame, so the pinch can't go on as a one-finger drag
            // and report that early.
            s.Frame((0, TouchPhase.Ended, c + half), (1, TouchPhase.Ended, c - half));
            s.tw.Step();
            s.Frame((0, TouchPhase.Began, c));
            s.Frame((0, TouchPhase.Ended, c));
            s.tw.Step();
        }
        // Four gestures in two rounds give two events, in the order of the first round. No finger
        // moved, so beginning the gesture is enough to be reported.
        Assert.Equal(new[] { "Scaled Placeholder", "Dragged Placeholder" }, _analytics.events.Select(e => e.name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Fingers_on_an_interface_panel_over_the_object_begin_no_gesture(int fingers)
    {
        var s = new Scene();
        var c = s.BoxCentre;
        // A screen-wide panel, as a card or a button over the model would be.
        var canvas = s.tw.Add<Canvas>("Canvas");
        var panel = s.tw.world.CreateObject("Panel", canvas.transform);
        var rt = panel.AddComponent<RectTransform>();
        // Anchors from corner to corner with a sizeDelta of zero stretch the panel over the whole
        // canvas, and so over the model.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        panel.AddComponent<Image>();
        // Gives the canvas a frame before the fingers come down.
        s.tw.Step();

        var half = new Vector2(40, 0);
        var began = fingers == 1 ? new[] { (0, TouchPhase.Began, c) } : new[] { (0, TouchPhase.Began, c + half), (1, TouchPhase.Began, c - half) };
        var ended = fingers == 1 ? new[] { (0, TouchPhase.Ended, c) } : new[] { (0, TouchPhase.Ended, c + half), (1, TouchPhase.Ended, c - half) };
        s.Frame(began);
        s.Frame(ended);
        s.tw.Step();
        Assert.Equal(ModelMover.TouchState.NoTouch, s.mover.state);
        // A blocked touch must not use up the first-drag or first-pinch report either.
        Assert.Empty(_analytics.events);

        // Without the panel the same touch takes the object.
        panel.SetActive(false);
        // Sends the same touches again, which proves that the panel and not a missed collider held
        // the gesture back.
        s.Frame(began);
        Assert.NotEqual(ModelMover.TouchState.NoTouch, s.mover.state);
    }

    [Fact]
    public void A_manipulator_authored_switched_off_starts_with_its_colliders_off()
    {
        var tw = new TestWorld();
        // A template lets active be false before the component first runs, as it would be in
        // authored content; the Scene class adds its mover straight to a live world.
        var template = SceneObject.CreateTemplate("Legacy");
        template.AddComponent<BoxCollider>();
        template.AddComponent<ModelMover>().active = false;
        var live = tw.world.Instantiate(template);
        tw.Step();
        Assert.False(live.GetComponent<BoxCollider>()!.enabled);

        // Switching on later must bring back the collider that was turned off at the start, or the
        // model could never be touched.
        live.GetComponent<ModelMover>()!.SetActive(true);
        Assert.True(live.GetComponent<BoxCollider>()!.enabled);
    }
}

// The triggers that measure against the camera: the gaze trigger's angles, timed look and re-arming, the proximity
// trigger's squared distances fixed at start, the volume trigger over several boxes, and a scene without a camera.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Moves or turns a camera frame by frame and checks when the gaze, proximity and volume triggers
/// complete their events and release again. The Gaze and Proximity helpers each return a kit, a
/// trigger and two counters, one for activation and one for deactivation. Tests set the trigger's
/// fields before the first Step, because the proximity trigger takes its distances when it starts,
/// and from then on mostly the camera's pose changes. The step length matters only to the timed
/// looks.
/// </summary>
public sealed class TriggersGazeAndProximityTests
{
    /// <summary>A gaze trigger 5 units ahead of the camera; the camera turns by yaw to put it off the gaze line.</summary>
    private static (TriggersKit kit, ConecastingAction gaze, Count fired, Count away) Gaze(double step = 0.25)
    {
        // The default step of 0.25 is exact in binary, so look times add up to 0.5 and 0.75
        // without rounding and can be compared and logged exactly.
        var kit = new TriggersKit(step);
        var gaze = kit.tw.Add<ConecastingAction>("Gauge");
        gaze.transform.position = new Vector3(0, 0, 5);
        return (kit, gaze, Count.On(gaze.Event), Count.On(gaze.OnDeactivateAction));
    }

    [Theory]
    // yaw off the object, activate angle, timed, frames -> fired
    [InlineData(5f, 10f, false, 1, 1)]
    [InlineData(15f, 10f, false, 3, 0)]
    [InlineData(0f, 0f, false, 3, 0)]      // the default angle of 0 is never beaten: strictly below
    [InlineData(5f, 10f, true, 2, 0)]      // 0.25 + 0.25 = 0.5 is not more than 0.6
    [InlineData(5f, 10f, true, 3, 1)]      // 0.75 is
    public void A_look_within_the_angle_activates_at_once_or_after_more_than_the_time_needed(float yaw, float angle, bool timed, int frames, int fired)
    {
        var (kit, gaze, count, _) = Gaze();
        gaze.activateAngle = angle;
        gaze.timedActivate = timed;
        gaze.timeNeeded = 0.6f;
        // Keeps the trigger active once it has fired, so that active can be checked against the
        // count after the last frame. With it on, a look beyond the deactivate angle would clear
        // it.
        gaze.deactivate = false;
        kit.Aim(yaw);
        kit.tw.Step(frames);
        Assert.Equal(fired, count.value);
        Assert.Equal(fired == 1, gaze.active);
        // The object lies straight ahead at yaw 0, so the camera's yaw is the very angle measured.
        Assert.Equal(yaw, gaze.currentAngle, 3);
    }

    [Fact]
    public void A_timed_look_logs_its_time_each_frame_and_one_frame_away_starts_it_again_from_zero()
    {
        var (kit, gaze, fired, _) = Gaze();
        gaze.activateAngle = 10f;
        gaze.timeNeeded = 0.6f;
        // Reaches 0.5 of the 0.6 needed, one frame short of firing.
        kit.tw.Step(2);
        kit.Aim(30f);
        kit.tw.Step();
        // 30 degrees is outside the activate angle of 10, so this single frame drops the 0.5
        // gathered so far.
        Assert.Equal(0f, gaze.currentTime);
        kit.Aim(0f);
        kit.tw.Step(2);
        // Had the earlier 0.5 been kept, the first of these two frames would have reached 0.75 and
        // fired.
        Assert.Equal(0, fired.value);
        kit.tw.Step();
        Assert.Equal(1, fired.value);
        // Five lines for six frames: the frame spent looking away logs nothing.
        Assert.Equal(new[] { "0.25", "0.5", "0.25", "0.5", "0.75" }, kit.tw.LogLines(LogLevel.Info));
    }

    /// <summary>
    /// With deactivate on, each of the three rounds fires at 0 degrees and releases at 25. With it
    /// off, the first round fires and the trigger then stays active, so later rounds add nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 3, 3)]
    public void Looking_away_past_the_deactivate_angle_re_arms_only_when_deactivate_is_on(bool deactivate, int fired, int away)
    {
        var (kit, gaze, count, awayCount) = Gaze(TestWorld.DefaultStep);
        gaze.activateAngle = 10f;
        gaze.deactivateAngle = 20f;
        gaze.timedActivate = false;
        gaze.deactivate = deactivate;
        for (int round = 0; round < 3; round++)
        {
            kit.Aim(0f);
            // Three frames in each pose, so a trigger that fired or released again while the
            // camera stays still would push the counts too high.
            kit.tw.Step(3);
            // Between the two angles: neither looked at nor looked away.
            kit.Aim(15f);
            kit.tw.Step(3);
            Assert.True(gaze.active);
            kit.Aim(25f);
            kit.tw.Step(3);
        }
        Assert.Equal(fired, count.value);
        Assert.Equal(away, awayCount.value);
    }

    [Fact]
    public void Between_a_lower_deactivate_angle_and_the_activate_angle_the_trigger_alternates_every_frame_without_a_new_wait()
    {
        var (kit, gaze, fired, away) = Gaze();
        gaze.activateAngle = 20f;
        gaze.deactivateAngle = 10f;
        gaze.timeNeeded = 0.4f;
        // 15 degrees is below the activate angle of 20 and above the deactivate angle of 10, so
        // both conditions hold at once.
        kit.Aim(15f);
        var states = new List<bool>();
        for (int i = 0; i < 7; i++)
        {
            kit.tw.Step();
            states.Add(gaze.active);
        }
        // Frame 1 gathers 0.25, and frame 2 reaches 0.5, more than 0.4, and fires. Frame 3
        // releases. Frame 4 has 0.75 and fires at once, and so on. Time grows on frames 1, 2, 4
        // and 6, which gives the 1.0 checked below.
        Assert.Equal(new[] { false, true, false, true, false, true, false }, states);
        Assert.Equal(3, fired.value);
        Assert.Equal(3, away.value);
        // The look time was never cleared: it only grew on each inactive frame.
        Assert.Equal(1f, gaze.currentTime);
    }

    [Fact]
    public void A_gaze_trigger_with_its_own_camera_transform_measures_from_it()
    {
        var (kit, gaze, fired, _) = Gaze(TestWorld.DefaultStep);
        var eye = kit.tw.Create("Eye");
        // From z 10, turned by 180 degrees, this eye looks straight back at the gauge at z 5.
        eye.transform.position = new Vector3(0, 0, 10);
        eye.transform.rotation = Quaternion.Euler(0, 180, 0);
        gaze.cameraTransform = eye.transform;
        gaze.activateAngle = 5f;
        gaze.timedActivate = false;
        // Turns the scene's camera 90 degrees off the gauge, so the event can only come from
        // measuring from the eye.
        kit.Aim(90f);
        kit.tw.Step();
        Assert.Equal(1, fired.value);
    }

    private static (TriggersKit kit, ProximityAction near, Count fired, Count away) Proximity(float activate, float deactivate, bool rearm = true)
    {
        var kit = new TriggersKit();
        var near = kit.tw.Add<ProximityAction>("River");
        // At z 10, so a camera on the z axis at 10 - d is exactly d away.
        near.transform.position = new Vector3(0, 0, 10);
        near.activateDistance = activate;
        near.deactivateDistance = deactivate;
        near.deactivate = rearm;
        return (kit, near, Count.On(near.Event), Count.On(near.OnDeactivateAction));
    }

    [Theory]
    // camera distances walked in turn (one frame each) -> active after each
    [InlineData(new[] { 5f, 2f, 1.9f }, new[] { false, false, true })]          // exactly the distance is not nearer
    [InlineData(new[] { 1f, 2.5f, 3f, 3.1f, 1f }, new[] { true, true, true, false, true })] // exactly 3 is not farther
    public void The_camera_activates_nearer_than_the_distance_and_re_arms_farther_than_the_other(float[] distances, bool[] active)
    {
        var (kit, near, fired, away) = Proximity(2f, 3f);
        for (int i = 0; i < distances.Length; i++)
        {
            kit.cameraTransform.position = new Vector3(0, 0, 10 - distances[i]);
            kit.tw.Step();
            // Uses a message instead of Assert.Equal so that a failure names the step of the walk.
            Assert.True(active[i] == near.active, $"after walking to {distances[i]}");
            // The field holds the squared distance: at 1.9 it is 3.61, to be compared with 2
            // squared, 4.
            Assert.Equal(distances[i] * distances[i], near.distance, 3);
        }
        // Counts the changes from inactive to active. The second row, true, true, true, false,
        // true, has two of them, at the first and last steps.
        int activations = active.Where((a, i) => a && (i == 0 || !active[i - 1])).Count();
        Assert.Equal(activations, fired.value);
        // Each activation has been released again except one that still holds at the end, so the
        // second row expects 1.
        Assert.Equal(activations - (active[^1] ? 1 : 0), away.value);
    }

    [Fact]
    public void The_distances_are_fixed_when_the_trigger_starts_and_without_deactivate_it_stays_active()
    {
        var (kit, near, fired, away) = Proximity(2f, 3f, rearm: false);
        kit.cameraTransform.position = new Vector3(0, 0, 0);
        kit.tw.Step();
        // The camera is 10 away. If the field were read again each frame, 100 would activate the
        // trigger here; the stored squares stay 4 and 9.
        near.activateDistance = 100f;
        kit.tw.Step();
        Assert.Equal(4f, near.sqrActiveDistance);
        Assert.Equal(9f, near.sqrDeactiveDistance);
        Assert.Equal(0, fired.value);

        kit.cameraTransform.position = new Vector3(0, 0, 9);
        kit.tw.Step();
        // 60 units away, far past the deactivate distance of 3, yet the trigger stays active
        // because deactivate is off. Coming back therefore completes nothing new.
        kit.cameraTransform.position = new Vector3(0, 0, -50);
        kit.tw.Step(3);
        kit.cameraTransform.position = new Vector3(0, 0, 9);
        kit.tw.Step();
        Assert.Equal(1, fired.value);
        Assert.Equal(0, away.value);
        Assert.True(near.active);
    }

    [Fact]
    public void A_volume_of_two_boxes_counts_the_camera_inside_either_and_moving_between_them_completes_nothing()
    {
        var kit = new TriggersKit();
        var shelter = kit.tw.Create("Shelter", typeof(BoxCollider), typeof(BoxCollider));
        var boxes = shelter.GetComponents<BoxCollider>();
        boxes[0].center = new Vector3(0, 0, 5);
        boxes[1].center = new Vector3(0, 0, 6);
        // One box covers z 4.5 to 5.5 and the other 5.5 to 6.5, so they share a face and leave no
        // gap between them.
        boxes[0].size = boxes[1].size = Vector3.one;
        // A collider of a child is not part of the volume.
        var porch = kit.tw.Create("Porch", shelter.transform, typeof(BoxCollider));
        porch.GetComponent<BoxCollider>()!.center = new Vector3(0, 0, 8);
        var volume = shelter.AddComponent<ColliderAction>();
        var entered = Count.On(volume.inEvent);
        var left = Count.On(volume.outEvent);

        var inside = new List<bool>();
        // The steps are: outside, first box, still the first, second box, the child's box only,
        // first box again, far away. That makes two entries and two exits, with none for the move
        // from 5.4 to 6.
        foreach (float z in new[] { 0f, 5f, 5.4f, 6f, 8f, 5f, 20f })
        {
            kit.cameraTransform.position = new Vector3(0, 0, z);
            kit.tw.Step();
            inside.Add(volume.isThoughtToBeInside);
        }
        Assert.Equal(new[] { false, true, true, true, false, true, false }, inside);
        Assert.Equal(2, entered.value);
        Assert.Equal(2, left.value);
        // The two boxes on the object itself, without the porch's.
        Assert.Equal(2, volume.colliders.Count);
    }

    [Fact]
    public void Without_a_camera_each_measuring_trigger_reports_an_error_each_frame_and_completes_nothing()
    {
        var kit = new TriggersKit(withCamera: false);
        var gaze = kit.tw.Add<ConecastingAction>("Gauge");
        // The angle here and the distance and box size below are wide enough for nearly any
        // camera, so a count of zero comes from the missing camera and not from the settings.
        gaze.activateAngle = 180f;
        gaze.timedActivate = false;
        var near = kit.tw.Add<ProximityAction>("River");
        near.activateDistance = 1000f;
        var volume = kit.tw.Create("Shelter", typeof(BoxCollider)).AddComponent<ColliderAction>();
        volume.GetComponent<BoxCollider>()!.size = new Vector3(1000, 1000, 1000);
        var counts = new[] { Count.On(gaze.Event), Count.On(near.Event), Count.On(volume.inEvent) };

        kit.tw.Step(3);

        Assert.All(counts, c => Assert.Equal(0, c.value));
        foreach (var line in new[]
                 {
                     "ConecastingAction on \"Gauge\": no camera in the scene.",
                     "ProximityAction on \"River\": no camera in the scene.",
                     "ColliderAction on \"Shelter\": no camera in the scene.",
                 })
            Assert.Equal(3, kit.tw.LogLines(LogLevel.Error).Count(l => l == line));

        // A camera arriving later is found and remembered.
        kit.tw.Add<Camera>("Camera");
        kit.tw.Step();
        // A single frame with a camera completes all three, so the failed frames before it left no
        // trigger stuck.
        Assert.All(counts, c => Assert.Equal(1, c.value));
        // The gaze trigger keeps the camera it found in the same field that content can set.
        Assert.NotNull(gaze.cameraTransform);
    }
}

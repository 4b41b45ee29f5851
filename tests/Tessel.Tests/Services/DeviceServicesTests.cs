// The device services: how many buzzes a vibration of a length gives (with its float accumulation), the mute switch
// messages and what the mute detector does with them, a forced orientation's rotation rules, and the push opt-in
// that asks once.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Services;

/// <summary>
/// Runs the device-facing components in a stepped test world against a FakeDevice, so lengths of
/// time are game time and nothing waits. Components that read their settings when they first run
/// are added to an inactive object, wired, and only then activated. Device, preferences, current
/// world and listener volume are shared by the process, so the state is reset before and after each
/// test.
/// </summary>
public sealed class DeviceServicesTests : IDisposable
{
    private readonly FakeDevice _device = new();
    private readonly TestWorld _tw = new();

    public DeviceServicesTests()
    {
        ProcessState.Reset();
        Platform.SetDevice(_device);
        _tw.world.MakeCurrent();
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// The rows fit one buzz at the start, then one each 0.1 s while more than half a second is
    /// left. For 1 s that is 0, 0.1, 0.2, 0.3 and 0.4, so five; for 0.65 s there is 0.55 left at
    /// 0.1 and 0.45 at 0.2, so two. Zero and negative lengths still give one.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1)]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.6f, 1)]
    [InlineData(0.65f, 2)]
    [InlineData(1f, 5)]
    [InlineData(2f, 15)]
    // 25 additions of 0.1 in 32-bit floats stay just below 2.5, so a 26th buzz comes.
    [InlineData(3f, 26)]
    public void A_vibration_buzzes_every_tenth_of_a_second_until_half_a_second_before_its_end(float seconds, int buzzes)
    {
        _tw.Add<DeviceVibrate>("Buzzer").VibrateForSeconds(seconds);
        // Runs a second past the end, so a buzz that came too late would be counted.
        _tw.StepSeconds(seconds + 1.0);
        Assert.Equal(buzzes, _device.vibrations.Count);
    }

    [Fact]
    public void A_second_of_vibration_is_five_buzzes_over_four_tenths_and_two_calls_run_side_by_side()
    {
        var buzzer = _tw.Add<DeviceVibrate>("Buzzer");
        var times = new List<double>();
        _tw.Step();
        buzzer.VibrateForSeconds(1f);
        int seen = 0;
        for (int i = 0; i < 60; i++)
        {
            // Looks before stepping, so a buzz made by the call itself gets the time of the call.
            // Several buzzes in one step would add only one time, so the count of five below also
            // shows that they fall in separate steps.
            if (_device.vibrations.Count > seen) { times.Add(_tw.time.timeAsDouble); seen = _device.vibrations.Count; }
            _tw.Step();
        }
        Assert.Equal(5, times.Count);
        // Five buzzes have four gaps of 0.1 s. One decimal leaves room for buzzes landing on whole
        // frames.
        Assert.Equal(0.4, times[^1] - times[0], 1);

        _device.vibrations.Clear();
        buzzer.VibrateForSeconds(1f);
        buzzer.VibrateForSeconds(1f);
        _tw.StepSeconds(1.0);
        // Twice five: the second call neither replaces the first nor waits for it.
        Assert.Equal(10, _device.vibrations.Count);
    }

    [Fact]
    public void A_call_made_before_the_vibrator_s_object_first_runs_buzzes_once_it_does()
    {
        var obj = _tw.world.CreateObject("Buzzer");
        // Inactive before the component is added, so the call below reaches a component that has
        // not yet run.
        obj.SetActive(false);
        var buzzer = obj.AddComponent<DeviceVibrate>();
        buzzer.VibrateForSeconds(0.6f);
        obj.SetActive(true);
        _tw.StepSeconds(0.5);
        Assert.Single(_device.vibrations);
        // Calling early must not log a warning or an error either.
        Assert.DoesNotContain(_tw.logSink.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Builds a detector, an indicator and the three objects it switches, and collects what a
    /// listener hears. It has already taken one step when it returns, which tests that measure time
    /// must allow for.
    /// </summary>
    private (MuteSwitchDetector detector, MuteDetector mute, SceneObject parent, SceneObject on, SceneObject off, List<bool> heard) MuteScene()
    {
        var detector = _tw.Add<MuteSwitchDetector>("MuteSwitchDetector");
        var heard = new List<bool>();
        detector.onMuteSwitchChanged = new MuteSwitchDetector.MuteSwitchChangedEvent();
        detector.onMuteSwitchChanged.AddListener(heard.Add);
        var parent = _tw.Create("MutedNotice");
        var on = _tw.Create("SoundOn");
        var off = _tw.Create("SoundOff");
        var holder = _tw.world.CreateObject("MuteIndicator");
        // Kept inactive until the references are set, so the mute detector does not start without
        // its detector.
        holder.SetActive(false);
        var mute = holder.AddComponent<MuteDetector>();
        (mute.detector, mute.parent, mute.on, mute.off) = (detector, parent, on, off);
        holder.SetActive(true);
        _tw.Step();
        return (detector, mute, parent, on, off, heard);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData(" TRUE\n", true)]
    public void The_host_s_mute_message_reaches_the_listeners_and_sets_the_indicator_and_volume(string message, bool muted)
    {
        var s = MuteScene();
        // Sent by object and method name, as the host does it, and followed by a step so that it
        // is delivered.
        _tw.world.PostMessage("MuteSwitchDetector", "OnMuteStateChanged", message);
        _tw.Step();
        Assert.Equal(new[] { muted }, s.heard);
        // The notice and the "off" object show while muted, the "on" object while not.
        Assert.Equal((muted, !muted, muted), (s.parent.activeSelf, s.on.activeSelf, s.off.activeSelf));
        Assert.Equal(muted ? 0f : 1f, AudioListener.volume);
        Assert.False(s.detector.isMuted);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("")]
    [InlineData("1")]
    public void A_mute_message_that_is_not_true_or_false_is_an_error_and_changes_nothing(string message)
    {
        var s = MuteScene();
        // Neither 0 nor 1, so a wrong reading in either direction would change it.
        AudioListener.volume = 0.5f;
        s.detector.OnMuteStateChanged(message);
        Assert.Empty(s.heard);
        Assert.Equal(0.5f, AudioListener.volume);
        Assert.Single(_tw.logSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"\"{message}\""));
    }

    [Fact]
    public void The_mute_detector_hides_itself_two_seconds_after_it_starts_and_the_sound_button_sets_the_volume()
    {
        var s = MuteScene();
        // The flag means sound on: false gives volume 0, the opposite sense to the mute message.
        s.mute.setListenerStatus(false);
        Assert.Equal(0f, AudioListener.volume);
        s.mute.setListenerStatus(true);
        Assert.Equal(1f, AudioListener.volume);
        // Just short of two seconds and then just past, with a margin for the step MuteScene took.
        _tw.StepSeconds(1.9);
        Assert.True(s.mute.sceneObject.activeSelf);
        _tw.StepSeconds(0.2);
        Assert.False(s.mute.sceneObject.activeSelf);
        // Hidden, it still follows the switch.
        s.detector.OnMuteStateChanged("true");
        Assert.True(s.parent.activeSelf);
    }

    /// <summary>
    /// Each row names one orientation and the four rotations then allowed: a portrait one permits
    /// both portraits, a landscape one both landscapes.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, true, true, false, false)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, true, true, false, false)]
    [InlineData(DeviceOrientation.LandscapeLeft, false, false, true, true)]
    [InlineData(DeviceOrientation.LandscapeRight, false, false, true, true)]
    public void A_forced_orientation_turns_the_screen_and_rotates_only_within_its_kind(DeviceOrientation o, bool p, bool pu, bool ll, bool lr)
    {
        var obj = _tw.world.CreateObject("Orientation");
        obj.SetActive(false);
        obj.AddComponent<ForceOrientation>().forcedOrientation = o;
        // Activation alone applies the orientation; no step follows before the assertions.
        obj.SetActive(true);
        Assert.Equal(new[] { o }, _device.orientations);
        Assert.Equal((p, pu, ll, lr), _device.autorotation);
    }

    [Theory]
    [InlineData(DeviceOrientation.AutoRotation)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Automatic_or_unknown_orientation_is_set_without_touching_rotation(DeviceOrientation o)
    {
        var obj = _tw.world.CreateObject("Orientation");
        obj.SetActive(false);
        obj.AddComponent<ForceOrientation>().forcedOrientation = o;
        obj.SetActive(true);
        Assert.Equal(new[] { o }, _device.orientations);
        // Null means SetAutorotation was not called, which differs from a call with all four
        // false.
        Assert.Null(_device.autorotation);
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void The_push_dialog_asks_once_and_keeps_the_answer(bool yes, string stored)
    {
        // A folder of its own for each case, so no earlier answer can be found there.
        string folder = Directory.CreateTempSubdirectory("tessel-push").FullName;
        try
        {
            Platform.SetPreferences(new PreferenceStore(Path.Combine(folder, "prefs.json")));
            (NotificationController controller, AllowPushNotesDialog dialog) Scene(TestWorld tw)
            {
                // The dialog starts active, so where it ends up hidden, the components did that
                // and not this setup.
                var dialogObject = tw.world.CreateObject("PushDialog");
                var dialog = dialogObject.AddComponent<AllowPushNotesDialog>();
                var controller = tw.Add<NotificationController>("Notifications");
                controller.m_allowPushNotesDialog = dialogObject;
                dialog.m_notificationController = controller;
                tw.Step();
                return (controller, dialog);
            }
            var first = Scene(_tw);
            Assert.True(first.dialog.sceneObject.activeSelf);
            // Null is "not asked yet", a third state beside yes and no.
            Assert.Null(NotificationController.pushNotesAllowed);
            if (yes) first.dialog.YesToPushNotes();
            else first.dialog.NoToPushNotes();
            Assert.False(first.dialog.sceneObject.activeSelf);
            Assert.Equal(stored, Platform.preferences!.GetString(NotificationController.PUSH_NOTES_ALLOWED_KEY));

            // A new world with new components, and no reset in between, so the preferences set
            // above carry the answer over.
            var again = new TestWorld();
            again.world.MakeCurrent();
            var second = Scene(again);
            Assert.False(second.dialog.sceneObject.activeSelf);
            Assert.Equal(yes, NotificationController.pushNotesAllowed);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}

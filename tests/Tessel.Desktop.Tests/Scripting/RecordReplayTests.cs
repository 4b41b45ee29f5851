// A session driven as a person drives the window (clicks on what the screen shows, keys that walk, a look with the
// right button, a drag of the placeholder) is recorded, and its recording replayed headless must give the same
// analytics, line for line, and leave the device and the content where the session left them.
using Tessel.Desktop.Scripting;
using Tessel.Desktop.Tests.Flow;

namespace Tessel.Desktop.Tests.Scripting;

[Collection(FlowCollection.Name)]
public sealed class RecordReplayTests
{
    /// <summary>Feeds the input state as the window does, and the recorder beside it as the window's input does.</summary>
    private sealed class Hand(FlowRun run, ScriptRecorder recorder)
    {
        private InputState input => InputState.Get(run.world);

        public void Point(Vector2 p)
        {
            input.FeedMouse(p);
            recorder.Mouse(p);
        }

        public void MouseButton(int button, bool down)
        {
            input.FeedMouseButton(button, down);
            recorder.MouseButton(button, down);
        }

        public void Finger(TouchPhase phase, Vector2 p)
        {
            input.FeedTouch(0, phase, p);
            recorder.Touch(0, phase, p);
        }

        public void Key(KeyCode key, bool down)
        {
            input.FeedKey(key, down);
            recorder.Key(key, down);
        }

        /// <summary>A left click in the middle of the button, pressed for one frame.</summary>
        public void Click(Button button)
        {
            var at = button.GetComponent<RectTransform>()!.GetScreenRect().center;
            Point(at);
            MouseButton(0, true);
            Finger(TouchPhase.Began, at);
            run.Step();
            MouseButton(0, false);
            Finger(TouchPhase.Ended, at);
            run.Step();
        }

        public void Click(string buttonName) =>
            Click(run.world.FindAll<Button>().First(b => b.isActiveAndEnabled && b.name == buttonName));

        /// <summary>The left button held from <paramref name="from"/> to <paramref name="to"/> over some frames.</summary>
        public void Drag(Vector2 from, Vector2 to, int frames)
        {
            Point(from);
            MouseButton(0, true);
            Finger(TouchPhase.Began, from);
            run.Step();
            for (int i = 1; i <= frames; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)frames);
                Point(p);
                Finger(TouchPhase.Moved, p);
                run.Step();
            }
            MouseButton(0, false);
            Finger(TouchPhase.Ended, to);
            run.Step();
        }
    }

    private sealed record Outcome(string[] analytics, Pose device, Vector3 content, string log);

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_analytics_and_poses()
    {
        var text = new StringWriter();
        Outcome recorded;
        double end;
        using (var run = FlowRun.Start("", camera: CameraState.prompt, windowed: true))
        {
            var options = new DesktopOptions { camera = CameraState.prompt, frameStep = DesktopOptions.DefaultStep };
            using var recorder = ScriptRecorder.Attach(run.world, text, options);
            recorder.Watch(run.session.platform);
            var hand = new Hand(run, recorder);
            var platform = run.session.platform;

            run.StepUntil(() => platform.host.pickerButtons.Count > 0, 10, "the picker");
            hand.Click(platform.host.pickerButtons[0]);
            run.StepUntil(() => run.Find("EnableCameraButton").activeInHierarchy, 10, "the camera screen");
            hand.Click("EnableCameraButton");
            run.StepUntil(() => platform.permission.allowButton != null, 5, "the camera dialog");
            hand.Click(platform.permission.allowButton!);
            run.StepUntil(() => run.Find("BeginScanningButton").activeInHierarchy, 10, "the scanning screen");
            hand.Click("BeginScanningButton");
            // The window is made wider and shorter: the screens lay out anew, and the later clicks land on them.
            run.world.screen.SetSize(640, 900);

            // A step forward, then a look with the right button, which starts level, down at the floor.
            hand.Key(KeyCode.W, true);
            for (int i = 0; i < 12; i++) run.Step();
            hand.Key(KeyCode.W, false);
            hand.Point(new Vector2(270, 480));
            hand.MouseButton(1, true);
            run.Step();
            for (int i = 1; i <= 10; i++)
            {
                hand.Point(new Vector2(270 + i, 480 - 20 * i));
                run.Step();
            }
            hand.MouseButton(1, false);
            run.StepUntil(() => run.phase == FlowPhase.ReadyToStart, 10, "the start screen");

            hand.Drag(new Vector2(320, 450), new Vector2(370, 400), 20);
            hand.Click("StartExperienceButton");
            run.StepUntil(() => run.phase == FlowPhase.Running, 5, "the running content");
            for (int i = 0; i < 30; i++) run.Step();
            end = run.time;
            recorded = Observe(run);
        }

        string script = text.ToString();
        Assert.StartsWith($"# tessel recording, frame step {DesktopOptions.DefaultStep:R}", script);
        Assert.Contains(": the host designates Rocket Garden", script);
        Assert.Contains(": the camera is allowed", script);
        Assert.Contains(" pose ", script);
        Assert.Contains(" size 640 900", script);

        using (var replay = FlowRun.Start(script, camera: CameraState.prompt))
        {
            replay.StepTo(end);
            var replayed = Observe(replay);
            Assert.Equal(recorded.analytics, replayed.analytics);
            Assert.Equal(recorded.device.position, replayed.device.position);
            Assert.Equal(recorded.device.rotation, replayed.device.rotation);
            Assert.Equal(recorded.content, replayed.content);
            Assert.Equal(recorded.log, replayed.log);
        }
    }

    [Fact]
    public void A_minimised_window_replays_as_the_same_pause_and_resume()
    {
        var text = new StringWriter();
        string[] recorded;
        double end;
        using (var run = FlowRun.Start("", experience: "Rocket Garden", windowed: true))
        {
            using var recorder = ScriptRecorder.Attach(run.world, text, new DesktopOptions { frameStep = DesktopOptions.DefaultStep });
            recorder.Watch(run.session.platform);
            run.StepTo(1);
            // As the window's input does when it sees the window minimised, then restored.
            run.world.SetApplicationPaused(true);
            recorder.Paused(true);
            for (int i = 0; i < 20; i++) run.Step();
            run.world.SetApplicationPaused(false);
            recorder.Paused(false);
            run.StepTo(3);
            end = run.time;
            recorded = LogLines(run);
        }
        Assert.Contains(" pause on", text.ToString());
        Assert.Contains(recorded, l => l.Contains("OnApplicationPause : False", StringComparison.Ordinal));

        using var replay = FlowRun.Start(text.ToString(), experience: "Rocket Garden");
        replay.StepTo(end);
        Assert.Equal(recorded, LogLines(replay));
    }

    /// <summary>Each run has its own server, so only its address may differ between two logs.</summary>
    private static string[] LogLines(FlowRun run) =>
        run.log.Entries.Select(e => e.ToString()).Where(l => !l.Contains("127.0.0.1", StringComparison.Ordinal)).ToArray();

    private static Outcome Observe(FlowRun run)
    {
        var ar = run.session.platform.ar;
        using var stream = new FileStream(run.analyticsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var analytics = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(analytics, l => l.Contains("\"Completed Section\"", StringComparison.Ordinal));
        string log = string.Join("\n", LogLines(run));
        return new Outcome(analytics, ar.cameraPose, run.manager.AssetBundleInstance!.transform.position, log);
    }
}

// Playing scripts into a headless world: which touches each frame sees, buttons, messages, hooks and quitting.
using Tessel.Desktop.Scripting;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Scripting;

/// <summary>
/// Each test parses a script, attaches a ScriptRunner to a small test world and steps that world by
/// hand, then looks at what came of it. Start wires this up and adds a watcher that stores the
/// touches of each frame, which At reads back by frame number. Failures are read from the error
/// entries of the world's log and from the runner's own count. The hooks in ScriptHooks are static
/// and outlive a world, so they are reset before and after each test; a test that needs one sets it
/// itself.
/// </summary>
public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// Every step is 0.1 s and the first one runs frame 1, so frame n is at n tenths of a second.
    /// The frame numbers expected below all rest on this step.
    /// </summary>
    private readonly TestWorld _t = new(0.1);
    private readonly List<(int frame, Touch[] touches)> _seen = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears hooks that earlier code left set.
    /// The tests that expect a missing hook to be reported depend on it.
    /// </summary>
    public ScriptRunnerTests() => ScriptHooks.Reset();

    public void Dispose() => ScriptHooks.Reset();

    /// <summary>Records what every frame's components can read.</summary>
    private sealed class TouchWatcher : IFrameSystem
    {
        public required Action<World> onFrame;
        public void Tick(World world, FrameStage stage)
        {
            // Tick is told the stage it runs in, and acting on AfterUpdate alone gives one record
            // per frame, taken once the frame's updates are done.
            if (stage == FrameStage.AfterUpdate) onFrame(world);
        }
    }

    /// <summary>
    /// Call this once per test: a second call would add a second watcher, each frame would be
    /// stored twice and At would throw. The script must parse without faults, so a typing error in
    /// a test's script fails here and not as a puzzling result later.
    /// </summary>
    private ScriptRunner Start(string script)
    {
        var commands = ScriptParser.Parse(script, out var faults);
        Assert.Empty(faults);
        var runner = ScriptRunner.Attach(_t.world, commands);
        var input = InputState.Get(_t.world);
        // ToArray stores the frame's touches as they are now, so later frames can't change what
        // was recorded.
        _t.world.AddSystem(new TouchWatcher { onFrame = w => _seen.Add((w.time.frameCount, input.touches.ToArray())) });
        return runner;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _t.world.Step();
    }

    /// <summary>
    /// An empty array means the frame ran without touches. A frame that never ran throws instead,
    /// so a test that steps too few frames can't pass by accident.
    /// </summary>
    private Touch[] At(int frame) => _seen.Single(s => s.frame == frame).touches;

    [Fact]
    public void A_tap_begins_in_the_first_frame_at_or_after_its_time_and_ends_in_the_next()
    {
        Start("at 0.3 tap 10 20");
        Steps(5);

        // Frames run at 0.1 s steps: frame 3 is the first at 0.3 s.
        Assert.Empty(At(2));
        var began = Assert.Single(At(3));
        Assert.Equal((TouchPhase.Began, new Vector2(10, 20)), (began.phase, began.position));
        // The end comes a frame after the beginning, so components get to see both phases; by
        // frame 5 the finger is gone.
        Assert.Equal(TouchPhase.Ended, Assert.Single(At(4)).phase);
        Assert.Empty(At(5));
    }

    [Fact]
    public void A_drag_moves_along_its_line_and_ends_at_its_end_time_on_its_end_point()
    {
        Start("at 0.1 drag 0 0 100 50 0.4");
        Steps(6);

        Assert.Equal(TouchPhase.Began, Assert.Single(At(1)).phase);
        for (int frame = 2; frame <= 4; frame++)
        {
            var t = Assert.Single(At(frame));
            // The drag starts in frame 1 at 0.1 s and lasts 0.4 s, or four frames. Frame 2 is
            // therefore a quarter of the way, at (25, 12.5), and frame 4 three quarters, at (75,
            // 37.5).
            float along = (frame - 1) / 4f;
            Assert.Equal(TouchPhase.Moved, t.phase);
            Assert.Equal(100 * along, t.position.x, 1e-3f);
            Assert.Equal(50 * along, t.position.y, 1e-3f);
        }
        var end = Assert.Single(At(5));
        // The end point is compared without a tolerance: the last touch must land on it exactly,
        // not on an interpolated value near it.
        Assert.Equal((TouchPhase.Ended, new Vector2(100, 50)), (end.phase, end.position));
        Assert.Empty(At(6));
    }

    [Fact]
    // The gesture begins on its start frame at its start shape, then follows game time.
    public void A_pinch_holds_two_fingers_about_the_centre_whose_distance_and_angle_go_from_start_to_end()
    {
        Start("at 0 pinch 200 300 100 300 0 90 0.5");
        Steps(6);

        // Frame 3 is at 0.3 s of a 0.5 s pinch, so 0.6 of the way: 100 + 0.6 * 200 = 220 apart and
        // 0.6 * 90 = 54 degrees. Frame 1 still has the start shape although the clock already
        // reads 0.1 s.
        foreach (var (frame, distance, degrees) in new[] { (1, 100f, 0f), (3, 220f, 54f), (5, 300f, 90f) })
        {
            var fingers = At(frame);
            Assert.Equal(2, fingers.Length);
            var a = fingers[0].position;
            var b = fingers[1].position;
            Assert.Equal(distance, Vector2.Distance(a, b), 1e-2f);
            Assert.Equal(200f, (a.x + b.x) / 2, 1e-2f);
            Assert.Equal(300f, (a.y + b.y) / 2, 1e-2f);
            // The angle runs from the second finger to the first, so the order of the fingers
            // matters: swapped, they would read 180 degrees off.
            Assert.Equal(degrees, MathF.Atan2(a.y - b.y, a.x - b.x) * 180f / MathF.PI, 1e-2f);
        }
        Assert.All(At(5), t => Assert.Equal(TouchPhase.Ended, t.phase));
    }

    [Fact]
    public void Keys_and_raw_touches_reach_the_input_state_in_their_frame()
    {
        // The third line is due before the second. The touch must still begin in frame 1, so a
        // command's time decides its frame, not its place in the file.
        Start("at 0.1 key down Space\nat 0.2 key up Space\nat 0.1 touch 3 began 5 6\nat 0.2 touch 3 ended 5 6");
        var input = InputState.Get(_t.world);
        var spaceDown = new List<bool>();
        // This second watcher writes to its own list and leaves _seen alone, so At still finds one
        // record per frame.
        _t.world.AddSystem(new TouchWatcher { onFrame = _ => spaceDown.Add(input.GetKey(KeyCode.Space)) });
        Steps(3);

        Assert.Equal([true, false, false], spaceDown);
        Assert.Equal((3, TouchPhase.Began), (Assert.Single(At(1)).fingerId, At(1)[0].phase));
        Assert.Equal(TouchPhase.Ended, Assert.Single(At(2)).phase);
    }

    /// <summary>
    /// Stands at the receiving end of press and send. Count takes nothing and Note takes a text,
    /// which covers both forms of send.
    /// </summary>
    public sealed class Counter : Component
    {
        public int calls;
        public string? lastText;
        public void Count() => calls++;
        public void Note(string text) => lastText = text;
    }

    [Fact]
    public void Press_clicks_the_active_button_of_that_name_and_send_calls_a_method_by_name()
    {
        var counter = _t.Create("Counter", typeof(Counter)).GetComponent<Counter>()!;
        var button = _t.Create("Start", typeof(Button)).GetComponent<Button>()!;
        button.onClick.AddListener(counter.Count);
        _t.Create("Hidden", typeof(Button)).SetActive(false);
        var runner = Start("at 0 press Start\nat 0 press Hidden\nat 0.1 send Counter Note hello there\nat 0.1 send Counter Count\nat 0.1 send Nobody Count");
        Steps(3);

        // One call comes from the button's click and one from send.
        Assert.Equal(2, counter.calls);
        Assert.Equal("hello there", counter.lastText);
        // A button that exists but is inactive is reported just like a missing one. Each failure
        // names its script line, and the commands after it still run.
        Assert.Equal(
            ["script line 2: press: no active button is named \"Hidden\"", "script line 5: send: no active object is named \"Nobody\""],
            ScriptErrors());
        Assert.Equal(2, runner.failures);
    }

    [Fact]
    public void Pose_goes_to_the_hook_and_without_one_is_reported_and_the_run_goes_on()
    {
        // The first pose is played in frame 1, before a hook is set, and must be reported. The
        // screenshot in frame 3 has no handler either, and the tap in frame 4 shows that neither
        // failure stops the script.
        Start("at 0 pose 1 2 3 45 -10\nat 0.2 pose 0 0 0 0 0\nat 0.3 screenshot a.png\nat 0.4 tap 1 1");
        Steps(1);
        Assert.Contains(_t.logSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("script line 1") && e.Text.Contains("pose: no simulated device"));

        (Vector3 position, float yaw, float pitch)? got = null;
        ScriptHooks.setPose = (p, yaw, pitch) => got = (p, yaw, pitch);
        Steps(3);

        // The variable starts as null, so a pose of zeros proves that the hook was called, and
        // with the second pose rather than the first.
        Assert.Equal((Vector3.zero, 0f, 0f), got);
        Assert.Contains(_t.logSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("script line 3") && e.Text.Contains("screenshot"));
        Assert.Equal(TouchPhase.Began, Assert.Single(At(4)).phase);
    }

    /// <summary>
    /// Takes every error in the log, in order, so the tests that compare the whole list also fail
    /// on an error they did not expect.
    /// </summary>
    private string[] ScriptErrors() =>
        _t.logSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    [Fact]
    public void Expectations_find_objects_by_name_or_path_and_say_what_they_wanted_and_saw()
    {
        // Storm stands at (0, 2, 0) and Gauge at (1, 0, 0) within it, so Gauge is at (1, 2, 0) in
        // the world. The checks below tell near from local by this difference.
        var storm = _t.Create("Storm");
        var gauge = _t.Create("Gauge", storm.transform);
        gauge.transform.localPosition = new Vector3(1, 0, 0);
        storm.transform.position = new Vector3(0, 2, 0);
        _t.Create("Label", gauge.transform, typeof(Text)).GetComponent<Text>()!.text = "<b>Launch</b> <color=red>now</color>";
        var hidden = _t.Create("Hidden", storm.transform);
        _t.Create("Needle", hidden.transform);
        hidden.SetActive(false);
        // Another "Gauge" later in the scene: a path tells them apart, a bare name takes the first in scene order.
        var spare = _t.Create("Spare");
        _t.Create("Gauge", spare.transform);

        var runner = Start("""
            at 0 expect Storm/Gauge/Label text "Launch now"
            at 0 expect Gauge/Label text "<i>Launch</i> now"
            at 0 expect Label text "Launch"
            at 0 expect Gauge near 1 2 0
            at 0 expect Gauge local 1 0.02 0 0.05
            at 0 expect Gauge local 1 0.02 0
            at 0 expect Hidden/Needle inactive
            at 0 expect Needle active
            at 0 expect /Gauge active
            at 0 expect Storm/Gauge text "Launch now"
            at 0 expect Spare/Gauge near 0 0 0
            at 0 expect Spare text "x"
            """);
        Steps(1);

        Assert.Equal(
            [
                "script line 3: expect Label text \"Launch\": wanted \"Launch\", saw \"Launch now\"",
                "script line 6: expect Gauge local 1 0.02 0: wanted 1 0.02 0 within 0.01, saw 1 0 0 (0.02 off)",
                "script line 8: expect Needle active: wanted active, saw inactive (its ancestor \"Hidden\" is inactive)",
                "script line 9: expect /Gauge active: wanted active, saw no object at /Gauge",
                "script line 12: expect Spare text \"x\": wanted \"x\", saw no text element on Spare or below it",
            ],
            ScriptErrors());
        Assert.Equal(5, runner.failures);
    }

    [Fact]
    public void An_expectation_is_checked_after_its_frame_has_run_and_one_or_a_screenshot_the_run_never_reached_fails_at_the_end()
    {
        var shown = _t.Create("Shown");
        shown.SetActive(false);
        var button = _t.Create("Show", typeof(Button)).GetComponent<Button>()!;
        button.onClick.AddListener(() => shown.SetActive(true));
        // The press and the check after it share a frame, so the check passes only if it waits
        // until the click has been handled. The third line is checked a frame earlier, while the
        // object is still hidden.
        var runner = Start("at 0.2 press Show\nat 0.2 expect Shown active\nat 0.1 expect Shown inactive\nat 5 expect Shown inactive\nat 6 screenshot late.png\nat 7 tap 1 1");
        // With a handler in place, the screenshot's failure below comes from the run ending too
        // soon and not from a missing handler.
        runner.takeScreenshot = _ => { };
        Steps(3);
        // Checks and screenshots that were never reached are reported only here, so this must
        // follow the last step.
        runner.Finish(_t.world);

        Assert.Equal(
            [
                "script line 4: expect Shown inactive: wanted a check at 5 s, saw the run end at 0.3 s (--duration sets its length)",
                "script line 5: screenshot: not taken, the run ended at 0.3 s, before 6 s (--duration sets its length)",
            ],
            ScriptErrors());
        Assert.Equal(2, runner.failures);
        // The tap is input a shorter run may well leave out; only checks and pictures count as missed.
        Assert.False(runner.finished);
    }

    [Fact]
    public void An_event_expectation_reads_the_names_sent_so_far()
    {
        var sent = new List<string>();
        var runner = Start("at 0.1 expect event Ready\nat 0.2 expect event Ready\nat 0.2 expect event Gone");
        Steps(1);
        // Set after frame 1, so the first check finds no source of events at all, which is worded
        // differently from a source that lacks the name. The list is filled afterwards and read
        // when a check runs.
        ScriptHooks.sentEvents = () => sent;
        sent.AddRange(["Startup", "Ready"]);
        Steps(1);

        Assert.Equal(
            [
                "script line 1: expect event Ready: wanted \"Ready\" sent, saw no analytics in this run",
                "script line 3: expect event Gone: wanted \"Gone\" sent, saw only \"Startup\", \"Ready\"",
            ],
            ScriptErrors());
        Assert.Equal(2, runner.failures);
    }

    [Fact]
    public void Quit_asks_the_world_to_quit_in_its_frame()
    {
        var runner = Start("at 0.2 quit");
        // Frame 1 is at 0.1 s, before the command is due, so the request must not be there yet.
        Steps(1);
        Assert.False(_t.world.quitRequested);
        Steps(1);
        Assert.True(_t.world.quitRequested);
        // The quit was the last command, so nothing is left to play.
        Assert.True(runner.finished);
    }
}

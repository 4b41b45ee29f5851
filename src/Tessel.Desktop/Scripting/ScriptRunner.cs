// Plays a parsed script into a world: at the start of each frame it fires the commands now due and feeds the
// touches of gestures in progress, so a run under a fixed step is the same every time; at the end of that frame it
// checks the expectations now due. It counts the lines that failed, which the run's exit code reports.
using System.Globalization;

namespace Tessel.Desktop.Scripting;

public sealed class ScriptRunner : IFrameSystem
{
    private const int PinchSecondFinger = 1;

    private readonly List<Gesture> _gestures;
    private readonly List<(int finger, Vector2 position)> _liftNextFrame;
    /// <summary>Commands not yet fired, in file order: a later line may be due before an earlier one.</summary>
    private readonly List<ScriptCommand> _pending;
    /// <summary>Expectations fired this frame, checked once the frame's updates are done.</summary>
    private readonly List<ExpectCommand> _dueChecks;
    private InputState? _input;

    private readonly record struct Gesture(ScriptCommand command, double start, double end);

    private ScriptRunner(IReadOnlyList<ScriptCommand> commands)
    {
        _pending = new List<ScriptCommand>(commands);
        // Room for every gesture, tap and check the script holds, so the lines that run them grow no list mid-run.
        int gestures = 0, taps = 0, checks = 0;
        foreach (var command in commands)
        {
            if (command is DragCommand or PinchCommand) gestures++;
            else if (command is TapCommand) taps++;
            else if (command is ExpectCommand) checks++;
        }
        _gestures = new(gestures);
        _liftNextFrame = new(taps);
        _dueChecks = new(checks);
    }

    /// <summary>Saves a screenshot of the frame being made (the one the line fired in), reporting a failure through
    /// <see cref="Fail"/>; while null, screenshot lines fail with <see cref="screenshotUnavailable"/>.</summary>
    public Action<ScreenshotCommand>? takeScreenshot { get; set; }

    /// <summary>Why this run cannot take pictures, written with each screenshot line when nothing takes them.</summary>
    public string screenshotUnavailable { get; set; } = "screenshot: nothing draws frames in this run";

    /// <summary>True once every command has fired and every gesture has ended.</summary>
    public bool finished => _pending.Count == 0 && _gestures.Count == 0 && _liftNextFrame.Count == 0 && _dueChecks.Count == 0;

    /// <summary>The lines that could not be carried out and the expectations that failed, so far.</summary>
    public int failures { get; private set; }

    /// <summary>True when the script holds a screenshot line, so a run can get ready to draw before its first frame.</summary>
    public static bool TakesScreenshots(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var c in commands)
            if (c is ScreenshotCommand) return true;
        return false;
    }

    /// <summary>Attaches a runner to <paramref name="world"/>. Call it before anything asks for the world's input,
    /// so the runner's feeds land ahead of the input state's frame start and are read in the same frame.</summary>
    public static ScriptRunner Attach(World world, IReadOnlyList<ScriptCommand> commands)
    {
        var runner = new ScriptRunner(commands);
        world.AddSystem(runner);
        return runner;
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage == FrameStage.AfterLateUpdate)
        {
            if (_dueChecks.Count == 0) return;
            foreach (var check in _dueChecks) Check(world, check);
            _dueChecks.Clear();
            return;
        }
        if (stage != FrameStage.BeforeUpdate) return;
        _input ??= InputState.Get(world);
        double now = world.time.timeAsDouble;
        GatherButtons(world);

        foreach (var (finger, position) in _liftNextFrame) _input.FeedTouch(finger, TouchPhase.Ended, position);
        _liftNextFrame.Clear();

        // Summed fixed steps land a hair short of a whole time; that frame still counts as reaching it.
        const double slack = 1e-9;
        for (int i = 0; i < _gestures.Count; i++)
        {
            var g = _gestures[i];
            bool ended = now >= g.end - slack;
            Feed(g, ended ? 1f : (float)((now - g.start) / (g.end - g.start)), ended ? TouchPhase.Ended : TouchPhase.Moved);
            if (ended) _gestures.RemoveAt(i--);
        }

        for (int i = 0; i < _pending.Count; i++)
        {
            var command = _pending[i];
            if (command.time > now + slack) continue;
            _pending.RemoveAt(i--);
            Fire(world, command);
        }
    }

    private void Fire(World world, ScriptCommand command)
    {
        var input = _input!;
        switch (command)
        {
            case TapCommand tap:
                input.FeedTouch(0, TouchPhase.Began, tap.position);
                _liftNextFrame.Add((0, tap.position));
                break;
            case TouchCommand touch:
                input.FeedTouch(touch.finger, touch.phase, touch.position);
                break;
            case DragCommand drag:
                StartGesture(new Gesture(drag, command.time, command.time + drag.seconds));
                break;
            case PinchCommand pinch:
                StartGesture(new Gesture(pinch, command.time, command.time + pinch.seconds));
                break;
            case KeyCommand key:
                // Mouse buttons are keys to the input state, but only a button feed says a mouse is there.
                if (key.key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6) input.FeedMouseButton(key.key - KeyCode.Mouse0, key.down);
                else input.FeedKey(key.key, key.down);
                break;
            case MouseCommand mouse:
                input.FeedMouse(mouse.position);
                break;
            case ScrollCommand scroll:
                input.FeedScroll(scroll.delta);
                break;
            case SizeCommand size:
                world.screen.SetSize(size.width, size.height);
                break;
            case PauseCommand pause:
                world.SetApplicationPaused(pause.paused);
                break;
            case ReplayCommand:
                if (ScriptHooks.startReplay is Action startReplay) startReplay();
                else Fail(world, command, "replay: no simulated device or host stand-ins");
                break;
            case PressCommand press:
                Press(world, press);
                break;
            case SendCommand send:
                // Delivered at the next frame's start, as the host's calls are; a missing receiver is this line's failure.
                if (world.FindObject(send.objectName) == null) Fail(world, send, $"send: no active object is named \"{send.objectName}\"");
                else world.PostMessage(send.objectName, send.method, send.text);
                break;
            case PoseCommand pose:
                if (ScriptHooks.setPose is PoseSetter setPose) setPose(pose.position, pose.yaw, pose.pitch);
                else Fail(world, command, "pose: no simulated device");
                break;
            case ScreenshotCommand shot:
                if (takeScreenshot is Action<ScreenshotCommand> take) take(shot);
                else Fail(world, command, screenshotUnavailable);
                break;
            case ExpectCommand expect:
                _dueChecks.Add(expect);
                break;
            case QuitCommand:
                world.Quit();
                break;
        }
    }

    private void StartGesture(Gesture g)
    {
        Feed(g, 0f, TouchPhase.Began);
        _gestures.Add(g);
    }

    private void Feed(Gesture g, float progress, TouchPhase phase)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        switch (g.command)
        {
            case DragCommand drag:
                _input!.FeedTouch(0, phase, Vector2.Lerp(drag.from, drag.to, progress));
                break;
            case PinchCommand pinch:
                float half = (pinch.d1 + (pinch.d2 - pinch.d1) * progress) / 2f;
                float radians = (pinch.deg1 + (pinch.deg2 - pinch.deg1) * progress) * MathF.PI / 180f;
                var offset = new Vector2(MathF.Cos(radians) * half, MathF.Sin(radians) * half);
                _input!.FeedTouch(0, phase, pinch.centre + offset);
                _input.FeedTouch(PinchSecondFinger, phase, pinch.centre - offset);
                break;
        }
    }

    // Every button of the world, gathered again on the frame its components change (content arriving behind its
    // loading screen), so a press line finds its button without growing a list inside the measured frames.
    private readonly List<Button> _buttons = new();
    private int _buttonsVersion = -1;

    private void GatherButtons(World world)
    {
        if (_buttonsVersion == world.structureVersion) return;
        _buttonsVersion = world.structureVersion;
        world.FindAll(_buttons, includeInactive: true);
    }

    private void Press(World world, PressCommand press)
    {
        GatherButtons(world);
        foreach (var button in _buttons)
        {
            if (button.isActiveAndEnabled && button.name == press.objectName)
            {
                if (!button.Press()) Fail(world, press, $"press: the button \"{press.objectName}\" cannot be clicked now");
                return;
            }
        }
        Fail(world, press, $"press: no active button is named \"{press.objectName}\"");
    }

    private void Check(World world, ExpectCommand expect)
    {
        if (Expectations.Miss(world, expect) is string miss) Fail(world, expect, $"{expect.source}: {miss}");
    }

    /// <summary>At the run's end: an expectation or a screenshot whose time never came fails, so a run cut short cannot
    /// pass by checking nothing.</summary>
    public void Finish(World world)
    {
        string end = Seconds(world.time.timeAsDouble);
        foreach (var command in _pending)
        {
            if (command is ExpectCommand expect)
                Fail(world, expect, $"{expect.source}: wanted a check at {Seconds(expect.time)} s, saw the run end at {end} s (--duration sets its length)");
            else if (command is ScreenshotCommand shot)
                Fail(world, shot, $"screenshot: not taken, the run ended at {end} s, before {Seconds(shot.time)} s (--duration sets its length)");
        }
        _pending.RemoveAll(c => c is ExpectCommand or ScreenshotCommand);
    }

    private static string Seconds(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Writes the line's error and counts it; the run goes on.</summary>
    public void Fail(World world, ScriptCommand command, string message)
    {
        failures++;
        world.log.Error($"script line {command.line}: {message}");
    }
}

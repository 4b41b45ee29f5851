// Plays a parsed script into a world: at the start of each frame it fires the commands now due and feeds the
// touches of gestures in progress, so a run under a fixed step is the same every time.
namespace Tessel.Desktop.Scripting;

public sealed class ScriptRunner : IFrameSystem
{
    private const int PinchSecondFinger = 1;

    private readonly List<Gesture> _gestures = new();
    private readonly List<(int finger, Vector2 position)> _liftNextFrame = new();
    /// <summary>Commands not yet fired, in file order: a later line may be due before an earlier one.</summary>
    private readonly List<ScriptCommand> _pending;
    private InputState? _input;

    private sealed record Gesture(ScriptCommand command, double start, double end);

    private ScriptRunner(IReadOnlyList<ScriptCommand> commands) => _pending = new List<ScriptCommand>(commands);

    /// <summary>Saves a screenshot of the frame being made; null where there is no window.</summary>
    public Action<string>? takeScreenshot { get; set; }

    /// <summary>True once every command has fired and every gesture has ended.</summary>
    public bool finished => _pending.Count == 0 && _gestures.Count == 0 && _liftNextFrame.Count == 0;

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
        if (stage != FrameStage.BeforeUpdate) return;
        _input ??= InputState.Get(world);
        double now = world.time.timeAsDouble;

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
                else Fault(world, command, "replay: no simulated device or host stand-ins");
                break;
            case PressCommand press:
                Press(world, press);
                break;
            case SendCommand send:
                world.PostMessage(send.objectName, send.method, send.text);
                break;
            case PoseCommand pose:
                if (ScriptHooks.setPose is PoseSetter setPose) setPose(pose.position, pose.yaw, pose.pitch);
                else Fault(world, command, "pose: no simulated device");
                break;
            case ScreenshotCommand shot:
                if (takeScreenshot is Action<string> take) take(shot.path);
                else Fault(world, command, "screenshot: needs a window; skipped in a headless run");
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

    private static void Press(World world, PressCommand press)
    {
        foreach (var button in world.FindAll<Button>())
        {
            if (button.isActiveAndEnabled && button.name == press.objectName)
            {
                if (!button.Press()) Fault(world, press, $"press: the button \"{press.objectName}\" cannot be clicked now");
                return;
            }
        }
        Fault(world, press, $"press: no active button is named \"{press.objectName}\"");
    }

    private static void Fault(World world, ScriptCommand command, string message) =>
        world.log.Error($"script line {command.line}: {message}");
}

// Writes a window session's input as a script that replays it frame for frame: what the window feeds the input
// state (fingers, keys, mouse buttons, pointer, wheel), stamped with the game time of the frame that reads it, and
// the simulated device's pose whenever it changes. What follows from that input (a click on the picker, an answer in
// the camera dialog, an Escape that closes one) is not written as a command, since the replayed input does it again;
// such moments are written as comments for a reader.
using System.Globalization;
using Tessel.Desktop.Host;

namespace Tessel.Desktop.Scripting;

public sealed class ScriptRecorder : IFrameSystem, IDisposable
{
    private enum FeedKind : byte { Touch, Key, Mouse, Scroll, Pause }

    private struct Feed
    {
        public FeedKind kind;
        public int code;
        public TouchPhase phase;
        public bool down;
        public Vector2 point;
    }

    private const int KeySlots = 256;
    private const int Fingers = 16;

    private readonly TextWriter _out;
    private readonly World _world;
    private Feed[] _feeds = new Feed[64];
    private int _feedCount;
    // What the input state was last told, so a feed that changes nothing (the window feeds every key every frame) is
    // not written.
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _fingerDown = new bool[Fingers];
    private readonly Vector2[] _fingerAt = new Vector2[Fingers];
    private Vector2 _mouse;
    private bool _mouseKnown;
    private bool _wrote;
    private DesktopPlatform? _platform;
    private int _width, _height;

    private ScriptRecorder(TextWriter output, World world)
    {
        _out = output;
        _world = world;
    }

    /// <summary>Starts a recording into <paramref name="output"/>, which the recorder then owns. The first line names
    /// the frame step and the run options a replay passes to come out the same.</summary>
    public static ScriptRecorder Attach(World world, TextWriter output, DesktopOptions options)
    {
        var recorder = new ScriptRecorder(output, world) { _width = options.width, _height = options.height };
        double step = options.frameStep ?? DesktopOptions.DefaultStep;
        output.WriteLine(Invariant($"# tessel recording, frame step {R(step)}: replay with --headless --script FILE --frame-step {R(step)}{ReplayOptions(options)}"));
        output.WriteLine("# The picker and the camera dialog wait for the recorded touches, and the pose lines move the device.");
        output.WriteLine("at 0 replay");
        world.AddSystem(recorder);
        return recorder;
    }

    /// <summary>The options besides the step that decide what a replay sees.</summary>
    private static string ReplayOptions(DesktopOptions o)
    {
        var text = Invariant($" --size {o.width}x{o.height} --camera {o.camera}");
        if (o.experience != null) text += o.experience.Contains(' ') ? $" --experience \"{o.experience}\"" : $" --experience {o.experience}";
        if (o.location is var (lat, lon)) text += Invariant($" --location {R(lat)},{R(lon)}");
        return text;
    }

    /// <summary>Hears the stand-ins: the device's pose as it changes, and the host's and the dialog's moments as notes.</summary>
    public void Watch(DesktopPlatform platform)
    {
        _platform = platform;
        platform.ar.poseChanged += Pose;
        platform.host.designated += Designated;
        platform.permission.answered += Answered;
    }

    public void Touch(int finger, TouchPhase phase, Vector2 position)
    {
        if ((uint)finger < Fingers)
        {
            _fingerDown[finger] = phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            _fingerAt[finger] = position;
        }
        Add(new Feed { kind = FeedKind.Touch, code = finger, phase = phase, point = position });
    }

    public void Key(KeyCode key, bool down)
    {
        int slot = (int)key;
        if ((uint)slot >= KeySlots || _held[slot] == down) return;
        _held[slot] = down;
        Add(new Feed { kind = FeedKind.Key, code = slot, down = down });
    }

    public void MouseButton(int button, bool down) => Key(KeyCode.Mouse0 + button, down);

    public void Mouse(Vector2 position)
    {
        if (_mouseKnown && position == _mouse) return;
        _mouseKnown = true;
        _mouse = position;
        Add(new Feed { kind = FeedKind.Mouse, point = position });
    }

    public void Scroll(Vector2 delta)
    {
        if (delta == Vector2.zero) return;
        Add(new Feed { kind = FeedKind.Scroll, point = delta });
    }

    /// <summary>The window was minimised (the app paused) or restored.</summary>
    public void Paused(bool paused) => Add(new Feed { kind = FeedKind.Pause, down = paused });

    /// <summary>The window lost the focus and the input state let go of everything: written as the releases they are.</summary>
    public void ReleaseAll()
    {
        for (int s = 0; s < KeySlots; s++)
            if (_held[s]) Key((KeyCode)s, false);
        for (int f = 0; f < Fingers; f++)
            if (_fingerDown[f]) Touch(f, TouchPhase.Canceled, _fingerAt[f]);
    }

    private void Add(in Feed feed)
    {
        // Feeds come from the window's thread between frames; the frame writes them out.
        lock (_out)
        {
            if (_feedCount == _feeds.Length) Array.Resize(ref _feeds, _feeds.Length * 2);
            _feeds[_feedCount++] = feed;
        }
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage == FrameStage.BeforeUpdate) WriteFeeds();
        else if (stage == FrameStage.AfterLateUpdate && _wrote)
        {
            _wrote = false;
            _out.Flush();
        }
    }

    /// <summary>The feeds given since the last frame, at this frame's time: the frame that first reads them.</summary>
    private void WriteFeeds()
    {
        lock (_out)
        {
            // The window sets the screen's size before each frame; a replay sets it at the frame's start, before
            // anything lays out or hit-tests.
            var screen = _world.screen;
            bool resized = screen.width != _width || screen.height != _height;
            if (_feedCount == 0 && !resized) return;
            string at = R(_world.time.timeAsDouble);
            if (resized)
            {
                (_width, _height) = (screen.width, screen.height);
                _out.WriteLine(Invariant($"at {at} size {_width} {_height}"));
            }
            for (int i = 0; i < _feedCount; i++)
            {
                ref var f = ref _feeds[i];
                _out.WriteLine(f.kind switch
                {
                    FeedKind.Touch => $"at {at} touch {f.code} {PhaseWord(f.phase)} {R(f.point.x)} {R(f.point.y)}",
                    FeedKind.Key => $"at {at} key {(f.down ? "down" : "up")} {(KeyCode)f.code}",
                    FeedKind.Mouse => $"at {at} mouse {R(f.point.x)} {R(f.point.y)}",
                    FeedKind.Scroll => $"at {at} scroll {R(f.point.x)} {R(f.point.y)}",
                    _ => $"at {at} pause {(f.down ? "on" : "off")}",
                });
            }
            _feedCount = 0;
            _wrote = true;
        }
    }

    private void Pose(Vector3 position, float yaw, float pitch)
    {
        lock (_out)
        {
            _out.WriteLine($"at {R(_world.time.timeAsDouble)} pose {R(position.x)} {R(position.y)} {R(position.z)} {R(yaw)} {R(pitch)}");
            _wrote = true;
        }
    }

    private void Designated(string name) => Note($"the host designates {name}");

    private void Answered(bool? allow) => Note(allow switch
    {
        true => "the camera is allowed",
        false => "the camera is not allowed",
        null => "the camera dialog was dismissed",
    });

    /// <summary>Writes <paramref name="text"/> as a comment at this frame's time, for a reader of the recording.</summary>
    public void Note(string text)
    {
        lock (_out)
        {
            _out.WriteLine($"# {R(_world.time.timeAsDouble)}: {text}");
            _wrote = true;
        }
    }

    private static string PhaseWord(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "began",
        TouchPhase.Moved => "moved",
        TouchPhase.Stationary => "stationary",
        TouchPhase.Ended => "ended",
        _ => "canceled",
    };

    // Shortest text that reads back to the same bits, so a replayed number is the recorded one exactly.
    private static string R(double value) => value.ToString("R", CultureInfo.InvariantCulture);
    private static string R(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_platform != null)
        {
            _platform.ar.poseChanged -= Pose;
            _platform.host.designated -= Designated;
            _platform.permission.answered -= Answered;
            _platform = null;
        }
        lock (_out)
        {
            WriteFeeds();
            _out.Dispose();
        }
    }
}

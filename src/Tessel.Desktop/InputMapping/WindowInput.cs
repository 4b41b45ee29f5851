// Feeds the window's keyboard and mouse into the world once a frame, before it steps: keys by key code, the mouse
// with its y turned to the engine's bottom-left origin, the left button as fingers, and minimising as pausing.
// Mouse buttons come from the X server's own ordered report where there is one, so a press and release inside one
// frame both arrive, in order; elsewhere from the window library's poll. Keys tapped inside one frame come from the
// window library's queue of presses. Keys and the pointer are fed when the real ones change, not every frame, so what
// a script holds down or points at in a window stays so until the script or the user changes it. A recorder, when
// there is one, hears every feed as the input state does.
using MouseButton = Raylib_cs.MouseButton;
using Raylib = Raylib_cs.Raylib;

namespace Tessel.Desktop.InputMapping;

internal sealed class WindowInput : IDisposable
{
    private readonly World _world;
    private readonly InputState _input;
    private readonly MouseTouches _touches = new();
    private readonly MouseButtonEdges _buttons = new();
    private readonly X11RawButtons? _raw;
    private readonly List<ButtonEdge> _reported = new(8);
    private readonly bool[] _polled = new bool[MouseButtonEdges.Buttons];
    private readonly bool[] _keyWasDown = new bool[KeyMap.pairs.Count];
    private Vector2 _mouseWas = new(float.NaN, float.NaN);
    private bool _minimized;
    private bool _focused = true;
    private readonly Scripting.ScriptRecorder? _recorder;

    public WindowInput(World world, Scripting.ScriptRecorder? recorder = null) : this(world, recorder, X11RawButtons.Open())
    {
    }

    /// <param name="raw">The X server's report of the buttons, opened beforehand (on any thread once the window is
    /// open); the input owns it from here on.</param>
    public WindowInput(World world, Scripting.ScriptRecorder? recorder, X11RawButtons? raw)
    {
        _raw = raw;
        _world = world;
        _input = InputState.Get(world);
        _recorder = recorder;
    }

    /// <summary>Whether presses come from the X server's ordered report rather than the poll alone.</summary>
    public bool hearsEveryClick => _raw != null;

    public void Poll()
    {
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _world.SetApplicationPaused(minimized);
            _recorder?.Paused(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        // Keys released while another window has the focus never reach us; let go of them all instead.
        if (_focused && !focused)
        {
            _input.ReleaseAll();
            _recorder?.ReleaseAll();
            Array.Clear(_keyWasDown);
        }
        _focused = focused;

        // A key tapped inside one frame is down and up again before the poll below looks; the window library's queue
        // of presses still has it, so it is fed as the press and release it was.
        for (int raylibKey = Raylib.GetKeyPressed(); raylibKey != 0; raylibKey = Raylib.GetKeyPressed())
        {
            var tapped = (Raylib_cs.KeyboardKey)raylibKey;
            if (Raylib.IsKeyDown(tapped)) continue;
            var key = KeyMap.ToKeyCode(tapped);
            if (key == KeyCode.None) continue;
            FeedKey(key, true);
            FeedKey(key, false);
        }
        var keys = KeyMap.pairs;
        for (int i = 0; i < keys.Count; i++)
        {
            bool down = Raylib.IsKeyDown(keys[i].raylib);
            if (down == _keyWasDown[i]) continue;
            _keyWasDown[i] = down;
            FeedKey(keys[i].key, down);
        }

        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        if (position != _mouseWas)
        {
            _mouseWas = position;
            _input.FeedMouse(position);
            _recorder?.Mouse(position);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            _input.FeedScroll(new Vector2(wheel.X, wheel.Y));
            _recorder?.Scroll(new Vector2(wheel.X, wheel.Y));
        }

        bool alt = Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftAlt) || Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftShift) || Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightShift);
        _reported.Clear();
        _raw?.Drain(_reported);
        _polled[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _polled[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _polled[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        _polled[3] = Raylib.IsMouseButtonDown(MouseButton.Side);
        _polled[4] = Raylib.IsMouseButtonDown(MouseButton.Extra);
        bool leftChanged = false;
        // Indexed loops: a foreach over the lists' interface would allocate its enumerator every frame.
        var edges = _buttons.Next(_raw != null ? _reported : null, _polled, Raylib.IsCursorOnScreen());
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            _input.FeedMouseButton(edge.button, edge.down);
            _recorder?.MouseButton(edge.button, edge.down);
            if (edge.button != 0) continue;
            leftChanged = true;
            Feed(_touches.Map(new MouseSample(position, edge.down, alt, shift)));
        }
        if (!leftChanged) Feed(_touches.Map(new MouseSample(position, _buttons.IsHeld(0), alt, shift)));
    }

    private void Feed(IReadOnlyList<FingerFeed> feeds)
    {
        for (int i = 0; i < feeds.Count; i++)
        {
            _input.FeedTouch(feeds[i].finger, feeds[i].phase, feeds[i].position);
            _recorder?.Touch(feeds[i].finger, feeds[i].phase, feeds[i].position);
        }
    }

    private void FeedKey(KeyCode key, bool down)
    {
        _input.FeedKey(key, down);
        _recorder?.Key(key, down);
    }

    public void Dispose() => _raw?.Dispose();
}

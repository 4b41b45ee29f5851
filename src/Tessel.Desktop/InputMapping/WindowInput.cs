// Feeds the window's keyboard and mouse into the world once a frame, before it steps: keys by key code, the mouse
// with its y turned to the engine's bottom-left origin, the left button as fingers, and minimising as pausing.
using MouseButton = Raylib_cs.MouseButton;
using Raylib = Raylib_cs.Raylib;

namespace Tessel.Desktop.InputMapping;

internal sealed class WindowInput
{
    private readonly World _world;
    private readonly InputState _input;
    private readonly MouseTouches _touches = new();
    private bool _minimized;
    private bool _focused = true;

    public WindowInput(World world)
    {
        _world = world;
        _input = InputState.Get(world);
    }

    public void Poll()
    {
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _world.SetApplicationPaused(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        // Keys released while another window has the focus never reach us; let go of them all instead.
        if (_focused && !focused) _input.ReleaseAll();
        _focused = focused;

        foreach (var (raylib, key) in KeyMap.pairs) _input.FeedKey(key, Raylib.IsKeyDown(raylib));

        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        _input.FeedMouse(position);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) _input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        _input.FeedMouseButton(0, left);
        _input.FeedMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        _input.FeedMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        bool alt = Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftAlt) || Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftShift) || Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightShift);
        foreach (var feed in _touches.Map(new MouseSample(position, left, alt, shift)))
            _input.FeedTouch(feed.finger, feed.phase, feed.position);
    }
}

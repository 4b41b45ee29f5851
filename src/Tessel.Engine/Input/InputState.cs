// The world's keyboard, mouse and touch state. The host (the desktop's device mapping, a test script) feeds
// events between frames; at the start of each frame (BeforeUpdate) what was fed becomes what components read,
// and stays so for the whole frame.
//
// Keys and buttons: "down" and "up" are true in exactly one frame each. A key pressed and released between two
// frames is down and up in the same frame and not held. Touches: a finger fed nothing in a frame is Stationary;
// an Ended or Canceled finger is gone the frame after. Every phase fed reaches the readers, in the order fed: a
// finger that began and ended between two frames is seen as Began in one frame and Ended in the next, and what
// came after that (a second tap) waits its turn in the frames after, so no reader misses a press or a release.
namespace Tessel.Engine;

public sealed class InputState : IFrameSystem
{
    private const int KeySlots = (int)KeyCode.Back + 1;
    private const int MouseButtons = 7;
    /// <summary>A second tap counts as a double tap when it begins this soon after the first ended...</summary>
    private const double MultiTapSeconds = 0.5;
    /// <summary>...and this near it, in pixels at 160 dpi.</summary>
    private const float MultiTapRadius = 40f;

    private readonly World _world;
    private readonly object _gate = new();

    // Fed since the last frame.
    private readonly bool[] _fedHeld = new bool[KeySlots];
    private readonly bool[] _fedPressed = new bool[KeySlots];
    private readonly bool[] _fedReleased = new bool[KeySlots];
    private readonly int[] _fedChanged = new int[KeySlots];
    private int _fedChangedCount;
    private Vector2 _fedMouse;
    private bool _fedMousePresent;
    private Vector2 _fedScroll;
    private List<TouchFeed> _fedTouches = new(16);
    private List<TouchFeed> _tickTouches = new(16);
    // Feeds that wait for a later frame, because their finger already changed phase in this one.
    private List<TouchFeed> _deferredTouches = new(4);
    private List<TouchFeed> _carriedTouches = new(4);

    // What this frame reads.
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _up = new bool[KeySlots];
    private readonly int[] _flagged = new int[KeySlots];
    private int _flaggedCount;
    private int _heldCount;
    private Touch[] _touches = new Touch[8];
    private TouchExtra[] _extras = new TouchExtra[8];
    private int _touchCount;
    private Vector2 _mousePosition;
    private Vector2 _mouseDelta;

    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    private readonly record struct TouchFeed(int FingerId, TouchPhase Phase, Vector2 Position);

    private struct TouchExtra
    {
        public double lastChange;
        public Vector2 previousPosition;
    }

    public InputState(World world) => _world = world;

    public static InputState Get(World world) => world.Service(static w => new InputState(w));

    // --- Readers ---

    public int touchCount => _touchCount;
    public ReadOnlySpan<Touch> touches => new(_touches, 0, _touchCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touchCount} touches; index {index} is out of range.");
        return _touches[index];
    }

    /// <summary>Pixels from the bottom-left corner; z is always 0.</summary>
    public Vector3 mousePosition => new(_mousePosition.x, _mousePosition.y, 0f);
    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public Vector2 mousePositionDelta => _mouseDelta;
    /// <summary>True once the host has reported a mouse.</summary>
    public bool mousePresent { get; private set; }
    /// <summary>Wheel movement since the last frame; y positive away from the user.</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    public bool GetKey(KeyCode key) => Slot(key) is int s && _held[s];
    public bool GetKeyDown(KeyCode key) => Slot(key) is int s && _down[s];
    public bool GetKeyUp(KeyCode key) => Slot(key) is int s && _up[s];

    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool anyKeyDown { get; private set; }
    /// <summary>Any key or mouse button is held.</summary>
    public bool anyKey => _heldCount > 0;

    /// <summary>Takes this frame's press of <paramref name="key"/> for the caller: GetKeyDown reads false for the
    /// rest of the frame. Something drawn over the scene that answers a key (a dialog that Escape closes) keeps it
    /// from what lies beneath; the key is still held.</summary>
    public void UseKeyDown(KeyCode key)
    {
        if (Slot(key) is int s) _down[s] = false;
    }

    // --- Feeders (between frames) ---

    public void FeedKey(KeyCode key, bool down)
    {
        if (Slot(key) is not int s) return;
        lock (_gate)
        {
            if (_fedHeld[s] == down) return;
            _fedHeld[s] = down;
            if (down) _fedPressed[s] = true;
            else _fedReleased[s] = true;
            MarkFed(s);
        }
    }

    public void FeedMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) return;
        lock (_gate) _fedMousePresent = true;
        FeedKey(MouseKey(button), down);
    }

    public void FeedMouse(Vector2 position)
    {
        lock (_gate)
        {
            _fedMouse = position;
            _fedMousePresent = true;
        }
    }

    /// <summary>Adds wheel movement; several feeds before a frame add up.</summary>
    public void FeedScroll(Vector2 delta)
    {
        lock (_gate) _fedScroll += delta;
    }

    /// <summary>Reports a finger. Began starts a touch; Moved or Stationary update it (a Moved for an unknown
    /// finger starts one); Ended or Canceled finish it.</summary>
    public void FeedTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        lock (_gate) _fedTouches.Add(new TouchFeed(fingerId, phase, position));
    }

    /// <summary>Lets go of every key, button and finger, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            for (int s = 0; s < KeySlots; s++)
            {
                if (!_fedHeld[s]) continue;
                _fedHeld[s] = false;
                _fedReleased[s] = true;
                MarkFed(s);
            }
            for (int i = 0; i < _touchCount; i++)
                _fedTouches.Add(new TouchFeed(_touches[i].fingerId, TouchPhase.Canceled, _touches[i].position));
        }
    }

    private void MarkFed(int slot)
    {
        for (int i = 0; i < _fedChangedCount; i++)
            if (_fedChanged[i] == slot) return;
        _fedChanged[_fedChangedCount++] = slot;
    }

    private static int? Slot(KeyCode key)
    {
        int s = (int)key;
        return s > 0 && s < KeySlots ? s : null;
    }

    private static KeyCode MouseKey(int button) =>
        (uint)button < MouseButtons ? KeyCode.Mouse0 + button : KeyCode.None;

    // --- The frame ---

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.BeforeUpdate) return;
        lock (_gate)
        {
            TakeKeys();
            var mouse = _fedMouse;
            _mouseDelta = mousePresent ? mouse - _mousePosition : Vector2.zero;
            _mousePosition = mouse;
            mousePresent |= _fedMousePresent;
            mouseScrollDelta = _fedScroll;
            _fedScroll = Vector2.zero;
            (_fedTouches, _tickTouches) = (_tickTouches, _fedTouches);
        }
        TakeTouches(_world.time.unscaledTimeAsDouble);
    }

    private void TakeKeys()
    {
        for (int i = 0; i < _flaggedCount; i++)
        {
            int s = _flagged[i];
            _down[s] = false;
            _up[s] = false;
        }
        _flaggedCount = 0;
        bool any = false;
        for (int i = 0; i < _fedChangedCount; i++)
        {
            int s = _fedChanged[i];
            bool wasHeld = _held[s];
            _held[s] = _fedHeld[s];
            if (_held[s] != wasHeld) _heldCount += _held[s] ? 1 : -1;
            _down[s] = _fedPressed[s];
            _up[s] = _fedReleased[s];
            any |= _fedPressed[s];
            _fedPressed[s] = false;
            _fedReleased[s] = false;
            _flagged[_flaggedCount++] = s;
        }
        _fedChangedCount = 0;
        anyKeyDown = any;
    }

    private void TakeTouches(double now)
    {
        // Fingers lifted last frame are gone; the rest are still until a feed says otherwise.
        int write = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var extra = _extras[i];
            extra.previousPosition = t.position;
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.zero;
            t.deltaTime = (float)(now - extra.lastChange);
            _touches[write] = t;
            _extras[write] = extra;
            write++;
        }
        _touchCount = write;

        // What waited since earlier frames goes first, then this frame's feeds: each finger's phases in the order fed.
        (_carriedTouches, _deferredTouches) = (_deferredTouches, _carriedTouches);
        for (int i = 0; i < _carriedTouches.Count; i++) Apply(_carriedTouches[i], now);
        _carriedTouches.Clear();
        for (int i = 0; i < _tickTouches.Count; i++) Apply(_tickTouches[i], now);
        _tickTouches.Clear();
    }

    private bool Waiting(int fingerId)
    {
        for (int i = 0; i < _deferredTouches.Count; i++)
            if (_deferredTouches[i].FingerId == fingerId) return true;
        return false;
    }

    private void Apply(TouchFeed feed, double now)
    {
        // Behind a feed of the same finger that already waits, so the order holds.
        if (Waiting(feed.FingerId))
        {
            _deferredTouches.Add(feed);
            return;
        }
        int index = IndexOfFinger(feed.FingerId);
        switch (feed.Phase)
        {
            case TouchPhase.Began:
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (index < 0)
                {
                    Begin(feed, now);
                    return;
                }
                ref var t = ref _touches[index];
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    // Lifted and put down again between frames: the new touch starts next frame.
                    _deferredTouches.Add(feed with { Phase = TouchPhase.Began });
                    return;
                }
                t.position = feed.Position;
                if (t.phase == TouchPhase.Began)
                {
                    t.startPosition = feed.Position;
                    return;
                }
                t.deltaPosition = feed.Position - _extras[index].previousPosition;
                t.phase = feed.Phase == TouchPhase.Stationary && t.deltaPosition == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
                t.deltaTime = (float)(now - _extras[index].lastChange);
                _extras[index].lastChange = now;
                return;

            default:
                if (index < 0) return;
                ref var e = ref _touches[index];
                if (e.phase == TouchPhase.Began)
                {
                    // Began and lifted between two frames: show the Began now and the end in the next frame.
                    _deferredTouches.Add(feed);
                    return;
                }
                if (e.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
                e.deltaPosition = feed.Position - _extras[index].previousPosition;
                e.position = feed.Position;
                e.phase = feed.Phase;
                e.deltaTime = (float)(now - _extras[index].lastChange);
                _extras[index].lastChange = now;
                RememberTap(e, now);
                return;
        }
    }

    private void Begin(TouchFeed feed, double now)
    {
        if (_touchCount == _touches.Length)
        {
            Array.Resize(ref _touches, _touches.Length * 2);
            Array.Resize(ref _extras, _extras.Length * 2);
        }
        float radius = MultiTapRadius * Math.Max(1f, _world.screen.dpi / 160f);
        bool follows = now - _lastTapTime <= MultiTapSeconds && Vector2.Distance(feed.Position, _lastTapPosition) <= radius;
        _touches[_touchCount] = new Touch
        {
            fingerId = feed.FingerId,
            position = feed.Position,
            startPosition = feed.Position,
            phase = TouchPhase.Began,
            tapCount = follows ? _lastTapCount + 1 : 1,
        };
        _extras[_touchCount] = new TouchExtra { lastChange = now, previousPosition = feed.Position };
        _touchCount++;
    }

    private void RememberTap(in Touch ended, double now)
    {
        if (ended.phase != TouchPhase.Ended) return;
        float radius = MultiTapRadius * Math.Max(1f, _world.screen.dpi / 160f);
        if (Vector2.Distance(ended.position, ended.startPosition) <= radius)
        {
            _lastTapTime = now;
            _lastTapPosition = ended.position;
            _lastTapCount = ended.tapCount;
        }
        else
        {
            _lastTapTime = double.NegativeInfinity;
            _lastTapCount = 0;
        }
    }

    private int IndexOfFinger(int fingerId)
    {
        for (int i = 0; i < _touchCount; i++)
            if (_touches[i].fingerId == fingerId) return i;
        return -1;
    }
}

// Turns the left mouse button and the Alt and Shift keys into fingers: one finger under the pointer, and with Alt a
// second one mirrored about the press point (pinch and turn) or, with Shift+Alt too, one that keeps its distance
// (a two-finger pan). Fed one sample a frame; holds no Raylib, so the mapping is tested on its own.
namespace Tessel.Desktop.InputMapping;

public readonly record struct MouseSample(Vector2 position, bool leftDown, bool alt, bool shift);

public readonly record struct FingerFeed(int finger, TouchPhase phase, Vector2 position);

public sealed class MouseTouches
{
    public const int PointerFinger = 0;
    public const int SecondFinger = 1;
    /// <summary>A pan begun with both fingers on one spot would be one touch to the eye; the second one starts this
    /// far to the right instead.</summary>
    public const float PanSpacing = 80f;

    private readonly List<FingerFeed> _feeds = new(2);
    private bool _down;
    private bool _second;
    private Vector2 _anchor;
    private Vector2 _pointer;
    private Vector2 _secondAt;
    private Vector2? _panOffset;

    /// <summary>The finger changes this sample makes; the list is reused by the next call.</summary>
    public IReadOnlyList<FingerFeed> Map(MouseSample sample)
    {
        _feeds.Clear();
        var p = sample.position;
        if (!_down)
        {
            if (!sample.leftDown) return _feeds;
            _down = true;
            _anchor = p;
            _pointer = p;
            _feeds.Add(new FingerFeed(PointerFinger, TouchPhase.Began, p));
            if (sample.alt) BeginSecond(sample);
            return _feeds;
        }

        if (!sample.leftDown)
        {
            _down = false;
            _feeds.Add(new FingerFeed(PointerFinger, TouchPhase.Ended, p));
            if (_second) EndSecond();
            return _feeds;
        }

        _feeds.Add(new FingerFeed(PointerFinger, p == _pointer ? TouchPhase.Stationary : TouchPhase.Moved, p));
        var before = _pointer;
        _pointer = p;
        if (!sample.alt)
        {
            if (_second) EndSecond();
            return _feeds;
        }
        if (!_second)
        {
            BeginSecond(sample);
            return _feeds;
        }

        if (sample.shift)
        {
            _panOffset ??= _secondAt - before;
        }
        else if (_panOffset != null)
        {
            // Back from a pan to a pinch: mirror about the pair's middle, so the second finger does not jump.
            _panOffset = null;
            _anchor = (_secondAt + before) * 0.5f;
        }
        var at = SecondPosition(p);
        _feeds.Add(new FingerFeed(SecondFinger, at == _secondAt ? TouchPhase.Stationary : TouchPhase.Moved, at));
        _secondAt = at;
        return _feeds;
    }

    private void BeginSecond(MouseSample sample)
    {
        _second = true;
        if (sample.shift) _panOffset = _pointer == _anchor ? new Vector2(PanSpacing, 0f) : _anchor - _pointer;
        else _panOffset = null;
        _secondAt = SecondPosition(_pointer);
        _feeds.Add(new FingerFeed(SecondFinger, TouchPhase.Began, _secondAt));
    }

    private void EndSecond()
    {
        _second = false;
        _panOffset = null;
        _feeds.Add(new FingerFeed(SecondFinger, TouchPhase.Ended, _secondAt));
    }

    private Vector2 SecondPosition(Vector2 pointer) =>
        _panOffset is Vector2 offset ? pointer + offset : _anchor * 2f - pointer;
}

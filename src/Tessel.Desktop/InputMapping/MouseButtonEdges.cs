// The mouse buttons' presses and releases of one frame, in order: those a listener reported (every change, even a
// click shorter than a frame), checked against the state the window library polled. The poll is the fallback: it
// is all there is without a listener, and it wins over a listener that has disagreed with it for a few frames
// (events lost or never delivered). A listener hears the whole screen, so a press counts only with the pointer
// over the window; its release counts wherever it happens. Holds no Raylib, so it is tested on its own.
namespace Tessel.Desktop.InputMapping;

public sealed class MouseButtonEdges
{
    public const int Buttons = 5;
    /// <summary>A listener reads the server after the window library has, so it may be one frame ahead of the poll;
    /// a disagreement that lasts longer than that is the listener's fault.</summary>
    public const int FramesBeforeThePollWins = 3;

    private readonly bool[] _held = new bool[Buttons];
    private readonly int[] _disagreeing = new int[Buttons];
    private readonly List<ButtonEdge> _edges = new(8);

    public bool IsHeld(int button) => (uint)button < Buttons && _held[button];

    /// <summary>This frame's changes; <paramref name="reported"/> is null without a listener. The list is reused by
    /// the next call.</summary>
    public IReadOnlyList<ButtonEdge> Next(IReadOnlyList<ButtonEdge>? reported, ReadOnlySpan<bool> polled, bool pointerOverWindow)
    {
        _edges.Clear();
        if (reported != null)
        {
            for (int i = 0; i < reported.Count; i++)
            {
                var e = reported[i];
                int b = e.button;
                if ((uint)b >= Buttons || _held[b] == e.down) continue;
                if (e.down && !pointerOverWindow) continue;
                _held[b] = e.down;
                _edges.Add(e);
            }
        }
        for (int b = 0; b < Buttons && b < polled.Length; b++)
        {
            if (polled[b] == _held[b])
            {
                _disagreeing[b] = 0;
                continue;
            }
            if (reported != null && ++_disagreeing[b] < FramesBeforeThePollWins) continue;
            _disagreeing[b] = 0;
            _held[b] = polled[b];
            _edges.Add(new ButtonEdge(b, polled[b]));
        }
        return _edges;
    }
}

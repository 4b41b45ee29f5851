// The baselines: what the same work costs with no engine around it — a list of objects with one virtual call,
// and iterators advanced by a bare loop with a bare time comparison.
using System.Collections;
using Tessel.Engine;

namespace Tessel.Bench;

public abstract class PlainBehaviour
{
    public abstract void Tick();
}

/// <summary>The same body as <see cref="CountingBehaviour.OnUpdate"/>.</summary>
public sealed class PlainCounter : PlainBehaviour
{
    public int count;
    public override void Tick() => count++;
}

/// <summary>Fresh small objects made back to back, so they sit packed in memory: the cheapest a frame loop can be.</summary>
public sealed class PlainLoop
{
    private readonly List<PlainBehaviour> _items;

    public PlainLoop(int count)
    {
        _items = new List<PlainBehaviour>(count);
        for (int i = 0; i < count; i++) _items.Add(new PlainCounter());
    }

    public void Step()
    {
        var items = _items;
        for (int i = 0; i < items.Count; i++) items[i].Tick();
    }
}

/// <summary>A bare loop over the engine's own components: the same objects and cache traffic as the engine's frame,
/// so what remains of the gap is the dispatch itself.</summary>
public sealed class ComponentLoop
{
    private readonly List<TickingComponent> _items;

    public ComponentLoop(IEnumerable<TickingComponent> components) => _items = new List<TickingComponent>(components);

    public void Step()
    {
        var items = _items;
        for (int i = 0; i < items.Count; i++) items[i].Tick();
    }
}

/// <summary>The least a scheduler can do for the engine's routines: MoveNext and a look at what was yielded on every
/// next-frame one, and a deadline check in a packed array for every timed one. It advances the very iterators the engine holds (they loop forever
/// and keep no state that matters), so both sides walk the same objects.</summary>
public sealed class PlainRoutines
{
    private readonly List<IEnumerator> _everyFrame;
    private readonly IEnumerator[] _timed;
    private readonly double[] _deadlines;
    private double _now;

    public PlainRoutines(StartedRoutines started)
    {
        _everyFrame = new List<IEnumerator>(started.everyFrame);
        _timed = new IEnumerator[started.timed.Count];
        _deadlines = new double[started.timed.Count];
        for (int i = 0; i < _timed.Length; i++)
        {
            var (body, startedAt) = started.timed[i];
            _timed[i] = body;
            _deadlines[i] = startedAt + SecondsOf(body.Current);
        }
        _now = started.now;
    }

    private static double SecondsOf(object? yielded) => yielded is WaitForSeconds w ? w.seconds : 0;

    public void Step()
    {
        double now = _now += Scenes.FrameSeconds;
        var everyFrame = _everyFrame;
        // A scheduler cannot know what a routine waits for next without asking it, so each resume reads what
        // was yielded, as the timed ones below do.
        int unexpected = 0;
        for (int i = 0; i < everyFrame.Count; i++)
        {
            var e = everyFrame[i];
            e.MoveNext();
            if (e.Current != null) unexpected++;
        }
        if (unexpected != 0) throw new InvalidOperationException("A next-frame body yielded something else.");

        var timed = _timed;
        var deadlines = _deadlines;
        for (int i = 0; i < timed.Length; i++)
        {
            // The same rounding allowance the engine gives, so both resume on the same frames.
            if (now + 1e-7 >= deadlines[i])
            {
                var e = timed[i];
                e.MoveNext();
                deadlines[i] = now + SecondsOf(e.Current);
            }
        }
    }
}

// One running routine: a C# iterator owned by a component. What it waits for lives in the scheduler's slot.
using System.Collections;

namespace Tessel.Engine;

public sealed class Routine
{
    internal enum WaitKind : byte { Running, NextFrame, GameSeconds, RealSeconds, Custom, Routine, Done }

    private IEnumerator _body;
    private RoutineScheduler _scheduler = null!;
    internal int _slot = -1;
    private CustomWait? _custom;
    private Routine? _awaited;
    /// <summary>The routine waiting on this one, resumed in the same frame this one ends.</summary>
    private Routine? _continuation;

    /// <summary>An ended routine of <paramref name="owner"/>'s, made with a <see cref="RoutineBody"/> so that the body's
    /// first start, too, allocates nothing.</summary>
    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _body = body;
        isDone = true;
    }

    internal Routine(Component owner, IEnumerator body, RoutineScheduler scheduler)
    {
        this.owner = owner;
        _body = body;
        _scheduler = scheduler;
    }

    public Component owner { get; }
    public bool isDone { get; private set; }

    /// <summary>Makes an ended routine ready to run a body of its owner's again (a <see cref="RoutineBody"/> restarted).</summary>
    internal void Rearm(IEnumerator body, RoutineScheduler scheduler)
    {
        _body = body;
        _scheduler = scheduler;
        _slot = -1;
        _custom = null;
        _awaited = null;
        _continuation = null;
        isDone = false;
    }

    /// <summary>Ends the routine where it stands; it is never resumed again.</summary>
    public void Stop()
    {
        if (isDone) return;
        Finish(resumeContinuation: false);
    }

    /// <summary>Runs the body up to its next yield and records what it waits for.</summary>
    internal void Step(GameTime time)
    {
        bool more;
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        AfterMove(more, time);
    }

    /// <summary>The body threw: the routine ends, and a routine waiting on it goes on.</summary>
    internal void Fail(Exception e)
    {
        if (isDone) return;
        Log.Error($"Routine of {owner.GetType().Name} on \"{owner.ownerOrNull?.name}\" failed and was ended: {e}");
        Finish(resumeContinuation: true);
    }

    /// <summary>Records what the body yielded after a step, or ends the routine when the body has ended.</summary>
    internal void AfterMove(bool more, GameTime time)
    {
        if (isDone) return; // the body stopped itself
        if (!more)
        {
            Finish(resumeContinuation: true);
            return;
        }
        object? yielded = _body.Current;
        _custom = null;
        _awaited = null;
        switch (yielded)
        {
            case null:
                _scheduler.SetWait(this, WaitKind.NextFrame, 0);
                break;
            case WaitForSeconds w:
                _scheduler.SetWait(this, WaitKind.GameSeconds, time.timeAsDouble + w.seconds);
                break;
            case WaitForSecondsRealtime w:
                _scheduler.SetWait(this, WaitKind.RealSeconds, time.unscaledTimeAsDouble + w.seconds);
                break;
            case CustomWait c:
                _custom = c;
                _scheduler.SetWait(this, WaitKind.Custom, 0);
                break;
            case Routine r:
                WaitFor(r);
                break;
            case IEnumerator nested:
                WaitFor(_scheduler.Start(owner, nested));
                break;
            default:
                // Anything else yielded is a plain "next frame", as a bare yield would be.
                _scheduler.SetWait(this, WaitKind.NextFrame, 0);
                break;
        }
    }

    private void WaitFor(Routine other)
    {
        _awaited = other;
        _scheduler.SetWait(this, WaitKind.Routine, 0);
        if (!other.isDone && other._continuation == null) other._continuation = this;
    }

    /// <summary>For the waits that need asking: a custom wait's answer, or whether the awaited routine has ended.</summary>
    internal bool WaitIsOver() => _custom != null ? !_custom.keepWaiting : _awaited == null || _awaited.isDone;

    private void Finish(bool resumeContinuation)
    {
        isDone = true;
        _custom = null;
        _awaited = null;
        owner._routines?.Remove(this);
        _scheduler.MarkFinished(this);
        var next = _continuation;
        _continuation = null;
        if (resumeContinuation && next != null && !next.isDone && ReferenceEquals(next._awaited, this))
            next.Step(_scheduler.time);
    }
}

// One running routine: a C# iterator owned by a component, and what it waits for now.
using System.Collections;

namespace Tessel.Engine;

public sealed class Routine
{
    internal enum WaitKind : byte { NextFrame, GameSeconds, RealSeconds, Custom, Routine }

    private readonly IEnumerator _body;
    internal WaitKind _waitKind;
    internal int _yieldFrame;
    internal double _deadline;
    internal CustomWait? _custom;
    internal Routine? _awaited;
    /// <summary>The routine waiting on this one, resumed in the same frame this one ends.</summary>
    internal Routine? _continuation;
    private readonly RoutineScheduler _scheduler;

    internal Routine(Component owner, IEnumerator body, RoutineScheduler scheduler)
    {
        this.owner = owner;
        _body = body;
        _scheduler = scheduler;
    }

    public Component owner { get; }
    public bool isDone { get; private set; }

    /// <summary>Ends the routine where it stands; it is never resumed again.</summary>
    public void Stop()
    {
        if (isDone) return;
        Finish(resumeContinuation: false);
    }

    /// <summary>Runs the body up to its next yield. False once it has ended.</summary>
    internal void Step(GameTime time)
    {
        object? yielded;
        try
        {
            if (!_body.MoveNext())
            {
                Finish(resumeContinuation: true);
                return;
            }
            yielded = _body.Current;
        }
        catch (Exception e)
        {
            var obj = owner.ownerOrNull;
            Log.Error($"Routine of {owner.GetType().Name} on \"{obj?.name}\" failed and was ended: {e}");
            Finish(resumeContinuation: true);
            return;
        }
        if (isDone) return; // the body stopped itself

        _yieldFrame = time.frameCount;
        _custom = null;
        _awaited = null;
        switch (yielded)
        {
            case null:
                _waitKind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                _waitKind = WaitKind.GameSeconds;
                _deadline = time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                _waitKind = WaitKind.RealSeconds;
                _deadline = time.unscaledTimeAsDouble + w.seconds;
                break;
            case CustomWait c:
                _waitKind = WaitKind.Custom;
                _custom = c;
                break;
            case Routine r:
                WaitFor(r);
                break;
            case IEnumerator nested:
                WaitFor(_scheduler.Start(owner, nested));
                break;
            default:
                // Anything else yielded is a plain "next frame", as a bare yield would be.
                _waitKind = WaitKind.NextFrame;
                break;
        }
    }

    private void WaitFor(Routine other)
    {
        _waitKind = WaitKind.Routine;
        _awaited = other;
        if (!other.isDone && other._continuation == null) other._continuation = this;
    }

    /// <summary>Whether this routine's wait has ended in the current frame. Never in the frame it yielded.</summary>
    internal bool IsReady(GameTime time)
    {
        if (time.frameCount <= _yieldFrame) return false;
        switch (_waitKind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                return time.timeAsDouble + TimeTolerance >= _deadline;
            case WaitKind.RealSeconds:
                return time.unscaledTimeAsDouble + TimeTolerance >= _deadline;
            case WaitKind.Custom:
                return !_custom!.keepWaiting;
            default:
                return _awaited!.isDone;
        }
    }

    /// <summary>Frame steps like 1/60 do not add up exactly; a wait of one second must still end on frame 60.</summary>
    private const double TimeTolerance = 1e-7;

    private void Finish(bool resumeContinuation)
    {
        isDone = true;
        _custom = null;
        _awaited = null;
        owner._routines?.Remove(this);
        _scheduler.MarkFinished();
        var next = _continuation;
        _continuation = null;
        if (resumeContinuation && next != null && !next.isDone && ReferenceEquals(next._awaited, this))
            next.Step(_scheduler.time);
    }
}

// A routine's body written as a small class its owner keeps and starts again and again, for routines that run
// often (a narration per stage, a fade per sound): a C# iterator is a new object at every call, this is not, and a
// body started again after its routine ended runs in that same routine object, so a restart allocates nothing.
// The handle is then the same as the last run's: stopping an old handle stops the body's current run.
using System.Collections;

namespace Tessel.Engine;

public abstract class RoutineBody : IEnumerator
{
    /// <summary>The routine running this body, or the last one that did; made ended with the body, so even the
    /// first start allocates nothing.</summary>
    internal Routine? routine;

    /// <param name="owner">The component that starts it: its routine belongs to that component.</param>
    protected RoutineBody(Component owner)
    {
        routine = new Routine(owner, this);
        owner._routines ??= new List<Routine>(2);
    }

    /// <summary>Where the body goes on at its next step; 0 is its start. Subclasses switch on it.</summary>
    protected int step;

    public object? Current { get; protected set; }

    /// <summary>Started and not ended: a second run at the same time needs another instance.</summary>
    public bool isRunning => routine is { isDone: false };

    public abstract bool MoveNext();

    /// <summary>Back to the start; the owner sets the run's own values after it.</summary>
    public void Reset()
    {
        step = 0;
        Current = null;
    }

    /// <summary>Records the wait and where to go on after it; returns true, for <c>return Yield(…)</c>.</summary>
    protected bool Yield(object? wait, int next)
    {
        Current = wait;
        step = next;
        return true;
    }

    /// <summary>The body has ended; returns false, for <c>return End()</c>.</summary>
    protected bool End()
    {
        Current = null;
        step = -1;
        return false;
    }
}

// Operations called by name after a delay of game time, in the order they fall due.
using System.Reflection;

namespace Tessel.Engine;

/// <summary>
/// Keeps a list of pending calls that components schedule by method name. Schedule appends an
/// entry, Cancel only flags entries, and RunDue makes the calls that are due and then drops the
/// flagged ones in one sweep. Calls due in the same pass run in the order they were scheduled,
/// whatever their due times.
/// </summary>
internal sealed class DelayedCalls
{
    private struct Pending
    {
        public Component Target;
        public MethodInfo Method;
        public Action<object> Call;
        public double Due;
        public int ScheduledFrame;
        public bool Cancelled;
    }

    // Room for a few calls ahead, so the first one mid-run allocates nothing.
    private readonly List<Pending> _pending = new(8);
    private readonly GameTime _time;

    public DelayedCalls(GameTime time) => _time = time;

    public void Schedule(Component target, string methodName, float seconds)
    {
        var method = MethodLookup.FindParameterless(target.GetType(), methodName);
        var call = method != null ? MethodLookup.FindParameterlessCall(target.GetType(), methodName) : null;
        if (method == null || call == null)
        {
            Log.Warning($"Invoke: {target.GetType().Name} on \"{target.ownerOrNull?.name}\" has no operation \"{methodName}\" without arguments.");
            return;
        }
        _pending.Add(new Pending
        {
            Target = target,
            Method = method,
            Call = call,
            Due = _time.timeAsDouble + Math.Max(0f, seconds),
            ScheduledFrame = _time.frameCount,
        });
    }

    public void Cancel(Component target, string? methodName)
    {
        // The entries are structs, so the flag is set through a span onto the list's own storage;
        // nothing may be added to or removed from the list while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i].Target, target) && (methodName == null || span[i].Method.Name == methodName))
                span[i].Cancelled = true;
        }
    }

    public bool IsPending(Component target, string methodName)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && ReferenceEquals(p.Target, target) && p.Method.Name == methodName) return true;
        return false;
    }

    public void RunDue()
    {
        if (_pending.Count == 0) return;
        // Calls scheduled by a running call land past this count and wait for a later pass.
        int n = _pending.Count;
        bool anyRemoved = false;
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) { anyRemoved = true; continue; }
            // Even a zero delay waits for a later frame. The small tolerance absorbs rounding: a
            // call due at 2.0 runs at 1.99999995.
            if (_time.frameCount <= p.ScheduledFrame || _time.timeAsDouble + 1e-7 < p.Due) continue;
            // Flagged before the call, so IsPending no longer reports it inside the operation and
            // a throw cannot make it run again.
            MarkCancelled(i);
            anyRemoved = true;
            if (!p.Target.Exists()) continue;
            try { p.Call(p.Target); }
            catch (Exception e)
            {
                Log.Error($"{p.Method.Name} of {p.Target.GetType().Name} on \"{p.Target.ownerOrNull?.name}\" failed: {e}");
            }
        }
        if (anyRemoved) _pending.RemoveAll(static p => p.Cancelled);
    }

    private void MarkCancelled(int index)
    {
        var p = _pending[index];
        p.Cancelled = true;
        _pending[index] = p;
    }
}

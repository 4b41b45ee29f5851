// An event with listeners added by code and listeners bound in content; invoked in bound order, then in the
// order code added them. Invoking never allocates, adding and removing listeners outside an invocation reuse the
// list's room, and a listener may add or remove listeners while the event runs: that invocation goes on with the
// listeners it began with.
namespace Tessel.Engine;

[Serializable]
public class EventList
{
    public List<PersistentCall> persistentCalls = new();
    // The listeners code added are the first _count entries. Outside an invocation a change is made in place; while
    // one runs, the array it walks is never written: a change copies it, and only dropping the last listener
    // (nothing to move) leaves it as it is.
    private Action[] _listeners = Array.Empty<Action>();
    private int _count;
    [NonSerialized] private int _invoking;
    [NonSerialized] private bool _stale;

    public int listenerCount => _count;
    public int persistentCallCount => persistentCalls.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_invoking > 0 || _count == _listeners.Length)
        {
            var next = new Action[Math.Max(_count + 1, _invoking > 0 ? _listeners.Length : 2 * _count)];
            Array.Copy(_listeners, next, _count);
            _listeners = next;
            _stale = false;
        }
        _listeners[_count++] = listener;
    }

    /// <summary>Makes room for <paramref name="count"/> listeners in all, so adding them later allocates nothing.</summary>
    public void EnsureListenerRoom(int count)
    {
        if (count <= _listeners.Length) return;
        var next = new Action[count];
        Array.Copy(_listeners, next, _count);
        _listeners = next;
        _stale = false;
    }

    public void RemoveListener(Action listener)
    {
        int i = IndexOf(listener);
        if (i < 0) return;
        if (_invoking == 0)
        {
            Array.Copy(_listeners, i + 1, _listeners, i, _count - i - 1);
            _listeners[--_count] = null!;
        }
        else if (i == _count - 1)
        {
            _count--;
            _stale = true;
        }
        else
        {
            var next = new Action[_listeners.Length];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _count - i - 1);
            _listeners = next;
            _count--;
            _stale = false;
        }
    }

    public void RemoveAllListeners()
    {
        if (_invoking == 0) Array.Clear(_listeners, 0, _count);
        else _listeners = Array.Empty<Action>();
        _count = 0;
        _stale = false;
    }

    // By equality, as a delegate made again from the same method is the same listener; a plain loop, so the first
    // removal makes no comparer.
    private int IndexOf(Action listener)
    {
        if (listener is null) return -1;
        var listeners = _listeners;
        for (int i = 0; i < _count; i++)
            if (listener.Equals(listeners[i])) return i;
        return -1;
    }

    public void Invoke()
    {
        var calls = persistentCalls;
        for (int i = 0; i < calls.Count; i++) EventCalls.Run(calls[i]);
        int count = _count;
        if (count == 0) return;
        var listeners = _listeners;
        _invoking++;
        try
        {
            for (int i = 0; i < count; i++) EventCalls.Run(listeners[i]);
        }
        finally
        {
            // A listener dropped from the end while this ran is let go once nothing walks the array any more.
            if (--_invoking == 0 && _stale)
            {
                Array.Clear(_listeners, _count, _listeners.Length - _count);
                _stale = false;
            }
        }
    }
}

/// <summary>An event whose listeners take one argument (a value, a bool, a number).</summary>
[Serializable]
public class EventList<T>
{
    public List<PersistentCall> persistentCalls = new();
    // The listeners code added are the first _count entries. Outside an invocation a change is made in place; while
    // one runs, the array it walks is never written: a change copies it, and only dropping the last listener
    // (nothing to move) leaves it as it is.
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    private int _count;
    [NonSerialized] private int _invoking;
    [NonSerialized] private bool _stale;

    public int listenerCount => _count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_invoking > 0 || _count == _listeners.Length)
        {
            var next = new Action<T>[Math.Max(_count + 1, _invoking > 0 ? _listeners.Length : 2 * _count)];
            Array.Copy(_listeners, next, _count);
            _listeners = next;
            _stale = false;
        }
        _listeners[_count++] = listener;
    }

    /// <summary>Makes room for <paramref name="count"/> listeners in all, so adding them later allocates nothing.</summary>
    public void EnsureListenerRoom(int count)
    {
        if (count <= _listeners.Length) return;
        var next = new Action<T>[count];
        Array.Copy(_listeners, next, _count);
        _listeners = next;
        _stale = false;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = IndexOf(listener);
        if (i < 0) return;
        if (_invoking == 0)
        {
            Array.Copy(_listeners, i + 1, _listeners, i, _count - i - 1);
            _listeners[--_count] = null!;
        }
        else if (i == _count - 1)
        {
            _count--;
            _stale = true;
        }
        else
        {
            var next = new Action<T>[_listeners.Length];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _count - i - 1);
            _listeners = next;
            _count--;
            _stale = false;
        }
    }

    public void RemoveAllListeners()
    {
        if (_invoking == 0) Array.Clear(_listeners, 0, _count);
        else _listeners = Array.Empty<Action<T>>();
        _count = 0;
        _stale = false;
    }

    // By equality, as a delegate made again from the same method is the same listener; a plain loop, so the first
    // removal makes no comparer.
    private int IndexOf(Action<T> listener)
    {
        if (listener is null) return -1;
        var listeners = _listeners;
        for (int i = 0; i < _count; i++)
            if (listener.Equals(listeners[i])) return i;
        return -1;
    }

    public void Invoke(T argument)
    {
        var calls = persistentCalls;
        for (int i = 0; i < calls.Count; i++) EventCalls.Run(calls[i], argument);
        int count = _count;
        if (count == 0) return;
        var listeners = _listeners;
        _invoking++;
        try
        {
            for (int i = 0; i < count; i++) EventCalls.Run(listeners[i], argument);
        }
        finally
        {
            // A listener dropped from the end while this ran is let go once nothing walks the array any more.
            if (--_invoking == 0 && _stale)
            {
                Array.Clear(_listeners, _count, _listeners.Length - _count);
                _stale = false;
            }
        }
    }
}

/// <summary>One listener's failure is logged and the others still run, as a frame goes on past a failing component.</summary>
internal static class EventCalls
{
    public static void Run(PersistentCall call)
    {
        try { call.Invoke(); }
        catch (Exception e) { Report(call.target, e); }
    }

    public static void Run<T>(PersistentCall call, T argument)
    {
        try { call.Invoke(argument); }
        catch (Exception e) { Report(call.target, e); }
    }

    public static void Run(Action listener)
    {
        try { listener(); }
        catch (Exception e) { Report(listener.Target as Component, e); }
    }

    public static void Run<T>(Action<T> listener, T argument)
    {
        try { listener(argument); }
        catch (Exception e) { Report(listener.Target as Component, e); }
    }

    private static void Report(Component? target, Exception e)
    {
        string where = target is { } c && c.ownerOrNull != null ? $"{c.GetType().Name} on \"{c.ownerOrNull.name}\"" : "a listener";
        Log.Error($"Event listener ({where}) failed: {e}");
    }
}

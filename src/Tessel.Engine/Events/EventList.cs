// An event with listeners added by code and listeners bound in content; invoked in bound order, then in the
// order code added them. Listener arrays are replaced on change, so invoking never allocates and a listener
// may add or remove listeners while the event runs.
namespace Tessel.Engine;

[Serializable]
public class EventList
{
    public List<PersistentCall> persistentCalls = new();
    private Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;
    public int persistentCallCount => persistentCalls.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        if (_listeners.Length == 1)
        {
            _listeners = Array.Empty<Action>();
            return;
        }
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var calls = persistentCalls;
        for (int i = 0; i < calls.Count; i++) EventCalls.Run(calls[i]);
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++) EventCalls.Run(listeners[i]);
    }
}

/// <summary>An event whose listeners take one argument (a value, a bool, a number).</summary>
[Serializable]
public class EventList<T>
{
    public List<PersistentCall> persistentCalls = new();
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        if (_listeners.Length == 1)
        {
            _listeners = Array.Empty<Action<T>>();
            return;
        }
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T argument)
    {
        var calls = persistentCalls;
        for (int i = 0; i < calls.Count; i++) EventCalls.Run(calls[i], argument);
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++) EventCalls.Run(listeners[i], argument);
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

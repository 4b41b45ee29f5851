// The host app stand-in: host classes registered by full name, reached by method name as an embedded player reaches its host.
using System.Reflection;
using Tessel;

namespace Tessel.Desktop.Host;

/// <summary>
/// Calls report failure by returning false and leaving the reason in lastFailure, so a missing
/// class, a missing method or an exception inside host code does not throw into the player. The
/// public calls take the lock and the private ones assume it is held. Reflection runs on the object
/// a factory returns, so a registered name need not match the C# type's name.
/// </summary>
public sealed class HostRegistry : IHostBridge
{
    /// <summary>
    /// Holds factories, not objects. Registering a name again replaces its factory, but an instance
    /// already kept in _instances goes on serving TryCallInstance.
    /// </summary>
    private readonly Dictionary<string, Func<object>> _classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled on the first TryCallInstance for a class, so state in that object lasts from call to
    /// call; the other calls do not look here.
    /// </summary>
    private readonly Dictionary<string, object> _instances = new(StringComparer.Ordinal);

    public string? lastFailure { get; private set; }

    /// <param name="create">Stands for the class's parameterless constructor.</param>
    public void Register(string className, Func<object> create)
    {
        lock (_gate) _classes[className] = create;
    }

    public bool IsRegistered(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    // Host calls may come from a worker thread; one at a time, as a host's bridge would run them.
    private readonly object _gate = new();

    public bool TryCallStatic(string className, string method)
    {
        lock (_gate) return CallStatic(className, method);
    }

    public bool TryCallInstance(string className, string method, string argument)
    {
        lock (_gate) return CallInstance(className, method, argument);
    }

    /// <summary>
    /// "New" is up to the factory: HostStandIn registers the analytics bridge with one that returns
    /// the same object each time, which lets its buffers be reused.
    /// </summary>
    public bool TryCallOnNew(string className, string method, string argument)
    {
        lock (_gate)
        {
            if (!_classes.TryGetValue(className, out var create)) return Fail($"no host class {className}");
            object target;
            try { target = create(); }
            catch (Exception e) { return Fail($"{className} could not be made: {e.Message}"); }
            return Call(target, className, method, argument);
        }
    }

    public bool TryCallOnNew(string className, string method, ReadOnlySpan<char> argument)
    {
        lock (_gate)
        {
            if (!_classes.TryGetValue(className, out var create)) return Fail($"no host class {className}");
            object target;
            try { target = create(); }
            catch (Exception e) { return Fail($"{className} could not be made: {e.Message}"); }
            // A class that reads the text as characters is called without a string made for it.
            if (target is IHostTextMethods direct)
            {
                try
                {
                    // False means the class does not know the method, so the call falls through to
                    // reflection, which finds it or reports it missing.
                    if (direct.TryCall(method, argument))
                    {
                        lastFailure = null;
                        return true;
                    }
                }
                catch (Exception e)
                {
                    // A direct call's exception arrives unwrapped, unlike one from Invoke, so its
                    // own type and message are used here.
                    return Fail($"{className}.{method} threw {e.GetType().Name}: {e.Message}");
                }
            }
            return Call(target, className, method, new string(argument));
        }
    }

    private bool CallStatic(string className, string method)
    {
        if (!_classes.TryGetValue(className, out var create)) return Fail($"no host class {className}");
        // An object is made even for a static method, because the type to search is taken from it.
        object target;
        try { target = create(); }
        catch (Exception e) { return Fail($"{className} could not be made: {e.Message}"); }
        return Call(target, className, method, null);
    }

    private bool CallInstance(string className, string method, string argument)
    {
        if (!_classes.TryGetValue(className, out var create)) return Fail($"no host class {className}");
        if (!_instances.TryGetValue(className, out var target))
        {
            try { target = create(); }
            catch (Exception e) { return Fail($"{className} could not be made: {e.Message}"); }
            // Stored only once the factory has succeeded, so a failed creation is tried again on
            // the next call.
            _instances[className] = target;
        }
        return Call(target, className, method, argument);
    }

    private bool Call(object target, string className, string method, string? argument)
    {
        // Null selects the overload without parameters; an empty string is still an argument and
        // selects the one taking a string.
        var types = argument == null ? Type.EmptyTypes : new[] { typeof(string) };
        var found = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, types);
        if (found == null)
            return Fail($"{className} has no method {method}({(argument == null ? "" : "String")})");
        try
        {
            // Both kinds of method are searched for, so a static one may be reached through an
            // instance call and then gets no target.
            found.Invoke(found.IsStatic ? null : target, argument == null ? null : new object[] { argument });
        }
        catch (TargetInvocationException e)
        {
            // Invoke wraps what the method throws, so the inner exception holds the real reason.
            return Fail($"{className}.{method} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
        }
        lastFailure = null;
        return true;
    }

    private bool Fail(string reason)
    {
        lastFailure = reason;
        Log.Warning($"Host call failed: {reason}");
        return false;
    }
}

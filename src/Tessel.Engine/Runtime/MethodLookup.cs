// Finds operations by name once per type and calls them: the path for host messages and delayed calls.
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

internal static class MethodLookup
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly record struct Key(Type Type, string Name);

    private sealed record Receivers(MethodInfo? NoArgument, MethodInfo? TextArgument);

    private static readonly ConcurrentDictionary<Key, Receivers> s_cache = new();

    private static Receivers Find(Type type, string name) => s_cache.GetOrAdd(new Key(type, name), static key =>
    {
        MethodInfo? none = null, text = null;
        for (var t = key.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceMethods | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) text ??= m;
            }
        }
        return new Receivers(none, text);
    });

    public static MethodInfo? FindParameterless(Type type, string name) => Find(type, name).NoArgument;

    private static readonly ConcurrentDictionary<Key, Action<object>?> s_calls = new();

    /// <summary>A call of the operation without arguments, compiled once per type and name: calling it allocates
    /// nothing, where reflection's first calls of a method build its invoker.</summary>
    public static Action<object>? FindParameterlessCall(Type type, string name) => s_calls.GetOrAdd(new Key(type, name), static key =>
    {
        var method = FindParameterless(key.Type, key.Name);
        if (method == null) return null;
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, key.Type), method);
        return System.Linq.Expressions.Expression.Lambda<Action<object>>(call, target).Compile();
    });

    /// <summary>False when the target has no operation of that name; true with <paramref name="error"/> set when it threw.</summary>
    public static bool TryInvokeByName(object target, string name, string? argument, out Exception? error)
    {
        error = null;
        var receivers = Find(target.GetType(), name);
        MethodInfo? method;
        object?[]? args;
        if (argument != null && receivers.TextArgument != null) { method = receivers.TextArgument; args = new object?[] { argument }; }
        else if (receivers.NoArgument != null) { method = receivers.NoArgument; args = null; }
        else if (receivers.TextArgument != null) { method = receivers.TextArgument; args = new object?[] { argument ?? "" }; }
        else return false;

        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) { error = e.InnerException ?? e; }
        return true;
    }
}

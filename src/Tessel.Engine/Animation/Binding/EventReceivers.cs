// Finds, once per component type and function name, the operations an animation event can call, and compiles
// each into a typed call that takes the event and passes the argument the operation wants: nothing is boxed
// and nothing is reflected when an event fires.
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tessel.Engine;

internal enum EventArgumentKind
{
    Event,
    Float,
    Int,
    String,
    Object,
    None,
}

/// <summary>One operation that can receive an event: what it takes, and the compiled call.</summary>
internal sealed class EventInvoker(EventArgumentKind kind, Type? objectType, Action<object, AnimationEvent> call)
{
    public readonly EventArgumentKind kind = kind;
    public readonly Type? objectType = objectType;
    public readonly Action<object, AnimationEvent> call = call;
}

/// <summary>A component that receives one event of one animator, with the call to make on it.</summary>
internal readonly struct EventReceiver(Component component, Action<object, AnimationEvent> call)
{
    public readonly Component component = component;
    public readonly Action<object, AnimationEvent> call = call;
}

internal static class EventReceivers
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), EventInvoker[]> s_cache = new();

    private static readonly PropertyInfo s_int = typeof(AnimationEvent).GetProperty(nameof(AnimationEvent.intParameter))!;
    private static readonly PropertyInfo s_float = typeof(AnimationEvent).GetProperty(nameof(AnimationEvent.floatParameter))!;
    private static readonly PropertyInfo s_string = typeof(AnimationEvent).GetProperty(nameof(AnimationEvent.stringParameter))!;
    private static readonly MethodInfo s_startRoutine = typeof(Component).GetMethod(nameof(Component.StartRoutine))!;
    private static readonly PropertyInfo s_object = typeof(AnimationEvent).GetProperty(nameof(AnimationEvent.objectReferenceParameter))!;

    /// <summary>The operation of <paramref name="type"/> that receives <paramref name="e"/>: one taking the whole
    /// event first, then a float, an int, a string, an object of a type the event's object is (or any, when it
    /// has none), and last one taking nothing. Null when the type has none of these.</summary>
    public static EventInvoker? Choose(Type type, AnimationEvent e)
    {
        var candidates = s_cache.GetOrAdd((type, e.functionName), static key => Find(key.Item1, key.Item2));
        foreach (var c in candidates)
        {
            if (c.kind != EventArgumentKind.Object) return c;
            if (e.objectReferenceParameter == null || c.objectType!.IsInstanceOfType(e.objectReferenceParameter)) return c;
        }
        return null;
    }

    private static EventInvoker[] Find(Type type, string name)
    {
        var found = new List<(EventArgumentKind Kind, MethodInfo Method)>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceMethods))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                // An override found again lower down is the same operation.
                if (found.Exists(f => f.Method.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) found.Add((EventArgumentKind.None, m));
                else if (ps.Length == 1 && KindOf(ps[0].ParameterType) is { } kind) found.Add((kind, m));
            }
        }
        // By preference, and among equals the most derived declaration first (OrderBy keeps the found order).
        var ordered = found.OrderBy(f => f.Kind).ToArray();
        var invokers = new EventInvoker[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            var (kind, m) = ordered[i];
            invokers[i] = new EventInvoker(kind, kind == EventArgumentKind.Object ? m.GetParameters()[0].ParameterType : null, Compile(m, kind));
        }
        return invokers;
    }

    private static EventArgumentKind? KindOf(Type p)
    {
        if (p == typeof(AnimationEvent)) return EventArgumentKind.Event;
        if (p == typeof(float)) return EventArgumentKind.Float;
        if (p == typeof(int)) return EventArgumentKind.Int;
        if (p == typeof(string)) return EventArgumentKind.String;
        if (!p.IsValueType && !p.IsByRef && !p.IsPointer) return EventArgumentKind.Object;
        return null;
    }

    private static Action<object, AnimationEvent> Compile(MethodInfo m, EventArgumentKind kind)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var instance = Expression.Convert(target, m.DeclaringType!);
        Expression call = kind switch
        {
            EventArgumentKind.None => Expression.Call(instance, m),
            EventArgumentKind.Event => Expression.Call(instance, m, e),
            EventArgumentKind.Float => Expression.Call(instance, m, Expression.Property(e, s_float)),
            EventArgumentKind.Int => Expression.Call(instance, m, Expression.Property(e, s_int)),
            EventArgumentKind.String => Expression.Call(instance, m, Expression.Property(e, s_string)),
            _ => Expression.Call(instance, m, Expression.TypeAs(Expression.Property(e, s_object), m.GetParameters()[0].ParameterType)),
        };
        // An operation that is a routine (it returns an iterator) runs as a routine of its component, as a
        // fade over several frames must; any other result is dropped.
        if (m.ReturnType == typeof(IEnumerator) && typeof(Component).IsAssignableFrom(m.DeclaringType))
            call = Expression.Call(Expression.Convert(target, typeof(Component)), s_startRoutine, call);
        return Expression.Lambda<Action<object, AnimationEvent>>(Expression.Block(typeof(void), call), target, e).Compile();
    }
}

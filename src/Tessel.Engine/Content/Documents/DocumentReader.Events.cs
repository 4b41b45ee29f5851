// Event lists bound in content: each listener names a target component, one of its public operations that return
// nothing, and either a fixed argument (converted here, once) or, for an event with an argument, "dynamic": true
// to pass the event's own. The operation is found once and becomes a BoundCall.
using System.Reflection;

namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    /// <summary>True for EventList, EventList&lt;T&gt; and types derived from them; <paramref name="argument"/> is T, or null.</summary>
    public static bool EventArgumentType(Type type, out Type? argument)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(EventList))
            {
                argument = null;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventList<>))
            {
                argument = t.GetGenericArguments()[0];
                return true;
            }
        }
        argument = null;
        return false;
    }

    private static bool IsFixedArgumentType(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t.IsEnum
        || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t);

    private bool TryReadEventList(JsonItem item, Type type, Type? argument, string path, object? current, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Array)
            return Wrong(item, type, path, "an array of listeners [{\"target\": {\"ref\": ...}, \"method\": \"Name\", \"argument\": ...}]");
        var calls = new List<PersistentCall>(item.count);
        bool ok = true;
        for (int i = 0; i < item.count; i++)
        {
            var call = ReadListener(item[i], argument, At(path, i));
            if (call != null) calls.Add(call);
            else ok = false;
        }
        if (!ok) return false;

        object list;
        if (current != null && type.IsInstanceOfType(current)) list = current;
        else
        {
            try
            {
                list = Activator.CreateInstance(type)!;
            }
            catch (Exception e)
            {
                Error(path, $"{TypeName(type)} cannot be made: {(e.InnerException ?? e).Message}");
                return false;
            }
        }
        // Both event list kinds keep the bound calls in a public field of this name.
        var field = list.GetType().GetField(nameof(EventList.persistentCalls), BindingFlags.Public | BindingFlags.Instance)!;
        field.SetValue(list, calls);
        value = list;
        return true;
    }

    private BoundCall? ReadListener(JsonItem item, Type? eventArgument, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(PersistentCall), path, "a listener {\"target\": {\"ref\": ...}, \"method\": \"Name\"}");
            return null;
        }
        CheckKeys(item, path, "target", "method", "argument", "dynamic");
        if (item["target"].isMissing)
        {
            Error(At(path, "target"), "a listener needs a \"target\" component: {\"ref\": \"#id\"} or {\"ref\": \"Path\", \"component\": \"Type\"}");
            return null;
        }
        if (!TryReadReference(item["target"], typeof(Component), At(path, "target"), out var targetValue, needComponent: true)) return null;
        var target = (Component)targetValue!;
        if (!TryGetName(item, "method", path, out var methodName)) return null;
        bool dynamic = false;
        if (item.HasKey("dynamic") && !TryGetOptional(item, "dynamic", path, out dynamic)) return null;
        var argumentItem = item["argument"];
        string methodPath = At(path, "method");
        var type = target.GetType();

        if (dynamic && eventArgument == null)
        {
            Error(At(path, "dynamic"), "this event has no argument to pass on; leave out \"dynamic\"");
            return null;
        }
        if (dynamic && !argumentItem.isMissing)
        {
            Error(At(path, "argument"), "a dynamic listener takes the event's argument; leave out \"argument\"");
            return null;
        }

        var named = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition).ToList();
        if (named.Count == 0)
        {
            var similar = NameHints.Nearest(methodName, type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Select(m => m.Name));
            Error(methodPath, similar != null
                ? $"{type.Name} has no public operation \"{methodName}\"; did you mean \"{similar}\"?"
                : $"{type.Name} has no public operation \"{methodName}\"");
            return null;
        }
        var usable = named.Where(m => m.ReturnType == typeof(void) && m.GetParameters().Length <= 1).ToList();
        if (usable.Count == 0)
        {
            Error(methodPath, $"{type.Name}.{methodName} cannot be a listener: it must return nothing and take at most one argument");
            return null;
        }
        string forms = string.Join(", ", usable.Select(m => "(" + string.Join(", ", m.GetParameters().Select(p => TypeName(p.ParameterType))) + ")"));

        MethodInfo? chosen;
        object? fixedArgument = null;
        if (dynamic)
        {
            chosen = usable.FirstOrDefault(m => m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType == eventArgument);
            if (chosen == null)
            {
                Error(methodPath, $"{type.Name}.{methodName} has no form taking the event's {TypeName(eventArgument!)} (its forms: {forms})");
                return null;
            }
        }
        else if (argumentItem.isMissing)
        {
            chosen = usable.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (chosen == null)
            {
                bool takesEvents = eventArgument != null && usable.Any(m => m.GetParameters()[0].ParameterType == eventArgument);
                Error(methodPath, $"{type.Name}.{methodName} takes an argument (its forms: {forms}); give one with \"argument\""
                    + (takesEvents ? ", or pass the event's with \"dynamic\": true" : ""));
                return null;
            }
        }
        else
        {
            var one = usable.Where(m => m.GetParameters().Length == 1).ToList();
            if (one.Count != 1)
            {
                Error(methodPath, one.Count == 0
                    ? $"{type.Name}.{methodName} takes no argument; leave out \"argument\""
                    : $"{type.Name}.{methodName} is ambiguous: it has {one.Count} forms taking one argument ({forms})");
                return null;
            }
            chosen = one[0];
            var parameterType = chosen.GetParameters()[0].ParameterType;
            if (!IsFixedArgumentType(parameterType))
            {
                Error(methodPath, $"{type.Name}.{methodName} takes a {TypeName(parameterType)}; a fixed argument can be a string, bool, int, float, enum, object, component or asset");
                return null;
            }
            if (!TryRead(argumentItem, parameterType, At(path, "argument"), null, out fixedArgument)) return null;
        }

        try
        {
            return BoundCall.Create(target, chosen, dynamic, fixedArgument);
        }
        catch (ArgumentException e)
        {
            Error(methodPath, e.Message);
            return null;
        }
    }
}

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
        // Climbs the base types, so a class declared as ScoreEvent : EventList<int> is recognised
        // on the second step and gives int. A type that reaches object without a match is no event
        // list.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(EventList))
            {
                argument = null;
                return true;
            }
            // EventList<int> is not equal to the open EventList<>, so the generic definition has
            // to be compared.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventList<>))
            {
                argument = t.GetGenericArguments()[0];
                return true;
            }
        }
        argument = null;
        return false;
    }

    /// <summary>
    /// Parameter types that a fixed argument in a document can be converted to. Among number types
    /// only int and float are listed, so an operation taking a double can be bound only as a
    /// dynamic listener.
    /// </summary>
    private static bool IsFixedArgumentType(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t.IsEnum
        || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t);

    /// <summary>The one-argument form the written argument picks, as C# would pick for a literal: a whole
    /// number prefers int to float, a string prefers string to an enum. Null when none fits or several do.</summary>
    private static MethodInfo? ChooseForm(List<MethodInfo> forms, JsonItem argument)
    {
        // With forms for int and float, 2.5 fits float alone and is settled here, while 3 fits
        // both and needs the preference below.
        var fits = forms.Where(m => Accepts(m.GetParameters()[0].ParameterType, argument)).ToList();
        if (fits.Count <= 1) return fits.FirstOrDefault();
        Type? preferred = argument.kind switch
        {
            JsonItemKind.Number => IsWhole(argument) ? typeof(int) : null,
            JsonItemKind.String => typeof(string),
            _ => null,
        };
        // Preference needs an exact match. The number 3 against forms for float and an enum
        // prefers int, finds neither, and gives null, which the caller reports as ambiguous. A
        // null argument that fits several forms ends the same way.
        var best = fits.Where(m => m.GetParameters()[0].ParameterType == preferred).ToList();
        return best.Count == 1 ? best[0] : null;
    }

    /// <summary>Whether the kind of value written can be a <paramref name="parameter"/> at all.</summary>
    private static bool Accepts(Type parameter, JsonItem argument) => argument.kind switch
    {
        JsonItemKind.String => parameter == typeof(string) || parameter.IsEnum,
        JsonItemKind.Number => parameter == typeof(float) || parameter.IsEnum || (parameter == typeof(int) && IsWhole(argument)),
        JsonItemKind.Bool => parameter == typeof(bool),
        JsonItemKind.Null => !parameter.IsValueType,
        JsonItemKind.Object when argument.HasKey("ref") => parameter == typeof(SceneObject) || typeof(Component).IsAssignableFrom(parameter),
        JsonItemKind.Object when argument.HasKey("asset") => typeof(Asset).IsAssignableFrom(parameter),
        _ => false,
    };

    /// <summary>
    /// Judges the value and not the spelling: 3.0 and 1e2 count as whole, 2.5 does not. A number
    /// too large for decimal fails to parse and counts as not whole.
    /// </summary>
    private static bool IsWhole(JsonItem number) =>
        decimal.TryParse(number.asText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
        && d == decimal.Truncate(d);

    /// <summary>
    /// Reads every listener before giving up, so all their errors are reported, and touches the
    /// list only when all of them succeeded. A failure therefore leaves the current list as it was.
    /// </summary>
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
        // An existing list of the right type is kept as the same object and only its calls are
        // replaced, all at once; an empty array clears them. Otherwise a new list is made, which
        // needs a constructor without parameters.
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
        // The list may be an EventList<T> for a T known only at run time, so the field is set by
        // reflection.
        field.SetValue(list, calls);
        value = list;
        return true;
    }

    /// <summary>
    /// The target is resolved first because its actual type decides which methods exist. The method
    /// is then chosen in one of three ways: by the event's argument type, as a form without
    /// parameters, or by the fixed argument. Null means the listener was rejected, which makes
    /// TryReadEventList fail as a whole.
    /// </summary>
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
        // An unreadable "dynamic" ends the listener here; going on with false would produce
        // misleading errors about the argument.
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

        // Inherited methods are included. Generic method definitions are left out because they
        // cannot be called without type arguments, which the document has no way to give.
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
        // Property setters pass this filter as well, since reflection lists them as public void
        // methods with one parameter, named set_ followed by the property's name.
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
            // The types must be identical; no conversion is tried, so an event of int does not
            // find a form taking float.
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
                // No form without parameters was found and usable forms have at most one, so each
                // has exactly one here and index 0 exists.
                bool takesEvents = eventArgument != null && usable.Any(m => m.GetParameters()[0].ParameterType == eventArgument);
                Error(methodPath, $"{type.Name}.{methodName} takes an argument (its forms: {forms}); give one with \"argument\""
                    + (takesEvents ? ", or pass the event's with \"dynamic\": true" : ""));
                return null;
            }
        }
        else
        {
            var one = usable.Where(m => m.GetParameters().Length == 1).ToList();
            if (one.Count == 0)
            {
                Error(methodPath, $"{type.Name}.{methodName} takes no argument; leave out \"argument\"");
                return null;
            }
            // Separates a method whose parameter type cannot be written in a document at all from
            // one that merely does not suit this argument, which is judged next.
            var fitting = one.Where(m => IsFixedArgumentType(m.GetParameters()[0].ParameterType)).ToList();
            if (fitting.Count == 0)
            {
                Error(methodPath, $"{type.Name}.{methodName} takes {string.Join(" or ", one.Select(m => TypeName(m.GetParameters()[0].ParameterType)))}; a fixed argument can be a string, bool, int, float, enum, object, component or asset");
                return null;
            }
            // With one form the value rules say best what is wrong with the argument.
            chosen = fitting.Count == 1 ? fitting[0] : ChooseForm(fitting, argumentItem);
            if (chosen == null)
            {
                // ChooseForm returns null both for no fit and for several, so the fits are counted
                // again to pick the message. Ambiguity is reported at the method, a misfit at the
                // argument.
                var matching = fitting.Where(m => Accepts(m.GetParameters()[0].ParameterType, argumentItem)).ToList();
                Error(matching.Count > 1 ? methodPath : At(path, "argument"), matching.Count > 1
                    ? $"{type.Name}.{methodName} is ambiguous for this argument: it has forms taking {string.Join(" and ", matching.Select(m => TypeName(m.GetParameters()[0].ParameterType)))}"
                    : $"{type.Name}.{methodName} has no form taking {Describe(argumentItem)} (its forms: {forms})");
                return null;
            }
            // Conversion waits until the form is chosen, because the parameter's type decides how
            // the value is read: the same string can become text or an enum value.
            if (!TryRead(argumentItem, chosen.GetParameters()[0].ParameterType, At(path, "argument"), null, out fixedArgument)) return null;
        }

        try
        {
            return BoundCall.Create(target, chosen, dynamic, fixedArgument);
        }
        catch (ArgumentException e)
        {
            // A refusal by BoundCall.Create is turned into a document error, so reading goes on
            // with the next listener.
            Error(methodPath, e.Message);
            return null;
        }
    }
}

// Writes plain records (public fields, then readable public properties, in declaration order) as compact JSON.
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Turns an object graph into compact JSON by walking it depth first and appending to one
/// StringBuilder. WriteValue is the hub: it writes scalars itself and passes containers to
/// WriteArray, WriteRecord or WritePairs, which call it back for their elements with the depth
/// raised by one. How a non-scalar is written depends on its runtime type, which Describe works out
/// by reflection and the static Shapes cache keeps for later calls. That cache is the only state
/// shared between calls, and it is a concurrent dictionary, so threads may write records at the
/// same time.
/// </summary>
public static class JsonRecordWriter
{
    // Matches the reader's depth limit so whatever is written can be read back.
    private const int MaxDepth = JsonItemParser.MaxDepth;

    /// <summary>
    /// A non-null WritePairs marks a string-keyed dictionary. When it is null, Members lists what a
    /// record writes, and is empty for a sequence.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (MemberInfo[] Members, Action<StringBuilder, object, int>? WritePairs)> Shapes = new();

    /// <summary>
    /// Found by name, so WritePairs must stay the only non-public static method called that; an
    /// overload would make the lookup ambiguous and fail the type's initialization.
    /// </summary>
    private static readonly MethodInfo WritePairsMethod =
        typeof(JsonRecordWriter).GetMethod(nameof(WritePairs), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <exception cref="InvalidOperationException">The record nests deeper than 64 levels, as a cycle does.</exception>
    public static string Write(object? record)
    {
        var output = new StringBuilder();
        WriteValue(output, record, 0);
        return output.ToString();
    }

    /// <summary>Appends the text as a quoted JSON string, escaped as <see cref="Write"/> escapes it, for a caller that
    /// writes a record of its own into a builder it keeps.</summary>
    public static void AppendString(StringBuilder output, string value) => JsonText.AppendString(output, value);

    /// <param name="depth">How many containers enclose the value.</param>
    private static void WriteValue(StringBuilder output, object? value, int depth)
    {
        // Scalars return from this switch before the depth check, so a number or string may sit
        // inside the deepest container allowed. Strings must be caught here too, since a string is
        // itself a sequence of chars and would otherwise be written as an array.
        switch (value)
        {
            case null:
                output.Append("null");
                return;
            case string text:
                JsonText.AppendString(output, text);
                return;
            case char character:
                JsonText.AppendString(output, character.ToString());
                return;
            case bool flag:
                output.Append(flag ? "true" : "false");
                return;
            case Enum:
                WriteEnum(output, value);
                return;
            // Each floating-point type is formatted as itself rather than widened: 0.1f gives 0.1,
            // where the same value as a double would give 0.10000000149011612.
            case float single:
                AppendFloatingPoint(output, single, float.IsFinite(single));
                return;
            case double number:
                AppendFloatingPoint(output, number, double.IsFinite(number));
                return;
            case Half half:
                AppendFloatingPoint(output, half, Half.IsFinite(half));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal or Int128 or UInt128:
                output.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            // Written as text because their public properties would recurse without end (DateTime.Date is a DateTime).
            case DateTime or DateTimeOffset:
                JsonText.AppendString(output, ((IFormattable)value).ToString("O", CultureInfo.InvariantCulture));
                return;
            case TimeSpan or Guid:
                JsonText.AppendString(output, ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case JsonItem item:
                item.WriteJson(output);
                return;
        }

        // The outermost container arrives with depth 0, so 64 nested containers pass and the 65th,
        // arriving with depth 64, throws. An empty container counts as well.
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException(
                $"Cannot write {value.GetType()}: records nest deeper than {MaxDepth} levels, which usually means a reference cycle.");
        }

        // Keyed by runtime type, so a derived object held in a base-typed member is written with
        // its derived members too.
        var shape = Shapes.GetOrAdd(value.GetType(), Describe);
        // Dictionaries are tested first because they are enumerable as well, and would otherwise
        // come out as arrays of Key and Value records.
        if (shape.WritePairs is not null)
        {
            shape.WritePairs(output, value, depth + 1);
        }
        else if (value is IEnumerable sequence)
        {
            WriteArray(output, sequence, depth + 1);
        }
        else
        {
            WriteRecord(output, value, shape.Members, depth + 1);
        }
    }

    private static void AppendFloatingPoint(StringBuilder output, IFormattable value, bool isFinite)
    {
        // JSON has no NaN or Infinity; "R" gives the shortest text that reads back to the same value.
        output.Append(isFinite ? value.ToString("R", CultureInfo.InvariantCulture) : "null");
    }

    /// <summary>
    /// Writes the number, not the name, so combined flags and values without a name need no special
    /// case. Unsigned types go through UInt64 because a ulong value above long.MaxValue would
    /// overflow Int64; the rest go through Int64, which keeps negative values.
    /// </summary>
    private static void WriteEnum(StringBuilder output, object value)
    {
        switch (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())))
        {
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
                output.Append(Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                output.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void WriteArray(StringBuilder output, IEnumerable sequence, int depth)
    {
        output.Append('[');
        bool first = true;
        foreach (object? element in sequence)
        {
            if (!first)
            {
                output.Append(',');
            }
            first = false;
            WriteValue(output, element, depth);
        }
        output.Append(']');
    }

    private static void WriteRecord(StringBuilder output, object record, MemberInfo[] members, int depth)
    {
        output.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0)
            {
                output.Append(',');
            }
            MemberInfo member = members[i];
            JsonText.AppendString(output, member.Name);
            output.Append(':');
            // A null member is still written, as "name":null, because WriteValue handles null like
            // any other value.
            object? memberValue = member is FieldInfo field ? field.GetValue(record) : ((PropertyInfo)member).GetValue(record);
            WriteValue(output, memberValue, depth);
        }
        output.Append('}');
    }

    /// <summary>Instantiated once per value type of a string-keyed dictionary so entries are read without reflection.</summary>
    private static void WritePairs<T>(StringBuilder output, object pairs, int depth)
    {
        output.Append('{');
        bool first = true;
        // KeyValuePair is a struct, so the cast gets no help from variance: T must be exactly the
        // dictionary's declared value type. Pairs come out in the dictionary's own enumeration
        // order.
        foreach (KeyValuePair<string, T> pair in (IEnumerable<KeyValuePair<string, T>>)pairs)
        {
            if (!first)
            {
                output.Append(',');
            }
            first = false;
            JsonText.AppendString(output, pair.Key);
            output.Append(':');
            WriteValue(output, pair.Value, depth);
        }
        output.Append('}');
    }

    private static (MemberInfo[] Members, Action<StringBuilder, object, int>? WritePairs) Describe(Type type)
    {
        Type? dictionaryValueType = StringKeyedValueType(type);
        if (dictionaryValueType is not null)
        {
            var writer = WritePairsMethod.MakeGenericMethod(dictionaryValueType)
                .CreateDelegate<Action<StringBuilder, object, int>>();
            return ([], writer);
        }
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            // An empty member list suffices, since WriteValue enumerates the object; a
            // collection's own properties, such as Count, are not written.
            return ([], null);
        }

        var fields = new List<MemberInfo>();
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            fields.Add(field);
        }
        var properties = new List<MemberInfo>();
        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // GetProperties also returns a property whose setter alone is public, hence the getter
            // test. Indexers are left out because they can't be read without arguments.
            if (property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
            {
                properties.Add(property);
            }
        }
        // Reflection does not promise declaration order; metadata tokens follow it. Base members come first.
        fields.Sort(DeclarationOrder);
        // Sorted apart from the fields and then appended, so a base class's property still follows
        // a derived class's field.
        properties.Sort(DeclarationOrder);
        fields.AddRange(properties);
        return (fields.ToArray(), null);
    }

    /// <summary>
    /// Tokens are compared only at equal depth, which within one inheritance chain means the same
    /// declaring type. With B deriving from A, A's members have depth 1 and B's depth 2, so A's
    /// come first whatever their tokens.
    /// </summary>
    private static int DeclarationOrder(MemberInfo a, MemberInfo b)
    {
        int byDepth = InheritanceDepth(a.DeclaringType).CompareTo(InheritanceDepth(b.DeclaringType));
        return byDepth != 0 ? byDepth : a.MetadataToken.CompareTo(b.MetadataToken);
    }

    /// <summary>
    /// Counts the base types above the given one: object gives 0, a class directly under it gives
    /// 1, and null also gives 0.
    /// </summary>
    private static int InheritanceDepth(Type? type)
    {
        int depth = 0;
        for (Type? current = type?.BaseType; current is not null; current = current.BaseType)
        {
            depth++;
        }
        return depth;
    }

    /// <returns>T when the type is an IDictionary&lt;string, T&gt; or IReadOnlyDictionary&lt;string, T&gt;, otherwise null.</returns>
    private static Type? StringKeyedValueType(Type type)
    {
        foreach (Type contract in type.GetInterfaces())
        {
            if (!contract.IsGenericType)
            {
                continue;
            }
            Type definition = contract.GetGenericTypeDefinition();
            if (definition != typeof(IDictionary<,>) && definition != typeof(IReadOnlyDictionary<,>))
            {
                continue;
            }
            Type[] arguments = contract.GetGenericArguments();
            // A dictionary with other keys finds no match and is written as a sequence, so an
            // int-keyed one gives [{"Key":1,"Value":"a"}].
            if (arguments[0] == typeof(string))
            {
                return arguments[1];
            }
        }
        return null;
    }
}

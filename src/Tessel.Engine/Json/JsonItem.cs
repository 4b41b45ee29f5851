// An immutable JSON tree node whose lookups never fail: absent members and elements read as a shared Missing placeholder.
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace Tessel.Engine;

public sealed class JsonItem
{
    private static readonly ReadOnlyCollection<JsonItem> NoChildren = ReadOnlyCollection<JsonItem>.Empty;
    private static readonly ReadOnlyCollection<string> NoKeys = ReadOnlyCollection<string>.Empty;
    private static readonly JsonItem[] NoItems = [];

    public static JsonItem Missing { get; } = new(JsonItemKind.Missing, null, null, 0, 0, false);
    internal static JsonItem Null { get; } = new(JsonItemKind.Null, null, null, 0, 0, false);
    internal static JsonItem True { get; } = new(JsonItemKind.Bool, null, null, 1, 0, false);
    internal static JsonItem False { get; } = new(JsonItemKind.Bool, null, null, 0, 0, false);

    // A document makes thousands of these, so the fields are shared between kinds to keep each node small:
    // strings and numbers point into the document text and decode on first read; bools keep their value in _start.
    // What is decoded on first read is published so any thread may be first: each cache is written before the
    // flag or reference that announces it, and racing threads compute the same value.

    /// <summary>Strings and numbers: the text the token is a slice of. Objects: their <see cref="JsonObjectShape"/>.</summary>
    private readonly object? _context;

    /// <summary>Strings: the decoded text once read. Numbers: the raw text once read. Arrays and objects: their
    /// children, an object's in the order of its keys.</summary>
    private object? _payload;

    private double _double;
    private readonly int _start;
    private readonly int _length;
    private float _single;
    private readonly byte _kind;
    private readonly bool _escaped;
    private bool _hasDouble;
    private bool _hasSingle;

    private JsonItem(JsonItemKind kind, object? context, object? payload, int start, int length, bool escaped)
    {
        _kind = (byte)kind;
        _context = context;
        _payload = payload;
        _start = start;
        _length = length;
        _escaped = escaped;
    }

    /// <summary>Parses one JSON value; comments and trailing commas are accepted.</summary>
    /// <exception cref="JsonFormatException">The text is empty or not well-formed JSON.</exception>
    public static JsonItem Parse(string text) => JsonItemParser.Parse(text);

    internal static JsonItem FromString(string value) => new(JsonItemKind.String, value, value, 0, value.Length, false);

    /// <param name="escaped">Whether the slice holds escape sequences; they must already be known to be valid.</param>
    internal static JsonItem FromStringSlice(string text, int start, int length, bool escaped) =>
        new(JsonItemKind.String, text, null, start, length, escaped);

    /// <param name="rawText">The number exactly as the document wrote it; it must already be valid JSON number syntax.</param>
    internal static JsonItem FromNumber(string rawText) => new(JsonItemKind.Number, rawText, rawText, 0, rawText.Length, false);

    /// <summary>A number whose slice of <paramref name="text"/> must already be valid JSON number syntax.</summary>
    internal static JsonItem FromNumberSlice(string text, int start, int length) =>
        new(JsonItemKind.Number, text, null, start, length, false);

    /// <param name="elements">Owned by the item from now on.</param>
    internal static JsonItem FromArray(JsonItem[] elements) =>
        new(JsonItemKind.Array, null, elements.Length == 0 ? NoItems : elements, 0, 0, false);

    /// <param name="values">One per key of <paramref name="shape"/>, in its order; owned by the item from now on.</param>
    internal static JsonItem FromObject(JsonObjectShape shape, JsonItem[] values) =>
        new(JsonItemKind.Object, shape, values.Length == 0 ? NoItems : values, 0, 0, false);

    public JsonItemKind kind => (JsonItemKind)_kind;

    public bool isMissing => _kind == (byte)JsonItemKind.Missing;

    /// <summary>The member's value, or Missing when this is not an object or has no such key.</summary>
    public JsonItem this[string key]
    {
        get
        {
            if (_context is JsonObjectShape shape && key is not null)
            {
                int position = shape.IndexOf(key);
                if (position >= 0)
                {
                    return ((JsonItem[])_payload!)[position];
                }
            }
            return Missing;
        }
    }

    /// <summary>As the member lookup by key, for a key that is a piece of a longer text, without making it a string.</summary>
    public JsonItem Member(ReadOnlySpan<char> key)
    {
        if (_context is JsonObjectShape shape)
        {
            int position = shape.IndexOf(key);
            if (position >= 0)
            {
                return ((JsonItem[])_payload!)[position];
            }
        }
        return Missing;
    }

    /// <summary>Whether <see cref="asText"/> reads as <paramref name="other"/>; a string or number not read yet is
    /// compared where it lies in the document, so a value that did not change costs no new text.</summary>
    public bool TextEquals(string? other)
    {
        if (other is null) return false;
        if ((kind == JsonItemKind.String || kind == JsonItemKind.Number) && !_escaped && Volatile.Read(ref _payload) is not string)
        {
            return ((string)_context!).AsSpan(_start, _length).SequenceEqual(other);
        }
        return string.Equals(asText, other);
    }

    /// <summary>An array element, or an object's member value by document position; Missing when out of range.</summary>
    public JsonItem this[int index] =>
        _payload is JsonItem[] items && (uint)index < (uint)items.Length ? items[index] : Missing;

    public int count => _payload is JsonItem[] items ? items.Length : 0;

    // A fresh read-only view each time: caching one would cost every container a field, and handing out the
    // array itself would let a caller change a tree that other threads are reading.
    public IReadOnlyList<JsonItem> children =>
        _payload is JsonItem[] { Length: > 0 } items ? new ReadOnlyCollection<JsonItem>(items) : NoChildren;

    public IReadOnlyList<string> keys => _context is JsonObjectShape shape ? shape.keys : NoKeys;

    public bool HasKey(string key) => _context is JsonObjectShape shape && key is not null && shape.IndexOf(key) >= 0;

    public string asText => kind switch
    {
        JsonItemKind.String or JsonItemKind.Number => Text(),
        JsonItemKind.Bool => _start != 0 ? "true" : "false",
        JsonItemKind.Object or JsonItemKind.Array => ToCompactJson(),
        _ => "",
    };

    /// <summary>The characters of <see cref="asText"/>; a string or number without escapes is read where it lies in
    /// the document, so a figure compared or parsed every few seconds makes no text.</summary>
    public ReadOnlySpan<char> asTextSpan => kind is JsonItemKind.String or JsonItemKind.Number ? TextSpan() : asText;

    public double asDouble => kind switch
    {
        JsonItemKind.Number or JsonItemKind.String => DoubleValue(),
        JsonItemKind.Bool => _start,
        _ => 0,
    };

    public float asFloat => kind switch
    {
        JsonItemKind.Number or JsonItemKind.String => SingleValue(),
        JsonItemKind.Bool => _start,
        _ => 0,
    };

    /// <summary>A number or numeric string truncated toward zero and clamped to the int range; 0 for anything else, bools included.</summary>
    public int asInt => kind switch
    {
        JsonItemKind.Number or JsonItemKind.String => TruncateToInt(DoubleValue()),
        _ => 0,
    };

    public bool asBool => kind switch
    {
        JsonItemKind.Bool => _start != 0,
        JsonItemKind.Number => IsNonZero(DoubleValue()),
        JsonItemKind.String => TextSpan().Equals("true", StringComparison.OrdinalIgnoreCase) || IsNonZero(DoubleValue()),
        _ => false,
    };

    public override string ToString() => asText;

    /// <summary>Appends this item as compact JSON; Missing is written as null so the output stays valid.</summary>
    internal void WriteJson(StringBuilder output)
    {
        switch (kind)
        {
            case JsonItemKind.Object:
                var shape = (JsonObjectShape)_context!;
                var values = (JsonItem[])_payload!;
                output.Append('{');
                for (int i = 0; i < values.Length; i++)
                {
                    if (i > 0)
                    {
                        output.Append(',');
                    }
                    JsonText.AppendString(output, shape[i]);
                    output.Append(':');
                    values[i].WriteJson(output);
                }
                output.Append('}');
                break;
            case JsonItemKind.Array:
                var elements = (JsonItem[])_payload!;
                output.Append('[');
                for (int i = 0; i < elements.Length; i++)
                {
                    if (i > 0)
                    {
                        output.Append(',');
                    }
                    elements[i].WriteJson(output);
                }
                output.Append(']');
                break;
            case JsonItemKind.String:
                JsonText.AppendString(output, Text());
                break;
            case JsonItemKind.Number:
                output.Append(RawSpan());
                break;
            case JsonItemKind.Bool:
                output.Append(_start != 0 ? "true" : "false");
                break;
            default:
                output.Append("null");
                break;
        }
    }

    /// <summary>The token as the document wrote it, escapes and all; strings and numbers only.</summary>
    private ReadOnlySpan<char> RawSpan() => ((string)_context!).AsSpan(_start, _length);

    /// <summary>A string's decoded text without making a string of it when the document needed no decoding.</summary>
    private ReadOnlySpan<char> TextSpan() => _escaped ? Text() : RawSpan();

    private string Text()
    {
        if (Volatile.Read(ref _payload) is string cached)
        {
            return cached;
        }
        var source = (string)_context!;
        string text = _escaped ? JsonItemParser.Unescape(source.AsSpan(_start, _length))
            : _start == 0 && _length == source.Length ? source
            : source.Substring(_start, _length);
        // Every reader then gets the same instance, whichever thread decoded first.
        return (string?)Interlocked.CompareExchange(ref _payload, text, null) ?? text;
    }

    private double DoubleValue()
    {
        if (Volatile.Read(ref _hasDouble))
        {
            return _double;
        }
        double value;
        if (_kind == (byte)JsonItemKind.Number)
        {
            // The parser checked the syntax, and out-of-range values read as infinities, so this cannot fail.
            value = double.Parse(RawSpan(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        else if (!double.TryParse(TextSpan(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            value = 0;
        }
        _double = value;
        Volatile.Write(ref _hasDouble, true);
        return value;
    }

    // Parsed on its own rather than narrowed from the double, so a float read is not rounded twice.
    private float SingleValue()
    {
        if (Volatile.Read(ref _hasSingle))
        {
            return _single;
        }
        float value;
        if (_kind == (byte)JsonItemKind.Number)
        {
            value = float.Parse(RawSpan(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        else if (!float.TryParse(TextSpan(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            value = 0;
        }
        _single = value;
        Volatile.Write(ref _hasSingle, true);
        return value;
    }

    private string ToCompactJson()
    {
        var output = new StringBuilder();
        WriteJson(output);
        return output.ToString();
    }

    private static int TruncateToInt(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }
        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }
        if (value <= int.MinValue)
        {
            return int.MinValue;
        }
        return (int)value;
    }

    private static bool IsNonZero(double value) => value != 0 && !double.IsNaN(value);
}

// An immutable JSON tree node whose lookups never fail: absent members and elements read as a shared Missing placeholder.
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace Tessel.Engine;

public sealed class JsonItem
{
    private static readonly ReadOnlyCollection<JsonItem> NoChildren = ReadOnlyCollection<JsonItem>.Empty;
    private static readonly ReadOnlyCollection<string> NoKeys = ReadOnlyCollection<string>.Empty;

    public static JsonItem Missing { get; } = new(JsonItemKind.Missing);
    internal static JsonItem Null { get; } = new(JsonItemKind.Null);
    internal static JsonItem True { get; } = new(JsonItemKind.Bool) { _bool = true };
    internal static JsonItem False { get; } = new(JsonItemKind.Bool);

    // Only the fields that belong to the item's kind are set; the rest keep their defaults.
    private string _text = "";
    private double _number;
    private float _single;
    private bool _bool;
    private ReadOnlyCollection<JsonItem> _children = NoChildren;
    private ReadOnlyCollection<string> _keys = NoKeys;
    private Dictionary<string, int>? _index;

    private JsonItem(JsonItemKind kind)
    {
        this.kind = kind;
    }

    /// <summary>Parses one JSON value; comments and trailing commas are accepted.</summary>
    /// <exception cref="JsonFormatException">The text is empty or not well-formed JSON.</exception>
    public static JsonItem Parse(string text) => JsonItemParser.Parse(text);

    internal static JsonItem FromString(string value) => new(JsonItemKind.String) { _text = value };

    /// <param name="rawText">The number exactly as the document wrote it; it must already be valid JSON number syntax.</param>
    internal static JsonItem FromNumber(string rawText) => new(JsonItemKind.Number)
    {
        _text = rawText,
        // Parsed separately so a float read is not rounded twice through double.
        _number = double.Parse(rawText, NumberStyles.Float, CultureInfo.InvariantCulture),
        _single = float.Parse(rawText, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    internal static JsonItem FromArray(JsonItem[] elements) => new(JsonItemKind.Array)
    {
        _children = elements.Length == 0 ? NoChildren : new ReadOnlyCollection<JsonItem>(elements),
    };

    /// <param name="index">Maps each key to its position in <paramref name="keys"/> and <paramref name="values"/>.</param>
    internal static JsonItem FromObject(string[] keys, JsonItem[] values, Dictionary<string, int> index) => new(JsonItemKind.Object)
    {
        _keys = keys.Length == 0 ? NoKeys : new ReadOnlyCollection<string>(keys),
        _children = values.Length == 0 ? NoChildren : new ReadOnlyCollection<JsonItem>(values),
        _index = index,
    };

    public JsonItemKind kind { get; }

    public bool isMissing => kind == JsonItemKind.Missing;

    /// <summary>The member's value, or Missing when this is not an object or has no such key.</summary>
    public JsonItem this[string key]
    {
        get
        {
            if (_index is null || key is null || !_index.TryGetValue(key, out int position))
            {
                return Missing;
            }
            return _children[position];
        }
    }

    /// <summary>An array element, or an object's member value by document position; Missing when out of range.</summary>
    public JsonItem this[int index] => (uint)index < (uint)_children.Count ? _children[index] : Missing;

    public int count => _children.Count;

    public IReadOnlyList<JsonItem> children => _children;

    public IReadOnlyList<string> keys => _keys;

    public bool HasKey(string key) => _index is not null && key is not null && _index.ContainsKey(key);

    public string asText => kind switch
    {
        JsonItemKind.String or JsonItemKind.Number => _text,
        JsonItemKind.Bool => _bool ? "true" : "false",
        JsonItemKind.Object or JsonItemKind.Array => ToCompactJson(),
        _ => "",
    };

    public double asDouble => kind switch
    {
        JsonItemKind.Number => _number,
        JsonItemKind.Bool => _bool ? 1 : 0,
        JsonItemKind.String => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : 0,
        _ => 0,
    };

    public float asFloat => kind switch
    {
        JsonItemKind.Number => _single,
        JsonItemKind.Bool => _bool ? 1 : 0,
        JsonItemKind.String => float.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0,
        _ => 0,
    };

    /// <summary>A number or numeric string truncated toward zero and clamped to the int range; 0 for anything else, bools included.</summary>
    public int asInt => kind switch
    {
        JsonItemKind.Number => TruncateToInt(_number),
        JsonItemKind.String => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? TruncateToInt(parsed) : 0,
        _ => 0,
    };

    public bool asBool => kind switch
    {
        JsonItemKind.Bool => _bool,
        JsonItemKind.Number => IsNonZero(_number),
        JsonItemKind.String => string.Equals(_text, "true", StringComparison.OrdinalIgnoreCase)
            || (double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) && IsNonZero(parsed)),
        _ => false,
    };

    public override string ToString() => asText;

    /// <summary>Appends this item as compact JSON; Missing is written as null so the output stays valid.</summary>
    internal void WriteJson(StringBuilder output)
    {
        switch (kind)
        {
            case JsonItemKind.Object:
                output.Append('{');
                for (int i = 0; i < _keys.Count; i++)
                {
                    if (i > 0)
                    {
                        output.Append(',');
                    }
                    JsonText.AppendString(output, _keys[i]);
                    output.Append(':');
                    _children[i].WriteJson(output);
                }
                output.Append('}');
                break;
            case JsonItemKind.Array:
                output.Append('[');
                for (int i = 0; i < _children.Count; i++)
                {
                    if (i > 0)
                    {
                        output.Append(',');
                    }
                    _children[i].WriteJson(output);
                }
                output.Append(']');
                break;
            case JsonItemKind.String:
                JsonText.AppendString(output, _text);
                break;
            case JsonItemKind.Number:
                output.Append(_text);
                break;
            case JsonItemKind.Bool:
                output.Append(_bool ? "true" : "false");
                break;
            default:
                output.Append("null");
                break;
        }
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

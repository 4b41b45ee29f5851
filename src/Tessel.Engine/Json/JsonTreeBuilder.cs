// Collects the children of the containers being parsed and makes the finished items, sharing key strings and
// object shapes across one document.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

internal sealed class JsonTreeBuilder
{
    // Both tables are indexed by a hash of the key, so a power of two; a collision only costs a string or a shape.
    private const int TableSize = 256;
    private const int InitialStack = 64;
    // A thread keeps its builder between documents, but not stacks grown by one huge document.
    private const int KeptStack = 4096;

    [ThreadStatic]
    private static JsonTreeBuilder? t_spare;

    private JsonItem[] _values = new JsonItem[InitialStack];
    private string[] _keys = new string[InitialStack];
    private int _top;
    private readonly string?[] _keyTable = new string?[TableSize];
    private readonly JsonObjectShape?[] _shapeTable = new JsonObjectShape?[TableSize];

    /// <summary>The calling thread's spare builder, or a new one; hand it back with <see cref="Return"/>.</summary>
    public static JsonTreeBuilder Rent()
    {
        JsonTreeBuilder? builder = t_spare;
        if (builder is null)
        {
            return new JsonTreeBuilder();
        }
        t_spare = null;
        return builder;
    }

    public static void Return(JsonTreeBuilder builder)
    {
        builder.Reset();
        t_spare = builder;
    }

    /// <summary>Where the children of a container that starts now begin; pass it to the container's End call.</summary>
    public int mark => _top;

    public void Push(JsonItem value)
    {
        if (_top == _values.Length)
        {
            Grow();
        }
        _values[_top++] = value;
    }

    public void PushMember(string key, JsonItem value)
    {
        if (_top == _values.Length)
        {
            Grow();
        }
        _keys[_top] = key;
        _values[_top++] = value;
    }

    [MethodImpl(ScanCompilation.Options)]
    public JsonItem EndArray(int mark)
    {
        JsonItem[] elements = _values.AsSpan(mark, _top - mark).ToArray();
        _top = mark;
        return JsonItem.FromArray(elements);
    }

    /// <param name="predicted">A shape whose keys, all of them in order, were the object's keys, or null.</param>
    /// <param name="firstKeySlot">The table slot of the object's first key, or -1; the object's shape is kept
    /// there for the next object that starts with that key.</param>
    [MethodImpl(ScanCompilation.Options)]
    public JsonItem EndObject(int mark, JsonObjectShape? predicted, int firstKeySlot)
    {
        int count = _top - mark;
        _top = mark;
        if (count == 0)
        {
            return JsonItem.FromObject(JsonObjectShape.Empty, []);
        }
        if (predicted is not null && predicted.count == count)
        {
            return JsonItem.FromObject(predicted, _values.AsSpan(mark, count).ToArray());
        }
        JsonItem item = MakeObject(_keys.AsSpan(mark, count), _values.AsSpan(mark, count), out JsonObjectShape shape);
        if (firstKeySlot >= 0)
        {
            _shapeTable[firstKeySlot] = shape;
        }
        return item;
    }

    /// <summary>The shape last made for an object whose first key is <paramref name="firstKey"/>, found at its slot.</summary>
    public JsonObjectShape? ShapeFor(int slot, string firstKey)
    {
        JsonObjectShape? shape = _shapeTable[slot];
        return shape is not null && ReferenceEquals(shape[0], firstKey) ? shape : null;
    }

    /// <summary>The document's one string for these characters, so repeated keys cost one string and objects can
    /// be matched to a shape by reference.</summary>
    /// <param name="slot">Where the key sits in the table, for <see cref="ShapeFor"/>.</param>
    [MethodImpl(ScanCompilation.Options)]
    public string Intern(ReadOnlySpan<char> key, out int slot)
    {
        uint hash = 2166136261;
        foreach (char c in key)
        {
            hash = (hash ^ c) * 16777619;
        }
        slot = (int)((hash ^ (hash >> 15)) & (TableSize - 1));
        string? known = _keyTable[slot];
        if (known is not null && key.SequenceEqual(known))
        {
            return known;
        }
        string made = key.ToString();
        _keyTable[slot] = made;
        return made;
    }

    /// <summary>Makes an object of the members in document order: a repeated key keeps its first position but
    /// takes the later value.</summary>
    private static JsonItem MakeObject(ReadOnlySpan<string> keys, ReadOnlySpan<JsonItem> values, out JsonObjectShape shape)
    {
        Dictionary<string, int>? index = null;
        bool repeated = false;
        if (JsonObjectShape.NeedsIndex(keys.Length))
        {
            index = new Dictionary<string, int>(keys.Length, StringComparer.Ordinal);
            for (int i = 0; i < keys.Length && !repeated; i++)
            {
                repeated = !index.TryAdd(keys[i], i);
            }
        }
        else
        {
            for (int i = 1; i < keys.Length && !repeated; i++)
            {
                repeated = keys[..i].Contains(keys[i]);
            }
        }
        if (!repeated)
        {
            shape = new JsonObjectShape(keys.ToArray(), index);
            return JsonItem.FromObject(shape, values.ToArray());
        }

        var positions = new Dictionary<string, int>(keys.Length, StringComparer.Ordinal);
        var distinctKeys = new List<string>(keys.Length);
        var distinctValues = new List<JsonItem>(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            if (positions.TryGetValue(keys[i], out int position))
            {
                distinctValues[position] = values[i];
            }
            else
            {
                positions.Add(keys[i], distinctKeys.Count);
                distinctKeys.Add(keys[i]);
                distinctValues.Add(values[i]);
            }
        }
        shape = new JsonObjectShape(distinctKeys.ToArray(), JsonObjectShape.NeedsIndex(distinctKeys.Count) ? positions : null);
        return JsonItem.FromObject(shape, distinctValues.ToArray());
    }

    private void Grow()
    {
        Array.Resize(ref _values, _values.Length * 2);
        Array.Resize(ref _keys, _keys.Length * 2);
    }

    /// <summary>Lets go of everything the last document made, so a kept builder holds no tree alive.</summary>
    private void Reset()
    {
        _top = 0;
        if (_values.Length > KeptStack)
        {
            _values = new JsonItem[InitialStack];
            _keys = new string[InitialStack];
        }
        else
        {
            Array.Clear(_values);
            Array.Clear(_keys);
        }
        Array.Clear(_keyTable);
        Array.Clear(_shapeTable);
    }
}

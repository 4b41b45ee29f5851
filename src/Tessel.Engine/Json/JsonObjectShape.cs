// The keys of a JSON object and the lookup from key to member position, shared by every object with the same keys.
using System.Collections.ObjectModel;

namespace Tessel.Engine;

/// <remarks>
/// The records in an array mostly have the same keys in the same order, so one shape serves them all and each
/// object keeps only its values. A shape never changes once made, so any thread may read it.
/// </remarks>
internal sealed class JsonObjectShape
{
    // Up to this many keys a scan, which mostly stops at a length mismatch, beats hashing the key.
    private const int LinearSearchLimit = 8;

    public static JsonObjectShape Empty { get; } = new([], null);

    private readonly string[] _keys;
    private readonly Dictionary<string, int>? _index;

    /// <param name="keys">Distinct keys in document order; owned by the shape from now on.</param>
    /// <param name="index">Maps each key to its position, or null to have one made when there are many keys.</param>
    public JsonObjectShape(string[] keys, Dictionary<string, int>? index)
    {
        _keys = keys;
        if (keys.Length > LinearSearchLimit)
        {
            _index = index ?? MakeIndex(keys);
        }
        this.keys = keys.Length == 0 ? ReadOnlyCollection<string>.Empty : new ReadOnlyCollection<string>(keys);
        plainKeys = Array.TrueForAll(keys, key => !key.AsSpan().ContainsAny(JsonText.MustEscape));
    }

    /// <summary>Whether every key could be written between quotes as it is, without escapes.</summary>
    public bool plainKeys { get; }

    public int count => _keys.Length;

    public string this[int position] => _keys[position];

    public ReadOnlyCollection<string> keys { get; }

    /// <returns>The key's position, or -1 when the shape has no such key.</returns>
    public int IndexOf(string key)
    {
        if (_index is not null)
        {
            return _index.TryGetValue(key, out int position) ? position : -1;
        }
        string[] keys = _keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (string.Equals(keys[i], key))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>As <see cref="IndexOf(string)"/>, for a key that is a piece of a longer text (a data path's step).</summary>
    public int IndexOf(ReadOnlySpan<char> key)
    {
        if (_index is not null)
        {
            return _index.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out int position) ? position : -1;
        }
        string[] keys = _keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (key.SequenceEqual(keys[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether the shape has exactly these keys, in this order.</summary>
    public bool SameKeys(ReadOnlySpan<string> keys)
    {
        if (keys.Length != _keys.Length)
        {
            return false;
        }
        for (int i = 0; i < keys.Length; i++)
        {
            if (!string.Equals(keys[i], _keys[i]))
            {
                return false;
            }
        }
        return true;
    }

    public static bool NeedsIndex(int keyCount) => keyCount > LinearSearchLimit;

    private static Dictionary<string, int> MakeIndex(string[] keys)
    {
        var index = new Dictionary<string, int>(keys.Length, StringComparer.Ordinal);
        for (int i = 0; i < keys.Length; i++)
        {
            index.Add(keys[i], i);
        }
        return index;
    }
}

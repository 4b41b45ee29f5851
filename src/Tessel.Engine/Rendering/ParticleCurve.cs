// A curve of values over a 0..1 span (a particle's life, a line's length): keys joined by straight lines.
namespace Tessel.Engine;

public struct CurveKey
{
    public float time;
    public float value;

    public CurveKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

[Serializable]
public sealed class ParticleCurve
{
    private CurveKey[] _keys = Array.Empty<CurveKey>();

    public ParticleCurve() { }

    public ParticleCurve(params CurveKey[] keys) => SetKeys(keys);

    /// <summary>The same value over the whole span.</summary>
    public static ParticleCurve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>From one value at 0 to another at 1.</summary>
    public static ParticleCurve Linear(float from, float to) => new(new CurveKey(0f, from), new CurveKey(1f, to));

    public int length => _keys.Length;
    public CurveKey this[int index] => _keys[index];

    /// <summary>Replaces the keys with a copy sorted by time; keys at equal times keep their order, so a step can be drawn with two.</summary>
    public void SetKeys(CurveKey[] keys)
    {
        var copy = (CurveKey[])keys.Clone();
        SortByTime(copy);
        _keys = copy;
    }

    public void AddKey(float time, float value)
    {
        var grown = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, grown, _keys.Length);
        grown[^1] = new CurveKey(time, value);
        SortByTime(grown);
        _keys = grown;
    }

    /// <summary>The value at <paramref name="t"/>: the first or last key's value outside the keys, 0 with no keys.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (!(t > keys[0].time)) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        return span <= 0f ? b.value : a.value + (b.value - a.value) * ((t - a.time) / span);
    }

    private static void SortByTime(CurveKey[] keys)
    {
        // Insertion sort: stable, and key lists are a handful long.
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > k.time) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
    }
}

// A float over time: keys joined by cubic Hermite segments, held flat before the first key and after the last.
// Keys stay sorted by time; evaluating never allocates.
namespace Tessel.Engine;

public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve()
    {
        _keys = Array.Empty<Keyframe>();
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Array.Empty<Keyframe>();
        this.keys = keys;
    }

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted, a later key of equal time wins).</summary>
    public Keyframe[] keys
    {
        get
        {
            var copy = new Keyframe[_count];
            Array.Copy(_keys, copy, _count);
            return copy;
        }
        set
        {
            _keys = Array.Empty<Keyframe>();
            _count = 0;
            if (value == null) return;
            foreach (var k in value)
                if (!float.IsFinite(k.time)) throw new ArgumentException("A key's time must be finite.", nameof(value));
            var sorted = (Keyframe[])value.Clone();
            bool ordered = true;
            for (int i = 1; i < sorted.Length && ordered; i++) ordered = sorted[i - 1].time <= sorted[i].time;
            // Clips arrive in time order, so the usual case is one pass; otherwise a sort that keeps equal times in
            // their given order, so the later one still wins below.
            if (!ordered)
            {
                var order = new int[sorted.Length];
                for (int i = 0; i < order.Length; i++) order[i] = i;
                Array.Sort(order, (a, b) => value[a].time != value[b].time ? value[a].time.CompareTo(value[b].time) : a.CompareTo(b));
                for (int i = 0; i < order.Length; i++) sorted[i] = value[order[i]];
            }
            int count = 0;
            foreach (var k in sorted)
            {
                if (count > 0 && sorted[count - 1].time == k.time) sorted[count - 1] = k;
                else sorted[count++] = k;
            }
            _keys = sorted;
            _count = count;
        }
    }

    public int length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>Time of the first key, or 0 without keys.</summary>
    public float startTime => _count > 0 ? _keys[0].time : 0f;

    /// <summary>Time of the last key, or 0 without keys.</summary>
    public float endTime => _count > 0 ? _keys[_count - 1].time : 0f;

    /// <summary>Inserts the key in time order and returns its index; a key at the same time as an existing one replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) throw new ArgumentException("A key's time must be finite.", nameof(key));
        // Found by halving, and a key after the last is appended: building a curve key by key stays linear.
        int lo = 0, hi = _count;
        if (_count > 0 && _keys[_count - 1].time < key.time) lo = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_keys[mid].time < key.time) lo = mid + 1;
            else hi = mid;
        }
        int i = lo;
        if (i < _count && _keys[i].time == key.time)
        {
            _keys[i] = key;
            return i;
        }
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        var keys = _keys;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        // The segment [lo, lo + 1] holding the time: keys[lo].time <= time < keys[lo + 1].time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float span = b.time - a.time;
        float s = (time - a.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        // h00 + h01 = 1, so a + (b - a) * h01 is the same sum, exact for flat segments and at the keys.
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return a.value + (b.value - a.value) * h01 + span * (h10 * a.outTangent + h11 * b.inTangent);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>One value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Values that each hold until the next key's time.</summary>
    public static AnimationCurve Step(params (float time, float value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(Keyframe.Step(t, v));
        return curve;
    }

    /// <summary>A stepped curve of 1 for true and 0 for false; a bool property reads it as true from 0.5 up.</summary>
    public static AnimationCurve Bool(params (float time, bool value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (t, v) in keys) curve.AddKey(Keyframe.Step(t, v ? 1f : 0f));
        return curve;
    }
}

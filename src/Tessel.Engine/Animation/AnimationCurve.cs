// A float over time: keys joined by cubic Hermite segments, held flat before the first key and after the last.
// Keys stay sorted by time; evaluating never allocates.
//
// Animators evaluate through a packed table made from the keys on first use after they change: every stretch of
// the curve (before the first key, each segment, after the last) is one row holding the same Hermite cubic as a
// polynomial in the segment's ratio, and the row for a time is the count of key times at or below it, taken four
// at a time by one vector compare. So a frame that evaluates curves of two, three and four keys in a row takes the
// same path for each, without a search whose branches depend on the key count and without a division; the values
// are Evaluate's to float rounding, and exact at every key and on every held or stepped stretch.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tessel.Engine;

public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;
    /// <summary>Null until first needed and after every change of the keys.</summary>
    private float[]? _table;

    // The table: float 0 holds the number of four-wide blocks of key times (as int bits), floats 4 on the key
    // times (the first one nudged up, so a time on the first key reads as before it, as Evaluate holds it there;
    // NaN pads a block, as no time compares at or above NaN), then one row of RowWidth floats per stretch.
    private const int Header = 4;
    private const int RowWidth = 8;
    /// <summary>Past this many blocks the row is found by halving instead.</summary>
    private const int MaxScannedBlocks = 4;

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
            _table = null;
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
        _table = null;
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
        _table = null;
    }

    /// <summary>The curve at <paramref name="time"/> from the packed table: <see cref="Evaluate"/>'s value to float rounding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float EvaluatePacked(float time)
    {
        var table = _table ?? Pack();
        ref float t0 = ref MemoryMarshal.GetArrayDataReference(table);
        int blocks = Unsafe.As<float, int>(ref t0);
        int row;
        var at = Vector128.Create(time);
        if (blocks == 1)
        {
            row = BitOperations.PopCount(Vector128.GreaterThanOrEqual(at, Vector128.LoadUnsafe(ref t0, Header)).ExtractMostSignificantBits());
        }
        else row = FindRow(table, blocks, time);
        ref float r = ref Unsafe.Add(ref t0, Header + 4 * blocks + row * RowWidth);
        // Inside a segment the ratio is already in 0..1; a held stretch has no span to divide by (0 in its place),
        // so its ratio is 0 whatever the time.
        float s = float.ClampNative((time - r) * Unsafe.Add(ref r, 1), 0f, 1f);
        return Unsafe.Add(ref r, 2) + s * (Unsafe.Add(ref r, 3) + s * (Unsafe.Add(ref r, 4) + s * Unsafe.Add(ref r, 5)));
    }

    /// <summary>Each channel's curve at <paramref name="time"/> into its slot, lane by lane what <see cref="EvaluatePacked"/>
    /// gives: four curves at a time, their rows read side by side and the cubic worked out once for the four.</summary>
    internal static void EvaluateInto(CurveChannel[] channels, float time, float[] into)
    {
        int i = 0;
        if (Sse.IsSupported)
        {
            var at = Vector128.Create(time);
            for (; i + 4 <= channels.Length; i += 4)
            {
                ref readonly var c0 = ref channels[i];
                ref readonly var c1 = ref channels[i + 1];
                ref readonly var c2 = ref channels[i + 2];
                ref readonly var c3 = ref channels[i + 3];
                var t0 = c0.curve._table;
                var t1 = c1.curve._table;
                var t2 = c2.curve._table;
                var t3 = c3.curve._table;
                if (t0 == null || t1 == null || t2 == null || t3 == null || (Blocks(t0) | Blocks(t1) | Blocks(t2) | Blocks(t3)) != 1)
                {
                    into[c0.slot] = c0.curve.EvaluatePacked(time);
                    into[c1.slot] = c1.curve.EvaluatePacked(time);
                    into[c2.slot] = c2.curve.EvaluatePacked(time);
                    into[c3.slot] = c3.curve.EvaluatePacked(time);
                    continue;
                }
                var v = Evaluate4(ref Row(t0, at), ref Row(t1, at), ref Row(t2, at), ref Row(t3, at), at);
                into[c0.slot] = v.ToScalar();
                into[c1.slot] = v.GetElement(1);
                into[c2.slot] = v.GetElement(2);
                into[c3.slot] = v.GetElement(3);
            }
        }
        for (; i < channels.Length; i++) into[channels[i].slot] = channels[i].curve.EvaluatePacked(time);
    }

    /// <summary>Four curves at one time, for tests: what <see cref="EvaluateInto"/> gives for them.</summary>
    internal static Vector128<float> EvaluatePacked4(AnimationCurve c0, AnimationCurve c1, AnimationCurve c2, AnimationCurve c3, float time)
    {
        var channels = new[] { new CurveChannel(c0, 0), new CurveChannel(c1, 1), new CurveChannel(c2, 2), new CurveChannel(c3, 3) };
        var into = new float[4];
        EvaluateInto(channels, time, into);
        // A second pass, now that every table is made, takes the four-wide path wherever it applies.
        EvaluateInto(channels, time, into);
        return Vector128.Create(into[0], into[1], into[2], into[3]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Evaluate4(ref float r0, ref float r1, ref float r2, ref float r3, Vector128<float> at)
    {
        // Each row's first half (origin, one over the span, the cubic's first two terms) and second (its last two),
        // turned into one vector per quantity.
        var a0 = Vector128.LoadUnsafe(ref r0);
        var a1 = Vector128.LoadUnsafe(ref r1);
        var a2 = Vector128.LoadUnsafe(ref r2);
        var a3 = Vector128.LoadUnsafe(ref r3);
        var l01 = Sse.UnpackLow(a0, a1);   // origin0 origin1 per0 per1
        var l23 = Sse.UnpackLow(a2, a3);
        var h01 = Sse.UnpackHigh(a0, a1);  // c0 c0 c1 c1 of rows 0 and 1
        var h23 = Sse.UnpackHigh(a2, a3);
        var m01 = Sse.UnpackLow(Vector128.LoadUnsafe(ref r0, 4), Vector128.LoadUnsafe(ref r1, 4));   // c2 c2 c3 c3
        var m23 = Sse.UnpackLow(Vector128.LoadUnsafe(ref r2, 4), Vector128.LoadUnsafe(ref r3, 4));
        var origin = Sse.MoveLowToHigh(l01, l23);
        var perSpan = Sse.MoveHighToLow(l23, l01);
        var k0 = Sse.MoveLowToHigh(h01, h23);
        var k1 = Sse.MoveHighToLow(h23, h01);
        var k2 = Sse.MoveLowToHigh(m01, m23);
        var k3 = Sse.MoveHighToLow(m23, m01);

        // The same operations in the same order as EvaluatePacked, lane by lane, so the two agree to the bit.
        var s = Sse.Min(Sse.Max((at - origin) * perSpan, Vector128<float>.Zero), Vector128<float>.One);
        return k0 + s * (k1 + s * (k2 + s * k3));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Blocks(float[] table) => Unsafe.As<float, int>(ref MemoryMarshal.GetArrayDataReference(table));

    /// <summary>The row of a one-block table for the time in every lane of <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref float Row(float[] table, Vector128<float> at)
    {
        ref float t0 = ref MemoryMarshal.GetArrayDataReference(table);
        int row = BitOperations.PopCount(Vector128.GreaterThanOrEqual(at, Vector128.LoadUnsafe(ref t0, Header)).ExtractMostSignificantBits());
        return ref Unsafe.Add(ref t0, Header + 4 + row * RowWidth);
    }

    private static int FindRow(float[] table, int blocks, float time)
    {
        var at = Vector128.Create(time);
        int row = 0;
        if (blocks <= MaxScannedBlocks)
        {
            for (int b = 0; b < blocks; b++)
                row += BitOperations.PopCount(Vector128.GreaterThanOrEqual(at, Vector128.Create(table, Header + 4 * b)).ExtractMostSignificantBits());
            return row;
        }
        // Key times at or below the time, counted by halving over the sorted (NaN-padded at the end) times.
        int lo = 0, hi = blocks * 4;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (time >= table[Header + mid]) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Makes the packed table now, so the frame that first plays the curve does not.</summary>
    internal void EnsurePacked()
    {
        if (_table == null) Pack();
    }

    private float[] Pack()
    {
        int n = _count;
        int blocks = Math.Max(1, (n + 3) / 4);
        int rows = n + 1;
        var table = new float[Header + 4 * blocks + rows * RowWidth];
        table[0] = BitConverter.Int32BitsToSingle(blocks);
        for (int i = 0; i < 4 * blocks; i++) table[Header + i] = float.NaN;
        for (int i = 0; i < n; i++) table[Header + i] = i == 0 ? MathF.BitIncrement(_keys[0].time) : _keys[i].time;
        int first = Header + 4 * blocks;
        // A row: where it starts, one over its span, and the cubic in the ratio s through it, lowest power first.
        // The Hermite form a + (b - a)(3s^2 - 2s^3) + span (out (s^3 - 2s^2 + s) + in (s^3 - s^2)) gathered by powers.
        void Row(int row, float origin, double perSpan, double c0, double c1, double c2, double c3)
        {
            int o = first + row * RowWidth;
            table[o] = origin;
            table[o + 1] = (float)perSpan;
            table[o + 2] = (float)c0;
            table[o + 3] = (float)c1;
            table[o + 4] = (float)c2;
            table[o + 5] = (float)c3;
        }
        // Held stretches and steps have only their value.
        Row(0, 0f, 0, n > 0 ? _keys[0].value : 0f, 0, 0, 0);
        for (int i = 0; i + 1 < n; i++)
        {
            ref readonly var a = ref _keys[i];
            ref readonly var b = ref _keys[i + 1];
            double span = (double)b.time - a.time;
            if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            {
                Row(i + 1, a.time, 1 / span, a.value, 0, 0, 0);
                continue;
            }
            double change = (double)b.value - a.value, leave = span * a.outTangent, arrive = span * b.inTangent;
            Row(i + 1, a.time, 1 / span, a.value, leave, 3 * change - 2 * leave - arrive, -2 * change + leave + arrive);
        }
        if (n > 0) Row(n, 0f, 0, _keys[n - 1].value, 0, 0, 0);
        _table = table;
        return table;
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

// Where the routines sleeping on a timed wait are kept until due: slot numbers by deadline, taken off a frame at a
// time. Sleeping costs nothing per frame; a frame pays only for the waits that end in it.
namespace Tessel.Engine;

internal struct TimedEntry
{
    public double deadline;
    public int slot;
}

/// <summary>Deadlines in buckets a fixed slice of time wide, a ring of them covering the next few seconds; the
/// deadlines beyond wait in a heap and move into the ring as it turns. A frame scans only the buckets that time
/// has reached, each front to back, so what it reads lies together in memory whatever the order the waits began
/// in; nothing is sorted, and a bucket keeps what is not due yet for the next frame.</summary>
internal sealed class TimerWheel
{
    private const double Slice = 1.0 / 64.0;
    private const int BucketCount = 256;
    private const int Mask = BucketCount - 1;

    private readonly TimedEntry[][] _buckets = new TimedEntry[BucketCount][];
    private readonly int[] _counts = new int[BucketCount];
    private int _inRing;
    /// <summary>The bucket that time stands in (as a count of slices since zero); every earlier one is empty.</summary>
    private long _now;
    private readonly DeadlineHeap _far = new();

    public TimerWheel()
    {
        for (int i = 0; i < BucketCount; i++) _buckets[i] = Array.Empty<TimedEntry>();
    }

    public int count => _inRing + _far.count;

    private static long SliceOf(double deadline)
    {
        // A deadline that is not a number counts as passed, as comparing with it says.
        if (double.IsNaN(deadline)) return long.MinValue;
        double slice = Math.Floor(deadline / Slice);
        if (slice >= long.MaxValue) return long.MaxValue;
        if (slice <= long.MinValue) return long.MinValue;
        return (long)slice;
    }

    public void Push(double deadline, int slot)
    {
        long at = SliceOf(deadline);
        // Already past: it goes where time stands, taken in the next look.
        if (at < _now) at = _now;
        if (at - _now >= BucketCount)
        {
            _far.Push(deadline, slot);
            return;
        }
        AddToBucket((int)(at & Mask), deadline, slot);
    }

    private void AddToBucket(int b, double deadline, int slot)
    {
        ref var bucket = ref _buckets[b];
        int n = _counts[b];
        if (n == bucket.Length) Array.Resize(ref bucket, Math.Max(8, n * 2));
        bucket[n] = new TimedEntry { deadline = deadline, slot = slot };
        _counts[b] = n + 1;
        _inRing++;
    }

    /// <summary>Moves every entry due by <paramref name="now"/> into <paramref name="into"/>, in no particular order.</summary>
    public void TakeDue(double now, ref TimedEntry[] into, ref int intoCount)
    {
        long target = SliceOf(now);
        while (true)
        {
            if (_inRing > 0)
            {
                int b = (int)(_now & Mask);
                int n = _counts[b];
                if (n > 0)
                {
                    var bucket = _buckets[b];
                    int keep = 0;
                    for (int k = 0; k < n; k++)
                    {
                        if (!(bucket[k].deadline > now))
                        {
                            if (intoCount == into.Length) Array.Resize(ref into, into.Length * 2);
                            into[intoCount++] = bucket[k];
                        }
                        else bucket[keep++] = bucket[k];
                    }
                    _counts[b] = keep;
                    _inRing -= n - keep;
                }
            }
            if (_now >= target) return;
            // The bucket is behind time: it is empty now, and the ring turns one slice, or with nothing in it
            // straight to where time is or the first far deadline comes within reach.
            long next = _now + 1;
            if (_inRing == 0)
                next = _far.count == 0 ? target : Math.Min(target, Math.Max(next, SliceOf(_far.peekDeadline) - BucketCount + 1));
            _now = next;
            Refill();
        }
    }

    /// <summary>Far deadlines that the turned ring now reaches move into it.</summary>
    private void Refill()
    {
        while (_far.count > 0)
        {
            double deadline = _far.peekDeadline;
            long at = SliceOf(deadline);
            if (at - _now >= BucketCount) return;
            var (d, slot) = _far.Pop();
            AddToBucket((int)(Math.Max(at, _now) & Mask), d, slot);
        }
    }

    /// <summary>Follows a compaction: ended routines' entries go, the rest take their new slot numbers.</summary>
    public void Renumber(int[] renumber)
    {
        for (int b = 0; b < BucketCount; b++)
        {
            int n = _counts[b];
            if (n == 0) continue;
            var bucket = _buckets[b];
            int keep = 0;
            for (int k = 0; k < n; k++)
            {
                int to = renumber[bucket[k].slot];
                if (to < 0) continue;
                bucket[keep].deadline = bucket[k].deadline;
                bucket[keep].slot = to;
                keep++;
            }
            _counts[b] = keep;
            _inRing -= n - keep;
        }
        _far.Renumber(renumber);
    }
}

/// <summary>The deadlines beyond the wheel's reach: a min-heap, four children to a node, so it is half as deep
/// as a binary one and a node's children lie side by side. An ended routine's entry is dropped when the slots
/// are compacted. Entries hold no references, so moving them costs the collector nothing.</summary>
internal sealed class DeadlineHeap
{
    private TimedEntry[] _items = new TimedEntry[16];
    private int _count;

    public int count => _count;
    public double peekDeadline => _items[0].deadline;

    public void Push(double deadline, int slot)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var items = _items;
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 2;
            if (items[parent].deadline <= deadline) break;
            items[i] = items[parent];
            i = parent;
        }
        items[i] = new TimedEntry { deadline = deadline, slot = slot };
    }

    public (double Deadline, int Slot) Pop()
    {
        var top = _items[0];
        var moved = _items[--_count];
        if (_count > 0) SiftDown(0, moved);
        return (top.deadline, top.slot);
    }

    private void SiftDown(int i, TimedEntry moved)
    {
        var items = _items;
        int n = _count;
        while (true)
        {
            int first = 4 * i + 1;
            if (first >= n) break;
            int child = first;
            double least = items[first].deadline;
            int end = Math.Min(first + 4, n);
            for (int c = first + 1; c < end; c++)
            {
                if (items[c].deadline < least)
                {
                    least = items[c].deadline;
                    child = c;
                }
            }
            if (moved.deadline <= least) break;
            items[i] = items[child];
            i = child;
        }
        items[i] = moved;
    }

    /// <summary>Follows a compaction: ended routines' entries go, the rest take their new slot numbers.</summary>
    public void Renumber(int[] renumber)
    {
        var items = _items;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            int to = renumber[items[read].slot];
            if (to < 0) continue;
            items[write].deadline = items[read].deadline;
            items[write].slot = to;
            write++;
        }
        bool dropped = write != _count;
        _count = write;
        // Dropping entries breaks the order between those left; sifting every parent down, last first, restores it.
        if (dropped)
            for (int i = (_count - 2) >> 2; i >= 0; i--) SiftDown(i, items[i]);
    }
}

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
/// has reached, and a bucket keeps what is not due yet for the next frame; nothing is sorted. The buckets are
/// lists threaded through one shared pool of entries, so however the waits spread over them, memory grows only
/// with the number of routines asleep at once: a wheel that has seen its busiest frame allocates no more.</summary>
internal sealed class TimerWheel
{
    private const double Slice = 1.0 / 64.0;
    private const int BucketCount = 256;
    private const int Mask = BucketCount - 1;

    private struct Node
    {
        public double deadline;
        public int slot;
        public int next;
    }

    private Node[] _nodes = new Node[64];
    private int _used;
    private int _free = -1;
    private readonly int[] _head = new int[BucketCount];
    private readonly int[] _tail = new int[BucketCount];
    private int _inRing;
    /// <summary>The bucket that time stands in (as a count of slices since zero); every earlier one is empty.</summary>
    private long _now;
    private readonly DeadlineHeap _far = new();

    public TimerWheel()
    {
        Array.Fill(_head, -1);
        Array.Fill(_tail, -1);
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
        int n;
        if (_free >= 0)
        {
            n = _free;
            _free = _nodes[n].next;
        }
        else
        {
            if (_used == _nodes.Length) Array.Resize(ref _nodes, _used * 2);
            n = _used++;
        }
        _nodes[n] = new Node { deadline = deadline, slot = slot, next = -1 };
        if (_head[b] < 0) _head[b] = n;
        else _nodes[_tail[b]].next = n;
        _tail[b] = n;
        _inRing++;
    }

    /// <summary>Moves every entry due by <paramref name="now"/> into <paramref name="into"/>, in no particular order.</summary>
    public void TakeDue(double now, ref TimedEntry[] into, ref int intoCount)
    {
        long target = SliceOf(now);
        var nodes = _nodes;
        while (true)
        {
            int b = (int)(_now & Mask);
            int prev = -1;
            for (int n = _head[b]; n >= 0;)
            {
                ref var node = ref nodes[n];
                int next = node.next;
                if (!(node.deadline > now))
                {
                    if (intoCount == into.Length) Array.Resize(ref into, into.Length * 2);
                    into[intoCount++] = new TimedEntry { deadline = node.deadline, slot = node.slot };
                    Unlink(b, prev, n, next);
                }
                else prev = n;
                n = next;
            }
            if (_now >= target) return;
            // The bucket is behind time: it is empty now, and the ring turns one slice, or with nothing in it
            // straight to where time is or the first far deadline comes within reach.
            long step = _now + 1;
            if (_inRing == 0)
                step = _far.count == 0 ? target : Math.Min(target, Math.Max(step, SliceOf(_far.peekDeadline) - BucketCount + 1));
            _now = step;
            Refill();
            nodes = _nodes;
        }
    }

    /// <summary>Takes node <paramref name="n"/> (after <paramref name="prev"/>, before <paramref name="next"/>) out of
    /// bucket <paramref name="b"/> and gives it back to the pool.</summary>
    private void Unlink(int b, int prev, int n, int next)
    {
        if (prev < 0) _head[b] = next;
        else _nodes[prev].next = next;
        if (_tail[b] == n) _tail[b] = prev;
        _nodes[n].next = _free;
        _free = n;
        _inRing--;
    }

    /// <summary>Far deadlines that the turned ring now reaches move into it.</summary>
    private void Refill()
    {
        while (_far.count > 0)
        {
            long at = SliceOf(_far.peekDeadline);
            if (at - _now >= BucketCount) return;
            var (deadline, slot) = _far.Pop();
            AddToBucket((int)(Math.Max(at, _now) & Mask), deadline, slot);
        }
    }

    /// <summary>Follows a compaction: ended routines' entries go, the rest take their new slot numbers.</summary>
    public void Renumber(int[] renumber)
    {
        var nodes = _nodes;
        for (int b = 0; b < BucketCount; b++)
        {
            int prev = -1;
            for (int n = _head[b]; n >= 0;)
            {
                ref var node = ref nodes[n];
                int next = node.next;
                int to = renumber[node.slot];
                if (to < 0) Unlink(b, prev, n, next);
                else
                {
                    node.slot = to;
                    prev = n;
                }
                n = next;
            }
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

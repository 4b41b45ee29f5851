// A dense array of components in creation order for one per-frame call. Removal leaves a hole that is
// closed at the end of the frame, so the order never changes and the loop never allocates.
namespace Tessel.Engine;

internal sealed class DispatchList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _hasHoles;

    public int count => _count;

    public int Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        return _count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) return;
        _items[index] = null;
        _hasHoles = true;
    }

    // Where a throwing call stood, so the frame can go on after it. The loops themselves carry no try block,
    // which keeps their index in a register.
    private int _cursor;
    // Components added while the loop runs wait for the next frame (and their start).
    private int _limit;

    public void DispatchUpdate(World world)
    {
        _cursor = 0;
        _limit = _count;
        while (true)
        {
            try
            {
                RunUpdates();
                return;
            }
            catch (Exception e)
            {
                var culprit = _items[_cursor];
                if (culprit != null) world.ReportException(culprit, "OnUpdate", e);
                _cursor++;
            }
        }
    }

    public void DispatchLateUpdate(World world)
    {
        _cursor = 0;
        _limit = _count;
        while (true)
        {
            try
            {
                RunLateUpdates();
                return;
            }
            catch (Exception e)
            {
                var culprit = _items[_cursor];
                if (culprit != null) world.ReportException(culprit, "OnLateUpdate", e);
                _cursor++;
            }
        }
    }

    private void RunUpdates()
    {
        var items = _items;
        int n = Math.Min(_limit, items.Length);
        for (int i = _cursor; i < n; i++)
        {
            var c = items[i];
            if (c != null && c._running)
            {
                _cursor = i;
                c.CallUpdate();
            }
        }
    }

    private void RunLateUpdates()
    {
        var items = _items;
        int n = Math.Min(_limit, items.Length);
        for (int i = _cursor; i < n; i++)
        {
            var c = items[i];
            if (c != null && c._running)
            {
                _cursor = i;
                c.CallLateUpdate();
            }
        }
    }

    /// <summary>Closes holes, keeping order; <paramref name="reindex"/> receives each survivor's new index.</summary>
    public void Compact(Action<Component, int> reindex)
    {
        if (!_hasHoles) return;
        _hasHoles = false;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null) continue;
            if (write != read)
            {
                _items[write] = c;
                reindex(c, write);
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
    }
}

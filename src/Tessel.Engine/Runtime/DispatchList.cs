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

    public void DispatchUpdate(World world)
    {
        var items = _items;
        int n = _count;
        int i = 0;
        while (i < n)
        {
            // The try sits outside the loop: entering it once per frame costs nothing, and a throw resumes after the culprit.
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c != null && c._running) c.CallUpdate();
                }
            }
            catch (Exception e)
            {
                world.ReportException(items[i]!, "OnUpdate", e);
                i++;
            }
        }
    }

    public void DispatchLateUpdate(World world)
    {
        var items = _items;
        int n = _count;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c != null && c._running) c.CallLateUpdate();
                }
            }
            catch (Exception e)
            {
                world.ReportException(items[i]!, "OnLateUpdate", e);
                i++;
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

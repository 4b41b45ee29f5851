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

    public void DispatchUpdate(World world) => Dispatch<UpdateCall>(world);
    public void DispatchLateUpdate(World world) => Dispatch<LateUpdateCall>(world);

    /// <summary>Which life-cycle call a pass makes. A struct type argument makes the JIT compile one loop per call,
    /// each as direct as if written out by hand.</summary>
    private interface ICall
    {
        static abstract string name { get; }
        static abstract void Call(Component c);
    }

    private struct UpdateCall : ICall
    {
        public static string name => "OnUpdate";
        public static void Call(Component c) => c.CallUpdate();
    }

    private struct LateUpdateCall : ICall
    {
        public static string name => "OnLateUpdate";
        public static void Call(Component c) => c.CallLateUpdate();
    }

    private void Dispatch<TCall>(World world) where TCall : struct, ICall
    {
        _cursor = 0;
        _limit = _count;
        while (true)
        {
            try
            {
                Run<TCall>();
                return;
            }
            catch (Exception e)
            {
                var culprit = _items[_cursor];
                if (culprit != null) world.ReportException(culprit, TCall.name, e);
                _cursor++;
            }
        }
    }

    private void Run<TCall>() where TCall : struct, ICall
    {
        var items = _items;
        int n = Math.Min(_limit, items.Length);
        for (int i = _cursor; i < n; i++)
        {
            var c = items[i];
            if (c != null && c._running)
            {
                _cursor = i;
                TCall.Call(c);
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

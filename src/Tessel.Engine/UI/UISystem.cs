// The world's bookkeeping for the 2D interface: the enabled canvases, scroll views, selectables and layout
// components, and one change counter that every cached layout result is stamped with.
//
// Anything that can move an element bumps the counter: rect transform setters, components switching on or off,
// and the transforms of laid-out objects (which this system watches). Settings kept in plain fields (canvas
// modes and scales, scroll view targets, layout group options) are compared with a snapshot whenever layout is
// read, which costs a few comparisons per canvas rather than per element.
namespace Tessel.Engine;

public sealed class UISystem : IFrameSystem, ITransformWatcher
{
    private readonly World _world;
    private int _layoutStamp = -1;
    private int _sortedStamp = -1;
    private int _screenWidth, _screenHeight;
    private bool _busy;
    private int _canvasSequence;

    internal readonly List<Canvas> canvases = new();
    internal readonly List<ScrollRect> scrollRects = new();
    internal readonly List<Selectable> selectables = new();
    internal readonly List<Component> layoutComponents = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<int> _layoutDepths = new();

    public UISystem(World world)
    {
        _world = world;
        _screenWidth = world.screen.width;
        _screenHeight = world.screen.height;
    }

    public static UISystem Get(World world) => world.Service(static w => new UISystem(w));

    internal World world => _world;

    /// <summary>Grows whenever any element may have moved; cached layout is valid while its stamp equals this.</summary>
    public int version { get; private set; } = 1;

    internal void Changed() => version++;

    void ITransformWatcher.OnTransformChanged(Transform transform, bool hierarchy)
    {
        // A root canvas's own placement moves nothing inside it: screen canvases are driven to the screen and a
        // world canvas's elements are kept in its local space. AR labels that follow their anchor every frame
        // then cost no relayout.
        if (!hierarchy)
        {
            var canvas = transform.sceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.isActiveAndEnabled && canvas.isRootCanvas) return;
        }
        version++;
    }

    private int _canvasMembers, _scrollMembers, _selectableMembers, _layoutMembers;

    /// <summary>Counts the interface's components in the world, enabled or not, and keeps room in the lists they
    /// join when enabled, so a part of the interface switched on mid-run allocates nothing to join them.</summary>
    internal void Reserve(Component c, int change)
    {
        switch (c)
        {
            case Canvas:
                _canvasMembers += change;
                canvases.EnsureCapacity(_canvasMembers);
                _sorted.EnsureCapacity(_canvasMembers);
                break;
            case ScrollRect:
                _scrollMembers += change;
                scrollRects.EnsureCapacity(_scrollMembers);
                break;
            case Selectable:
                _selectableMembers += change;
                selectables.EnsureCapacity(_selectableMembers);
                break;
            case ILayoutController:
                _layoutMembers += change;
                layoutComponents.EnsureCapacity(_layoutMembers);
                _layoutDepths.EnsureCapacity(_layoutMembers);
                break;
        }
    }

    internal void Register(Canvas canvas)
    {
        canvas._sequence = ++_canvasSequence;
        canvases.Add(canvas);
        Changed();
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        Changed();
    }

    /// <summary>Brings every layout result up to date: snapshots of field settings, then the layout components.</summary>
    internal void EnsureCurrent()
    {
        if (_busy) return;
        using var profiled = FrameProfile.Measure(_world, FrameSection.InterfaceLayout);
        _busy = true;
        try
        {
            var screen = _world.screen;
            if (screen.width != _screenWidth || screen.height != _screenHeight)
            {
                _screenWidth = screen.width;
                _screenHeight = screen.height;
                version++;
            }
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].SettingsChanged(this)) version++;
            for (int i = 0; i < scrollRects.Count; i++)
                if (scrollRects[i].TargetsChanged()) version++;
            for (int i = 0; i < layoutComponents.Count; i++)
                if (layoutComponents[i] is ILayoutController lc && lc.SettingsChanged()) version++;
            if (_layoutStamp != version) RunLayout();
        }
        finally
        {
            _busy = false;
        }
    }

    public void Tick(World world, FrameStage stage)
    {
        // Layout that depends on content (text heights) is redone once a frame, after scripts have changed it,
        // so what the renderer reads at the end of the frame is settled.
        if (stage != FrameStage.AfterLateUpdate) return;
        _layoutStamp = -1;
        EnsureCurrent();
    }

    private void RunLayout()
    {
        var items = layoutComponents;
        if (items.Count == 0)
        {
            _layoutStamp = version;
            return;
        }
        // Parents first, so a nested group arranges inside the size its parent just gave it; on one object,
        // a size fitter runs before the group that arranges inside the fitted size.
        _layoutDepths.Clear();
        for (int i = 0; i < items.Count; i++) _layoutDepths.Add(LayoutKey(items[i]));
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int key = _layoutDepths[i];
            int j = i - 1;
            while (j >= 0 && _layoutDepths[j] > key)
            {
                items[j + 1] = items[j];
                _layoutDepths[j + 1] = _layoutDepths[j];
                j--;
            }
            items[j + 1] = item;
            _layoutDepths[j + 1] = key;
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is ILayoutController lc && items[i].isActiveAndEnabled) lc.Arrange();
        }
        _layoutStamp = version;
    }

    private static int LayoutKey(Component c)
    {
        int depth = 0;
        for (var t = c.transform.parent; t != null; t = t.parent) depth++;
        return depth * 2 + (c is ContentSizeFitter ? 0 : 1);
    }

    /// <summary>Root canvases in drawing order: overlay canvases over camera canvases over world ones is the
    /// hit order; here back to front, by mode, then sorting order, then the order they were enabled in.</summary>
    internal List<Canvas> SortedCanvases()
    {
        EnsureCurrent();
        if (_sortedStamp == version) return _sorted;
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) _sorted.Add(canvases[i]);
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_sorted[j], c))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        _sortedStamp = version;
        return _sorted;
    }

    private static int ModeRank(RenderMode mode) => mode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        int ra = ModeRank(a.renderMode), rb = ModeRank(b.renderMode);
        if (ra != rb) return ra > rb;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        return a._sequence > b._sequence;
    }
}

/// <summary>A layout component the system runs: it compares its plain-field settings with the last ones it
/// used, and arranges rect transforms when asked.</summary>
internal interface ILayoutController
{
    bool SettingsChanged();
    void Arrange();
}

// The rectangle an interface element occupies, placed relative to its parent rect: the nearest RectTransform up
// the hierarchy, or for a root canvas the canvas itself (its rect is driven to the screen in the screen modes).
//
// The rect's corners inside the parent are anchorMin/anchorMax (fractions of the parent rect) plus offsets; the
// pivot is the point the rect is placed, rotated and scaled about. The object's Transform gives the local scale
// (x, y) and rotation; a rotation about x or y shows as the flattened (orthographic) image of the tilted rect.
// Objects without a RectTransform between two that have one only group: their own placement is ignored.
//
// Results are computed when read and cached until anything that can move the element changes.
namespace Tessel.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

public sealed class RectTransform : Component
{
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchoredPosition;
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);

    private UISystem? _ui;
    private int _stamp;
    private Rect _rect;
    private Affine2D _toRoot;
    private Canvas? _canvas;

    /// <summary>Set while a scroll view uses this as its viewport, so the canvas walk knows it clips.</summary>
    internal int _viewportMark;

    // --- Settings ---

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Where the pivot sits, from the point between the anchors that the pivot fractions pick.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the distance between the anchors; with equal anchors, the size itself.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var change = value - offsetMin;
            _sizeDelta -= change;
            _anchoredPosition += Vector2.Scale(change, Vector2.one - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var change = value - offsetMax;
            _sizeDelta += change;
            _anchoredPosition += Vector2.Scale(change, _pivot);
            Changed();
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed() => ui?.Changed();

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    // --- Results ---

    /// <summary>The rect in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>The root canvas this element is drawn on, or null outside any canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            Refresh();
            return _canvas;
        }
    }

    /// <summary>Where its pivot is in world space (screen pixels on an overlay canvas and outside any canvas), as
    /// the corners are given by <see cref="GetWorldCorners"/>.</summary>
    public Vector3 pivotWorldPosition
    {
        get
        {
            Refresh();
            return RootToWorld(_toRoot.Apply(Vector2.zero));
        }
    }

    /// <summary>The four corners in local space (pivot at the origin): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space, bottom-left, top-left, top-right, bottom-right. On an overlay canvas
    /// (and outside any canvas) world space is screen pixels; on a camera canvas it is the plane at the canvas's
    /// distance in front of its camera; on a world canvas it is where the canvas stands in the scene.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        Refresh();
        for (int i = 0; i < 4; i++)
        {
            var local = CornerOf(_rect, i);
            corners[i] = RootToWorld(_toRoot.Apply(local));
        }
    }

    /// <summary>The screen area it covers, in pixels from the bottom-left: the bounding box of its corners, so a
    /// rotated element gives the box around it. Elements of a world canvas are projected through its camera
    /// (the canvas's worldCamera, else the first camera); with no camera the result is empty.</summary>
    public Rect GetScreenRect()
    {
        Refresh();
        if (_canvas == null || _canvas.renderMode != RenderMode.WorldSpace) return _toRoot.Bounds(_rect);
        var cam = _canvas.eventCamera;
        if (cam == null) return Rect.zero;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreenPoint(RootToWorld(_toRoot.Apply(CornerOf(_rect, i))));
            x0 = MathF.Min(x0, s.x);
            y0 = MathF.Min(y0, s.y);
            x1 = MathF.Max(x1, s.x);
            y1 = MathF.Max(y1, s.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Makes the size along one axis <paramref name="size"/> with the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var d = _sizeDelta;
        d[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent and places the rect <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool fromMax = edge is RectEdge.Top or RectEdge.Right;
        float anchor = fromMax ? 1f : 0f;
        var amin = _anchorMin;
        var amax = _anchorMax;
        amin[axis] = anchor;
        amax[axis] = anchor;
        var sd = _sizeDelta;
        sd[axis] = size;
        var pos = _anchoredPosition;
        pos[axis] = fromMax ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        if (amin == _anchorMin && amax == _anchorMax && sd == _sizeDelta && pos == _anchoredPosition) return;
        _anchorMin = amin;
        _anchorMax = amax;
        _sizeDelta = sd;
        _anchoredPosition = pos;
        Changed();
    }

    // --- Internal results, for the canvas walk and hit tests ---

    /// <summary>Local space to the canvas's root space: screen pixels for the screen modes and for elements outside
    /// any canvas, the canvas object's own local space for a world canvas.</summary>
    internal Affine2D toRoot
    {
        get
        {
            Refresh();
            return _toRoot;
        }
    }

    internal Rect rectNoLayout
    {
        get
        {
            EnsureComputed();
            return _rect;
        }
    }

    internal Affine2D toRootNoLayout
    {
        get
        {
            EnsureComputed();
            return _toRoot;
        }
    }

    internal Canvas? canvasNoLayout
    {
        get
        {
            EnsureComputed();
            return _canvas;
        }
    }

    internal Vector3 RootToWorld(Vector2 root)
    {
        if (_canvas == null || _canvas.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector3(root.x, root.y, 0f);
        if (_canvas.renderMode == RenderMode.WorldSpace)
            return _canvas.transform.localToWorldMatrix.MultiplyPoint3x4(new Vector3(root.x, root.y, 0f));
        var cam = _canvas.worldCamera;
        return cam != null && cam.isActiveAndEnabled
            ? cam.ScreenToWorldPoint(new Vector3(root.x, root.y, _canvas.planeDistance))
            : new Vector3(root.x, root.y, 0f);
    }

    private UISystem? ui
    {
        get
        {
            if (_ui == null && ownerOrNull?.world is World w) _ui = UISystem.Get(w);
            return _ui;
        }
    }

    private void Refresh()
    {
        ui?.EnsureCurrent();
        EnsureComputed();
    }

    private void EnsureComputed()
    {
        var system = ui;
        if (system != null && _stamp == system.version) return;
        Compute(system);
        if (system != null) _stamp = system.version;
    }

    private Rect ParentRect()
    {
        var parent = FindParentRect(null);
        if (parent != null) return parent.rect;
        var screen = ownerOrNull?.world?.screen;
        return new Rect(0f, 0f, screen?.width ?? 540, screen?.height ?? 960);
    }

    private RectTransform? FindParentRect(UISystem? watcher)
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            if (watcher != null) p._watcher = watcher;
            var found = p.sceneObject.GetComponent<RectTransform>();
            if (found != null) return found;
        }
        return null;
    }

    private void Compute(UISystem? system)
    {
        var t = transform;
        if (system != null) t._watcher = system;

        var own = sceneObject.GetComponent<Canvas>();
        if (own != null && own.isActiveAndEnabled && own.isRootCanvas)
        {
            _canvas = own;
            if (own.renderMode == RenderMode.WorldSpace)
            {
                _rect = new Rect(-_pivot.x * _sizeDelta.x, -_pivot.y * _sizeDelta.y, _sizeDelta.x, _sizeDelta.y);
                _toRoot = Affine2D.identity;
            }
            else
            {
                var px = own.pixelRect;
                float scale = own.effectiveScaleFactor;
                var size = px.size / scale;
                _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
                _toRoot = Affine2D.ScaleThenMove(scale, px.position + Vector2.Scale(_pivot, size) * scale);
            }
            return;
        }

        var parent = FindParentRect(system);
        Rect p;
        Affine2D parentToRoot;
        if (parent != null)
        {
            parent.EnsureComputed();
            p = parent._rect;
            parentToRoot = parent._toRoot;
            _canvas = parent._canvas;
        }
        else
        {
            var screen = ownerOrNull?.world?.screen;
            p = new Rect(0f, 0f, screen?.width ?? 540, screen?.height ?? 960);
            parentToRoot = Affine2D.identity;
            _canvas = null;
        }

        var amin = p.position + Vector2.Scale(_anchorMin, p.size);
        var amax = p.position + Vector2.Scale(_anchorMax, p.size);
        var span = amax - amin;
        var sizeNow = span + _sizeDelta;
        var pivotAt = amin + Vector2.Scale(span, _pivot) + _anchoredPosition;
        _rect = new Rect(-_pivot.x * sizeNow.x, -_pivot.y * sizeNow.y, sizeNow.x, sizeNow.y);
        _toRoot = parentToRoot.Then(LocalMap(t, pivotAt));
    }

    private static Affine2D LocalMap(Transform t, Vector2 pivotAt)
    {
        var q = t.localRotation;
        var s = t.localScale;
        var m = new Affine2D { tx = pivotAt.x, ty = pivotAt.y };
        if (q.x == 0f && q.y == 0f && q.z == 0f)
        {
            m.a = s.x;
            m.d = s.y;
            return m;
        }
        var xAxis = q * Vector3.right;
        var yAxis = q * Vector3.up;
        m.a = xAxis.x * s.x;
        m.b = xAxis.y * s.x;
        m.c = yAxis.x * s.y;
        m.d = yAxis.y * s.y;
        return m;
    }

    internal static Vector2 CornerOf(Rect r, int i) => i switch
    {
        0 => new Vector2(r.xMin, r.yMin),
        1 => new Vector2(r.xMin, r.yMax),
        2 => new Vector2(r.xMax, r.yMax),
        _ => new Vector2(r.xMax, r.yMin),
    };

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Corners need an array of at least 4.", nameof(corners));
    }
}

// What the renderer draws of the interface this frame, built into buffers that are reused from frame to frame:
// the root canvases back to front, and for each its graphics in drawing order with their corners, final colour
// (tint and canvas-group alpha applied), sprite or texture, text, clip rect and control state.

namespace Tessel.Engine;

public enum UIDrawKind
{
    Image,
    RawImage,
    Text,
    /// <summary>A graphic type the renderer does not know; drawn as a plain coloured rect, if at all.</summary>
    Other,
}

public struct UIDrawCanvas
{
    public Canvas canvas;
    public RenderMode renderMode;
    public int sortingOrder;
    /// <summary>Pixels per canvas unit; for text sizes on screen canvases.</summary>
    public float scaleFactor;
    public Rect pixelRect;
    public int firstItem;
    public int itemCount;
}

public struct UIDrawItem
{
    public Graphic graphic;
    public UIDrawKind kind;
    /// <summary>Corners of the drawn area, bottom-left, top-left, top-right, bottom-right: screen pixels on screen
    /// canvases (z 0), world positions on world canvases.</summary>
    public Vector3 corner0, corner1, corner2, corner3;
    /// <summary>The bounding box of the corners in pixels; empty on world canvases.</summary>
    public Rect screenRect;
    /// <summary>Maps the graphic's local rect space to the corners' space (x, y only): a local point (x, y)
    /// lands at origin + x·axisX + y·axisY. Text line rects are in that local space.</summary>
    public Vector2 origin, axisX, axisY;
    /// <summary>The graphic's colour, times its control's tint, with alpha times the canvas groups' alpha.</summary>
    public Color color;
    /// <summary>The canvas groups' alpha alone, for colours that text markup sets.</summary>
    public float groupAlpha;
    public Sprite? sprite;
    public Texture? texture;
    /// <summary>Texture coordinates of the drawn area.</summary>
    public Rect uvRect;
    public Text? text;
    /// <summary>Whether a scroll viewport or rect mask cuts it; clipRect is then in the corners' space (x, y).</summary>
    public bool clipped;
    public Rect clipRect;
    /// <summary>The control this graphic shows, and the state it is in.</summary>
    public Selectable? selectable;
    public SelectionState state;
}

public sealed class UIDrawList
{
    private UIDrawCanvas[] _canvases = new UIDrawCanvas[4];
    private int _canvasCount;
    private UIDrawItem[] _items = new UIDrawItem[64];
    private int _itemCount;
    private readonly Dictionary<Graphic, Selectable> _targets = new(ReferenceEqualityComparer.Instance);

    public ReadOnlySpan<UIDrawCanvas> canvases => new(_canvases, 0, _canvasCount);
    public ReadOnlySpan<UIDrawItem> items => new(_items, 0, _itemCount);

    public ReadOnlySpan<UIDrawItem> ItemsOf(in UIDrawCanvas canvas) => new(_items, canvas.firstItem, canvas.itemCount);

    /// <summary>Fills the list from the world's interface as it is now (call after the frame, at AfterLateUpdate or later).</summary>
    public void Build(World world)
    {
        Array.Clear(_items, 0, _itemCount);
        Array.Clear(_canvases, 0, _canvasCount);
        _itemCount = 0;
        _canvasCount = 0;
        var ui = UISystem.Get(world);
        ui.EnsureCurrent();
        _targets.Clear();
        var selectables = ui.selectables;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s.targetGraphic != null && s.isActiveAndEnabled) _targets[s.targetGraphic] = s;
        }
        var sorted = ui.SortedCanvases();
        for (int i = 0; i < sorted.Count; i++) AddCanvas(sorted[i], ui);
        _targets.Clear();
    }

    private void AddCanvas(Canvas canvas, UISystem ui)
    {
        var cache = canvas.cache;
        cache.EnsureBuilt(canvas, ui);
        if (_canvasCount == _canvases.Length) Array.Resize(ref _canvases, _canvases.Length * 2);
        bool world = canvas.renderMode == RenderMode.WorldSpace;
        _canvases[_canvasCount++] = new UIDrawCanvas
        {
            canvas = canvas,
            renderMode = canvas.renderMode,
            sortingOrder = canvas.sortingOrder,
            scaleFactor = canvas.effectiveScaleFactor,
            pixelRect = canvas.pixelRect,
            firstItem = _itemCount,
            itemCount = cache.count,
        };
        if (_items.Length < _itemCount + cache.count)
            Array.Resize(ref _items, Math.Max(_items.Length * 2, _itemCount + cache.count));
        var toWorld = world ? canvas.transform.localToWorldMatrix : Matrix4x4.identity;
        for (int i = 0; i < cache.count; i++)
        {
            ref readonly var e = ref cache.entries[i];
            ref var item = ref _items[_itemCount++];
            var g = e.graphic;
            item.graphic = g;
            var area = e.local;
            item.uvRect = new Rect(0f, 0f, 1f, 1f);
            switch (g)
            {
                case Image image:
                    item.kind = UIDrawKind.Image;
                    item.sprite = image.sprite;
                    item.texture = image.sprite?.texture;
                    area = image.GetDrawRect();
                    item.uvRect = image.GetDrawUV();
                    break;
                case RawImage raw:
                    item.kind = UIDrawKind.RawImage;
                    item.texture = raw.texture;
                    item.uvRect = raw.uvRect;
                    break;
                case Text text:
                    item.kind = UIDrawKind.Text;
                    item.text = text;
                    break;
                default:
                    item.kind = UIDrawKind.Other;
                    break;
            }
            var m = e.toRoot;
            item.origin = new Vector2(m.tx, m.ty);
            item.axisX = new Vector2(m.a, m.b);
            item.axisY = new Vector2(m.c, m.d);
            item.corner0 = Corner(m, area, 0, world, toWorld);
            item.corner1 = Corner(m, area, 1, world, toWorld);
            item.corner2 = Corner(m, area, 2, world, toWorld);
            item.corner3 = Corner(m, area, 3, world, toWorld);
            item.screenRect = world ? Rect.zero : m.Bounds(area);
            float alpha = cache.GroupAlpha(i);
            item.groupAlpha = alpha;
            var color = g.color;
            if (_targets.TryGetValue(g, out var selectable))
            {
                item.selectable = selectable;
                item.state = selectable.currentSelectionState;
                color *= selectable.currentTint;
            }
            color.a *= alpha;
            item.color = color;
            item.clipped = e.clip >= 0;
            item.clipRect = e.clip >= 0 ? cache.clips[e.clip] : default;
        }
    }

    private static Vector3 Corner(in Affine2D m, Rect r, int i, bool world, in Matrix4x4 toWorld)
    {
        var p = m.Apply(RectTransform.CornerOf(r, i));
        return world ? toWorld.MultiplyPoint3x4(new Vector3(p.x, p.y, 0f)) : new Vector3(p.x, p.y, 0f);
    }
}

// Stacks the active children of its object top to bottom inside its rect, less the padding, with spacing between.
//
// Height (the stacking axis): a child keeps its own height, or with childControlHeight gets its preferred height
// (a LayoutElement's, or what its content asks for). With childForceExpandHeight the room left over is shared
// equally: into the children's heights when they are controlled, into the gaps around them when not. Otherwise
// the stack as a whole sits where childAlignment puts it.
// Width (across): with childControlWidth a child is as wide as the room (childForceExpandWidth) or its preferred
// width, at most the room; without, it keeps its width; either way childAlignment places it across.
//
// It arranges whenever anything in the interface changed, and once a frame; disabled, it stops, and the
// children stay where it last put them.
namespace Tessel.Engine;

public sealed class VerticalLayoutGroup : Component, ILayoutController
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight;

    private readonly List<RectTransform> _children = new();
    private readonly List<float> _heights = new();
    private (int L, int R, int T, int B, float S, TextAnchor A, bool CW, bool CH, bool EW, bool EH) _seen;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    protected override void OnCreate() => _ = rectTransform;

    internal override void OnWorldMembership(World world, bool joined) => UISystem.Get(world).Reserve(this, joined ? 1 : -1);

    protected override void OnEnable()
    {
        var ui = UISystem.Get(world);
        ui.layoutComponents.Add(this);
        ui.Changed();
    }

    protected override void OnDisable()
    {
        var ui = UISystem.Get(world);
        ui.layoutComponents.Remove(this);
        ui.Changed();
    }

    bool ILayoutController.SettingsChanged()
    {
        var p = padding ?? new RectOffset();
        var now = (p.left, p.right, p.top, p.bottom, spacing, childAlignment, childControlWidth, childControlHeight, childForceExpandWidth, childForceExpandHeight);
        if (now == _seen) return false;
        _seen = now;
        return true;
    }

    /// <summary>The size the stack asks for: padding plus the children (preferred heights when controlled) and the gaps.</summary>
    public float PreferredSize(int axis)
    {
        CollectChildren();
        var p = padding ?? new RectOffset();
        if (axis == 0)
        {
            float widest = 0f;
            foreach (var c in _children)
                widest = MathF.Max(widest, childControlWidth ? LayoutSizes.Preferred(c, 0) : c.rect.width);
            return widest + p.horizontal;
        }
        float total = p.vertical + spacing * Math.Max(0, _children.Count - 1);
        foreach (var c in _children) total += childControlHeight ? LayoutSizes.Preferred(c, 1) : c.rect.height;
        return total;
    }

    void ILayoutController.Arrange()
    {
        var rt = rectTransform;
        var p = padding ?? new RectOffset();
        CollectChildren();
        int n = _children.Count;
        if (n == 0) return;
        var box = rt.rect;
        float innerWidth = box.width - p.horizontal;
        float innerHeight = box.height - p.vertical;
        float across = TextAnchorMath.Horizontal(childAlignment);
        float down = TextAnchorMath.FromTop(childAlignment);

        // Widths first: a text's preferred height depends on how wide it is.
        for (int i = 0; i < n; i++)
        {
            var c = _children[i];
            if (!childControlWidth) continue;
            float w = childForceExpandWidth ? innerWidth : MathF.Min(LayoutSizes.Preferred(c, 0), innerWidth);
            c.SetInsetAndSizeFromParentEdge(RectEdge.Left, p.left + (innerWidth - w) * across, w);
        }

        _heights.Clear();
        float used = spacing * (n - 1);
        for (int i = 0; i < n; i++)
        {
            float h = childControlHeight ? LayoutSizes.Preferred(_children[i], 1) : _children[i].rect.height;
            _heights.Add(h);
            used += h;
        }
        float spare = innerHeight - used;
        float extraEach = childForceExpandHeight && spare > 0f ? spare / n : 0f;
        float y = p.top + (extraEach > 0f || spare <= 0f ? 0f : spare * down);
        for (int i = 0; i < n; i++)
        {
            var c = _children[i];
            float h = _heights[i];
            if (childControlHeight)
            {
                c.SetInsetAndSizeFromParentEdge(RectEdge.Top, y, h + extraEach);
                y += h + extraEach + spacing;
            }
            else
            {
                c.SetInsetAndSizeFromParentEdge(RectEdge.Top, y + extraEach * down, h);
                y += h + extraEach + spacing;
            }
            if (!childControlWidth)
            {
                float w = c.rect.width;
                c.SetInsetAndSizeFromParentEdge(RectEdge.Left, p.left + (innerWidth - w) * across, w);
            }
        }
    }

    private void CollectChildren()
    {
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var obj = t.GetChild(i).sceneObject;
            if (!obj.activeInHierarchy) continue;
            var rt = obj.GetComponent<RectTransform>();
            if (rt == null || LayoutSizes.Ignored(rt)) continue;
            _children.Add(rt);
        }
    }
}

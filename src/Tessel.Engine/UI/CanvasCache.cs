// A root canvas flattened into drawing order: every active graphic with its rect in the canvas's root space,
// its clip rect (scroll viewports, rect masks) and its nearest canvas group. Rebuilt only when the interface's
// change counter moves; hit tests then run over a packed array of bounds.
namespace Tessel.Engine;

internal struct HitBounds
{
    public float xMin, yMin, xMax, yMax;
}

internal struct CanvasEntry
{
    public Graphic graphic;
    public RectTransform rectTransform;
    public Affine2D toRoot;
    public Rect local;
    /// <summary>Rotated or skewed: the bounds are only a box around it, so a point is checked in local space.</summary>
    public bool exact;
    public Affine2D fromRoot;
    public int clip;
    public int group;
}

internal struct GroupNode
{
    public CanvasGroup group;
    public int parent;
}

internal sealed class CanvasCache
{
    public int stamp = -1;
    public HitBounds[] bounds = new HitBounds[16];
    public CanvasEntry[] entries = new CanvasEntry[16];
    public int count;
    public Rect[] clips = new Rect[4];
    public int clipCount;
    public GroupNode[] groups = new GroupNode[4];
    public int groupCount;

    public void EnsureBuilt(Canvas canvas, UISystem ui)
    {
        if (stamp == ui.version) return;
        int mark = ui.version;
        var scrolls = ui.scrollRects;
        for (int i = 0; i < scrolls.Count; i++)
        {
            var view = scrolls[i].viewRect;
            if (view != null) view._viewportMark = mark;
        }
        for (int i = 0; i < count; i++) entries[i] = default;
        for (int i = 0; i < groupCount; i++) groups[i] = default;
        count = 0;
        clipCount = 0;
        groupCount = 0;
        Walk(canvas.transform, -1, -1, ui, mark);
        stamp = ui.version;
    }

    private void Walk(Transform t, int clip, int group, UISystem ui, int mark)
    {
        var obj = t.sceneObject;
        if (!obj._activeInHierarchy) return;
        t._watcher = ui;
        RectTransform? rt = null;
        CanvasGroup? cg = null;
        bool mask = false;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.isActiveAndEnabled) cg = g;
            else if (c is RectMask2D m && m.isActiveAndEnabled) mask = true;
        }
        if (cg != null) group = AddGroup(cg, group);
        if (rt != null)
        {
            if (mask || rt._viewportMark == mark) clip = AddClip(clip, rt.toRootNoLayout.Bounds(rt.rectNoLayout));
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.isActiveAndEnabled) AddEntry(gr, rt, clip, group);
            }
        }
        var children = t.childrenInternal;
        for (int i = 0; i < children.Count; i++) Walk(children[i], clip, group, ui, mark);
    }

    private int AddGroup(CanvasGroup g, int parent)
    {
        if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
        groups[groupCount] = new GroupNode { group = g, parent = parent };
        return groupCount++;
    }

    private int AddClip(int parent, Rect r)
    {
        if (parent >= 0)
        {
            var p = clips[parent];
            float x0 = MathF.Max(p.xMin, r.xMin), y0 = MathF.Max(p.yMin, r.yMin);
            float x1 = MathF.Min(p.xMax, r.xMax), y1 = MathF.Min(p.yMax, r.yMax);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount] = r;
        return clipCount++;
    }

    private void AddEntry(Graphic g, RectTransform rt, int clip, int group)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref bounds, bounds.Length * 2);
        }
        var toRoot = rt.toRootNoLayout;
        var local = rt.rectNoLayout;
        var box = toRoot.Bounds(local);
        ref var e = ref entries[count];
        e.graphic = g;
        e.rectTransform = rt;
        e.toRoot = toRoot;
        e.local = local;
        e.clip = clip;
        e.group = group;
        e.exact = !toRoot.isAxisAligned;
        e.fromRoot = default;
        if (e.exact && !toRoot.TryInvert(out e.fromRoot)) box = Rect.zero;
        bounds[count] = new HitBounds { xMin = box.xMin, yMin = box.yMin, xMax = box.xMax, yMax = box.yMax };
        count++;
    }

    /// <summary>Appends the hits at <paramref name="p"/> (in root space), front to back. The bounds loop is kept
    /// bare; everything else is checked only for the few candidates it lets through.</summary>
    public void Raycast(Vector2 p, List<UIHit> results, in UIHit template)
    {
        var b = bounds;
        float x = p.x, y = p.y;
        for (int i = count - 1; i >= 0; i--)
        {
            ref readonly var r = ref b[i];
            if (x < r.xMin || x >= r.xMax || y < r.yMin || y >= r.yMax) continue;
            if (Accepts(i, p))
            {
                var hit = template;
                hit.sceneObject = entries[i].graphic.sceneObject;
                hit.component = entries[i].graphic;
                hit.depth = i;
                results.Add(hit);
            }
        }
    }

    private bool Accepts(int i, Vector2 p)
    {
        ref readonly var e = ref entries[i];
        if (!e.graphic.raycastTarget) return false;
        if (e.exact)
        {
            var local = e.fromRoot.Apply(p);
            var r = e.local;
            if (local.x < r.xMin || local.x >= r.xMax || local.y < r.yMin || local.y >= r.yMax) return false;
        }
        if (e.clip >= 0 && !clips[e.clip].Contains(p)) return false;
        for (int g = e.group; g >= 0; g = groups[g].parent)
        {
            var node = groups[g].group;
            if (!node.blocksRaycasts) return false;
            if (node.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The product of the alphas of the canvas groups over entry <paramref name="i"/>.</summary>
    public float GroupAlpha(int i)
    {
        float alpha = 1f;
        for (int g = entries[i].group; g >= 0; g = groups[g].parent)
        {
            var node = groups[g].group;
            alpha *= node.alpha;
            if (node.ignoreParentGroups) break;
        }
        return alpha;
    }
}

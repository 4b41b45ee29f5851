// A root canvas flattened into drawing order: every active graphic with its rect in the canvas's root space,
// its clip rect (scroll viewports, rect masks) and its nearest canvas group. Rebuilt only when the interface's
// change counter moves.
//
// Hit tests walk a packed array with, for each graphic, the box around everything that can be hit in its object's
// subtree (its own rect, its descendants', each cut by its clip) and the index past that subtree: a point outside
// the box skips the whole subtree, so a panel of a hundred items costs one test when the pointer is elsewhere.
namespace Tessel.Engine;

internal struct HitBounds
{
    public float xMin, yMin, xMax, yMax;

    public static HitBounds empty => new() { xMin = float.PositiveInfinity, yMin = float.PositiveInfinity, xMax = float.NegativeInfinity, yMax = float.NegativeInfinity };

    public static HitBounds From(Rect r) => new() { xMin = r.xMin, yMin = r.yMin, xMax = r.xMax, yMax = r.yMax };

    public readonly HitBounds Union(in HitBounds o) => new()
    {
        xMin = MathF.Min(xMin, o.xMin),
        yMin = MathF.Min(yMin, o.yMin),
        xMax = MathF.Max(xMax, o.xMax),
        yMax = MathF.Max(yMax, o.yMax),
    };

    public readonly HitBounds Intersect(Rect r) => new()
    {
        xMin = MathF.Max(xMin, r.xMin),
        yMin = MathF.Max(yMin, r.yMin),
        xMax = MathF.Min(xMax, r.xMax),
        yMax = MathF.Min(yMax, r.yMax),
    };
}

/// <summary>What the hit walk reads for every graphic: the subtree's hittable box and where the subtree ends.</summary>
internal struct HitNode
{
    public float xMin, yMin, xMax, yMax;
    /// <summary>The first index after this object's subtree.</summary>
    public int next;
    /// <summary>Nothing below it: the box is its own (clipped) rect, so no second test is needed.</summary>
    public bool leaf;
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
    public HitNode[] nodes = new HitNode[16];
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

    /// <summary>Adds the object's graphics and its subtree's; returns the box around all that can be hit there.</summary>
    private HitBounds Walk(Transform t, int clip, int group, UISystem ui, int mark)
    {
        var obj = t.sceneObject;
        var union = HitBounds.empty;
        if (!obj._activeInHierarchy) return union;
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
        int own = count;
        if (rt != null)
        {
            if (mask || rt._viewportMark == mark) clip = AddClip(clip, rt.toRootNoLayout.Bounds(rt.rectNoLayout));
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.isActiveAndEnabled) union = union.Union(AddEntry(gr, rt, clip, group));
            }
        }
        int ownEnd = count;
        var children = t.childrenInternal;
        for (int i = 0; i < children.Count; i++) union = union.Union(Walk(children[i], clip, group, ui, mark));
        for (int k = own; k < ownEnd; k++)
        {
            ref var n = ref nodes[k];
            n.xMin = union.xMin;
            n.yMin = union.yMin;
            n.xMax = union.xMax;
            n.yMax = union.yMax;
            n.next = count;
            n.leaf = count == k + 1;
        }
        return union;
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

    /// <summary>Adds one graphic; returns the part of its rect that can take hits (cut by its clip).</summary>
    private HitBounds AddEntry(Graphic g, RectTransform rt, int clip, int group)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref bounds, bounds.Length * 2);
            Array.Resize(ref nodes, nodes.Length * 2);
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
        var b = HitBounds.From(box);
        bounds[count] = b;
        count++;
        if (box.width <= 0f || box.height <= 0f) return HitBounds.empty;
        return clip >= 0 ? b.Intersect(clips[clip]) : b;
    }

    /// <summary>Appends the hits at <paramref name="p"/> (in root space), front to back. The walk goes in drawing
    /// order, skipping subtrees whose box misses the point; everything else is checked only for the few candidates
    /// it lets through, and those are turned front first at the end.</summary>
    public void Raycast(Vector2 p, List<UIHit> results, in UIHit template)
    {
        var walk = new ReadOnlySpan<HitNode>(nodes, 0, count);
        var own = new ReadOnlySpan<HitBounds>(bounds, 0, count);
        float x = p.x, y = p.y;
        int first = results.Count;
        int i = 0;
        while ((uint)i < (uint)walk.Length)
        {
            ref readonly var n = ref walk[i];
            if (x < n.xMin || x >= n.xMax || y < n.yMin || y >= n.yMax)
            {
                i = n.next;
                continue;
            }
            if (!n.leaf)
            {
                ref readonly var r = ref own[i];
                if (x < r.xMin || x >= r.xMax || y < r.yMin || y >= r.yMax)
                {
                    i++;
                    continue;
                }
            }
            if (Accepts(i, p))
            {
                var hit = template;
                hit.sceneObject = entries[i].graphic.sceneObject;
                hit.component = entries[i].graphic;
                hit.depth = i;
                results.Add(hit);
            }
            i++;
        }
        if (results.Count - first > 1) results.Reverse(first, results.Count - first);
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
        // What is not shown takes no hits: an element drawn fully transparent, by its own colour or by the groups
        // over it (a panel faded out, waiting to fade in), lets the pointer through to what is behind it.
        float alpha = e.graphic.color.a;
        for (int g = e.group; g >= 0; g = groups[g].parent)
        {
            var node = groups[g].group;
            if (!node.blocksRaycasts) return false;
            alpha *= node.alpha;
            if (node.ignoreParentGroups) break;
        }
        return alpha > 0f;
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

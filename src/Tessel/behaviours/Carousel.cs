// A row of menu items that snaps, when a drag on it ends, so that the item nearest the centre mark moves onto the
// mark; content is told which item it is snapping to.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class Carousel : Component, IEndDragHandler
{
    [Serializable]
    public sealed class CenterEvent : EventList<int> { }

    // What it finds and uses

    public ScrollRect? ScrollableSpace;
    public RectTransform? MenuItemParent;
    public RectTransform[] MenuItems = Array.Empty<RectTransform>();
    public RectTransform? CenterOfViewSpace;

    // Authoring settings

    public float SnapSpeed;
    public CenterEvent CurrentCenter = new();

    // Run-time state

    [NonSerialized] public bool justChanged;
    [NonSerialized] public int designatedInt = -1;

    protected override void OnUpdate()
    {
        if (!justChanged || CenterOfViewSpace == null || MenuItemParent == null) return;
        var mark = CenterOfViewSpace.pivotWorldPosition;
        if (designatedInt == -1)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < MenuItems.Length; i++)
            {
                if (MenuItems[i] == null) continue;
                float d2 = (MenuItems[i].pivotWorldPosition - mark).sqrMagnitude;
                if (d2 < best)
                {
                    best = d2;
                    designatedInt = i;
                }
            }
            // Nothing to snap to: end the snap rather than look again every frame.
            if (designatedInt == -1)
            {
                justChanged = false;
                return;
            }
        }
        CurrentCenter.Invoke(designatedInt);
        var item = designatedInt < MenuItems.Length ? MenuItems[designatedInt] : null;
        if (item == null)
        {
            justChanged = false;
            designatedInt = -1;
            return;
        }
        var v = mark - item.pivotWorldPosition;
        float length = v.magnitude;
        if (SnapSpeed / length < 1f) v = v / length * SnapSpeed;
        MoveBy(MenuItemParent, v * 0.5f);
        if (v.sqrMagnitude < 0.1f)
        {
            justChanged = false;
            designatedInt = -1;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        designatedInt = -1;
        justChanged = true;
    }

    // Operations content calls

    // Bound from content's menu buttons; choosing the item is left to the drag that follows.
    public void DesignateCenter(int index) { }

    // Helpers

    // Interface elements are placed by their anchored position, so a world step is turned into an anchored one by
    // the element's scale to the world, measured along each axis (parents are not rotated in a carousel row).
    private static void MoveBy(RectTransform element, Vector3 step)
    {
        var start = element.pivotWorldPosition;
        var at = element.anchoredPosition;
        element.anchoredPosition = at + Vector2.one;
        var unit = element.pivotWorldPosition - start;
        float sx = MathF.Abs(unit.x) > 1e-6f ? unit.x : 1f;
        float sy = MathF.Abs(unit.y) > 1e-6f ? unit.y : 1f;
        element.anchoredPosition = at + new Vector2(step.x / sx, step.y / sy);
    }
}

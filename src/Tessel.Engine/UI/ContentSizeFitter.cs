// Sizes its own rect to what its content asks for (a vertical group's stack, a text's lines), on the axes
// that are set to PreferredSize; the usual companion of a scroll view's content.
namespace Tessel.Engine;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    private FitMode _seenH, _seenV;

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) sceneObject.AddComponent<RectTransform>();
    }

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
        if (_seenH == horizontalFit && _seenV == verticalFit) return false;
        _seenH = horizontalFit;
        _seenV = verticalFit;
        return true;
    }

    void ILayoutController.Arrange()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, LayoutSizes.Preferred(rt, 0));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, LayoutSizes.Preferred(rt, 1));
    }
}

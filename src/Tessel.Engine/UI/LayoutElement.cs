// Layout settings of one child: its preferred size for a layout group that controls child sizes, or leaving
// it out of the layout altogether. A negative preferred size means "not set".
namespace Tessel.Engine;

public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;

    protected override void OnEnable() => UISystem.Get(world).Changed();
    protected override void OnDisable() => UISystem.Get(world).Changed();
}

internal static class LayoutSizes
{
    /// <summary>A child's preferred size on one axis: its LayoutElement's setting, else what its content asks
    /// for (a text's lines, an image's sprite, a vertical group's stack), else nothing.</summary>
    public static float Preferred(RectTransform child, int axis)
    {
        var obj = child.sceneObject;
        var element = obj.GetComponent<LayoutElement>();
        if (element != null && element.isActiveAndEnabled)
        {
            float set = axis == 0 ? element.preferredWidth : element.preferredHeight;
            if (set >= 0f) return set;
        }
        var group = obj.GetComponent<VerticalLayoutGroup>();
        if (group != null && group.isActiveAndEnabled) return group.PreferredSize(axis);
        var text = obj.GetComponent<Text>();
        if (text != null && text.isActiveAndEnabled) return axis == 0 ? text.preferredWidth : text.preferredHeight;
        var image = obj.GetComponent<Image>();
        if (image != null && image.isActiveAndEnabled) return image.nativeSize[axis];
        return 0f;
    }

    public static bool Ignored(RectTransform child)
    {
        var element = child.sceneObject.GetComponent<LayoutElement>();
        return element != null && element.isActiveAndEnabled && element.ignoreLayout;
    }
}

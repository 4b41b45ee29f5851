// Clips everything below its object to its rect, for drawing and for pointer hits.
namespace Tessel.Engine;

public sealed class RectMask2D : Component
{
    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) sceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UISystem.Get(world).Changed();
    protected override void OnDisable() => UISystem.Get(world).Changed();
}

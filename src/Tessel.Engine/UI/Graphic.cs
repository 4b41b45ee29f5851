// Base of everything a canvas draws: a colour, and whether pointers hit it. A graphic needs a RectTransform on
// its object and adds one when it has none.
namespace Tessel.Engine;

public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether pointer hit tests see this graphic; off for decoration that must not catch taps. A graphic
    /// drawn fully transparent (its colour's alpha, times its groups' alpha, is 0) takes no hits either.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The root canvas it is drawn on, or null outside any canvas.</summary>
    public Canvas? canvas => rectTransform.canvas;

    protected override void OnCreate() => _ = rectTransform;

    protected override void OnEnable() => UISystem.Get(world).Changed();

    protected override void OnDisable() => UISystem.Get(world).Changed();
}

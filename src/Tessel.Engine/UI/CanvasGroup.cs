// Settings shared by everything below an object: a fade (alphas multiply down the hierarchy), whether its
// selectables respond, and whether pointers see it. ignoreParentGroups makes it a fresh start. A group faded to
// alpha 0 shows nothing, so nothing below it takes pointer hits either, whatever blocksRaycasts says.
namespace Tessel.Engine;

public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected override void OnEnable() => UISystem.Get(world).Changed();
    protected override void OnDisable() => UISystem.Get(world).Changed();

    /// <summary>The alpha the renderer multiplies the colours of <paramref name="obj"/>'s graphics by.</summary>
    public static float GetEffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group over <paramref name="obj"/> turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

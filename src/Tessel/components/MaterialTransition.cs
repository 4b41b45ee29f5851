// Swaps the material of the renderer on its own object for another and back again, keeping the one it replaced.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class MaterialTransition : Component
{
    // --- Authoring settings ---

    public Material? newMaterial;
    /// <summary>What the last <see cref="Transition"/> replaced; kept, so going back can be repeated.</summary>
    public Material? oldMaterial;

    // --- Operations content calls ---

    public void Transition()
    {
        var renderer = RendererOrNull(nameof(Transition));
        if (renderer == null) return;
        // The renderer's own instance, so whatever was done to it before the swap comes back with it.
        oldMaterial = renderer.material;
        renderer.material = newMaterial;
    }

    public void TransitionBack()
    {
        var renderer = RendererOrNull(nameof(TransitionBack));
        if (renderer == null || oldMaterial == null) return;
        renderer.material = oldMaterial;
    }

    // --- Helpers ---

    private Renderer? RendererOrNull(string operation)
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null) Log.Error($"MaterialTransition on \"{name}\": {operation} needs a renderer on the object; nothing changed.");
        return renderer;
    }
}

// Sets the draw order of the material on its object's mesh renderer when it starts. The shared material is
// changed, so every object drawn with that material takes the same order.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class QueueSetter : Component
{
    // Authoring settings

    public int renderQueue;

    protected override void OnStart()
    {
        var material = GetComponent<MeshRenderer>()?.sharedMaterial;
        if (material != null) material.renderQueue = renderQueue;
    }
}

// The world-space box around an object and everything its active descendants draw.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class MeshTools
{
    /// <summary>Axis-aligned world bounds of the renderers on <paramref name="obj"/> and its active descendants,
    /// always containing the object's own position.</summary>
    public static Bounds getMeshBounds(SceneObject obj)
    {
        var bounds = new Bounds(obj.transform.position, Vector3.zero);
        Grow(obj, ref bounds);
        return bounds;
    }

    private static void Grow(SceneObject obj, ref Bounds bounds)
    {
        for (int i = 0; i < obj.componentCount; i++)
            if (obj.GetComponentAt(i) is Renderer r) bounds.Encapsulate(r.bounds);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (child.activeSelf) Grow(child, ref bounds);
        }
    }
}

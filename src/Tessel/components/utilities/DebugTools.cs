// A line between two points kept on a scene object, for development views to draw.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class DebugTools
{
    public const string LineObjectName = "DebugLineDrawer";

    /// <summary>Makes a line object below <paramref name="parent"/> (at its local origin) holding the two world points.</summary>
    public static LineDrawer? DrawDebugLine(Transform parent, Vector3 start, Vector3 end)
    {
        var world = parent?.sceneObject.world ?? World.CurrentOrNull;
        if (world == null) return null;
        var obj = world.CreateObject(LineObjectName);
        if (parent != null) obj.transform.SetParent(parent, worldPositionStays: false);
        var drawer = obj.AddComponent<LineDrawer>();
        drawer.start = start;
        drawer.end = end;
        return drawer;
    }

    /// <summary>
    /// Holds one line in world coordinates. The app's rendered view never shows it and the engine has no debug
    /// drawing of its own, so it does no work per frame: a development view that wants the lines reads the
    /// drawers in the scene each frame.
    /// </summary>
    [Tessel.ContentType]
    public sealed class LineDrawer : Component
    {
        public Vector3 start;
        public Vector3 end;
    }
}

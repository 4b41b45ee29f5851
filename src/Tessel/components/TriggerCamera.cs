// The camera look-up every trigger shares: the scene's one active camera, through the world's single-instance
// look-up, and the error line a trigger writes on each frame that finds none.
using Tessel.Engine;

namespace NativeComponents;

internal static class TriggerCamera
{
    /// <summary>The scene's camera, or null after writing "&lt;Trigger&gt; on "&lt;object&gt;": no camera in the scene."
    /// as an error; with several cameras, the first enabled one in creation order.</summary>
    public static Camera? Find(Component trigger)
    {
        var camera = trigger.world.firstCamera;
        if (camera == null) trigger.world.log.Error($"{trigger.GetType().Name} on \"{trigger.name}\": no camera in the scene.");
        return camera;
    }

    /// <summary>The remembered transform when it still exists, else the scene camera's (remembered through
    /// <paramref name="cameraTransform"/>); null when there is none.</summary>
    public static Transform? Resolve(Component trigger, ref Transform? cameraTransform)
    {
        if (cameraTransform.Exists()) return cameraTransform;
        var camera = Find(trigger);
        cameraTransform = camera?.transform;
        return cameraTransform;
    }
}

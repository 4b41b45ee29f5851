// The two hit tests of the lesson's gestures: the interface hit test (everything the event system reports under a
// screen point) and the scene ray cast from the camera through a screen point (every collider on the default
// layers, at any distance, in no particular order). Both fill kept buffers, as they run on every frame of a drag.
using Tessel.Engine;

internal static class MissionHits
{
    private const int MaxSceneHits = 64;

    [Tessel.NeedsNoReset("a scratch list, cleared before each use on the main thread")]
    private static readonly List<UIHit> s_interface = new();
    [Tessel.NeedsNoReset("a scratch buffer that each cast fills before it is read")]
    private static readonly RaycastHit[] s_scene = new RaycastHit[MaxSceneHits];

    /// <summary>How many of the interface hit test's hits at <paramref name="screenPoint"/> are on <paramref name="target"/>.</summary>
    public static int InterfaceHits(World world, Vector2 screenPoint, SceneObject? target)
    {
        if (target == null) return 0;
        s_interface.Clear();
        EventSystem.Get(world).RaycastAll(screenPoint, s_interface);
        int found = 0;
        for (int i = 0; i < s_interface.Count; i++)
            if (ReferenceEquals(s_interface[i].sceneObject, target)) found++;
        s_interface.Clear();
        return found;
    }

    /// <summary>Every collider the camera's ray through <paramref name="screenPoint"/> meets; valid until the next cast.</summary>
    public static ReadOnlySpan<RaycastHit> Scene(World world, Camera camera, Vector2 screenPoint, out Ray ray)
    {
        ray = camera.ScreenPointToRay(screenPoint);
        int n = PhysicsWorld.Get(world).RaycastNonAlloc(ray, s_scene, float.PositiveInfinity, Layers.DefaultRaycastMask);
        return new ReadOnlySpan<RaycastHit>(s_scene, 0, n);
    }
}

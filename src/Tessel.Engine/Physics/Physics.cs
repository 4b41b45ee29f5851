// Ray queries against the physics of the world running on the calling thread (World.Current).
namespace Tessel.Engine;

public static class Physics
{
    /// <summary>The layers casts hit when given no mask: all but "Ignore Raycast".</summary>
    public const int defaultRaycastLayers = Layers.DefaultRaycastMask;

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = defaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Get(World.Current).Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = defaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Get(World.Current).RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastNonAlloc"/>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = defaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        PhysicsWorld.Get(World.Current).RaycastNonAlloc(ray, results, maxDistance, layerMask, triggers);
}

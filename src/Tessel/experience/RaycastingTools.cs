// CONTRACT STUB: ray casts against detected surfaces and screen-point hit tests. Signatures are fixed.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class RaycastingTools
{
    public const float maxDistance = 40f;

    public static bool RaycastForARPlanes(Ray r, ref Plane planeReference, out Vector3 hitPoint,
        MasterList.PlaneOrientationPreference orientation)
    {
        hitPoint = Vector3.zero;
        return false;
    }

    public static bool RaycastForAnything(Vector2 screenPos, SceneObject target, int layerMask, Camera? camera,
        bool penetratesObstacles, bool allowGraphics, bool allowPhysics) => false;
}

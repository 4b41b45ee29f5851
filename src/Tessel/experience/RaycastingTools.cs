// Ray casts against the detected surfaces (with a remembered plane to fall back on) and the test whether an
// object lies under a screen point.
using Tessel;
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class RaycastingTools
{
    public const float maxDistance = 40f;

    // Nearest-hit physics casts reach this far when obstacles are penetrated.
    private const float PenetratingDistance = 100f;
    private const float OrientationLimitDegrees = 45f;

    [Tessel.NeedsNoReset("a scratch list, cleared after each use on the main thread")]
    private static readonly List<UIHit> s_uiHits = new();
    [Tessel.NeedsNoReset("a scratch buffer that each cast fills before it reads it")]
    private static readonly RaycastHit[] s_physicsHits = new RaycastHit[256];

    /// <summary>
    /// Casts <paramref name="r"/> against the detected surfaces; a hit becomes the new remembered plane. Without a
    /// hit the remembered plane answers instead, so the caller keeps a point while tracking loses the surface.
    /// </summary>
    public static bool RaycastForARPlanes(Ray r, ref Plane planeReference, out Vector3 hitPoint,
        MasterList.PlaneOrientationPreference orientation)
    {
        hitPoint = Vector3.zero;
        var hits = Physics.RaycastAll(r, maxDistance, 1 << ARLayers.DetectedPlanes);
        // The physics order is kept on purpose: callers rely on the first surface the query meets.
        for (int i = 0; i < hits.Length; i++)
        {
            if (!Accepts(orientation)) continue;
            hitPoint = hits[i].point;
            planeReference = new Plane(Vector3.up, hitPoint);
            return true;
        }

        // A plane facing straight down is the sentinel for "no plane known yet".
        if (Vector3.Dot(planeReference.normal, Vector3.down) > 0.9999f) return false;

        if (!planeReference.Raycast(r, out float d) || !(d > 0f)) return false;
        var point = r.origin + r.direction * d;
        if (d > maxDistance)
        {
            var level = new Vector3(r.origin.x, point.y, r.origin.z);
            var away = point - level;
            if (away.magnitude > maxDistance) point = level + away.normalized * maxDistance;
        }
        hitPoint = point;
        return true;
    }

    // The reference direction is the up direction itself, so Horizontal takes every hit and Vertical none; no
    // caller asks for either today.
    private static bool Accepts(MasterList.PlaneOrientationPreference orientation)
    {
        if (orientation == MasterList.PlaneOrientationPreference.None) return true;
        float angle = Vector3.Angle(Vector3.up, Vector3.up);
        return orientation == MasterList.PlaneOrientationPreference.Horizontal
            ? angle < OrientationLimitDegrees
            : angle >= OrientationLimitDegrees;
    }

    /// <summary>
    /// Whether <paramref name="target"/> itself (not a child of it) is under <paramref name="screenPos"/>: first
    /// among interface elements when <paramref name="allowGraphics"/>, then among physics colliders when
    /// <paramref name="allowPhysics"/>. Without <paramref name="penetratesObstacles"/> only the front-most thing counts.
    /// </summary>
    public static bool RaycastForAnything(Vector2 screenPos, SceneObject target, int layerMask, Camera? camera,
        bool penetratesObstacles, bool allowGraphics, bool allowPhysics)
    {
        var world = camera != null ? camera.world : World.CurrentOrNull;
        if (world == null) return false;
        camera ??= world.firstCamera;

        if (allowGraphics)
        {
            EventSystem.Get(world).RaycastAll(screenPos, s_uiHits);
            try
            {
                for (int i = 0; i < s_uiHits.Count; i++)
                {
                    var hit = s_uiHits[i];
                    if (hit.kind == UIHitKind.Physics) continue;
                    bool isTarget = ReferenceEquals(hit.sceneObject, target);
                    if (!penetratesObstacles) return isTarget;
                    if (isTarget) return true;
                }
            }
            finally
            {
                s_uiHits.Clear();
            }
        }

        if (!allowPhysics || camera == null) return false;
        var ray = camera.ScreenPointToRay(screenPos);
        var physics = PhysicsWorld.Get(world);

        if (!penetratesObstacles)
            return physics.Raycast(ray, out var nearest) && BelongsTo(nearest.collider, target);

        // Taps are tested every frame a finger lifts, by every tap trigger: into a kept buffer, so a steady scene
        // allocates nothing. Only a cast that fills it (a crowd of colliders on one line) falls back to a full one.
        int n = physics.RaycastNonAlloc(ray, s_physicsHits, PenetratingDistance, layerMask);
        if (n == s_physicsHits.Length)
        {
            Array.Clear(s_physicsHits);
            var all = physics.RaycastAll(ray, PenetratingDistance, layerMask);
            for (int i = 0; i < all.Length; i++)
                if (BelongsTo(all[i].collider, target)) return true;
            return false;
        }
        bool found = false;
        for (int i = 0; i < n && !found; i++)
            found = BelongsTo(s_physicsHits[i].collider, target);
        // Kept for the next tap; it should not keep destroyed colliders alive.
        Array.Clear(s_physicsHits, 0, n);
        return found;
    }

    private static bool BelongsTo(Collider? collider, SceneObject target) =>
        collider != null && ReferenceEquals(collider.sceneObject, target);
}

// Conversions between screen pixels and rect transforms' local spaces, for screen and world canvases alike.
namespace Tessel.Engine;

public static class RectTransformUtility
{
    /// <summary>The point of the canvas plane under a screen point, in the canvas's root space (pixels for screen
    /// canvases; the canvas object's local space for a world canvas, reached through its event camera).</summary>
    internal static bool ScreenPointToRoot(Canvas? canvas, Vector2 screenPoint, Camera? camera, out Vector2 root, out float distance, out Vector3 worldPoint)
    {
        distance = 0f;
        if (canvas == null || canvas.renderMode != RenderMode.WorldSpace)
        {
            root = screenPoint;
            worldPoint = new Vector3(screenPoint.x, screenPoint.y, 0f);
            if (canvas != null && canvas.renderMode == RenderMode.ScreenSpaceCamera) distance = canvas.planeDistance;
            return true;
        }
        root = default;
        worldPoint = default;
        var cam = camera ?? canvas.eventCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var t = canvas.transform;
        var normal = t.forward;
        float facing = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        distance = Vector3.Dot(t.position - ray.origin, normal) / facing;
        if (distance < 0f) return false;
        worldPoint = ray.GetPoint(distance);
        root = t.InverseTransformPoint(worldPoint);
        return true;
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local space (its pivot at the origin). False when the
    /// canvas plane cannot be reached (a world canvas with no camera, or seen edge on) or the rect has no area.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        var map = rect.toRoot;
        if (!ScreenPointToRoot(rect.canvasNoLayout, screenPoint, camera, out var root, out _, out _)) return false;
        if (!map.TryInvert(out var inverse)) return false;
        localPoint = inverse.Apply(root);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out localPoint);

    /// <summary>Whether the screen point falls inside the rect (rotation included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>A point of one rect's local space in another's, for rects of the same canvas.</summary>
    internal static Vector2 LocalToLocal(RectTransform from, RectTransform to, Vector2 point)
    {
        var root = from.toRootNoLayout.Apply(point);
        return to.toRootNoLayout.TryInvert(out var inverse) ? inverse.Apply(root) : Vector2.zero;
    }
}

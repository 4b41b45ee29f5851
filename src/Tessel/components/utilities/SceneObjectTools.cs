// Finding a named object in a hierarchy, and turning an object about its own up axis to face a target.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class SceneObjectTools
{
    /// <summary>
    /// The first object named exactly <paramref name="name"/> among <paramref name="parent"/> and its descendants,
    /// depth-first in child order. Without <paramref name="includeInactive"/> a descendant switched off (and
    /// everything below it) is passed over; the parent itself always counts.
    /// </summary>
    public static SceneObject? GetChildWithName(SceneObject parent, string name, bool includeInactive)
    {
        if (parent == null) return null;
        if (parent.name == name) return parent;
        return FindBelow(parent.transform, name, includeInactive);
    }

    private static SceneObject? FindBelow(Transform t, string name, bool includeInactive)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (!includeInactive && !child.activeSelf) continue;
            if (child.name == name) return child;
            var found = FindBelow(child.transform, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Turns <paramref name="looker"/> about its own up axis only, so that its forward axis points at the
    /// target's projection onto the looker's own horizontal plane; tilt and roll stay as they were.</summary>
    public static void LookAroundY(SceneObject looker, Transform target)
    {
        if (looker == null || target == null) return;
        var t = looker.transform;
        var up = t.up;
        var plane = new Plane(up, t.position);
        var toward = plane.ClosestPointOnPlane(target.position) - t.position;
        // A target straight above or below gives no heading; keep the current one.
        if (toward.sqrMagnitude < 1e-12f) return;
        t.rotation = Quaternion.LookRotation(toward, up);
    }
}

// Recomputes active-in-hierarchy below an object after SetActive or a parent change, and tells the world
// which components have just been switched on or off.
namespace Tessel.Engine;

internal static class ActiveState
{
    public static void Refresh(SceneObject obj)
    {
        bool parentActive = obj.ParentActiveInHierarchy;
        Apply(obj, parentActive, obj.world);
    }

    private static void Apply(SceneObject obj, bool parentActive, World? world)
    {
        bool now = parentActive && obj.activeSelf && !obj._destroyed;
        if (now == obj._activeInHierarchy)
        {
            // Nothing changes below an object whose own state did not change.
            return;
        }
        obj._activeInHierarchy = now;
        if (world != null)
        {
            if (now) world.OnObjectActivated(obj);
            else world.OnObjectDeactivated(obj);
        }
        // A callback may have reparented or destroyed children: walk a snapshot, kept on the world's walk list
        // above the levels being walked, so a switch allocates nothing.
        var children = obj.transform.childrenInternal;
        if (children.Count == 0) return;
        if (world == null)
        {
            foreach (var child in children.ToArray())
                if (child.parent == obj.transform) Apply(child.sceneObject, obj._activeInHierarchy, null);
            return;
        }
        var walk = world._activationWalk;
        int start = walk.Count;
        walk.AddRange(children);
        int end = walk.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var child = walk[i];
                if (child.parent != obj.transform) continue;
                Apply(child.sceneObject, obj._activeInHierarchy, world);
            }
        }
        finally
        {
            walk.RemoveRange(start, walk.Count - start);
        }
    }
}

// Recomputes active-in-hierarchy below an object after SetActive or a parent change, and tells the world
// which components have just been switched on or off.
namespace Tessel.Engine;

internal static class ActiveState
{
    // The children being walked, level above level: a callback may reparent or destroy children, so each level walks
    // a snapshot, and the snapshots share one buffer instead of an array per switch.
    [ThreadStatic] private static Transform[]? t_walk;
    [ThreadStatic] private static int t_walkTop;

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
        // A callback may have reparented or destroyed children: walk a snapshot.
        var children = obj.transform.childrenInternal;
        int count = children.Count;
        if (count == 0) return;
        int from = t_walkTop;
        var walk = t_walk ??= new Transform[64];
        if (from + count > walk.Length) Array.Resize(ref t_walk, Math.Max(walk.Length * 2, from + count));
        walk = t_walk;
        children.CopyTo(walk, from);
        t_walkTop = from + count;
        try
        {
            for (int i = from; i < from + count; i++)
            {
                var child = walk[i];
                if (child.parent != obj.transform) continue;
                Apply(child.sceneObject, obj._activeInHierarchy, world);
            }
        }
        finally
        {
            // A deeper level may have grown the buffer meanwhile; clear what this level put in the one now held.
            Array.Clear(t_walk!, from, count);
            t_walkTop = from;
        }
    }
}

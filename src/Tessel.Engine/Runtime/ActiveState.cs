// Recomputes active-in-hierarchy below an object after SetActive or a parent change, and tells the world
// which components have just been switched on or off.
namespace Tessel.Engine;

internal static class ActiveState
{
    [ThreadStatic] private static Transform[]? s_stack;
    [ThreadStatic] private static int s_top;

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
        // A callback may have reparented or destroyed children: walk a snapshot, kept on a shared stack rather than
        // in a new array, so switching a part of the content on or off allocates nothing. Nested changes (a callback
        // switching something else) push above this one's part; the stack is read afresh as it may have grown.
        var children = obj.transform.childrenInternal;
        int count = children.Count;
        if (count == 0) return;
        int start = s_top;
        var stack = s_stack ??= new Transform[256];
        if (stack.Length < start + count) Array.Resize(ref s_stack, Math.Max(start + count, 2 * stack.Length));
        children.CopyTo(s_stack, start);
        s_top = start + count;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var child = s_stack![i];
                if (child.parent != obj.transform) continue;
                Apply(child.sceneObject, obj._activeInHierarchy, world);
            }
        }
        finally
        {
            Array.Clear(s_stack!, start, count);
            s_top = start;
        }
    }
}

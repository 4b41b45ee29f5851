// CONTRACT STUB: finding descendants by name and turning about the up axis. Signatures are fixed.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class SceneObjectTools
{
    public static SceneObject? GetChildWithName(SceneObject parent, string name, bool includeInactive) => null;
    public static void LookAroundY(SceneObject looker, Transform target) { }
}

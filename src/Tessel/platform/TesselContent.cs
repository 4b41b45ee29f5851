// The component types that Tessel's content may name: the engine's own and the system's.
using Tessel.Engine;

namespace Tessel;

public static class TesselContent
{
    /// <summary>A registry with every type an experience package or the app's first scene may use.</summary>
    public static ContentRegistry CreateRegistry()
    {
        var registry = ContentRegistry.CreateWithEngineTypes();
        // The system's components join here as they are written.
        return registry;
    }
}

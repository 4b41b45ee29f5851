// Base of everything that lives in a world and can be destroyed: scene objects and components.
using System.Diagnostics.CodeAnalysis;

namespace Tessel.Engine;

public abstract class EngineObject
{
    private static int s_nextId;

    internal bool _destroyed;

    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per process; also the creation order of objects.</summary>
    public int instanceId { get; }

    public bool isDestroyed => _destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: the test every "unset or destroyed" check needs.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj._destroyed;
}

// Whether a world query counts colliders marked as triggers.
namespace Tessel.Engine;

public enum QueryTriggerInteraction
{
    /// <summary>Triggers are hit like any other collider.</summary>
    Collide,
    /// <summary>Triggers are passed through.</summary>
    Ignore,
}

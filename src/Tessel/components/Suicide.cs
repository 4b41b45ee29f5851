// Removes its own scene object, children and all, at once or after whole seconds of game time.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class Suicide : Component
{
    // --- Operations content calls ---

    public void DestroySelf() => world.Destroy(sceneObject);

    /// <summary>The wait runs on game time, so it stretches with a slower world; 0 or less destroys at once.</summary>
    public void DestroySelf(int delay) => world.Destroy(sceneObject, Math.Max(0, delay));
}

// Removes its own scene object when content calls it: typically from an animation event on the last frame of a
// one-shot effect, so the effect cleans up after itself.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AnimationSuicide : Component
{
    // Operations content calls

    public void Adios() => world.Destroy(sceneObject);
}

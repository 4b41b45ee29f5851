// The renderer's lists of the world's cameras, renderers, lights and projectors: gathered again whenever a
// component came or went since the last frame, even when the world ends up holding as many as before.
using Tessel.Desktop.Rendering;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Rendering;

public sealed class SceneComponentsTests
{
    [Fact]
    public void A_swap_of_one_light_for_another_is_seen_though_the_count_is_unchanged()
    {
        var tw = new TestWorld();
        var camera = tw.Add<Camera>("eye");
        var lamp = tw.Add<Light>("lamp");
        var hidden = tw.Add<MeshRenderer>("hidden");
        hidden.sceneObject.SetActive(false);
        var scene = new SceneComponents();
        scene.Refresh(tw.world);
        Assert.Equal(new[] { lamp }, scene.lights);

        int count = tw.world.componentCount;
        tw.world.DestroyImmediate(lamp);
        var torch = tw.world.FindObject("eye")!.AddComponent<Light>();
        tw.Step();
        Assert.Equal(count, tw.world.componentCount);
        scene.Refresh(tw.world);
        Assert.Equal(new[] { torch }, scene.lights);
        // Inactive ones are kept, and whether they draw is asked each frame.
        Assert.Equal(new Renderer[] { hidden }, scene.renderers);
        Assert.Equal(new[] { camera }, scene.cameras);
    }
}

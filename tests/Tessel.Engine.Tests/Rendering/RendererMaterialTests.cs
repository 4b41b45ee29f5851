// A renderer's materials: an array given from outside is never changed (others may share it), the renderer's own
// instance leaves the shared asset alone, and swapping the first material back and forth makes nothing new.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

public sealed class RendererMaterialTests
{
    [Fact]
    public void A_given_array_stays_as_it_was_and_swaps_on_the_renderers_own_allocate_nothing()
    {
        var tw = new TestWorld();
        var renderer = tw.Add<MeshRenderer>("Box");
        var asset = new Material("asset");
        var other = new Material("other");
        var given = new[] { asset, other };
        renderer.sharedMaterials = given;

        var own = renderer.material!;
        Assert.Equal([asset, other], given);
        Assert.NotSame(asset, own);
        Assert.Equal("asset (Instance)", own.name);
        Assert.Same(other, renderer.sharedMaterials[1]);

        var lit = new Material("lit");
        renderer.material = lit;
        renderer.material = own;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            renderer.material = lit;
            renderer.material = own;
            renderer.sharedMaterial = asset;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([asset, other], given);
        Assert.Same(asset, renderer.sharedMaterial);
    }
}

// Scene lighting settings and lightmap look-up, reflection probe boxes, and projector layer filtering.
using Tessel.Engine.Tests.Maths;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Checks scene lighting, reflection probes and projectors through small worlds built afresh in
/// each test. A renderer holds only a lightmap index and placement, and the world's SceneLighting
/// turns that index into lightmap data. The probe and projector tests need no stepping, since the
/// box and the layer answer follow directly from the properties set.
/// </summary>
public class LightingTests
{
    [Fact]
    public void Each_world_has_its_own_lighting_and_renderers_find_their_lightmap_by_index()
    {
        var tw = new TestWorld();
        var lighting = SceneLighting.Get(tw.world);
        Assert.Same(lighting, SceneLighting.Get(tw.world));
        Assert.NotSame(lighting, SceneLighting.Get(new TestWorld().world));

        var first = new LightmapData { lightmapColor = new Texture2D(4, 4) };
        var second = new LightmapData { lightmapColor = new Texture2D(4, 4), lightmapDir = new Texture2D(4, 4) };
        lighting.lightmaps.Add(first);
        lighting.lightmaps.Add(second);
        lighting.lightmapMode = LightmapsMode.CombinedDirectional;

        var renderer = tw.Add<MeshRenderer>();
        Assert.Equal(-1, renderer.lightmapIndex);
        Assert.Null(lighting.LightmapOf(renderer));
        renderer.lightmapIndex = 1;
        Assert.Same(second, lighting.LightmapOf(renderer));
        // Two lightmaps are listed, so index 2 is one past the end and gives null, as -1 does,
        // rather than throwing.
        renderer.lightmapIndex = 2;
        Assert.Null(lighting.LightmapOf(renderer));
    }

    [Fact]
    public void Lightmap_placement_is_copied_with_the_renderer()
    {
        var tw = new TestWorld();
        var renderer = tw.Add<MeshRenderer>();
        // No lightmap was added to this world, so the index is carried over as a plain number
        // without being checked against the list.
        renderer.lightmapIndex = 3;
        renderer.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.5f, 0f);
        var copy = tw.world.Instantiate(renderer);
        Assert.Equal(3, copy.lightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.5f, 0f), copy.lightmapScaleOffset);
    }

    [Fact]
    public void Probe_box_is_offset_by_its_centre_and_ignores_rotation_and_scale()
    {
        var probe = new TestWorld().Add<ReflectionProbe>();
        probe.transform.position = new Vector3(1, 2, 3);
        probe.transform.rotation = Quaternion.Euler(0, 45, 0);
        probe.transform.localScale = new Vector3(3, 3, 3);
        probe.center = new Vector3(0, 1, 0);
        probe.size = new Vector3(4, 2, 6);
        // The position (1, 2, 3) plus the offset (0, 1, 0) gives (1, 3, 3). Applying the scale of
        // 3 would have put the centre at y = 5.
        MathAssert.Near(new Vector3(1, 3, 3), probe.bounds.center);
        MathAssert.Near(new Vector3(4, 2, 6), probe.bounds.size);
    }

    [Fact]
    public void Projector_skips_the_layers_it_ignores()
    {
        var projector = new TestWorld().Add<Projector>();
        Assert.False(projector.Ignores(Layers.Default));
        // The mask has one bit per layer, while Ignores takes the layer's number: bit 8 set means
        // layer 8 is skipped.
        projector.ignoreLayers = 1 << 8;
        Assert.True(projector.Ignores(8));
        Assert.False(projector.Ignores(Layers.Default));
    }
}

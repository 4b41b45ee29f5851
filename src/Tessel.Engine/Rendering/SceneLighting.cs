// The world's lighting settings that belong to no single object: ambient light, fog, and the baked lightmaps
// that renderers point into with their lightmap index.
namespace Tessel.Engine;

public sealed class SceneLighting
{
    public SceneLighting(World world) => this.world = world;

    public static SceneLighting Get(World world) => world.Service(static w => new SceneLighting(w));

    public World world { get; }

    public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
    public float ambientIntensity = 1f;

    public bool fogEnabled;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Exponential-squared fog density per world unit.</summary>
    public float fogDensity = 0.01f;

    public readonly List<LightmapData> lightmaps = new();
    public LightmapsMode lightmapMode = LightmapsMode.NonDirectional;

    /// <summary>The lightmap a renderer reads, or null when its index is -1 or points past the list.</summary>
    public LightmapData? LightmapOf(Renderer renderer)
    {
        int i = renderer.lightmapIndex;
        return (uint)i < (uint)lightmaps.Count ? lightmaps[i] : null;
    }
}

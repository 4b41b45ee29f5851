// The world's cameras, renderers, lights and projectors, gathered without a fresh array every frame: the lists
// are gathered again only when the world's structure version moves (a component came or went).
namespace Tessel.Desktop.Rendering;

internal sealed class SceneComponents
{
    private World? _world;
    private int _structureVersion;

    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<Projector> projectors = new();

    public void Refresh(World world)
    {
        if (ReferenceEquals(world, _world) && world.structureVersion == _structureVersion) return;
        _world = world;
        _structureVersion = world.structureVersion;
        Gather(world, cameras);
        Gather(world, renderers);
        Gather(world, lights);
        Gather(world, projectors);
        // Cameras in depth order; a stable sort keeps creation order among equal depths.
        SortByDepth();
    }

    /// <summary>Depth can change between frames without any component coming or going.</summary>
    public void SortByDepth()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    // Inactive ones too: activation leaves the structure version as it is, so each frame checks isActiveAndEnabled.
    private static void Gather<T>(World world, List<T> into) where T : class => world.FindAll(into, includeInactive: true);
}

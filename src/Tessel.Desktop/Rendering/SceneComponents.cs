// The world's cameras, renderers, lights and projectors, gathered without a fresh array every frame: the lists
// are gathered again only when the world's component count moves or one of them has been destroyed.
namespace Tessel.Desktop.Rendering;

internal sealed class SceneComponents
{
    private World? _world;
    private int _componentCount = -1;

    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<Light> lights = new();
    public readonly List<Projector> projectors = new();

    public void Refresh(World world)
    {
        if (ReferenceEquals(world, _world) && world.componentCount == _componentCount && !AnyDestroyed()) return;
        _world = world;
        _componentCount = world.componentCount;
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

    private bool AnyDestroyed() =>
        AnyGone(cameras) || AnyGone(renderers) || AnyGone(lights) || AnyGone(projectors);

    private static bool AnyGone<T>(List<T> list) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Exists()) return true;
        return false;
    }

    private static void Gather<T>(World world, List<T> into) where T : class
    {
        into.Clear();
        // Inactive ones too: activation changes without the count moving, so each frame checks isActiveAndEnabled.
        into.AddRange(world.FindAll<T>(includeInactive: true));
    }
}

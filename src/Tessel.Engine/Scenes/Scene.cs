// A loaded scene: its name, build index and root objects in order.
namespace Tessel.Engine;

public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    /// <summary>-1 for the scene that holds objects kept across loads.</summary>
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;

    public int rootCount => _roots.Count;
    public SceneObject[] GetRootObjects() => _roots.ToArray();
    /// <summary>The root at <paramref name="index"/> (0 to <see cref="rootCount"/> − 1), for walks that copy nothing.</summary>
    public SceneObject GetRoot(int index) => _roots[index];

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => name;
}

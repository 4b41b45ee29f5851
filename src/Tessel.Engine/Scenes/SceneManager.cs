// The scenes of the build, by index, and loading one in place of the current one.
namespace Tessel.Engine;

public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string Name, Action<World> Build)> _buildList = new();
    private int _requested = -1;

    internal SceneManager(World world)
    {
        _world = world;
        activeScene = new Scene("Untitled", -1);
        persistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene activeScene { get; private set; }
    public string activeSceneName => activeScene.name;
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene persistentScene { get; }
    public int sceneCount => _buildList.Count;

    /// <summary>Adds a scene to the build; returns its build index. The builder makes the scene's objects.</summary>
    public int Add(string name, Action<World> build)
    {
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>Loads the scene at the end of this frame: everything not kept across loads is destroyed first.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        _requested = buildIndex;
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named \"{name}\" is in the build.", nameof(name));
        LoadScene(index);
    }

    /// <summary>Loads at once; for start-up, before the first frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        _requested = -1;
        var old = activeScene;
        foreach (var root in old._roots.ToArray()) _world.DestroyImmediate(root);
        old.isLoaded = false;
        activeScene = new Scene(_buildList[buildIndex].Name, buildIndex);
        _buildList[buildIndex].Build(_world);
    }

    internal void RunPendingLoad()
    {
        if (_requested < 0) return;
        LoadSceneNow(_requested);
    }

    /// <summary>Keeps an object (its whole root hierarchy) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.transform.root.sceneObject;
        if (root.world != _world || root.scene == null || root.scene == persistentScene) return;
        root.scene._roots.Remove(root);
        persistentScene._roots.Add(root);
        World.SetSceneRecursive(root, persistentScene);
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {_buildList.Count} scenes.");
    }
}

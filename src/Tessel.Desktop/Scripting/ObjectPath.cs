// How a script names a scene object: its own name, or the names of some of its ancestors and its own, separated by
// "/" ("Storm/Gauge/Label"), found among active and inactive objects alike.
namespace Tessel.Desktop.Scripting;

public sealed class ObjectPath : IEquatable<ObjectPath>
{
    private readonly string[] _names;
    private readonly bool _fromRoot;

    private ObjectPath(string text, string[] names, bool fromRoot)
    {
        this.text = text;
        _names = names;
        _fromRoot = fromRoot;
    }

    /// <summary>The path as the script wrote it.</summary>
    public string text { get; }

    /// <summary>Reads "Name", "A/B/Name" or "/Root/B/Name" (a leading "/" ties the first name to a scene root).</summary>
    public static ObjectPath Parse(string text)
    {
        bool fromRoot = text.StartsWith('/');
        var names = (fromRoot ? text[1..] : text).Split('/');
        if (names.Length == 0 || Array.Exists(names, n => n.Length == 0))
            throw new FormatException($"\"{text}\" is not an object path (names separated by /, none empty)");
        return new ObjectPath(text, names, fromRoot);
    }

    /// <summary>The first object in scene order (the active scene's roots depth first, then the kept objects) whose
    /// name is the path's last and whose nearest ancestors carry the names before it, in order.</summary>
    public SceneObject? Find(World world) =>
        FindIn(world.scenes.activeScene) ?? FindIn(world.scenes.persistentScene);

    private SceneObject? FindIn(Scene scene)
    {
        for (int i = 0; i < scene.rootCount; i++)
        {
            var found = FindBelow(scene.GetRoot(i));
            if (found != null) return found;
        }
        return null;
    }

    private SceneObject? FindBelow(SceneObject obj)
    {
        if (Matches(obj)) return obj;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindBelow(t.GetChild(i).sceneObject);
            if (found != null) return found;
        }
        return null;
    }

    private bool Matches(SceneObject obj)
    {
        Transform? t = obj.transform;
        for (int i = _names.Length - 1; i >= 0; i--)
        {
            if (t == null || t.sceneObject.name != _names[i]) return false;
            t = t.parent;
        }
        return !_fromRoot || t == null;
    }

    public bool Equals(ObjectPath? other) => other != null && other.text == text;
    public override bool Equals(object? obj) => Equals(obj as ObjectPath);
    public override int GetHashCode() => text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => text;
}

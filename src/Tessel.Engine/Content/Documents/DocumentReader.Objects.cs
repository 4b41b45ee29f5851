// Template and scene documents: object hierarchies built as inert templates. The first pass makes every object
// (a "model" brings in a model's whole node tree) and adds its components in document order; the second binds the components' settings, so a reference may
// point at an object or component that comes later in the document.
namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    private static readonly string[] s_objectKeys = { "name", "id", "layer", "active", "position", "rotation", "scale", "model", "components", "children" };
    /// <summary>
    /// Keys of a component that are not settings. BindPending hands them to BindSettings, so a new
    /// key handled by ReadComponent itself belongs here too.
    /// </summary>
    private static readonly string[] s_componentKeys = { "type", "id", "enabled" };

    /// <summary>
    /// What the second pass needs to bind one component: its JSON, the path for error messages, and
    /// the owner and root number that serve as context for references.
    /// </summary>
    private readonly record struct PendingSettings(Component component, JsonItem settings, string path, SceneObject owner, int root);

    private readonly List<PendingSettings> _pending = new();

    /// <summary>Settings that reach from one root of a scene into another, redone after every root is copied.</summary>
    public readonly List<(Component Component, SettingMember Member)> crossRootSettings = new();

    /// <summary>
    /// Returns null if any error was recorded, even when a tree was built; building continues past
    /// errors only to report more of them.
    /// </summary>
    public SceneObject? ReadTemplate(JsonItem document)
    {
        if (!CheckDocument(document, "template")) return null;
        CheckKeys(document, "", "kind", "root");
        // ReadObject and RegisterId write to the hierarchy, so it has to exist before the first
        // object is read.
        _hierarchy = new Hierarchy(isScene: false);
        var rootItem = document["root"];
        if (rootItem.isMissing)
        {
            Error("root", "a template needs a \"root\" object");
            return null;
        }
        var root = ReadObject(rootItem, "root", null, 0);
        if (root == null) return null;
        BindPending();
        return hasErrors ? null : root;
    }

    public SceneObject[]? ReadScene(JsonItem document, out string name)
    {
        // The file's name is the fallback, set before any check so that the caller gets a name
        // even when reading fails.
        name = Path.GetFileNameWithoutExtension(_file);
        if (!CheckDocument(document, "scene")) return null;
        CheckKeys(document, "", "kind", "name", "objects");
        if (document.HasKey("name") && TryGetName(document, "name", "", out var given)) name = given;
        _hierarchy = new Hierarchy(isScene: true);
        var objects = document["objects"];
        if (objects.kind != JsonItemKind.Array)
        {
            if (objects.isMissing) Error("objects", "a scene needs \"objects\": an array of root objects");
            else Wrong(objects, typeof(SceneObject[]), "objects", "an array of root objects");
            return null;
        }
        // The result can be ignored: a rejected root has recorded an error, so the scene comes
        // back as null. On success every root was added in order, and root number i matches
        // position i in the returned array.
        for (int i = 0; i < objects.count; i++) ReadObject(objects[i], At("objects", i), null, i);
        BindPending();
        return hasErrors ? null : _hierarchy.roots.ToArray();
    }

    /// <summary>
    /// Creates the object, then its model, components and children, calling itself for the
    /// children. The whole subtree gets the root number of its top object, which is how references
    /// between roots can be told from those within one.
    /// </summary>
    private SceneObject? ReadObject(JsonItem item, string path, SceneObject? parent, int root)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(SceneObject), path, "an object {\"name\": ..., \"components\": [...], \"children\": [...]}");
            return null;
        }
        CheckKeys(item, path, s_objectKeys);
        string name = "Object";
        if (TryGetName(item, "name", path, out var given))
        {
            // The name is still used after the error, so the rest of the object is read and
            // checked.
            if (given.Contains('/')) Error(At(path, "name"), $"\"{given}\": an object's name cannot hold '/', which separates names in references");
            name = given;
        }
        var obj = SceneObject.CreateTemplate(name, parent?.transform);
        var h = _hierarchy!;
        if (parent == null) h.roots.Add(obj);
        h.rootOf[obj] = root;
        RegisterId(item, path, obj);

        var layer = item["layer"];
        if (!layer.isMissing)
        {
            // A layer may be written as a name or a number. A negative index from NameToLayer
            // means the name is unknown, and Layers.Count itself is already out of range for a
            // number.
            if (layer.kind == JsonItemKind.String)
            {
                int index = Layers.NameToLayer(layer.asText);
                if (index < 0) Error(At(path, "layer"), $"no layer is named \"{layer.asText}\"");
                else obj.layer = index;
            }
            else if (TryGetOptional(item, "layer", path, out int index))
            {
                if (index is < 0 or >= Layers.Count) Error(At(path, "layer"), $"a layer is 0 to 31, not {index}");
                else obj.layer = index;
            }
        }
        var t = obj.transform;
        if (TryGetOptional(item, "position", path, out Vector3 position)) t.localPosition = position;
        if (TryGetOptional(item, "rotation", path, out Quaternion rotation)) t.localRotation = rotation;
        var scale = item["scale"];
        // A single number scales all axes alike, so 2 becomes (2, 2, 2); anything else is read as
        // a vector.
        if (scale.kind == JsonItemKind.Number)
        {
            if (TryGetOptional(item, "scale", path, out float uniform)) t.localScale = new Vector3(uniform, uniform, uniform);
        }
        else if (TryGetOptional(item, "scale", path, out Vector3 s)) t.localScale = s;

        if (item.HasKey("model")) ReadModel(item["model"], At(path, "model"), obj);

        var components = item["components"];
        if (!components.isMissing)
        {
            if (components.kind != JsonItemKind.Array) Wrong(components, typeof(Component[]), At(path, "components"), "an array of components");
            else for (int i = 0; i < components.count; i++) ReadComponent(components[i], At(At(path, "components"), i), obj, root);
        }
        var children = item["children"];
        if (!children.isMissing)
        {
            if (children.kind != JsonItemKind.Array) Wrong(children, typeof(SceneObject[]), At(path, "children"), "an array of objects");
            else for (int i = 0; i < children.count; i++) ReadObject(children[i], At(At(path, "children"), i), obj, root);
        }
        // Only an explicit false has an effect, and it is applied once the components and children
        // are in place.
        if (item.HasKey("active") && TryGetOptional(item, "active", path, out bool active) && !active) obj.SetActive(false);
        return obj;
    }

    /// <summary>A whole model dropped into the object: its root nodes become the object's first children, ahead of the
    /// document's own, so references reach its parts by path ("Duck/Wheel_FL") like any authored child.</summary>
    private void ReadModel(JsonItem item, string path, SceneObject obj)
    {
        // Without a usable model the object stays, and its own components and children are still
        // read.
        if (!TryReadAsset(item, typeof(ModelAsset), path, out var value)) return;
        var model = (ModelAsset)value!;
        try
        {
            model.BuildInto(obj.transform);
        }
        catch (InvalidOperationException e)
        {
            Error(path, $"the model's nodes cannot be built: {e.Message}");
        }
    }

    /// <summary>
    /// First pass for a component: adds it, applies "enabled", registers its id and queues its
    /// settings. Settings are not read here, since they may refer to ids that are not registered
    /// yet.
    /// </summary>
    private void ReadComponent(JsonItem item, string path, SceneObject obj, int root)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(Component), path, "a component {\"type\": \"TypeName\", ...settings}");
            return;
        }
        if (!TryGetName(item, "type", path, out var typeName)) return;
        string typePath = At(path, "type");
        // Caught before the registry lookup so that the message can point to the object's own
        // keys.
        if (typeName == "Transform")
        {
            Error(typePath, "every object has a Transform already; set \"position\", \"rotation\" and \"scale\" on the object");
            return;
        }
        if (!_registry.TryGet(typeName, out var type) || !typeof(Component).IsAssignableFrom(type))
        {
            Error(typePath, UnknownComponentMessage(typeName));
            return;
        }
        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception e)
        {
            // Only the reflection wrapper is removed, so the message tells what the component's
            // constructor threw. Other exceptions keep their own message.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Error(typePath, $"adding a {type.Name} failed: {cause.Message}");
            return;
        }
        if (item.HasKey("enabled") && TryGetOptional(item, "enabled", path, out bool enabled)) component.enabled = enabled;
        RegisterId(item, path, component);
        _pending.Add(new PendingSettings(component, item, path, obj, root));
    }

    /// <summary>
    /// Objects and components share one set of ids, so a component cannot reuse an object's id. The
    /// first holder keeps it, and an item without "id" is left unregistered.
    /// </summary>
    private void RegisterId(JsonItem item, string path, EngineObject target)
    {
        if (!item.HasKey("id") || !TryGetName(item, "id", path, out var id)) return;
        if (!_hierarchy!.ids.TryAdd(id, target))
            Error(At(path, "id"), $"the id \"{id}\" is taken already; ids are unique in a document");
    }

    /// <summary>
    /// Must run after all objects of the document are read, when every id is known. Components are
    /// bound in the order they were added.
    /// </summary>
    private void BindPending()
    {
        var h = _hierarchy!;
        foreach (var p in _pending)
        {
            // The owner and root number give references their starting point, so both must be set
            // before BindSettings runs.
            h.current = p.owner;
            h.currentRoot = p.root;
            var component = p.component;
            BindSettings(component, p.settings, p.path, s_componentKeys, member =>
            {
                // The flag is lowered before each setting and checked after it, so it speaks for
                // that setting alone. If the first of two settings reaches into another root, only
                // the first is recorded; without the reset the second would be as well.
                if (h.crossedRoots) crossRootSettings.Add((component, member));
            }, beforeEach: () => h.crossedRoots = false);
        }
        // Clears the context so that nothing read later is resolved from the last owner.
        h.current = null;
    }
}

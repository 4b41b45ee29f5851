// References from a setting to an object or component of the same document ({"ref": "Path/To/Object"},
// {"ref": "#id"}, {"ref": "."}, with an optional "component") and to assets ({"asset": "path#subName"}).
namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    /// <summary>The objects of the document being read, set while a template or scene is read; null for asset
    /// documents, which cannot refer to scene objects.</summary>
    private sealed class Hierarchy
    {
        public Hierarchy(bool isScene) => this.isScene = isScene;

        /// <summary>
        /// Locate reads a path by this flag. In a scene the first name picks a root, while in a
        /// template all the names lie below the one root.
        /// </summary>
        public readonly bool isScene;
        /// <summary>
        /// Locate takes roots[0] as a template's root without checking, so the root must be added
        /// before any setting that holds a path is read.
        /// </summary>
        public readonly List<SceneObject> roots = new();
        /// <summary>
        /// Keys are stored without the leading '#'. Values may be objects or components, and Pick
        /// casts whatever is not a component to SceneObject, so no other kind may be put here.
        /// </summary>
        public readonly Dictionary<string, EngineObject> ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by object identity. The number is compared with currentRoot, so both must count
        /// roots in the same way.
        /// </summary>
        public readonly Dictionary<SceneObject, int> rootOf = new(ReferenceEqualityComparer.Instance);
        /// <summary>The object whose component is being bound: what "." names.</summary>
        public SceneObject? current;
        /// <summary>
        /// Must be kept in step with the object being bound: a stale number would make a reference
        /// inside one root look like a crossing, or hide a real one.
        /// </summary>
        public int currentRoot;
        /// <summary>Set when a reference reaches into another root of a scene: Instantiate copies one root at a
        /// time, so such settings are redone once every root has its copy.</summary>
        public bool crossedRoots;
    }

    private Hierarchy? _hierarchy;

    /// <summary>
    /// Works in three steps: check the form, let Locate find the target, then let Pick fit it to
    /// the setting's type. A false result comes with the fault already reported and value left
    /// null.
    /// </summary>
    private bool TryReadReference(JsonItem item, Type type, string path, out object? value, bool needComponent = false)
    {
        value = null;
        // The two reference forms are easy to mix up, so an object with "asset" gets a message
        // showing the right form instead of the general one.
        if (item.kind != JsonItemKind.Object || !item.HasKey("ref"))
        {
            if (item.kind == JsonItemKind.Object && item.HasKey("asset"))
            {
                Error(path, $"a {TypeName(type)} is an object in the document, not an asset: refer to it with {{\"ref\": \"Path/To/Object\"}} or {{\"ref\": \"#id\"}}");
                return false;
            }
            return Wrong(item, type, path, $"a reference {{\"ref\": \"Path/To/Object\"}} or {{\"ref\": \"#id\"}} ({TypeName(type)})");
        }
        if (_hierarchy == null)
        {
            Error(path, "only templates and scenes have objects to refer to");
            return false;
        }
        CheckKeys(item, path, "ref", "component");
        var refItem = item["ref"];
        if (refItem.kind != JsonItemKind.String) return Wrong(refItem, typeof(string), At(path, "ref"), "a path or \"#id\"");
        string? componentName = null;
        var componentItem = item["component"];
        if (!componentItem.isMissing)
        {
            if (componentItem.kind != JsonItemKind.String) return Wrong(componentItem, typeof(string), At(path, "component"), "a component type name");
            componentName = componentItem.asText;
        }
        // Locate faults are placed at the "ref" key, while Pick gets the setting's own path,
        // because its faults concern the fit between target and setting.
        var target = Locate(refItem.asText, At(path, "ref"));
        if (target == null) return false;
        value = Pick(target, componentName, type, path, needComponent);
        if (value == null) return false;

        // Pick gives back either a SceneObject or a Component, so the cast holds for whatever is
        // not an object.
        var obj = value as SceneObject ?? ((Component)value).sceneObject;
        // With currentRoot 0, a reference to an object listed under root 1 sets the flag. It is
        // not cleared here, so one crossing marks the whole scene. An object missing from rootOf
        // does not count as crossing.
        if (_hierarchy.isScene && _hierarchy.rootOf.TryGetValue(obj, out int root) && root != _hierarchy.currentRoot)
            _hierarchy.crossedRoots = true;
        return true;
    }

    /// <summary>The object or component a "ref" text names, or null with the fault reported.</summary>
    private EngineObject? Locate(string text, string path)
    {
        // The caller must have ruled out a null hierarchy, as TryReadReference does before it gets
        // here.
        var h = _hierarchy!;
        // "#nozzle" looks up the id "nozzle". The test comes before path splitting, so a path
        // whose first name starts with '#' is read as an id.
        if (text.StartsWith('#'))
        {
            if (h.ids.TryGetValue(text[1..], out var byId)) return byId;
            Error(path, $"no object or component has the id \"{text[1..]}\"");
            return null;
        }
        // The whole text must be ".". In "./Engine" the dot is treated as an ordinary name to
        // search for.
        if (text == ".")
        {
            if (h.current != null) return h.current;
            Error(path, "\".\" names the object of the component being set; there is none here");
            return null;
        }

        // Splitting "" would give one empty segment and be refused below, so it becomes an empty
        // array, which stands for a template's root. "Ship//Engine" or a trailing '/' does give an
        // empty segment and is refused.
        var segments = text.Length == 0 ? Array.Empty<string>() : text.Split('/');
        // A scene may have several roots, so an empty path names nothing there. Refusing it also
        // keeps segments[0] below within range.
        if (segments.Any(s => s.Length == 0) || (h.isScene && segments.Length == 0))
        {
            Error(path, h.isScene
                ? $"\"{text}\" is not a path: write root and child names joined by '/', such as \"Ship/Engine\""
                : $"\"{text}\" is not a path: write child names below the root joined by '/', such as \"Engine/Nozzle\" (\"\" is the root)");
            return null;
        }

        SceneObject at;
        int first;
        if (h.isScene)
        {
            // Names compare exactly, including case. The full list is collected so that two roots
            // with the same name are reported rather than the first being taken silently.
            var matches = h.roots.Where(r => r.name == segments[0]).ToList();
            if (matches.Count != 1)
            {
                Error(path, matches.Count == 0
                    ? $"the scene has no root object \"{segments[0]}\" (roots: {string.Join(", ", h.roots.Select(r => r.name))})"
                    : $"\"{segments[0]}\" is ambiguous: {matches.Count} root objects have that name; give one an \"id\" and refer to \"#id\"");
                return null;
            }
            at = matches[0];
            first = 1;
        }
        else
        {
            // The root's own name is not part of a template path: "Engine/Nozzle" starts with the
            // root's child "Engine". With no segments the loop does not run and the root itself is
            // returned.
            at = h.roots[0];
            first = 0;
        }
        // For "Ship/Engine" in a scene, first is 1, so the walk starts by looking for "Engine"
        // among the children of the root "Ship".
        for (int i = first; i < segments.Length; i++)
        {
            var t = at.transform;
            SceneObject? found = null;
            int count = 0;
            // The search does not stop at the first match, because the count is what tells a
            // unique child from an ambiguous one.
            for (int c = 0; c < t.childCount; c++)
            {
                var child = t.GetChild(c).sceneObject;
                if (child.name != segments[i]) continue;
                found ??= child;
                count++;
            }
            if (count != 1)
            {
                var names = Enumerable.Range(0, t.childCount).Select(c => t.GetChild(c).sceneObject.name).ToList();
                Error(path, count == 0
                    ? $"\"{at.name}\" has no child \"{segments[i]}\" ({(names.Count == 0 ? "it has no children" : "its children: " + string.Join(", ", names))})"
                    : $"\"{string.Join('/', segments.Take(i + 1))}\" is ambiguous: \"{at.name}\" has {count} children named \"{segments[i]}\"; give one an \"id\" and refer to \"#id\"");
                return null;
            }
            at = found!;
        }
        return at;
    }

    /// <summary>What a located object or component gives a member of <paramref name="type"/>: the object, the
    /// component named by <paramref name="componentName"/>, or the object's first component of the member's type.</summary>
    private object? Pick(EngineObject target, string? componentName, Type type, string path, bool needComponent)
    {
        // A written component name is settled first, and every path through this block returns.
        // Each null returned by this method follows a reported error, which the caller relies on.
        if (componentName != null)
        {
            if (target is not SceneObject obj)
            {
                Error(At(path, "component"), "the reference already names a component; \"component\" picks one on an object");
                return null;
            }
            if (type == typeof(SceneObject))
            {
                Error(At(path, "component"), "the setting takes an object, not a component; leave out \"component\"");
                return null;
            }
            // "Transform" is recognised without asking the registry. A registered type that is not
            // a component counts as unknown here, and UnknownComponentMessage then says what it
            // is.
            Type? wanted = componentName == "Transform" ? typeof(Transform)
                : _registry.TryGet(componentName, out var registered) && typeof(Component).IsAssignableFrom(registered) ? registered : null;
            if (wanted == null)
            {
                Error(At(path, "component"), UnknownComponentMessage(componentName));
                return null;
            }
            var found = FirstComponent(obj, wanted);
            if (found == null)
            {
                Error(At(path, "component"), $"\"{obj.name}\" has no {wanted.Name} ({ComponentList(obj)})");
                return null;
            }
            // The instance found is tested, not the type that was named, since a component of a
            // derived type may fit a setting that the named type alone would not.
            if (!type.IsInstanceOfType(found))
            {
                Error(At(path, "component"), $"{wanted.Name} is not a {TypeName(type)}, which the setting takes");
                return null;
            }
            return found;
        }

        // An id can lead straight to a component. A SceneObject setting then takes the object that
        // the component sits on.
        if (target is Component component)
        {
            if (type == typeof(SceneObject)) return component.sceneObject;
            if (type.IsInstanceOfType(component)) return component;
            Error(path, $"the {component.GetType().Name} on \"{component.sceneObject.name}\" is not a {TypeName(type)}, which the setting takes");
            return null;
        }

        var o = (SceneObject)target;
        // Settings of type object, or of a base type of SceneObject, take the object itself here
        // unless the caller insists on a component.
        if (type.IsInstanceOfType(o) && !needComponent) return o;
        // Every component would match these two types, so taking the first would be arbitrary. The
        // author has to name one.
        if (needComponent && (type == typeof(Component) || type == typeof(object)))
        {
            Error(path, $"\"{o.name}\" is an object; say which of its components with \"component\" ({ComponentList(o)})");
            return null;
        }
        var first = FirstComponent(o, type);
        if (first != null) return first;
        Error(path, $"\"{o.name}\" has no component that is a {TypeName(type)} ({ComponentList(o)})");
        return null;
    }

    /// <summary>
    /// Goes by component order and accepts derived types, so the earliest match wins. Destroyed
    /// components still in the list are passed over.
    /// </summary>
    private static Component? FirstComponent(SceneObject obj, Type type)
    {
        for (int i = 0; i < obj.componentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.isDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    private static string ComponentList(SceneObject obj) =>
        "it has " + string.Join(", ", Enumerable.Range(0, obj.componentCount).Select(i => obj.GetComponentAt(i).GetType().Name));

    /// <summary>
    /// Explanations run from the most specific to the least. The second one relies on the caller
    /// having found that the name is not a usable component; otherwise its wording would be untrue.
    /// </summary>
    private string UnknownComponentMessage(string name)
    {
        if (_registry.WithheldReason(name) is string reason) return $"\"{name}\" cannot be made here: {reason}";
        if (_registry.TryGet(name, out var other))
            return $"\"{name}\" is registered as {(typeof(StateMachineBehaviour).IsAssignableFrom(other) ? "a state-machine behaviour" : "a record type")}, not a component";
        var similar = _registry.SimilarName(name);
        return similar != null
            ? $"no component type \"{name}\" is registered; did you mean \"{similar}\"?"
            : $"no component type \"{name}\" is registered";
    }

    // --- Assets ---

    private bool TryReadTemplateAsset(JsonItem item, string path, out object? value)
    {
        if (!TryReadAsset(item, typeof(SceneObject), path, out value)) return false;
        if (value is SceneObject { isTemplate: true }) return true;
        Error(At(path, "asset"), $"\"{item["asset"].asText}\" is a live object, not an object template");
        // TryReadAsset has already filled in the live object, so it is cleared to leave null on
        // failure like the other readers.
        value = null;
        return false;
    }

    private bool TryReadAsset(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Object || !item.HasKey("asset"))
        {
            if (item.kind == JsonItemKind.Object && item.HasKey("ref"))
            {
                Error(path, $"a {TypeName(type)} is an asset, not an object in the document: refer to it with {{\"asset\": \"path/in/package\"}}");
                return false;
            }
            return Wrong(item, type, path, $"an asset {{\"asset\": \"path/in/package\"}} ({TypeName(type)})");
        }
        CheckKeys(item, path, "asset");
        var text = item["asset"];
        if (text.kind != JsonItemKind.String) return Wrong(text, typeof(string), At(path, "asset"), "a path in the package");
        string full = text.asText;
        // The first '#' divides the text: "props/crate#Lid#2" gives the path "props/crate" and the
        // sub-name "Lid#2". Without a '#', subName stays null, meaning the asset itself is wanted.
        int hash = full.IndexOf('#');
        string assetPath = hash < 0 ? full : full[..hash];
        string? subName = hash < 0 ? null : full[(hash + 1)..];
        // Refuses "#Lid", which has no path, and "props/crate#", whose sub-name is empty. A null
        // subName passes.
        if (assetPath.Length == 0 || subName is { Length: 0 })
        {
            Error(At(path, "asset"), $"\"{full}\" is not an asset path: write \"path/in/package\" or \"path/in/package#subName\"");
            return false;
        }
        // A setting of type object would accept anything, so the resolver is asked for an Asset
        // instead.
        var expected = type == typeof(object) ? typeof(Asset) : type;
        object? found;
        string? why;
        // Any exception from loading becomes an error on this setting, so one broken asset does
        // not end the reading of the document.
        try
        {
            found = _assets.Resolve(assetPath, subName, expected, out why);
        }
        catch (Exception e)
        {
            Error(At(path, "asset"), $"loading \"{full}\" failed: {e.Message}");
            return false;
        }
        if (found == null)
        {
            Error(At(path, "asset"), why is { Length: > 0 } ? $"\"{full}\": {why}" : $"no asset \"{full}\"");
            return false;
        }
        // The result is checked again against the declared type, because assigning a mismatched
        // value to the member would fail later without a document path to report.
        if (!type.IsInstanceOfType(found))
        {
            Error(At(path, "asset"), $"\"{full}\" is a {TypeName(found.GetType())}, not the {TypeName(type)} the setting takes");
            return false;
        }
        value = found;
        return true;
    }
}

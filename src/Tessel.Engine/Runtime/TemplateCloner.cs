// Deep copies of object hierarchies. Components are made anew (so their constructors give the defaults) and
// receive their authoring settings: public fields and [Authored] ones. References to objects and components
// inside the copied hierarchy are remapped to the copies; references outside it, and assets, are shared.
// Records marked [Serializable] and lists and arrays are copied, so no two copies share mutable settings.
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// Cloning runs in two passes that share one map from each original to its copy. CopyObjects first
/// builds the whole tree of objects and bare components, filling the map and a list of pairs;
/// CloneDetached then walks the pairs and lets Remap fill in the settings. The split matters
/// because a setting may refer to an object that comes later in the tree, and its copy must already
/// exist to be found. The result has no world: World.Adopt registers and activates it, and
/// Instantiate of a component looks up its copy in the returned map.
/// </summary>
internal static class TemplateCloner
{
    /// <summary>
    /// Reflection over a type's fields is done once and kept for the process; worlds on different
    /// threads share these caches, hence the concurrent dictionaries.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_componentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_recordFields = new();

    /// <summary>Copies <paramref name="original"/> into a hierarchy that belongs to no world yet.</summary>
    public static SceneObject CloneDetached(SceneObject original, out Dictionary<object, object> map)
    {
        // Keys compare by reference, so two separate records that are equal by value still get a
        // copy each.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObjects(original, null, map, pairs);
        foreach (var (source, copy) in pairs)
        {
            // CopyObjects has already set the transform's placement and parent; its remaining
            // fields are hierarchy links and cache state that belong to one object.
            if (source is Transform) continue;
            source.OnSettingsCopying();
            CopySettings(source, copy, map);
            // Only this component's settings are complete here; components later in the list still
            // hold their constructor defaults.
            copy.OnSettingsCopied();
        }
        return root;
    }

    private static SceneObject CopyObjects(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        // With attach false the constructor only makes the object and its transform, leaving
        // parenting to the code below.
        var copy = new SceneObject(source.name, null, null, attach: false);
        copy.layer = source.layer;
        if (!source.activeSelf) copy.SetActive(false);
        var st = source.transform;
        var ct = copy.transform;
        ct.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        ct.localScale = st.localScale;
        if (parent != null) parent.AddChildInternal(ct, parent.childCount);
        map[source] = copy;
        map[st] = ct;

        foreach (var c in source._components)
        {
            // The constructor made the copy's transform already. A destroyed component gets no map
            // entry, so a reference to it keeps pointing at the original.
            if (c is Transform || c._destroyed) continue;
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            made.Attach(copy);
            copy._components.Add(made);
            made.enabled = c.enabled;
            map[c] = made;
            pairs.Add((c, made));
        }
        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).sceneObject;
            if (child._destroyed) continue;
            CopyObjects(child, ct, map, pairs);
        }
        return copy;
    }

    private static void CopySettings(Component source, Component copy, Dictionary<object, object> map)
    {
        foreach (var f in ComponentFields(source.GetType()))
            f.SetValue(copy, Remap(f.GetValue(source), map, 0));
    }

    /// <summary>A setting's value copied as Instantiate copies it, references in <paramref name="map"/> pointing at
    /// their copies: for settings that a copy must get after the fact (a scene's links between roots).</summary>
    internal static object? RemapValue(object? value, Dictionary<object, object> map) => Remap(value, map, 0);

    private static FieldInfo[] ComponentFields(Type type) => s_componentFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields does not return a base class's private fields, so each level is read on its
        // own. Stopping before Component keeps its bookkeeping out of the copy, which is why
        // enabled is copied by hand.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static FieldInfo[] RecordFields(Type type) => s_recordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Unlike components, records include private and readonly fields, because no
                // constructor runs to fill them in.
                if (!f.IsDefined(typeof(NonSerializedAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static object? Remap(object? value, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        // A field's own value is depth 0, so 65 nested levels pass and the 66th throws, as a long
        // chain of linked records would.
        if (depth > 64) throw new InvalidOperationException("Settings nest deeper than 64 levels; is there a cycle of records?");
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : value;
        if (type.IsValueType) return value;
        // A list held by two fields is copied once and stays shared between the copies' fields.
        if (map.TryGetValue(value, out var seen)) return seen;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before the elements are visited, so an element that leads back here finds
            // this copy instead of recursing.
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(Remap(item, map, depth + 1));
            return copy;
        }
        if (value is Delegate d) return RemapDelegate(d, map);
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsArray)
        {
            // Fields marked NonSerialized stay at zero or null, since neither a constructor nor
            // the loop below sets them.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in RecordFields(type))
                f.SetValue(copy, Remap(f.GetValue(value), map, depth + 1));
            return copy;
        }
        // Assets and other shared data.
        return value;
    }

    /// <summary>A call bound to a copied component must call the copy.</summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        Delegate? result = null;
        bool changed = false;
        foreach (var call in calls)
        {
            var target = call.Target;
            Delegate next = call;
            if (target != null && map.TryGetValue(target, out var mapped))
            {
                // Delegates are immutable, so each call is rebound singly and recombined in order:
                // of two calls, one on a copied component and one on an outside object, only the
                // first changes target.
                next = Delegate.CreateDelegate(call.GetType(), mapped, call.Method);
                changed = true;
            }
            result = Delegate.Combine(result, next);
        }
        return changed ? result! : d;
    }
}

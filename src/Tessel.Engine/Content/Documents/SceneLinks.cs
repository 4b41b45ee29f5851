// Settings of a scene that refer from one root's hierarchy into another's. Instantiate copies one hierarchy at
// a time and so would leave such a reference on the template; the scene builder copies every root inactive,
// points these settings at the copies, and only then activates the roots, so no component's creation sees a
// template.
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

internal sealed class SceneLinks
{
    private static readonly ConditionalWeakTable<SceneObject, SceneLinks> s_byRoot = new();

    private readonly List<(Component Component, SettingMember Member)> _settings;

    private SceneLinks(List<(Component, SettingMember)> settings) => _settings = settings;

    public static void Attach(SceneObject[] roots, List<(Component, SettingMember)> settings)
    {
        var links = new SceneLinks(new List<(Component, SettingMember)>(settings));
        foreach (var root in roots) s_byRoot.AddOrUpdate(root, links);
    }

    public static void Instantiate(World world, SceneObject[] roots)
    {
        var links = new List<SceneLinks>();
        foreach (var root in roots)
            if (s_byRoot.TryGetValue(root, out var l) && !links.Contains(l)) links.Add(l);
        if (links.Count == 0)
        {
            foreach (var root in roots) world.Instantiate(root);
            return;
        }

        var copies = new SceneObject[roots.Length];
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i];
            bool active = root.activeSelf;
            // Copied inactive, so the copy's components are not created before the links point at copies.
            if (active) root.SetActive(false);
            try
            {
                copies[i] = world.Instantiate(root);
            }
            finally
            {
                if (active) root.SetActive(true);
            }
            Pair(root, copies[i], map);
        }
        foreach (var l in links)
        {
            foreach (var (component, member) in l._settings)
            {
                if (!map.TryGetValue(component, out var copy)) continue;
                member.Set(copy, TemplateCloner.RemapValue(member.Get(component), map));
            }
        }
        for (int i = 0; i < roots.Length; i++)
            if (roots[i].activeSelf) copies[i].SetActive(true);
    }

    /// <summary>Maps each object and component of a template to its copy; Instantiate keeps order and skips
    /// only what was destroyed.</summary>
    private static void Pair(SceneObject template, SceneObject copy, Dictionary<object, object> map)
    {
        map[template] = copy;
        map[template.transform] = copy.transform;
        int c = 1;
        for (int i = 1; i < template.componentCount; i++)
        {
            var source = template.GetComponentAt(i);
            if (source.isDestroyed) continue;
            map[source] = copy.GetComponentAt(c++);
        }
        var st = template.transform;
        var ct = copy.transform;
        int k = 0;
        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).sceneObject;
            if (child.isDestroyed) continue;
            Pair(child, ct.GetChild(k++).sceneObject, map);
        }
    }
}

// Per component type, found once by reflection: which per-frame calls the type actually overrides,
// so components without an update never cost the frame loop anything.
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    private ComponentTypeInfo(Type type)
    {
        hasUpdate = Overrides(type, "OnUpdate");
        hasLateUpdate = Overrides(type, "OnLateUpdate");
    }

    public bool hasUpdate { get; }
    public bool hasLateUpdate { get; }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

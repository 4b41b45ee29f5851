// The component types that Tessel's content may name: the engine's own, and the system's own classes marked
// [ContentType] where they are declared.
using System.Reflection;
using Tessel.Engine;

namespace Tessel;

public static class TesselContent
{
    /// <summary>The system's own components and state behaviours that content may use: every class of this assembly
    /// marked <see cref="ContentTypeAttribute"/>, by full name. Only this assembly is read, never a package's.
    /// Nested record types are not listed: content names them only through the fields that hold them.</summary>
    public static readonly IReadOnlyList<Type> SystemComponentTypes = FindContentTypes(typeof(TesselContent).Assembly);

    private static readonly Lazy<ContentRegistry> s_registry = new(CreateRegistry);

    /// <summary>One registry for every load of the process; nothing registers into it after it is made, so package
    /// loads on several workers may read it at once.</summary>
    public static ContentRegistry registry => s_registry.Value;

    /// <summary>A registry with every type an experience package or the app's first scene may use.</summary>
    public static ContentRegistry CreateRegistry()
    {
        var registry = ContentRegistry.CreateWithEngineTypes();
        // Two system classes share a simple name (the framework's Billboard and the global one older content
        // names): the first in full-name order keeps the simple name, the other is named with its namespace.
        foreach (var type in SystemComponentTypes)
        {
            if (registry.TryGet(type.Name, out var taken) && taken != type) registry.RegisterUnder(type, type.FullName!);
            else registry.Register(type);
        }
        return registry;
    }

    private static IReadOnlyList<Type> FindContentTypes(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(ContentTypeAttribute), inherit: false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray()
            .AsReadOnly();
}

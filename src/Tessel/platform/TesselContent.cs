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

    /// <summary>The components of the app's own flow (the index, designation, placement, downloads, the host's
    /// bridge, toasts and leaving): made by the first scene alone. A downloaded package that could make them would
    /// start a second index reading or download beside the app's own.</summary>
    public static readonly IReadOnlyList<Type> FlowComponentTypes =
    [
        typeof(NativeComponents.MasterList), typeof(global::IntroPlacementManager), typeof(global::BundleDownloader),
        typeof(global::PermissionsManager), typeof(global::SceneResumer), typeof(global::nativeOSBridgeScript),
        typeof(global::TesselToast), typeof(global::KeepAcrossScenes), typeof(global::ReturnToORVOButton),
        typeof(global::LeaveExperienceScreen),
    ];

    private static readonly Lazy<ContentRegistry> s_registry = new(() => CreateRegistry());
    private static readonly Lazy<ContentRegistry> s_experienceRegistry = new(() => CreateRegistry(forExperiences: true));

    /// <summary>The app's first scene's registry, one for every load of the process; nothing registers into it after
    /// it is made, so loads on several workers may read it at once.</summary>
    public static ContentRegistry registry => s_registry.Value;

    /// <summary>The registry downloaded experience packages load with: every content type but the flow's own.</summary>
    public static ContentRegistry experienceRegistry => s_experienceRegistry.Value;

    /// <summary>A registry with every type the app's first scene may use, or with <paramref name="forExperiences"/>
    /// every type an experience package may use.</summary>
    public static ContentRegistry CreateRegistry(bool forExperiences = false)
    {
        var registry = ContentRegistry.CreateWithEngineTypes();
        // Two system classes share a simple name (the framework's Billboard and the global one older content
        // names): the first in full-name order keeps the simple name, the other is named with its namespace.
        foreach (var type in SystemComponentTypes)
        {
            if (registry.TryGet(type.Name, out var taken) && taken != type) registry.RegisterUnder(type, type.FullName!);
            else registry.Register(type);
        }
        if (forExperiences)
            foreach (var type in FlowComponentTypes)
                registry.Withhold(type.Name, "it belongs to the app's own flow, which an experience package does not make");
        return registry;
    }

    private static IReadOnlyList<Type> FindContentTypes(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(ContentTypeAttribute), inherit: false))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray()
            .AsReadOnly();
}

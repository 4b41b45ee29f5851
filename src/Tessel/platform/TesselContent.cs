// The component types that Tessel's content may name: the engine's own and the system's.
using Tessel.Engine;

namespace Tessel;

public static class TesselContent
{
    /// <summary>The system's own components that content may use. Nested record types are not listed: content names
    /// them only through the fields that hold them.</summary>
    public static readonly Type[] SystemComponentTypes =
    {
        typeof(ARSessionController),
        typeof(NativeComponents.MasterList),
        typeof(IntroPlacementManager),
        typeof(BundleDownloader),
        typeof(ObjectPhaser),
        typeof(LayerVisibility),
        typeof(PermissionsManager),
        typeof(TesselToast),
        typeof(DebugLog),
        typeof(nativeOSBridgeScript),
        typeof(SceneResumer),
        typeof(ReturnToORVOButton),
        typeof(LeaveExperienceScreen),
        typeof(KeepAcrossScenes),
        typeof(ToastMedium),
        typeof(ModelMover),
        typeof(RadarArrow),
        typeof(RadarSetter),
        typeof(AnchorSetter),
        typeof(AnimatorParameterCaller),
        typeof(TriggerSetter),
        typeof(StateRandomizer),
        typeof(DecoupleSMBehavior),
        typeof(AnimationSuicide),
    };

    private static readonly Lazy<ContentRegistry> s_registry = new(CreateRegistry);

    /// <summary>One registry for every load of the process; nothing registers into it after it is made, so package
    /// loads on several workers may read it at once.</summary>
    public static ContentRegistry registry => s_registry.Value;

    /// <summary>A registry with every type an experience package or the app's first scene may use.</summary>
    public static ContentRegistry CreateRegistry()
    {
        var registry = ContentRegistry.CreateWithEngineTypes();
        foreach (var type in SystemComponentTypes) registry.Register(type);
        return registry;
    }
}

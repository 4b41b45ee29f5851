// Events completed from its component's own life: when it is enabled, when it starts, every frame, when disabled.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class LifecycleAction : Component
{
    // --- Authoring settings ---

    /// <summary>Off by default: a per-frame event is rarely wanted and costs a call every frame.</summary>
    public bool CallUpdateEvent;
    public NCEvent StartEvent = new();
    public NCEvent UpdateEvent = new();
    public NCEvent OnEnableEvent = new();
    public NCEvent OnDisableEvent = new();

    // --- Life cycle ---

    protected override void OnEnable() => OnEnableEvent?.Complete();

    protected override void OnStart() => StartEvent?.Complete();

    protected override void OnUpdate()
    {
        if (CallUpdateEvent) UpdateEvent?.Complete();
    }

    protected override void OnDisable() => OnDisableEvent?.Complete();
}

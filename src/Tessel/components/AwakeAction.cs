// One event completed when its component is created: when its object is loaded or instantiated, before anything
// on it is enabled or started.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AwakeAction : Component
{
    // --- Authoring settings ---

    public NCEvent awakeEvent = new();

    // --- Life cycle ---

    protected override void OnCreate() => awakeEvent?.Complete();
}

// A branch by device platform: one event always, then the event of the platform the app runs on. The desktop
// counts as Windows on every desktop system, so a run (and a scripted check in CI) takes the same branch wherever
// it runs, and content for phones keeps its Android and iOS branches for the phones.
using Tessel;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class DeviceDependentAction : Component
{
    // --- Authoring settings ---

    public NCEvent AlwaysCalled = new();
    public NCEvent WindowsEvent = new();
    public NCEvent AndroidEvent = new();
    public NCEvent iOSEvent = new();

    // --- Operations content calls ---

    public void Complete()
    {
        AlwaysCalled?.Complete();
        PlatformEvent(AppInfo.platform)?.Complete();
    }

    // --- Helpers ---

    /// <summary>The event this component completes for <paramref name="platform"/>, after <see cref="AlwaysCalled"/>.</summary>
    public NCEvent PlatformEvent(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => AndroidEvent,
        RuntimePlatform.IPhonePlayer => iOSEvent,
        _ => WindowsEvent,
    };
}

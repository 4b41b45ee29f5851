// The host phone's own controls that the desktop puts on keys: M is the mute switch. Read as the app reads its keys,
// so a script's key lines flip the switch too.
namespace Tessel.Desktop.Host;

public sealed class HostKeys : Component
{
    public HostStandIn? host;

    protected override void OnUpdate()
    {
        if (host != null && InputState.Get(world).GetKeyDown(HostStandIn.MuteSwitchKey)) host.ToggleMuteSwitch();
    }
}

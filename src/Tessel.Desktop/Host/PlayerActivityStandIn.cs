// The host activity that embeds the player: once the player says it is ready, it names the experience to show.
namespace Tessel.Desktop.Host;

public sealed class PlayerActivityStandIn
{
    public const string ClassName = "com.talvane.native_ar.ConfigurableTesselPlayerActivity";
    public const string ReceiverObject = "MasterList";
    public const string ReceiverMethod = "DesignateExperience";

    private readonly HostStandIn _host;

    public PlayerActivityStandIn(HostStandIn host) => _host = host;

    public void tesselReady() => _host.OnPlayerReady();
}

// The phone's features on the desktop: vibration as an on-screen cue, a location given by a setting, orientation from the window's shape.
using Tessel;

namespace Tessel.Desktop.Device;

public sealed class DesktopDevice : IDevice
{
    /// <summary>How long the cue shows for a pattern's last pulse at least, so a short buzz is still seen.</summary>
    public const double MinimumCueSeconds = 0.15;

    private readonly World _world;
    private readonly AddressOpener _opener;
    private double _cueUntil = double.NegativeInfinity;

    public DesktopDevice(World world, AddressOpener? opener = null)
    {
        _world = world;
        _opener = opener ?? new AddressOpener();
    }

    /// <summary>For the renderer: draw the vibration cue while this is true.</summary>
    public bool isVibrating => _world.time.unscaledTimeAsDouble < _cueUntil;

    public void Vibrate(long milliseconds)
    {
        Log.Info($"Vibrate {milliseconds} ms");
        Cue(milliseconds);
    }

    public void Vibrate(IReadOnlyList<long> pattern)
    {
        long total = 0;
        foreach (var ms in pattern) total += Math.Max(0, ms);
        Log.Info($"Vibrate pattern [{string.Join(", ", pattern)}]");
        Cue(total);
    }

    private void Cue(long milliseconds) =>
        _cueUntil = _world.time.unscaledTimeAsDouble + Math.Max(MinimumCueSeconds, milliseconds / 1000.0);

    public bool locationEnabled { get; private set; }
    public double lastLatitude { get; private set; }
    public double lastLongitude { get; private set; }

    public void SetLocation(double latitude, double longitude)
    {
        locationEnabled = true;
        lastLatitude = latitude;
        lastLongitude = longitude;
    }

    public void DisableLocation() => locationEnabled = false;

    public ScreenOrientation screenOrientation =>
        _world.screen.height >= _world.screen.width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public bool OpenAddress(string url) => _opener.Open(url);
}

// The device's features the system uses: vibration, location, screen orientation and opening addresses in other apps.
namespace Tessel;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

public interface IDevice
{
    void Vibrate(long milliseconds);

    /// <summary>Alternating pauses and vibrations in milliseconds, starting with a pause.</summary>
    void Vibrate(IReadOnlyList<long> pattern);

    bool locationEnabled { get; }
    /// <summary>The last known position in degrees; meaningful only while <see cref="locationEnabled"/>.</summary>
    double lastLatitude { get; }
    double lastLongitude { get; }

    ScreenOrientation screenOrientation { get; }

    /// <summary>Hands an http, https or mailto address to the system; false when it is refused or cannot be opened.</summary>
    bool OpenAddress(string url);
}

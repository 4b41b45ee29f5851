// The device's features the system uses: vibration, location, screen orientation and opening addresses in other apps.
namespace Tessel;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>An orientation the app can ask the screen for, as phone platforms name them.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

public interface IDevice
{
    /// <summary>One buzz of the device's own default length.</summary>
    void Vibrate();

    void Vibrate(long milliseconds);

    /// <summary>Alternating pauses and vibrations in milliseconds, starting with a pause.</summary>
    void Vibrate(IReadOnlyList<long> pattern);

    bool locationEnabled { get; }
    /// <summary>The last known position in degrees; meaningful only while <see cref="locationEnabled"/>.</summary>
    double lastLatitude { get; }
    double lastLongitude { get; }

    ScreenOrientation screenOrientation { get; }

    /// <summary>Turns the screen to <paramref name="orientation"/>; automatic rotation (or unknown) lets the device choose.</summary>
    void SetOrientation(DeviceOrientation orientation);

    /// <summary>Which orientations automatic rotation may turn the screen to.</summary>
    void SetAutorotation(bool portrait, bool portraitUpsideDown, bool landscapeLeft, bool landscapeRight);

    /// <summary>Hands an http, https or mailto address to the system; false when it is refused or cannot be opened.</summary>
    bool OpenAddress(string url);
}

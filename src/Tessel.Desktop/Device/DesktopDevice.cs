// The phone's features on the desktop: vibration as an on-screen cue, a location given by a setting, orientation
// from the window's shape, and a forced orientation that turns the screen (the window follows it).
using System.Globalization;
using Tessel;

namespace Tessel.Desktop.Device;

public sealed class DesktopDevice : IDevice
{
    /// <summary>How long the cue shows for a pattern's last pulse at least, so a short buzz is still seen.</summary>
    public const double MinimumCueSeconds = 0.15;
    /// <summary>The length of one buzz when the caller leaves it to the device.</summary>
    public const long DefaultVibrationMilliseconds = 100;

    private readonly World _world;
    private readonly AddressOpener _opener;
    private double _cueUntil = double.NegativeInfinity;
    private double _cueFrom = double.NegativeInfinity;

    public DesktopDevice(World world, AddressOpener? opener = null)
    {
        _world = world;
        _opener = opener ?? new AddressOpener();
    }

    /// <summary>For the renderer: draw the vibration cue while this is true.</summary>
    public bool isVibrating => _world.time.unscaledTimeAsDouble < _cueUntil;

    /// <summary>How strong the cue is now: 1 as a buzz starts, fading to 0 as it ends, so each pulse of a train
    /// shows as a pulse of its own.</summary>
    public float cueStrength
    {
        get
        {
            double now = _world.time.unscaledTimeAsDouble;
            if (now >= _cueUntil) return 0f;
            return (float)Math.Clamp((_cueUntil - now) / (_cueUntil - _cueFrom), 0.0, 1.0);
        }
    }

    public void Vibrate() => Vibrate(DefaultVibrationMilliseconds);

    // A buzz's line, written in place: a train buzzes ten times a second.
    private readonly char[] _line = new char[48];

    public void Vibrate(long milliseconds)
    {
        // Pieced together rather than interpolated: a number formatted through an interpolation may be boxed.
        var line = _line.AsSpan();
        "Vibrate ".CopyTo(line);
        milliseconds.TryFormat(line[8..], out int digits, default, CultureInfo.InvariantCulture);
        " ms".CopyTo(line[(8 + digits)..]);
        Log.Info(line[..(8 + digits + 3)]);
        Cue(milliseconds);
    }

    public void Vibrate(IReadOnlyList<long> pattern)
    {
        long total = 0;
        foreach (var ms in pattern) total += Math.Max(0, ms);
        Log.Info($"Vibrate pattern [{string.Join(", ", pattern)}]");
        Cue(total);
    }

    private void Cue(long milliseconds)
    {
        _cueFrom = _world.time.unscaledTimeAsDouble;
        _cueUntil = _cueFrom + Math.Max(MinimumCueSeconds, milliseconds / 1000.0);
    }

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

    /// <summary>The screen size a forced orientation asked for and the window has not taken yet.</summary>
    private (int width, int height)? _requestedSize;

    /// <summary>Which orientations automatic rotation may choose, as last set; all of them at first.</summary>
    public (bool portrait, bool portraitUpsideDown, bool landscapeLeft, bool landscapeRight) autorotation { get; private set; } = (true, true, true, true);

    /// <summary>Turns the screen by swapping its width and height when it is held the other way; the window takes the
    /// new size from <see cref="TakeRequestedSize"/>, a run without one just has the new size.</summary>
    public void SetOrientation(DeviceOrientation orientation)
    {
        int w = _world.screen.width, h = _world.screen.height;
        bool wantPortrait = orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
        bool wantLandscape = orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        if ((wantPortrait && w > h) || (wantLandscape && h > w))
        {
            (w, h) = (h, w);
            _world.screen.SetSize(w, h);
            _requestedSize = (w, h);
        }
        Log.Info($"Screen orientation: {orientation} ({w}x{h})");
    }

    public void SetAutorotation(bool portrait, bool portraitUpsideDown, bool landscapeLeft, bool landscapeRight) =>
        autorotation = (portrait, portraitUpsideDown, landscapeLeft, landscapeRight);

    /// <summary>For the window: the size to turn to, once; null when nothing asked since.</summary>
    public (int width, int height)? TakeRequestedSize()
    {
        var size = _requestedSize;
        _requestedSize = null;
        return size;
    }

    public bool OpenAddress(string url) => _opener.Open(url);
}

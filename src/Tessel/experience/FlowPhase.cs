// The placement flow's screens, as indices into the phase switcher's list on the flow's own object: content builds
// one interface group for each, in this order, and the flow shows them by these numbers.
public static class FlowPhase
{
    /// <summary>Not a screen: what a reader of the current phase gets where no flow runs yet.</summary>
    public const int None = -1;
    /// <summary>The camera permission is not granted yet: the user is asked to enable the camera.</summary>
    public const int EnableCamera = 0;
    /// <summary>The camera permission was refused.</summary>
    public const int CameraRefused = 1;
    /// <summary>AR has started and the content downloads.</summary>
    public const int Downloading = 2;
    /// <summary>The user scans for a surface (also once the trouble hint has given way to an assumed floor, and after a
    /// download restarted from <see cref="ReadyToStart"/>).</summary>
    public const int Scanning = 3;
    /// <summary>No surface for ten seconds: the trouble hint.</summary>
    public const int TroubleFindingSurface = 4;
    /// <summary>The placeholder is placed and the content delivered: the user can start.</summary>
    public const int ReadyToStart = 5;
    /// <summary>The experience runs.</summary>
    public const int Running = 6;
    /// <summary>Start-up, until the camera permission is known.</summary>
    public const int StartUp = 7;
}

// Puts the desktop's stand-ins for the phone, its AR tracking, its system and its host app into a world, and installs them as the platform.
using Tessel.Desktop.Device;
using Tessel.Desktop.Simulation;

namespace Tessel.Desktop.Host;

public sealed class DesktopPlatformOptions
{
    /// <summary>True under a window: the user answers dialogs, picks experiences and moves the camera.</summary>
    public bool interactive;
    public PermissionStart cameraPermission = PermissionStart.Granted;
    /// <summary>Headless answer to a camera permission request.</summary>
    public bool allowCameraWhenHeadless = true;
    public string? experienceName;
    public IReadOnlyList<string> experienceNames = Array.Empty<string>();
    public string? metricsPath;
    public string? analyticsPath;
    public (double latitude, double longitude)? location;
    public float eyeHeight = SimulatedAR.DefaultEyeHeight;
    /// <summary>Starts processes for addresses; null uses the desktop's opener, or only logs them when not interactive.</summary>
    public Func<System.Diagnostics.ProcessStartInfo, bool>? startProcess;

    /// <summary>The stand-ins' settings from the command line's run options.</summary>
    public static DesktopPlatformOptions From(DesktopOptions run) => new()
    {
        interactive = !run.headless,
        cameraPermission = run.camera switch
        {
            CameraState.granted => PermissionStart.Granted,
            CameraState.denied => PermissionStart.Denied,
            _ => PermissionStart.Prompt,
        },
        allowCameraWhenHeadless = run.cameraAnswer == CameraAnswer.allow,
        experienceName = run.experience,
        metricsPath = run.metricsPath,
        analyticsPath = run.analyticsPath,
        location = run.location,
    };

    /// <summary>Reads "granted", "prompt" or "denied"; null for anything else.</summary>
    public static PermissionStart? ParsePermission(string text) => text.Trim().ToLowerInvariant() switch
    {
        "granted" => PermissionStart.Granted,
        "prompt" => PermissionStart.Prompt,
        "denied" => PermissionStart.Denied,
        _ => null,
    };

    /// <summary>Reads "allow" or "deny"; null for anything else.</summary>
    public static bool? ParseAnswer(string text) => text.Trim().ToLowerInvariant() switch
    {
        "allow" => true,
        "deny" => false,
        _ => null,
    };
}

public sealed class DesktopPlatform : IDisposable
{
    private readonly World _world;
    private readonly LineFile? _metrics;
    private readonly LineFile? _analyticsFile;

    private DesktopPlatform(World world, DesktopPlatformOptions options)
    {
        _world = world;
        _metrics = options.metricsPath is { Length: > 0 } m ? new LineFile(Path.GetFullPath(m)) : null;
        _analyticsFile = options.analyticsPath is { Length: > 0 } a ? new LineFile(Path.GetFullPath(a)) : null;

        // Joins the frame now rather than when the first panel shows, which may be in the middle of a frame.
        StandInDismissal.Get(world);
        var services = world.CreateObject("DesktopPlatform");
        world.KeepAcrossLoads(services);
        ar = services.AddComponent<SimulatedAR>();
        ar.inputEnabled = options.interactive;
        ar.Build(options.eyeHeight);
        permission = services.AddComponent<CameraPermissionStandIn>();
        permission.Configure(options.cameraPermission, options.interactive, options.allowCameraWhenHeadless);
        host = new HostStandIn(world, _metrics, options.experienceName, options.interactive);
        host.SetExperienceNames(options.experienceNames);
        services.AddComponent<HostKeys>().host = host;
        analytics = new AnalyticsFile(world, _analyticsFile);
        var opener = options.startProcess == null && !options.interactive ? AddressOpener.Logging() : new AddressOpener(options.startProcess);
        device = new DesktopDevice(world, opener);
        if (options.location is var (lat, lon)) device.SetLocation(lat, lon);
    }

    public SimulatedAR ar { get; }
    public CameraPermissionStandIn permission { get; }
    public HostStandIn host { get; }
    public AnalyticsFile analytics { get; }
    public DesktopDevice device { get; }

    /// <summary>Builds the stand-ins in the world (call with it current, before the first frame) and sets them as
    /// <see cref="Platform"/>'s services.</summary>
    public static DesktopPlatform Install(World world, DesktopPlatformOptions options)
    {
        world.MakeCurrent();
        var platform = new DesktopPlatform(world, options);
        Platform.SetAR(platform.ar);
        Platform.SetCameraPermission(platform.permission);
        Platform.SetHost(platform.host.registry);
        Platform.SetAnalytics(platform.analytics);
        Platform.SetDevice(platform.device);
        return platform;
    }

    /// <summary>For the window: minimising sends the app to the background, restoring brings it back.</summary>
    public void SetMinimized(bool minimized) => _world.SetApplicationPaused(minimized);

    /// <summary>The window's size, which also decides the orientation the device reports.</summary>
    public void SetScreenSize(int width, int height) => _world.screen.SetSize(width, height);

    /// <summary>The entries of the experience index, for the host's picker and its headless first choice.</summary>
    public void SetExperienceNames(IReadOnlyList<string> names) => host.SetExperienceNames(names);

    /// <summary>Lets a script's pose lines move the simulated camera its expect lines see the analytics sent, and a replay switch the stand-ins to wait for its input. Kept
    /// out of <see cref="Install"/> because the hooks are process-wide: only the run that owns the process connects them.</summary>
    public void ConnectScriptHooks()
    {
        Scripting.ScriptHooks.setPose = (position, yaw, pitch) => ar.SetPose(position.x, position.y, position.z, yaw, pitch);
        Scripting.ScriptHooks.sentEvents = () => analytics.sentNames;
        // A replay's pose lines move the device; the recorded keys that moved it must not move it again.
        Scripting.ScriptHooks.startReplay = () =>
        {
            host.interactive = permission.interactive = true;
            ar.inputEnabled = false;
        };
    }

    /// <summary>True once the app asked to leave (world.Quit); the runner then ends the process with code 0.</summary>
    public bool quitRequested => _world.quitRequested;

    public void Dispose()
    {
        _metrics?.Dispose();
        _analyticsFile?.Dispose();
    }
}

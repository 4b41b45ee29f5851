// What the command line asks of the platform stand-ins: their options from a run's options, and the script's pose
// hook pointed at the simulated device once they are installed.
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop.CommandLine;

public static class PlatformStart
{
    /// <summary>The stand-ins' options for this run; a window is interactive, a headless run answers for the user.</summary>
    public static DesktopPlatformOptions OptionsFor(DesktopOptions options, IReadOnlyList<string>? experienceNames = null) => new()
    {
        interactive = !options.headless,
        cameraPermission = options.camera switch
        {
            CameraState.granted => PermissionStart.Granted,
            CameraState.denied => PermissionStart.Denied,
            _ => PermissionStart.Prompt,
        },
        allowCameraWhenHeadless = options.cameraAnswer == CameraAnswer.allow,
        experienceName = options.experience,
        experienceNames = experienceNames ?? Array.Empty<string>(),
        metricsPath = options.metricsPath,
        analyticsPath = options.analyticsPath,
        location = options.location,
    };

    /// <summary>Installs the stand-ins and lets the script's pose lines move the simulated camera.</summary>
    public static DesktopPlatform Install(World world, DesktopOptions options, IReadOnlyList<string>? experienceNames = null)
    {
        var platform = DesktopPlatform.Install(world, OptionsFor(options, experienceNames));
        ScriptHooks.setPose = (p, yaw, pitch) => platform.ar.SetPose(p.x, p.y, p.z, yaw, pitch);
        return platform;
    }
}

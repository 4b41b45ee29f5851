// What the command line asks of the platform stand-ins: their options from a run's options, and the script's pose
// hook pointed at the simulated device once they are installed.
using Tessel.Desktop.Host;

namespace Tessel.Desktop.CommandLine;

public static class PlatformStart
{
    /// <summary>The stand-ins' options for this run; a window is interactive, a headless run answers for the user.</summary>
    public static DesktopPlatformOptions OptionsFor(DesktopOptions options, IReadOnlyList<string>? experienceNames = null)
    {
        var platform = DesktopPlatformOptions.From(options);
        platform.experienceNames = experienceNames ?? Array.Empty<string>();
        return platform;
    }

    /// <summary>Installs the stand-ins and lets the script's pose lines move the simulated camera.</summary>
    public static DesktopPlatform Install(World world, DesktopOptions options, IReadOnlyList<string>? experienceNames = null)
    {
        var platform = DesktopPlatform.Install(world, OptionsFor(options, experienceNames));
        platform.ConnectScriptHooks();
        return platform;
    }
}

// The command line's words reach the platform stand-ins as their own settings.
using Tessel.Desktop.CommandLine;
using Tessel.Desktop.Device;

namespace Tessel.Desktop.Tests.CommandLine;

/// <summary>
/// Parses a command line, passes the result to PlatformStart.OptionsFor and compares the settings
/// that come back.
/// </summary>
public sealed class PlatformStartTests
{
    /// <summary>
    /// The empty line pins the defaults: interactive, camera prompting, access allowed. In the
    /// second row --headless turns interactive off, while the two camera words set the start state
    /// and the answer separately.
    /// </summary>
    [Theory]
    [InlineData("", true, PermissionStart.Prompt, true)]
    [InlineData("--headless --camera denied --camera-answer deny", false, PermissionStart.Denied, false)]
    [InlineData("--camera granted", true, PermissionStart.Granted, true)]
    public void Camera_and_interaction_follow_the_options(string line, bool interactive, PermissionStart camera, bool allow)
    {
        var o = PlatformStart.OptionsFor(DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _)!);
        Assert.Equal((interactive, camera, allow), (o.interactive, o.cameraPermission, o.allowCameraWhenHeadless));
    }

    [Fact]
    public void Files_experience_and_location_are_passed_on()
    {
        var options = DesktopOptions.Parse(["--experience", "rocket-garden", "--analytics", "a.jsonl", "--metrics", "m.jsonl", "--location", "1.5,2"], out _)!;
        // The list of names is a separate argument, not part of the command line, and must arrive
        // in the same order beside the one chosen name.
        var o = PlatformStart.OptionsFor(options, ["one", "two"]);
        Assert.Equal(("rocket-garden", "a.jsonl", "m.jsonl"), (o.experienceName, o.analyticsPath, o.metricsPath));
        Assert.Equal((1.5, 2.0), o.location);
        Assert.Equal(["one", "two"], o.experienceNames);
    }
}

// Tests of the device stand-ins: analytics lines, the address opener's refusals, orientation, location and the vibration cue.
using System.Diagnostics;
using Tessel;
using Tessel.Desktop.Device;
using Tessel.Desktop.Host;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Host;

/// <summary>
/// Each test installs a DesktopPlatform into a fresh TestWorld and drives the device or the
/// analytics it exposes. xUnit makes a new instance per test, so each gets a folder of its own,
/// which Dispose removes afterwards.
/// </summary>
public sealed class DeviceStandInTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-device-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AnalyticsEventsAreLinesWithGameTimeAndValuesInOrder()
    {
        var path = Path.Combine(_folder, "analytics.jsonl");
        var tw = new TestWorld(0.25);
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { analyticsPath = path });
        // Six steps of 0.25 s bring game time to 1.5, the "t" that both lines must carry.
        tw.Step(6);
        // The keys are not in alphabetical order, and the values include quotes and a null, so
        // sorting, missing escapes or a dropped null would show.
        platform.analytics.LogEvent("placed", new KeyValuePair<string, object?>[]
        {
            new("zeta", "a \"b\""), new("count", 3), new("ok", true), new("none", null), new("scale", 0.5),
        });
        platform.analytics.LogEvent("empty", Array.Empty<KeyValuePair<string, object?>>());
        // Read before the platform is disposed, so the lines must already be flushed; an event
        // without values still has an empty data object.
        Assert.Equal(new[]
        {
            "{\"t\":1.5,\"event\":\"placed\",\"data\":{\"zeta\":\"a \\\"b\\\"\",\"count\":3,\"ok\":true,\"none\":null,\"scale\":0.5}}",
            "{\"t\":1.5,\"event\":\"empty\",\"data\":{}}",
        }, HostStandInTests.ReadShared(path));
        // Lets go of the file before Dispose deletes its folder, which Windows can refuse while a
        // file in it is open.
        platform.Dispose();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("javascript://example.com/%0aalert")]
    [InlineData("/relative/page.html")]
    [InlineData("page.html")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://example.com/;rm -rf ~")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a|b")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("http:///nohost")]
    [InlineData("")]
    public void RefusedAddressesStartNothing(string url)
    {
        var tw = new TestWorld();
        var started = new List<ProcessStartInfo>();
        // The starter given here records its input and reports success, so a false from
        // OpenAddress does not come from a failed start.
        var device = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { startProcess = i => { started.Add(i); return true; } }).device;
        Assert.False(device.OpenAddress(url));
        Assert.Empty(started);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "Not opening address"));
    }

    [Theory]
    [InlineData("https://example.com/path?q=1#top")]
    [InlineData("http://example.com")]
    [InlineData("mailto:someone@example.com?subject=Hi")]
    // Legal in an address, and harmless with no shell between the address and the opener.
    [InlineData("https://example.com/$(id)")]
    [InlineData("https://example.com/a&b")]
    public void AllowedAddressesGoToTheOpenerAsOneArgument(string url)
    {
        var tw = new TestWorld();
        var started = new List<ProcessStartInfo>();
        var device = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { startProcess = i => { started.Add(i); return true; } }).device;
        Assert.True(device.OpenAddress(url));
        var info = Assert.Single(started);
        // Windows gets the address itself as the file to open. Elsewhere a program is named and
        // the address is one entry of ArgumentList, which .NET passes on as a single argument,
        // without splitting it at & or $(.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal(new[] { url }, info.ArgumentList);
        }
    }

    [Fact]
    public void WithoutAWindowAnAddressIsLoggedAndNothingStarts()
    {
        var tw = new TestWorld();
        var device = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { interactive = false }).device;
        // With no window the call still counts as opened, and the log line stands in for the
        // opening.
        Assert.True(device.OpenAddress("https://example.com/story?id=4"));
        Assert.True(tw.Logged(LogLevel.Info, "Opening address https://example.com/story?id=4"));
        // The refusal holds without a window too, and a refused address must leave no information
        // line.
        Assert.False(device.OpenAddress("https://example.com/a|b"));
        Assert.False(tw.LoggedFragment(LogLevel.Info, "a|b"));
    }

    [Fact]
    public void OpenerThatFailsIsFalse()
    {
        var tw = new TestWorld();
        // Process.Start throws Win32Exception when a program can't be run; OpenAddress must turn
        // that into false and a warning carrying the message.
        var device = DesktopPlatform.Install(tw.world,
            new DesktopPlatformOptions { startProcess = _ => throw new System.ComponentModel.Win32Exception("no opener") }).device;
        Assert.False(device.OpenAddress("https://example.com"));
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "no opener"));
    }

    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    [InlineData(1280, 720, ScreenOrientation.Landscape)]
    public void OrientationFollowsTheWindowsShape(int width, int height, ScreenOrientation expected)
    {
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions());
        // The two sides decide: 800 by 800 is still portrait, while 1280 by 720 is landscape.
        platform.SetScreenSize(width, height);
        Assert.Equal(expected, platform.device.screenOrientation);
    }

    [Fact]
    public void LocationIsOffUnlessSet()
    {
        var off = DesktopPlatform.Install(new TestWorld().world, new DesktopPlatformOptions()).device;
        Assert.False(off.locationEnabled);
        var on = DesktopPlatform.Install(new TestWorld().world, new DesktopPlatformOptions { location = (48.85, 2.35) }).device;
        Assert.True(on.locationEnabled);
        Assert.Equal((48.85, 2.35), (on.lastLatitude, on.lastLongitude));
    }

    [Fact]
    public void VibrationShowsACueForItsLengthAndLogs()
    {
        var tw = new TestWorld();
        var device = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions()).device;
        Assert.False(device.isVibrating);
        // Entries alternate pause and buzz in milliseconds, as on Android: 0 + 300 + 100 + 200 =
        // 600 ms, so 0.55 s falls in the last buzz and 0.65 s is past the end.
        device.Vibrate(new long[] { 0, 300, 100, 200 });
        Assert.True(device.isVibrating);
        tw.StepSeconds(0.55);
        Assert.True(device.isVibrating);
        tw.StepSeconds(0.1);
        Assert.False(device.isVibrating);
        Assert.True(tw.Logged(LogLevel.Info, "Vibrate pattern [0, 300, 100, 200]"));
    }
}

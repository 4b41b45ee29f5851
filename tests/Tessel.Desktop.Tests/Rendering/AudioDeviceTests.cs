// The window run's sound output as a user sees it on a machine without a sound card: one line of ours, none of
// the audio library's own complaints.
namespace Tessel.Desktop.Tests.Rendering;

public sealed class AudioDeviceTests
{
    [Fact]
    public void Without_a_sound_device_the_window_says_so_once_and_runs_on()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");

        var run = TesselProcess.Run(["--frames", "3", "--size", "160x120"]);

        Assert.True(run.exitCode == 0, run.ToString());
        var lines = run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A machine with a device plays through it and says nothing.
        Assert.True(lines.Count(l => l == "audio: no output device; running silent") <= 1, run.ToString());
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
    }
}

// The host services seen in the real window: content that forces landscape turns the window, and a buzz pulses
// the window's edge, read back from screenshots.
using Tessel.Desktop.Tests.Authoring;

namespace Tessel.Desktop.Tests.StandIns;

/// <summary>
/// Edits a scratch copy of the content so that it forces landscape and buzzes on the V key, then
/// runs the program on it in a separate process under a timed script. The script saves one
/// screenshot before the buzz and one during it, and the test compares pixels near the window's
/// four edges. It needs an X display.
/// </summary>
public sealed class ServicesInTheWindowTests
{
    [Fact]
    public void A_forced_landscape_turns_the_window_and_a_buzz_pulses_its_edge()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        using var content = new ScratchContent(folder =>
        {
            string template = Path.Combine(folder, "experiences", "storm-watch", "content", "storm-watch.template.json");
            const string root = "\"name\": \"StormWatch\",\n    \"components\": [\n";
            string text = File.ReadAllText(template);
            // Replace returns the text unchanged when nothing matches, so a template laid out
            // differently has to fail here rather than as a puzzling screenshot later.
            Assert.Contains(root, text);
            // The new components go in at the head of the array, and each ends in a comma because
            // the existing ones follow.
            File.WriteAllText(template, text.Replace(root, root +
                "      {\"type\": \"ForceOrientation\", \"forcedOrientation\": \"LandscapeLeft\"},\n" +
                "      {\"type\": \"KeyListenerAction\", \"KeyCode\": \"V\", \"onPress\": [{\"target\": {\"ref\": \"HostServices/Buzzer\", " +
                "\"component\": \"DeviceVibrate\"}, \"method\": \"VibrateForSeconds\", \"argument\": 0.5}]},\n"));
        });
        string folder = Path.Combine(Path.GetTempPath(), "tessel-window-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // V goes down at 3.2 and the picture is taken at 3.25, well inside the half-second
            // buzz.
            string still = Path.Combine(folder, "still.png"), buzz = Path.Combine(folder, "buzz.png"), script = Path.Combine(folder, "s.txt");
            // Past the thunder's first train, then a single buzz of its own.
            File.WriteAllText(script, $"""
                at 3.0 screenshot {still}
                at 3.2 key down V
                at 3.25 key up V
                at 3.25 screenshot {buzz}
                at 3.4 quit
                """);
            var run = TesselProcess.Run(["--content", content.contentFolder, "--preview", "--experience", "Storm Watch", "--script", script,
                "--size", "270x480", "--frame-step", "0.0166667", "--data-dir", folder]);
            Assert.True(run.exitCode == 0, run.ToString());

            var before = PngImage.Load(still);
            var during = PngImage.Load(buzz);
            // The window was asked for as 270 by 480, so 480 by 270 shows that the forced
            // landscape swapped its sides.
            Assert.Equal((480, 270), (before.width, before.height));
            Assert.Equal((480, 270), (during.width, during.height));
            // The middle of each side, two pixels in from the border: 477 is 479 - 2 and 267 is
            // 269 - 2.
            foreach (var (x, y) in new[] { (2, 135), (477, 135), (240, 2), (240, 267) })
            {
                var edge = during[x, y];
                Assert.True(edge.r > 200 && edge.g > 100 && edge.g < 200 && edge.b < 110, $"the edge at ({x}, {y}) is {edge} during the buzz");
                // An edge that had this colour all along would pass the range check, so it must
                // also differ from the still picture.
                Assert.NotEqual(edge, before[x, y]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

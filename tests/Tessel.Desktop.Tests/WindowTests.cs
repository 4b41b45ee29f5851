// The real window under a display (Xvfb in CI): a screenshot of the app's start, read back pixel by pixel, a
// script's expectations deciding the exit code as they do headless, and the clean refusal when there is no display.
namespace Tessel.Desktop.Tests;

public sealed class WindowTests
{
    private const int Width = 270, Height = 480;

    [Fact]
    public void Screenshot_of_the_start_shows_the_download_card_over_the_simulated_room()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display (DISPLAY is not set). " +
                        "Run the tests as `xvfb-run -a dotnet test`, or `bash .ci/run`, which sets Xvfb up.");

        string file = Path.Combine(Path.GetTempPath(), $"tessel-window-test-{Guid.NewGuid():N}.png");
        try
        {
            // With the camera granted, AR starts in the first frame and the download card stands over the room.
            var run = TesselProcess.Run(["--frames", "10", "--screenshot", file, "--size", $"{Width}x{Height}", "--frame-step", "0.0166667",
                "--camera", "granted", "--experience", "Rocket Garden", "--data-dir", Path.GetTempPath()]);
            Assert.True(run.exitCode == 0, run.ToString());
            var png = PngImage.Load(file);
            Assert.Equal((Width, Height), (png.width, png.height));

            // The room's wall fills the top: the AR camera replaced the dark start-up camera.
            var wall = png[Width - 8, 60];
            Assert.True(wall.r > 90 && Math.Abs(wall.r - wall.b) < 30, $"wall at the top right is {wall}");
            // The card is dark blue, and its button teal.
            var card = png[28, 200];
            Assert.True(card.b > card.r && card.r < 60, $"card is {card}");
            Assert.True(Shaded(png[Width / 2, 258], new Color(0.17f, 0.77f, 0.71f), exact: true), $"button is {png[Width / 2, 258]}");
            Assert.True(CountWhite(png, 20, 160, Width - 20, 200) > 30, "the card's title is missing");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_scripted_window_run_checks_its_expectations_and_exits_6_for_a_wrong_one()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display (DISPLAY is not set).");
        string script = Path.Combine(Path.GetTempPath(), $"tessel-window-expect-{Guid.NewGuid():N}.txt");
        File.WriteAllText(script, "at 0.1 expect phase 2\nat 0.1 expect phase 3\nat 0.2 quit\n");
        try
        {
            var run = TesselProcess.Run(["--script", script, "--size", $"{Width}x{Height}", "--frame-step", "0.0166667",
                "--camera", "granted", "--experience", "Rocket Garden", "--data-dir", Path.GetTempPath()]);

            Assert.True(run.exitCode == 6, run.ToString());
            Assert.Contains("ERROR script line 2: expect phase 3: wanted phase 3, saw phase 2", run.error);
            Assert.DoesNotContain("script line 1", run.error);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4242", "does not answer")]
    public void Without_a_display_it_says_so_in_one_line_and_exits_non_zero(string? display, string reason)
    {
        var run = TesselProcess.Run(["--frames", "1"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        });
        Assert.Equal(3, run.exitCode);
        var lines = run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.StartsWith("tessel: cannot open a window", lines[0]);
    }

    private static int CountWhite(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (png[x, y] is { r: > 200, g: > 200, b: > 200 }) n++;
        return n;
    }

    /// <summary>True when the pixel is the colour dimmed by some light level (the renderer's ambient is well above 0.3),
    /// or the colour itself when <paramref name="exact"/>.</summary>
    private static bool Shaded((byte r, byte g, byte b) p, Color c, bool exact = false)
    {
        float cr = c.r * 255f, cg = c.g * 255f, cb = c.b * 255f;
        float k = exact ? 1f : (p.r * cr + p.g * cg + p.b * cb) / (cr * cr + cg * cg + cb * cb);
        if (k < 0.35f || k > 1.05f) return false;
        const float tolerance = 12f;
        return Math.Abs(p.r - k * cr) < tolerance && Math.Abs(p.g - k * cg) < tolerance && Math.Abs(p.b - k * cb) < tolerance;
    }
}

// The real window under a display (Xvfb in CI): a screenshot of the test scene, read back pixel by pixel,
// and the clean refusal when there is no display at all.
namespace Tessel.Desktop.Tests;

public sealed class WindowTests
{
    private const int Width = 270, Height = 480;

    [Fact]
    public void Screenshot_shows_sky_above_floor_and_each_shape_on_its_own_side()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display (DISPLAY is not set). " +
                        "Run the tests as `xvfb-run -a dotnet test`, or `bash .ci/run`, which sets Xvfb up.");

        string file = Path.Combine(Path.GetTempPath(), $"tessel-window-test-{Guid.NewGuid():N}.png");
        try
        {
            // A fixed step makes frame 10 the same picture on every machine.
            var run = TesselProcess.Run(["--frames", "10", "--screenshot", file, "--size", $"{Width}x{Height}", "--frame-step", "0.0166667"]);
            Assert.True(run.exitCode == 0, run.ToString());
            var png = PngImage.Load(file);
            Assert.Equal((Width, Height), (png.width, png.height));

            var camera = new Camera();
            Assert.True(Shaded(png[Width - 8, 40], camera.backgroundColor, exact: true), $"sky at the top right is {png[Width - 8, 40]}");
            Assert.True(Shaded(png[Width / 2, Height - 10], TestScene.Floor), $"floor at the bottom is {png[Width / 2, Height - 10]}");

            var left = Count(png, 0, Width / 2);
            var right = Count(png, Width / 2, Width);
            string counts = $"left {left}, right {right}";
            // The red cube stands in the middle, in front of the camera's aim.
            Assert.True(Shaded(png[Width / 2, (int)(Height * 0.42)], TestScene.Red), $"centre is {png[Width / 2, (int)(Height * 0.42)]}; {counts}");
            // Engine +x is screen right: a z mirror gone wrong swaps these two.
            Assert.True(left.green > 300 && right.green < 20, counts);
            Assert.True(right.blue > 300 && left.blue < 20, counts);
            // The moon rides on the spinner, out to its right at this point in the turn.
            Assert.True(right.yellow > 50 && left.yellow == 0, counts);
            Assert.True(CountWhite(png, 0, 0, Width / 2, 32) > 30, "the frame line at the top left is missing");
        }
        finally
        {
            File.Delete(file);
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

    private static (int green, int blue, int yellow) Count(PngImage png, int fromX, int toX)
    {
        int green = 0, blue = 0, yellow = 0;
        for (int y = 0; y < png.height; y++)
        {
            for (int x = fromX; x < toX; x++)
            {
                var p = png[x, y];
                if (Shaded(p, TestScene.Green)) green++;
                else if (Shaded(p, TestScene.Blue)) blue++;
                else if (Shaded(p, TestScene.Yellow)) yellow++;
            }
        }
        return (green, blue, yellow);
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

// A script's screenshot in a headless run: drawn in a hidden window where a display exists, the same picture the
// window shows at that size; without a display, one error for the line, the run going on, and the window library
// never loaded.
namespace Tessel.Desktop.Tests.Rendering;

/// <summary>
/// Runs the program as a process through TesselProcess.Run and judges it by its exit code, its
/// output and the files it leaves. Script and Run turn a picture name into a timed script and
/// matching arguments, and that name keeps two runs in one folder apart. Two of the tests need an X
/// display and fail at once without one; the last takes the display away from the process.
/// </summary>
public sealed class HeadlessScreenshotTests : IDisposable
{
    private const int Width = 270, Height = 480;
    /// <summary>
    /// A sixtieth of a second, so the script's 4 s falls about 240 frames in for both runs
    /// compared.
    /// </summary>
    private const string Step = "0.016666666666666666";

    /// <summary>
    /// xUnit builds a new instance for each test, so scripts, pictures and data never carry over
    /// from one test to the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-shots-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Script(string picture)
    {
        string script = Path.Combine(_folder, picture + ".txt");
        // Scanning with the floor found: the room, a plane's grid, the placeholder, a toast and a button.
        File.WriteAllText(script, $"""
            at 1 press BeginScanningButton
            at 1.5 pose 0 1.5 -1.5 0 -45
            at 4 screenshot {Path.Combine(_folder, picture + ".png")}
            at 4.05 quit
            """);
        return script;
    }

    private string[] Run(string picture, params string[] more) =>
        ["--script", Script(picture), "--size", $"{Width}x{Height}", "--frame-step", Step, "--camera", "granted",
            "--experience", "Rocket Garden", "--data-dir", Path.Combine(_folder, picture), .. more];

    [Fact]
    public void A_headless_screenshot_is_the_picture_the_window_shows_at_that_size()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test draws on an X display and there is none (DISPLAY is not set); run the tests under xvfb-run.");

        var window = TesselProcess.Run(Run("window"));
        var headless = TesselProcess.Run(Run("headless", "--headless"));

        Assert.True(window.exitCode == 0, window.ToString());
        Assert.True(headless.exitCode == 0, headless.ToString());
        Assert.Contains($"screenshot: {Path.Combine(_folder, "headless.png")}", headless.output);
        var a = PngImage.Load(Path.Combine(_folder, "window.png"));
        var b = PngImage.Load(Path.Combine(_folder, "headless.png"));
        Assert.Equal((Width, Height), (b.width, b.height));
        Assert.Equal((a.width, a.height), (b.width, b.height));
        // The widest channel gap decides: 100 against 108 passes, 100 against 109 counts as
        // differing. Up to 129600 / 500 = 259 pixels may differ.
        int differing = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b))) > 8) differing++;
            }
        Assert.True(differing <= Width * Height / 500, $"{differing} pixels differ between the window's picture and the headless one");
        // Not two blank pictures: the teal "Start" button and the room are in it.
        Assert.Contains(Enumerable.Range(0, Width), x => b[x, 383] is { r: < 80, g: > 150, b: > 140 });
    }

    [Fact]
    public void A_headless_screenshot_that_cannot_be_written_is_its_lines_failure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test draws on an X display and there is none (DISPLAY is not set); run the tests under xvfb-run.");
        string script = Path.Combine(_folder, "unwritable.txt");
        // /proc takes no new folders, even from root, so the write fails whoever runs the tests.
        // The quit on the second line is there to end the run after that failure.
        File.WriteAllText(script, "at 0.1 screenshot /proc/tessel/a.png\nat 0.2 quit\n");

        var run = TesselProcess.Run(["--headless", "--script", script, "--size", $"{Width}x{Height}", "--data-dir", _folder]);

        Assert.True(run.exitCode == 6, run.ToString());
        // The expected text stops at the colon because the system's own reason follows it.
        Assert.Contains("ERROR script line 1: screenshot: could not write /proc/tessel/a.png: ", run.error);
    }

    [Fact]
    public void Without_a_display_a_headless_screenshot_is_one_error_and_the_window_library_is_never_loaded()
    {
        string trace = Path.Combine(_folder, "libraries");
        var run = TesselProcess.Run(Run("nowhere", "--headless"), new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            // The dynamic loader lists every library the process opens into files named trace.PID.
            ["LD_DEBUG"] = "libs",
            ["LD_DEBUG_OUTPUT"] = trace,
        });

        Assert.True(run.exitCode == 6, run.ToString());
        // The last output line shows that the run carried on to its normal end after the failed
        // screenshot.
        Assert.EndsWith("phase 5", run.output.Trim());
        var errors = run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("ERROR")).ToArray();
        Assert.Equal(["ERROR script line 3: screenshot: not taken, as a headless run draws its pictures on a display: no display (DISPLAY is not set)"], errors);
        Assert.False(File.Exists(Path.Combine(_folder, "nowhere.png")));
        // The loader adds a process number to the name, hence the pattern; child processes would
        // leave traces of their own, and they are read too.
        var loaded = Directory.GetFiles(_folder, "libraries.*").SelectMany(File.ReadAllLines).ToArray();
        // An empty trace would satisfy the raylib check below, so a library the process is
        // expected to load must be found first.
        Assert.Contains(loaded, l => l.Contains("libX11") || l.Contains("libSystem.Native"));
        Assert.DoesNotContain(loaded, l => l.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }
}

// The command line: what each accepted form means, and the mistakes it refuses with a message naming the option.
namespace Tessel.Desktop.Tests;

/// <summary>
/// Feeds command lines to DesktopOptions.Parse, which returns either options and a null error, or
/// null and a message. Other tests go through Program.Run to check what a user sees: exit code 2
/// with a single error line for a mistake, and 0 with text on the output for help. The rule for
/// when a run ends, IsFinished, is tested directly on options built by hand.
/// </summary>
public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Each expected value sets only what differs from the defaults, so a case also fails when an
    /// option disturbs a setting it should leave alone. Some rows pin the spelling: a value may
    /// follow a space or an equals sign, the X in a size may be a capital, and a server address
    /// loses its trailing slash. Plain --headless --script leaves frameStep at its default, unlike
    /// a scripted window.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Accepted => new()
    {
        { "", new DesktopOptions() },
        { "run", new DesktopOptions() },
        { "run --size 270x480 --frames 10 --screenshot out/a.png", new DesktopOptions { width = 270, height = 480, frames = 10, screenshot = "out/a.png" } },
        { "--size=1280X720", new DesktopOptions { width = 1280, height = 720 } },
        { "--headless --duration 2.5 --frame-step 0.02", new DesktopOptions { headless = true, duration = 2.5, frameStep = 0.02 } },
        { "--frame-step=1e-3", new DesktopOptions { frameStep = 0.001 } },
        { "--server http://127.0.0.1:9000/ --experience rocket-garden", new DesktopOptions { server = "http://127.0.0.1:9000", experience = "rocket-garden" } },
        { "--camera denied --camera-answer deny", new DesktopOptions { camera = CameraState.denied, cameraAnswer = CameraAnswer.deny } },
        { "--camera granted", new DesktopOptions { camera = CameraState.granted } },
        { "--script s.txt --log l.txt --analytics a.jsonl --metrics m.jsonl --data-dir d", new DesktopOptions { script = "s.txt", log = "l.txt", analyticsPath = "a.jsonl", metricsPath = "m.jsonl", dataDir = "d", frameStep = DesktopOptions.DefaultStep } },
        { "--headless --script s.txt", new DesktopOptions { headless = true, script = "s.txt" } },
        { "--location 48.85,-2.5", new DesktopOptions { location = (48.85, -2.5) } },
        { "--preview --watch --experience Storm", new DesktopOptions { preview = true, watch = true, experience = "Storm" } },
        { "--stats --headless --preview --duration 5", new DesktopOptions { stats = true, headless = true, preview = true, duration = 5 } },
        { "run --record r.txt --stats", new DesktopOptions { stats = true, record = "r.txt", frameStep = DesktopOptions.DefaultStep } },
        // A recorded or scripted window runs on a fixed step, so its times replay frame for frame.
        { "--record r.txt", new DesktopOptions { record = "r.txt", frameStep = DesktopOptions.DefaultStep } },
        { "--record r.txt --frame-step 0.02", new DesktopOptions { record = "r.txt", frameStep = 0.02 } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_forms(string line, DesktopOptions expected)
    {
        var options = DesktopOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The rows cover missing values, values out of range and options that exclude each other. In
    /// "--screenshot --frames 3" the next option must not be swallowed as the file name. "--camera
    /// 1" guards against a number passing for an enum member, and NaN against a range check that it
    /// would slip through because comparisons with it are false. The smallest frame step is 0.001,
    /// accepted above, so 0.0009 is just too small.
    /// </summary>
    [Theory]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 0x960", "--size")]
    [InlineData("--size -540x960", "--size")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--screenshot --frames 3", "--screenshot")]
    [InlineData("--duration -1", "--duration")]
    [InlineData("--duration NaN", "--duration")]
    [InlineData("--frame-step 0", "--frame-step")]
    [InlineData("--frame-step 1e-9", "--frame-step needs at least 0.001 seconds")]
    [InlineData("--frame-step 0.0009", "--frame-step")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("play", "play")]
    [InlineData("--server ftp://x", "--server")]
    [InlineData("--server", "--server")]
    [InlineData("--camera maybe", "--camera")]
    [InlineData("--camera 1", "--camera")]
    [InlineData("--camera-answer yes", "--camera-answer")]
    [InlineData("--location 91,0", "--location")]
    [InlineData("--location 10", "--location")]
    [InlineData("--script", "--script")]
    [InlineData("--watch --server http://127.0.0.1:9", "--watch")]
    [InlineData("--record", "--record")]
    [InlineData("--record r.txt --headless", "--record")]
    [InlineData("--record r.txt --script s.txt", "--record")]
    public void Refused_forms_name_the_culprit(string line, string named)
    {
        Assert.Null(DesktopOptions.Parse(Split(line), out var error));
        Assert.Contains(named, error);
    }

    /// <summary>
    /// The pack and serve commands keep to the same rule as a run; 70000 lies above 65535, the
    /// highest port number.
    /// </summary>
    [Theory]
    [InlineData("--size big")]
    [InlineData("--fullscreen")]
    [InlineData("run --camera maybe")]
    [InlineData("pack --bogus")]
    [InlineData("serve --port")]
    [InlineData("serve --port 70000")]
    public void A_bad_command_line_exits_2_with_one_line_and_opens_nothing(string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(Split(line), output, error));
        Assert.Equal("", output.ToString());
        // Exactly one line, so a mistake brings neither the help text nor a stack trace with it.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Unchanged_defaults_are_the_documented_ones()
    {
        var o = DesktopOptions.Parse([], out _)!;
        Assert.Equal((540, 960, CameraState.prompt, CameraAnswer.allow), (o.width, o.height, o.camera, o.cameraAnswer));
        Assert.Equal(PreferenceStore.DefaultDataDirectory(), o.dataDir);
        // With no server named the setting stays null, so code that reads it has to handle that
        // case.
        Assert.Null(o.server);
    }

    /// <summary>
    /// The general help must also name the commands and the Escape key, while the help of a single
    /// command is held only to that command's options. Help asked for is a success, so it goes to
    /// the output and leaves the error text empty.
    /// </summary>
    [Theory]
    [InlineData("--help", new[] { "--server", "--experience", "--camera", "--camera-answer", "--headless", "--frame-step", "--duration", "--size", "--script", "--analytics", "--metrics", "--log", "--data-dir", "--frames", "--screenshot", "--location", "--preview", "--watch", "run", "pack", "serve", "Escape", "tessel" })]
    [InlineData("run -h", new[] { "--server", "--experience", "--camera", "--camera-answer", "--headless", "--frame-step", "--duration", "--size", "--script", "--analytics", "--metrics", "--log", "--data-dir", "--frames", "--screenshot", "--location" })]
    [InlineData("pack --help", new[] { "--out", "--content", "--base-url" })]
    [InlineData("serve --help", new[] { "--port", "--dir", "--host" })]
    public void Help_names_every_option_and_exits_0(string line, string[] named)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(Split(line), output, error));
        foreach (var name in named) Assert.Contains(name, output.ToString());
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// With no limit a window never finishes, however many frames pass. A screenshot alone ends the
    /// run after one frame, but a frame count or duration takes precedence over that. A headless
    /// run with no limit stops at 10 seconds, 600 frames. Summed frame steps can fall a hair short
    /// of the duration, so 1.9999999999999998 has to count as 2.0, whereas 1.98, a whole frame
    /// early, must not.
    /// </summary>
    [Theory]
    // frames, duration, screenshot, headless; frame and seconds reached; finished?
    [InlineData(null, null, false, false, 100_000, 10_000.0, false)]
    [InlineData(null, null, true, false, 1, 0.016, true)]
    [InlineData(null, 3.0, true, false, 1, 0.016, false)]
    [InlineData(10, null, true, false, 9, 0.15, false)]
    [InlineData(10, null, true, false, 10, 0.16, true)]
    [InlineData(null, 2.0, false, false, 119, 1.9999999999999998, true)]
    [InlineData(null, 2.0, false, false, 119, 1.98, false)]
    [InlineData(null, null, false, true, 599, 9.98, false)]
    [InlineData(null, null, false, true, 600, 10.0, true)]
    public void When_a_run_is_finished(int? frames, double? duration, bool screenshot, bool headless, int frame, double seconds, bool finished)
    {
        // Only the presence of a screenshot path matters here, so any name will do.
        var options = new DesktopOptions { frames = frames, duration = duration, screenshot = screenshot ? "a.png" : null, headless = headless };
        Assert.Equal(finished, options.IsFinished(frame, seconds));
    }

    /// <summary>
    /// An empty line gives an empty array, not one empty argument. Quotes are not understood, so no
    /// value in these cases can contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

// The app run without a window: frame counts, game time and the flow's phase (the camera question, as nobody
// granted it), with no display around.
namespace Tessel.Desktop.Tests;

public sealed class HeadlessTests
{
    [Fact]
    public void Two_seconds_at_the_default_step_are_120_frames_without_a_display()
    {
        var run = TesselProcess.Run(["--headless", "--duration", "2"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        });

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(
            [
                "60 frames, 1.000 s, phase 0",
                "120 frames, 2.000 s, phase 0",
                "done: 120 frames, 2.000 s, phase 0",
            ],
            // The embedded content server announces its address first; the run's own lines follow.
            run.output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("tessel: content server")));
        Assert.Equal("", run.error);
    }

    [Theory]
    // A step longer than the world's stall cap must still be honoured, or game time falls behind.
    [InlineData(new[] { "--headless", "--duration", "2", "--frame-step", "0.5" }, "done: 4 frames, 2.000 s, phase 0")]
    [InlineData(new[] { "run", "--headless", "--frames", "30" }, "done: 30 frames, 0.500 s, phase 0")]
    // Whichever limit comes first ends the run.
    [InlineData(new[] { "--headless", "--frames", "600", "--duration", "1" }, "done: 60 frames, 1.000 s, phase 0")]
    [InlineData(new[] { "--headless" }, "done: 600 frames, 10.000 s, phase 0")]
    public void Limits_and_steps_decide_where_the_run_ends(string[] args, string lastLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(args, output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(lastLine, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
    }

    private const string IndexPath = "/virtual-reality/native_ar_2019/ExperienceMasterlist.json";

    [Fact]
    public void An_index_that_never_arrives_shows_on_the_terminal_and_the_run_still_ends_with_0()
    {
        // Nothing listens on port 9: every attempt is refused.
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--duration", "1", "--server", "http://127.0.0.1:9"], output, error);

        Assert.Equal(0, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string attempt = $"WARN Couldn't get experience index. http://127.0.0.1:9{IndexPath}: connection refused";
        Assert.Equal(
            [attempt, $"tessel: the experience index never arrived from http://127.0.0.1:9{IndexPath} (last attempt: connection refused)"],
            lines);
        Assert.DoesNotContain("never arrived", output.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Information_lines_reach_the_terminal_only_when_verbose(bool verbose)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = verbose ? ["--headless", "--duration", "1", "--verbose"] : ["--headless", "--duration", "1"];

        Assert.Equal(0, Program.Run(args, output, error));

        // An ordinary run that finds its index keeps the error stream empty; verbose adds the information lines there.
        if (!verbose) Assert.Equal("", error.ToString());
        else Assert.Contains("INFO Host: designating experience ", error.ToString());
        Assert.DoesNotContain("INFO ", output.ToString());
    }

    [Theory]
    [InlineData("drip")]
    [InlineData("hang")]
    public void A_server_that_hangs_or_drips_costs_a_bounded_wall_time(string behaviour)
    {
        using var server = new Tessel.Testing.LoopbackHttpServer();
        server.handler = _ => behaviour == "drip" ? Tessel.Testing.LoopbackHttpServer.Drip(TimeSpan.FromMilliseconds(200)) : Tessel.Testing.LoopbackHttpServer.Silent;
        // Deadlines far past the run, so only the lockstep's own bound can end the waiting.
        using var timeouts = Tessel.Testing.WebWait.Timeouts(WebRequests.timeouts with { idle = TimeSpan.FromMinutes(5), total = TimeSpan.FromMinutes(5) });
        HeadlessRun.lockstepGrace = TimeSpan.FromSeconds(1);
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int code = Program.Run(["--headless", "--duration", "6", "--server", server.baseAddress], new StringWriter(), new StringWriter());

            Assert.Equal(0, code);
            // Six seconds of game time with a second's grace; a frame that waited on the transfer each time took minutes.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the run took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            HeadlessRun.ResetProcessState();
        }
    }
}

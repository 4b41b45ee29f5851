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
}

// A headless process run with a script, a log file and a duration, as CI starts one; and scripts refused up front.
namespace Tessel.Desktop.Tests.CommandLine;

public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_scripted_headless_run_writes_its_log_and_exits_0()
    {
        string script = Path.Combine(_folder, "run.txt");
        string log = Path.Combine(_folder, "logs", "run.log");
        File.WriteAllText(script, "# a short run\nat 0.1 tap 270 480\nat 0.2 pose 0 1.6 0 0 0\nat 0.3 press Nobody\n");

        string analytics = Path.Combine(_folder, "analytics.jsonl"), metrics = Path.Combine(_folder, "metrics.jsonl");

        // Nothing listens on port 9, so the index cannot be had: the run goes on and reports it.
        var run = TesselProcess.Run(["--headless", "--script", script, "--log", log, "--duration", "0.5", "--server", "http://127.0.0.1:9",
            "--analytics", analytics, "--metrics", metrics, "--data-dir", _folder]);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.EndsWith("done: 30 frames, 0.500 s, phase 0", run.output.Trim());
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR script line 3"));
        Assert.Contains(lines, l => l.StartsWith("ERROR script line 4: press:"));
        Assert.Contains("Error", Flow.FlowRun.Road(Flow.FlowRun.ReadAnalytics(analytics)));
        Assert.True(File.Exists(metrics));
        Assert.All(lines, l => Assert.Matches("^(INFO|WARN|ERROR) ", l));
    }

    [Fact]
    public void A_quit_in_the_script_ends_the_run_early_with_0()
    {
        string script = Path.Combine(_folder, "quit.txt");
        File.WriteAllText(script, "at 0.5 quit\n");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--script", script, "--server", "http://127.0.0.1:9"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.EndsWith("done: 30 frames, 0.500 s, phase 0", output.ToString().Trim());
    }

    [Theory]
    [InlineData("at 0 tap 1 1\nat 1 wave\n", ":2: unknown command \"wave\"")]
    [InlineData(null, "no file")]
    public void A_script_that_cannot_be_read_exits_2_before_the_run(string? text, string message)
    {
        string script = Path.Combine(_folder, "bad.txt");
        if (text != null) File.WriteAllText(script, text);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, Program.Run(["--headless", "--script", script], output, error));
        Assert.Contains(message, error.ToString());
        Assert.Equal("", output.ToString());
    }
}

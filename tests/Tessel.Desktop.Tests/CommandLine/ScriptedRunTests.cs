// A headless process run with a script, a log file and a duration, as CI starts one; scripts refused up front; and
// the exit codes by which CI learns that a run failed: a script line (6), a logged line under --fail-on (7).
namespace Tessel.Desktop.Tests.CommandLine;

/// <summary>
/// Writes a small script into a temporary folder, runs the program headless on it and checks the
/// exit code together with what was printed or logged. The first test starts a separate process;
/// the others call Program.Run in this process and catch its output and error in string writers. An
/// exit code of 0 means a good run and 2 a refusal before the run, while 6 and 7 come only after
/// the run has gone its full length.
/// </summary>
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so cases that reuse a file name
    /// such as run.txt do not meet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_scripted_headless_run_goes_on_past_a_failed_line_writes_its_log_and_exits_6()
    {
        string script = Path.Combine(_folder, "run.txt");
        // The logs folder is not created here, so the run has to make it.
        string log = Path.Combine(_folder, "logs", "run.log");
        File.WriteAllText(script, "# a short run\nat 0.1 tap 270 480\nat 0.2 pose 0 1.6 0 0 0\nat 0.3 press Nobody\n");

        string analytics = Path.Combine(_folder, "analytics.jsonl"), metrics = Path.Combine(_folder, "metrics.jsonl");

        // Nothing listens on port 9, so the index cannot be had: the run goes on and reports it.
        var run = TesselProcess.Run(["--headless", "--script", script, "--log", log, "--duration", "0.5", "--server", "http://127.0.0.1:9",
            "--analytics", analytics, "--metrics", metrics, "--data-dir", _folder]);

        Assert.True(run.exitCode == 6, run.ToString());
        // Half a second at 60 frames a second is 30 frames, so the failure at 0.3 did not cut the
        // run short.
        Assert.EndsWith("done: 30 frames, 0.500 s, phase 0", run.output.Trim());
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR script line 3"));
        Assert.Contains(lines, l => l.StartsWith("ERROR script line 4: press:"));
        // The index that could not be fetched must show in the analytics as well as in the log.
        Assert.Contains("Error", Flow.FlowRun.Road(Flow.FlowRun.ReadAnalytics(analytics)));
        Assert.True(File.Exists(metrics));
        Assert.All(lines, l => Assert.Matches("^(INFO|WARN|ERROR) ", l));
    }

    [Fact]
    public void A_quit_in_the_script_ends_the_run_early_with_0()
    {
        string script = Path.Combine(_folder, "quit.txt");
        // No --duration is given, and a headless run without one goes on for 600 frames, so
        // stopping at 30 is the script's doing.
        File.WriteAllText(script, "at 0.5 quit\n");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--script", script, "--server", "http://127.0.0.1:9"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.EndsWith("done: 30 frames, 0.500 s, phase 0", output.ToString().Trim());
    }

    /// <summary>
    /// In the first row the fault is on the second line, hence ":2:" in the message. In the second
    /// row the null text means that the file is never written.
    /// </summary>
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
        // Even the closing "done:" line is missing, which shows that no frames were run.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_wrong_expectation_exits_6_after_the_whole_run_with_what_it_wanted_and_saw()
    {
        string script = Path.Combine(_folder, "expect.txt");
        // The first and third expectations hold and only the second fails. The third comes later
        // than the failure, so it also shows that checking goes on.
        File.WriteAllText(script, "at 0.2 expect phase 0\nat 0.2 expect phase 4\nat 0.3 expect Phase0_EnableCamera/Card/Title text \"Let's place it in your room\"\n");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--script", script, "--duration", "0.5", "--data-dir", _folder], output, error);

        Assert.True(code == 6, error.ToString());
        Assert.EndsWith("done: 30 frames, 0.500 s, phase 0", output.ToString().Trim());
        // Compares the whole error text, so an expectation that is met must print nothing.
        Assert.Equal(
            ["ERROR script line 2: expect phase 4: wanted phase 4, saw phase 0", "tessel: 1 script line failed (the ERROR script line lines say which)"],
            error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// The first two rows log the same warning and differ only in the threshold: it fails the run
    /// under warning and passes under error. The third shows that an ordinary run logs no warning
    /// of its own, without which the first would prove little.
    /// </summary>
    [Theory]
    // An experience the index lacks is a warning; a press of no button a script error, and the script's 6 comes first.
    [InlineData(new[] { "--fail-on", "warning", "--experience", "Nowhere" }, null, 7, "the run logged 1 warning and 0 errors, and --fail-on warning fails it")]
    [InlineData(new[] { "--fail-on", "error", "--experience", "Nowhere" }, null, 0, null)]
    [InlineData(new[] { "--fail-on", "warning" }, null, 0, null)]
    [InlineData(new[] { "--fail-on", "error" }, "at 0.1 press Nobody\n", 6, "1 script line failed")]
    [InlineData(new[] { "--fail-on", "sometimes" }, null, 2, "--fail-on takes error or warning, not \"sometimes\"")]
    public void Fail_on_turns_a_logged_warning_or_error_into_exit_7(string[] args, string? scriptText, int exitCode, string? says)
    {
        var all = new List<string>(args) { "--headless", "--duration", "0.5", "--data-dir", _folder };
        if (scriptText != null)
        {
            string script = Path.Combine(_folder, "run.txt");
            File.WriteAllText(script, scriptText);
            all.AddRange(["--script", script]);
        }
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(all, output, error);

        Assert.True(code == exitCode, $"exit {code}\n{error}");
        // With no message expected, only the program's own "tessel:" summary must be absent; the
        // logged warning itself may still appear.
        if (says != null) Assert.Contains(says, error.ToString());
        else Assert.DoesNotContain("tessel:", error.ToString());
    }

    [Fact]
    public void The_READMEs_content_CI_example_passes_its_checks()
    {
        string readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Packing.PackerTests.RepositoryContent())!, "README.md"));
        // Line endings are normalised first because the pattern matches bare newlines. The script
        // part may span lines and ends at the first END line; the arguments must fit on the one
        // line after dotnet run.
        var example = System.Text.RegularExpressions.Regex.Match(readme.Replace("\r\n", "\n"),
            @"cat > road.txt <<'END'\n(?<script>.*?)\nEND\ndotnet run --project src/Tessel.Desktop -- (?<args>[^\n]*)\n",
            System.Text.RegularExpressions.RegexOptions.Singleline);
        Assert.True(example.Success, "the README has no road.txt example");
        string script = Path.Combine(_folder, "road.txt");
        File.WriteAllText(script, example.Groups["script"].Value);
        // Without an expectation in the example, a passing run would show nothing.
        Assert.Contains("expect", example.Groups["script"].Value);
        // Only whole words are swapped for paths in the temporary folder, and the split knows no
        // quotes. The README's command therefore has to keep both file names as separate words and
        // use no argument containing a space.
        var args = example.Groups["args"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a == "road.txt" ? script : a == "analytics.jsonl" ? Path.Combine(_folder, a) : a).ToList();
        args.AddRange(["--data-dir", _folder]);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.True(Program.Run(args, output, error) == 0, error.ToString());
        Assert.Equal("", error.ToString());
    }
}

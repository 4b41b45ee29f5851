// The files a run writes: a path that cannot be written is refused before the run with exit 2 and one line; a file
// whose writes start failing later (a full disk) costs one warning, never the run.
namespace Tessel.Desktop.Tests;

public sealed class OutputFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-out-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Refused => new()
    {
        { "--log", "{folder}" },
        { "--analytics", "{folder}" },
        { "--metrics", "{file}/below-a-file.jsonl" },
        { "--analytics", "/proc/no-such-dir/a.jsonl" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_that_cannot_be_written_is_refused_at_start(string option, string path)
    {
        string file = Path.Combine(_folder, "plain.txt");
        File.WriteAllText(file, "keep");
        path = path.Replace("{folder}", _folder).Replace("{file}", file);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "5", option, path], output, error);

        Assert.Equal(Program.ExitBadCommandLine, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tessel: {option}: cannot write {path}:", line);
        Assert.Equal("keep", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("--log")]
    [InlineData("--analytics")]
    public void A_file_that_fills_up_mid_run_is_one_warning(string option)
    {
        if (!File.Exists("/dev/full")) return; // only Linux has a device that is always full

        var run = TesselProcess.Run(["--headless", "--duration", "2", option, "/dev/full"]);

        Assert.True(run.exitCode == 0, run.ToString());
        var warning = Assert.Single(run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("WARN tessel: could not write /dev/full", warning);
    }
}

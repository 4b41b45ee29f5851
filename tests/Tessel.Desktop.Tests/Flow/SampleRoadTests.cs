// Each sample's committed road (tools/roads/) run headless as an author runs it, over the real packed content and
// the app's own loopback server: every expectation in it must hold and nothing may be warned about.
namespace Tessel.Desktop.Tests.Flow;

internal static class SampleRoads
{
    /// <summary>The road file of <paramref name="name"/> in the source tree.</summary>
    public static string File(string name) =>
        Path.Combine(Packer.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), "..", "tools", "roads", name + ".txt");

    public static string Text(string name) => System.IO.File.ReadAllText(File(name));
}

public sealed class SampleRoadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-roads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Each road starts at the first screen with the camera allowed and places its content itself.</summary>
    [Theory]
    [InlineData("rocket-garden", "Rocket Garden")]
    [InlineData("harbour-light", "Harbour Light")]
    [InlineData("storm-watch", "Storm Watch")]
    [InlineData("rocket-launch", "Rocket Launch")]
    public void A_sample_road_runs_to_its_end_with_every_expectation_met(string road, string experience)
    {
        string log = Path.Combine(_folder, "run.log");
        var run = TesselProcess.Run([
            "--headless", "--camera", "granted", "--experience", experience, "--script", SampleRoads.File(road),
            "--duration", "200", "--data-dir", _folder, "--log", log, "--fail-on", "warning"]);
        Assert.True(run.exitCode == 0, run.ToString());
        // The road ends on its own quit, well before the duration, so its last lines were reached.
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("INFO done: ", StringComparison.Ordinal) && !l.Contains(" 200.000 s", StringComparison.Ordinal));
    }
}

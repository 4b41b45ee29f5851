// Rocket Launch played headless over the app's own loopback server, as a learner plays it: the lesson performed
// with the real gestures (the tap on the rocket, the swipe that raises it, the fuel line dragged from the
// interface onto it, the launch button) with each stage's panel title and the mission clock checked by the
// script's own expectations; and the same lesson skipped stage by stage, which must still reach orbit cleanly.
namespace Tessel.Desktop.Tests.Flow;

public sealed class RocketLaunchPlayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-rocket-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The whole lesson, placed first, from the device's starting place 1.5 m in front of the launch site and
    /// looking down at it (screen pixels from the bottom-left of the 540x960 screen).</summary>
    public static string Performed => SampleRoads.Text("rocket-launch");

    /// <summary>Every stage skipped as soon as its panel allows, up to orbit. Fuelling switches the first skip button
    /// off, and the panel's launch view brings its twin for the flight.</summary>
    public const string Skipped = """
        at 0.2 pose 0 1.25 -1.5 0 -28
        at 2.0 press SkipButton
        at 3.0 expect MissionUI/Panel/Title text "Roll-out"
        at 3.5 press SkipButton
        at 4.5 expect MissionUI/Panel/Title text "At the launch pad"
        at 5.0 press SkipButton
        at 6.0 expect MissionUI/Panel/Title text "Fuelling"
        at 6.5 press SkipButton
        at 7.5 expect MissionUI/Panel/Title text "Go for launch"
        at 7.5 expect SkipButton inactive
        at 11.0 expect Mission/Geometry/LaunchRig active
        at 11.5 press FlightSkipButton
        at 13.0 expect MissionUI/Panel/Title text "Liftoff!"
        at 14.0 press FlightSkipButton
        at 15.0 expect MissionUI/Panel/Title text "Max Q"
        at 16.0 press FlightSkipButton
        at 17.0 expect MissionUI/Panel/Title text "Stage separation"
        at 18.0 press FlightSkipButton
        at 19.0 expect MissionUI/Panel/Title text "Coming home"
        at 20.0 press FlightSkipButton
        at 21.0 expect MissionUI/Panel/Title text "To orbit"
        at 22.0 press FlightSkipButton
        at 23.5 expect MissionUI/Panel/Title text "In orbit"
        at 28.0 expect MissionUI/Panel/Title text "In orbit"
        at 28.0 expect Clock text "T+ 01h 00m"
        at 28.0 expect Mission/Geometry/LaunchRig/Space active
        at 28.5 quit
        """;

    /// <summary>The performed lesson is the sample's road, which places the content itself; the skipped one previews.</summary>
    private string[] Args(string name, string script, int duration, bool preview = true)
    {
        string path = Path.Combine(_folder, name + ".txt");
        File.WriteAllText(path, script);
        string[] start = preview ? ["--preview"] : ["--camera", "granted"];
        return ["--headless", .. start, "--experience", "Rocket Launch", "--script", path, "--duration", duration.ToString(),
                "--data-dir", _folder, "--log", Path.Combine(_folder, name + ".log"), "--metrics", Path.Combine(_folder, name + ".metrics"),
                "--fail-on", "warning"];
    }

    /// <summary>Each stage, as it opens, sends the host a state metric named by its title: performed or skipped, all
    /// twelve arrive once and in order.</summary>
    private static readonly string[] StageTitles =
    [
        "In the hangar", "Roll-out", "At the launch pad", "Fuelling", "Go for launch", "Ignition", "Liftoff!", "Max Q",
        "Stage separation", "Coming home", "To orbit", "In orbit",
    ];

    private string[] StageMetrics(string name) =>
        File.ReadAllLines(Path.Combine(_folder, name + ".metrics"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(l => l.GetProperty("method").GetString() == "logTrackState")
            .Select(l => l.GetProperty("record").GetProperty("stateOrActionName").GetString()!)
            .ToArray();

    [Fact]
    public void The_lesson_performed_with_its_gestures_reaches_orbit_with_each_stage_and_clock_in_turn()
    {
        var run = TesselProcess.Run(Args("performed", Performed, 90, preview: false));
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(StageTitles, StageMetrics("performed"));
    }

    [Fact]
    public void The_lesson_skipped_stage_by_stage_still_reaches_orbit_without_an_error()
    {
        var run = TesselProcess.Run(Args("skipped", Skipped, 40));
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_folder, "skipped.log")), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Equal(StageTitles, StageMetrics("skipped"));
    }
}

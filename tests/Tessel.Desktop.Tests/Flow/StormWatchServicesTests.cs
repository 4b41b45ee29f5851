// Storm Watch's host services end to end, headless: a script visits the town's places and uses its buttons, and
// the metrics file holds one record per visit and press, in order; thunder buzzes, the mute switch mutes, the push
// question is answered once and a share link reaches the opener.
namespace Tessel.Desktop.Tests.Flow;

/// <summary>
/// One separate app process plays the Tour script, and the test then judges it by what it leaves in
/// the temporary folder: exit code, metrics file, log and saved preferences. Tour and the expected
/// metrics list belong together, since each place visited or button pressed in the script must
/// match a record at the same position in the list.
/// </summary>
public sealed class StormWatchServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-storm-services-").FullName;

    /// <summary>
    /// xunit makes a new instance for each test and disposes it afterwards, so no test sees
    /// another's files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each pose puts the device at a place and the expect after it proves the town noticed; the
    /// pose at 5.0 steps back from the river before the shelter is entered. In this raw string the
    /// \n in a sign's text reaches the script as a backslash and an n, not as a line break.
    /// </summary>
    private const string Tour = """
        # the storm-alerts question waits until the storm has passed
        at 1.0 expect HostServices/Bar/PushDialog inactive
        at 1.5 pose 0 1.5 -1.5 0 -40
        at 1.6 tap 340 500
        at 1.7 expect House1/Card active
        at 3.0 pose 0 1.5 -1.5 13.2 -44.6
        at 4.0 expect FloodGauge/Reading active
        at 4.5 pose 0.5 1.5 -0.6 0 -30
        at 4.7 expect RiverSign/Board/Text text "Too close!\nStep back"
        at 5.0 pose 0 1.5 -1.5 0 -30
        at 5.5 pose -0.46 1.5 -0.82 0 -30
        at 5.7 expect ShelterSign/Board/Text text "Safe inside\nWait here"
        at 6.0 press CheckInButton
        at 6.5 key down M
        at 6.6 key up M
        at 6.7 expect HostServices/Bar/MutedNotice active
        at 7.0 press SoundOffButton
        at 7.1 expect HostServices/Bar/SoundOnButton active
        at 7.4 expect HostServices/Bar/PushDialog active
        at 7.5 press AllowButton
        at 7.6 expect HostServices/Bar/PushDialog inactive
        at 8.0 press FacebookButton
        at 8.5 quit
        """;

    /// <summary>
    /// Builds the exact JSON text of one record, so key order and spacing count. With the doubled
    /// dollar sign single braces stay literal, and lat and lon go in unquoted: "51.5" is written as
    /// the number 51.5.
    /// </summary>
    private static string Record(int type, string name, string place, string lat = "0", string lon = "0") =>
        $$"""{"metricType":{{type}},"stateOrActionName":"{{name}}","latValue":{{lat}},"lonValue":{{lon}},"metricsParams":[{"key":"experience","value":"Storm Watch"},{"key":"place","value":"{{place}}"}]}""";

    [Fact]
    public void A_visit_writes_its_metrics_in_order_and_the_device_services_answer()
    {
        string script = Path.Combine(_folder, "tour.txt"), log = Path.Combine(_folder, "tour.log"), metrics = Path.Combine(_folder, "metrics.jsonl");
        File.WriteAllText(script, Tour);
        // The script quits at 8.5 s, well inside the 20 s limit. The fixed location gives the
        // check-in record known coordinates.
        var run = TesselProcess.Run(["--headless", "--preview", "--experience", "Storm Watch", "--script", script, "--duration", "20",
            "--data-dir", _folder, "--log", log, "--metrics", metrics, "--location", "51.5,-0.125", "--fail-on", "warning"]);
        Assert.True(run.exitCode == 0, run.ToString());

        // Wraps a record in its method name, giving one whole line of the metrics file.
        string Line(string method, string record) => $$"""{"method":"{{method}}","record":{{record}}}""";
        // The whole file is compared, so an extra, missing or reordered record fails. One press
        // can write two records: the check-in gives an action and then a location, the only record
        // here with coordinates. "All clear" must come before the check-in pressed at 6.0 s.
        Assert.Equal(new[]
        {
            Line("logTrackState", Record(1, "Storm Watch", "town")),
            Line("logTrackAction", Record(2, "House 1 card", "houses")),
            Line("logTrackState", Record(1, "Flood gauge", "flood gauge")),
            Line("logTrackState", Record(1, "River", "river")),
            Line("logTrackState", Record(1, "Shelter", "shelter")),
            Line("logTrackState", Record(1, "All clear", "town")),
            Line("logTrackAction", Record(2, "Check in", "shelter")),
            Line("logTrackLocation", Record(3, "", "shelter", "51.5", "-0.125")),
            Line("logTrackAction", Record(2, "Sound off", "buttons")),
            Line("logTrackAction", Record(2, "Push notifications on", "buttons")),
            Line("logTrackAction", Record(2, "Share on Facebook", "buttons")),
        }, File.ReadAllLines(metrics));

        var lines = File.ReadAllLines(log);
        // The thunder rolls as the town opens: a second's train of buzzes.
        Assert.True(lines.Count(l => l == "INFO Vibrate 100 ms") >= 5, "no thunder buzzes");
        // This comes from the M key in the script, not from SoundOffButton, which has its own
        // metric.
        Assert.Contains("INFO Host: mute switch on", lines);
        Assert.Contains("INFO Opening address https://www.facebook.com/sharer/sharer.php?u=https://play.google.com/store/apps/details?id=news.tessel.stormwatch", lines);
        // The press on AllowButton must be saved in the data folder, not just close the dialog.
        Assert.Contains("\"PushNotesEnabled\": \"true\"", File.ReadAllText(Path.Combine(_folder, "preferences.json")));
    }
}

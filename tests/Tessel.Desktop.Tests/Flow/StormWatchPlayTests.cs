// Storm Watch played as a user plays it: headless runs of the app over its own loopback server that tap, swipe,
// press a key, look and walk, each reaction checked by the script's own expectations; and a real window whose
// house is clicked with the X server's pointer.
using System.Diagnostics;

namespace Tessel.Desktop.Tests.Flow;

public sealed class StormWatchPlayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-storm-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The whole town in one visit, from the device's starting place 1.5 m in front of it (the town
    /// faces the device, so its houses' local x runs to the user's left).</summary>
    public const string Visit = """
        # first run: the tutorial card, in its desktop wording, and no welcome back
        at 1.0 expect TutorialCard active
        at 1.0 expect TutorialCard/TextDesktop active
        at 1.0 expect TutorialCard/Text inactive
        at 1.0 expect WelcomeBack inactive
        # the live figures from the data file served beside the town, and the gauge's needle at the river's level
        at 1.0 expect StormDesk/LiveStrip/Wind/Value text "62"
        at 1.0 expect StormDesk/LiveStrip/River/Value text "3.4"
        at 1.0 expect StormDesk/LiveStrip/Reading/Value text "18:20"
        at 1.0 expect FloodGauge/Needle local 0 0.266 0 0.001
        # a tap opens a house's card and puts the tutorial away; another house's tap swaps the cards
        at 1.5 pose 0 1.5 -1.5 0 -40
        at 1.6 tap 340 500
        at 1.7 expect House1/Card active
        at 1.7 expect TutorialCard inactive
        at 2.0 tap 225 510
        at 2.1 expect House2/Card active
        at 2.1 expect House1/Card inactive
        # a swipe up the screen, then one along the road, each blows a gust over the town
        at 2.5 drag 270 200 270 650 0.3
        at 3.7 expect StormClouds local 0.34 1 0 0.03
        at 5.0 expect StormClouds local 0 1 0 0.01
        at 5.5 drag 480 300 60 300 0.3
        at 6.7 expect StormClouds local 0.34 1 0 0.03
        # L strikes the lightning, between the gusts' strikes and the next roll of thunder
        at 7.4 expect Lightning/Bolt inactive
        at 7.5 key down L
        at 7.6 key up L
        at 7.7 expect Lightning/Bolt active
        # a look at the gauge reads it; looking away puts the reading away
        at 8.0 pose 0 1.5 -1.5 13.2 -44.6
        at 8.3 expect FloodGauge/Reading inactive
        at 9.0 expect FloodGauge/Reading active
        at 9.5 pose 0 1.5 -1.5 -20 -10
        at 9.7 expect FloodGauge/Reading inactive
        # at the river's edge its sign warns, and calms again from afar
        at 10 pose 0.5 1.5 -0.6 0 -30
        at 10.2 expect RiverSign/Board/Text text "Too close!\nStep back"
        at 10.5 pose 0 1.5 -1.5 0 -30
        at 10.7 expect RiverSign/Board/Text text "River high\nKeep away"
        at 10.7 expect AllClearSign inactive
        # inside the shelter, the third place: the thunder stops, the storm clears and the town is all clear
        at 11 pose -0.46 1.5 -0.82 0 -30
        at 11.2 expect ShelterSign/Board/Text text "Safe inside\nWait here"
        at 12.5 expect AllClearSign active
        at 12.5 expect AllClearSign/Board/Text text "All clear"
        at 13 pose 0 1.5 -1.5 0 -30
        at 13.2 expect ShelterSign/Board/Text text "Shelter\n← this way"
        at 13.2 expect RiverSign/Board/Text text "River falling\nTake care"
        at 13.2 expect AllClearSign active
        at 14.5 expect Rain inactive
        # the thunder rolled every 9 s until then and rolls no more
        at 18.2 expect Lightning/Bolt inactive
        at 18.3 expect Lightning/Bolt inactive
        at 18.4 expect Lightning/Bolt inactive
        at 18.5 expect Lightning/Bolt inactive
        at 18.6 expect Lightning/Bolt inactive
        at 18.7 expect Lightning/Bolt inactive
        at 18.8 expect Lightning/Bolt inactive
        at 18.9 expect Lightning/Bolt inactive
        at 19.0 expect Lightning/Bolt inactive
        at 19.1 expect Lightning/Bolt inactive
        at 19.2 expect Lightning/Bolt inactive
        at 19.3 expect Lightning/Bolt inactive
        at 19.4 expect Lightning/Bolt inactive
        # two taps on the forecast stand show its next models; a swipe along the forecast brings Friday to the
        # middle, its note to the line above and its model to the stand
        at 19.4 pose 0 1.5 -1.5 0 -40
        at 19.5 tap 148 640
        at 19.6 expect ForecastStand/Models/Showers active
        at 19.6 expect ForecastStand/Models/Storm inactive
        at 19.8 tap 148 640
        at 19.9 expect ForecastStand/Models/Cloudy active
        at 19.9 expect ForecastStand/Models/Showers inactive
        at 19.9 expect StormDesk/ForecastNote/Text text "Today: storm warning until 22:00"
        at 20.0 drag 380 58 120 58 0.4
        at 21.5 expect StormDesk/ForecastNote/Text text "Friday: showers, the river falls slowly"
        at 21.5 expect ForecastStand/Models/Showers active
        at 21.5 expect ForecastStand/Models/Cloudy inactive
        at 21.5 expect StormDesk/Forecast/Dots/Dot1/On active
        at 21.5 expect StormDesk/Forecast/Dots/Dot0/On inactive
        # the full story waits for a yes in the content's own dialog: staying opens nothing, the second time it opens
        at 22.0 press StoryButton
        at 22.1 expect StormDesk/StoryDialog active
        at 22.2 press Stay
        at 22.3 expect StormDesk/StoryDialog inactive
        at 22.5 press StoryButton
        at 22.6 press Open
        at 22.7 expect StormDesk/StoryDialog inactive
        # slow motion, and back to normal speed
        at 23.0 press SlowButton
        at 23.1 expect Speeds/SlowMotion active
        at 23.1 expect StormDesk/NormalButton active
        at 23.5 press NormalButton
        at 23.6 expect Speeds/NormalSpeed active
        at 23.6 expect Speeds/SlowMotion inactive
        at 23.7 quit
        """;

    [Fact]
    public void A_scripted_visit_sees_every_reaction_and_a_second_run_skips_the_tutorial()
    {
        string first = Path.Combine(_folder, "visit.txt"), again = Path.Combine(_folder, "again.txt");
        File.WriteAllText(first, Visit);
        File.WriteAllText(again, """
            at 0.8 expect WelcomeBack active
            at 1.0 expect WelcomeBack active
            at 1.0 expect TutorialCard inactive
            at 2.0 expect TutorialCard inactive
            at 2.0 pose 0 1.5 -1.5 0 -40
            at 2.1 tap 340 500
            at 2.2 expect WelcomeBack inactive
            at 2.3 quit
            """);
        string[] Args(string script, string log) =>
            ["--headless", "--preview", "--experience", "Storm Watch", "--script", script, "--duration", "30",
             "--data-dir", _folder, "--log", log, "--fail-on", "warning"];

        var visit = TesselProcess.Run(Args(first, Path.Combine(_folder, "visit.log")));
        Assert.True(visit.exitCode == 0, visit.ToString());
        var lines = File.ReadAllLines(Path.Combine(_folder, "visit.log"));
        Assert.Contains("INFO Invoking Decouple start event", lines);
        // The gaze's wait is logged as it grows, one number a frame.
        Assert.Contains(lines, l => l.StartsWith("INFO 0.5", StringComparison.Ordinal));
        Assert.Contains("\"HasRunExperience\": \"true\"", File.ReadAllText(Path.Combine(_folder, "preferences.json")));
        // The dialog opened the story once, on its confirm; the stay before it opened nothing.
        Assert.Equal(["INFO Opening address https://news.example.com/storm-watch/mill-bridge-braces-for-the-crest"],
            lines.Where(l => l.Contains("Opening address", StringComparison.Ordinal)));

        var second = TesselProcess.Run(Args(again, Path.Combine(_folder, "again.log")));
        Assert.True(second.exitCode == 0, second.ToString());
    }

    [Fact]
    public void A_click_on_a_house_in_the_window_opens_its_card()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        if (Xdotool.Run("version").exitCode != 0)
            Assert.Fail("This test clicks with xdotool, which is not installed (Debian: apt-get install xdotool; bash .ci/run installs it).");

        const int width = 270, height = 480;
        string ready = Path.Combine(_folder, "ready.png"), script = Path.Combine(_folder, "click.txt");
        // The window's own expectations decide: the card is shut until the click and open after it.
        File.WriteAllText(script, $"""
            at 0.5 pose 0 1.5 -1.5 0 -40
            at 2 expect House1/Card inactive
            at 2 screenshot {ready}
            at 9 expect House1/Card active
            at 9 expect House2/Card inactive
            at 9.1 quit
            """);
        var run = TesselProcess.Start(["--preview", "--experience", "Storm Watch", "--script", script, "--size", $"{width}x{height}",
            "--data-dir", _folder, "--duration", "30"]);
        try
        {
            var wait = Stopwatch.StartNew();
            while (!File.Exists(ready) && !run.hasExited && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(File.Exists(ready), "the run never showed the town");
            string window = Xdotool.Run("search", "--onlyvisible", "--pid", run.id.ToString()).output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            // House1 stands right of the middle, a little above it (window pixels from the top-left).
            var click = Xdotool.Run("mousemove", "--window", window, "170", "230", "click", "1");
            Assert.True(click.exitCode == 0, click.ToString());
        }
        finally
        {
            var result = run.Finish();
            Assert.True(result.exitCode == 0, result.ToString());
        }
    }
}

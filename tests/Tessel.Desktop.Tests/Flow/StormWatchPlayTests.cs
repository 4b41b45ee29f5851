// Storm Watch played as a user plays it: headless runs of the app over its own loopback server that tap, swipe,
// press a key, look and walk, each reaction checked by the script's own expectations; and a real window whose
// house is clicked with the X server's pointer.
using System.Diagnostics;

namespace Tessel.Desktop.Tests.Flow;

public sealed class StormWatchPlayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-storm-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The whole town in one visit, placed first, from the device's starting place 1.5 m in front of it (the town
    /// faces the device, so its houses' local x runs to the user's left).</summary>
    public static string Visit => SampleRoads.Text("storm-watch");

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
        // The visit is the sample's road, which places the town itself; the second run previews.
        string[] Args(string script, string log, bool preview = true) =>
            ["--headless", .. (preview ? ["--preview"] : new[] { "--camera", "granted" }), "--experience", "Storm Watch", "--script", script, "--duration", "40",
             "--data-dir", _folder, "--log", log, "--fail-on", "warning"];

        var visit = TesselProcess.Run(Args(first, Path.Combine(_folder, "visit.log"), preview: false));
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

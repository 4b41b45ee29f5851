// Narration played end to end, headless, over the app's own loopback server: Storm Watch's introduction shows its
// lines at their clip times and turns the street lamp on as it is mentioned, a tapped house tells its story from
// its subtitle file; Harbour Light's first-version queue plays its entries in order and a control queues more.
namespace Tessel.Desktop.Tests.Flow;

public sealed class NarrationRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-narration-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int exitCode, string output, string[] log) Run(string experience, string script, double seconds)
    {
        string path = Path.Combine(_folder, "script.txt"), log = Path.Combine(_folder, "run.log");
        File.WriteAllText(path, script);
        var run = TesselProcess.Run(["--headless", "--preview", "--experience", experience, "--script", path,
            "--duration", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder,
            "--log", log, "--fail-on", "warning"]);
        return (run.exitCode, run.ToString(), File.ReadAllLines(log));
    }

    // The content starts running 0.23 s into a preview run, and a new line is on the display 0.15 s (the text fade's
    // half) after the frame that takes it: the introduction's line at clip time T shows from game time T + 0.4.
    private const string Line = "Narration/Subtitles/Line";

    [Fact]
    public void Storm_Watch_speaks_its_introduction_in_step_and_a_tapped_house_tells_its_story()
    {
        var (exitCode, output, log) = Run("Storm Watch", $"""
            at 0.3 expect {Line} text ""
            at 0.45 expect {Line} text "A storm is coming to the little town tonight."
            at 3.3 expect {Line} text "A storm is coming to the little town tonight."
            at 3.4 expect {Line} text "Evening falls, and the lamp by the road comes on."
            # the lamp comes on as the line saying so ends, at 6.14 s of the clip
            at 6.35 expect StreetLamp/Glow inactive
            at 6.4 expect StreetLamp/Glow active
            at 6.9 expect {Line} text "Tap a house to hear how its people are doing."
            at 9.8 expect {Line} text "Watch the flood gauge by the river, and find the shelter before the rain gets worse."
            at 14.5 expect {Line} text "Watch the flood gauge by the river, and find the shelter before the rain gets worse."
            at 14.8 expect {Line} text ""
            at 15.5 pose 0 1.5 -1.5 0 -40
            at 15.6 tap 340 500
            at 15.9 expect {Line} text "Mill Street 2."
            at 17.5 expect {Line} text "There is water in the cellar, but the family is safe upstairs."
            at 21 expect {Line} text ""
            at 21.1 quit
            """, 22);
        Assert.True(exitCode == 0, output);
        Assert.Equal(
        [
            "A storm is coming to the little town tonight.",
            "Evening falls, and the lamp by the road comes on.",
            "",
            "Tap a house to hear how its people are doing.",
            "Watch the flood gauge by the river, and find the shelter before the rain gets worse.",
            "",
            "Mill Street 2.",
            "There is water in the cellar, but the family is safe upstairs.",
            // The house's clip ends a frame after its last line, while that line is still fading out: the player
            // reads the text still on the display and clears once more.
            "",
            "",
        ], log.Where(l => l.StartsWith("INFO TextTransitionV2: Transition to: ")).Select(l => l["INFO TextTransitionV2: Transition to: ".Length..]));
    }

    [Fact]
    public void Harbour_Light_plays_its_queue_in_order_and_the_control_replaces_it()
    {
        const string line = "Narration/Panel/Line";
        var (exitCode, output, _) = Run("Harbour Light", $"""
            at 0.5 expect {line} text "Welcome to <b>Harbour Light</b>."
            at 0.5 expect Narration/Panel active
            at 2.0 expect {line} text "For a hundred and twenty years this tower has guided the boats home."
            at 6.5 expect {line} text "Its lamp turns once every four seconds, all night long."
            at 10.5 expect {line} text ""
            at 11 press TellMoreButton
            at 11.3 expect {line} text "The first keepers climbed ninety steps each evening to light the lamp."
            at 13 press TellMoreButton
            at 13.3 expect {line} text "The first keepers climbed ninety steps each evening to light the lamp."
            at 17.6 expect {line} text "Today the light runs by itself, but it still sweeps the harbour every night."
            at 22.5 expect {line} text ""
            at 22.6 quit
            """, 23);
        Assert.True(exitCode == 0, output);
    }
}

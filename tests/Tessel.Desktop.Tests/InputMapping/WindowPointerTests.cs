// The real pointer in the real window (Xvfb in CI): the X server's own clicks, as a user's mouse or a trackpad tap
// makes them, moved to a control's centre and clicked there, reach the interface.
using System.Diagnostics;

namespace Tessel.Desktop.Tests.InputMapping;

public sealed class WindowPointerTests : IDisposable
{
    private const int Width = 270, Height = 480;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-pointer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_click_at_the_return_buttons_centre_opens_the_leave_dialog()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        if (Xdotool("version").exitCode != 0)
            Assert.Fail("This test clicks with xdotool, which is not installed (Debian: apt-get install xdotool; bash .ci/run installs it).");

        string before = Path.Combine(_folder, "before.png"), after = Path.Combine(_folder, "after.png");
        string script = Path.Combine(_folder, "road.txt");
        File.WriteAllText(script, $"""
            at 0.5 press BeginScanningButton
            at 0.5 pose 0 1.5 -1.5 0 -45
            at 5 press StartExperienceButton
            at 5.5 screenshot {before}
            at 12 screenshot {after}
            at 12.1 quit
            """);
        var run = TesselProcess.Start(["--script", script, "--size", $"{Width}x{Height}", "--camera", "granted",
            "--experience", "Rocket Garden", "--data-dir", _folder, "--duration", "60"]);
        try
        {
            var wait = Stopwatch.StartNew();
            while (!File.Exists(before) && !run.hasExited && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(File.Exists(before), "the run never reached its running screen");
            string window = Xdotool("search", "--onlyvisible", "--pid", run.id.ToString()).output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            // ✕ stands 44 canvas units in from the top-left corner, half that at this size; the hidden toast's panel
            // lies over it. xdotool presses and releases at once, inside one frame.
            var click = Xdotool("mousemove", "--window", window, "22", "22", "click", "1");
            Assert.True(click.exitCode == 0, click.ToString());
        }
        finally
        {
            var result = run.Finish();
            Assert.True(result.exitCode == 0, result.ToString());
        }

        var shown = PngImage.Load(before);
        var clicked = PngImage.Load(after);
        Assert.False(CardShown(shown), "the leave dialog was open before the click");
        Assert.True(CardShown(clicked), "the click on ✕ did not open the leave dialog");
        // The dialog's backdrop dims the room below the card.
        Assert.True(clicked[Width / 2, Height - 20].r < shown[Width / 2, Height - 20].r * 0.7, "the room is not dimmed");
    }

    /// <summary>The leave dialog's dark card fills the middle of the screen: its four margins beside the buttons.</summary>
    private static bool CardShown(PngImage png)
    {
        foreach (var (x, y) in new[] { (32, 185), (32, 260), (238, 185), (238, 260) })
        {
            var p = png[x, y];
            if (!(p.r < 40 && p.g < 45 && p.b < 60 && p.b > p.r)) return false;
        }
        return true;
    }

    private static TesselProcess.Result Xdotool(params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return new TesselProcess.Result(p.ExitCode, output, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new TesselProcess.Result(-1, "", e.Message);
        }
    }
}

// The real window (Xvfb in CI) worked as a user works it: the X server's own clicks, as a mouse or a trackpad tap
// makes them, at a control's centre, and its key taps; and the keyboard's Tab, whose focus ring is drawn, and Enter.
using System.Diagnostics;

namespace Tessel.Desktop.Tests.InputMapping;

public sealed class WindowInputTests : IDisposable
{
    private const int Width = 270, Height = 480;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-input-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_click_at_the_return_buttons_centre_opens_the_leave_dialog()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        if (Xdotool.Run("version").exitCode != 0)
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
            string window = Xdotool.Run("search", "--onlyvisible", "--pid", run.id.ToString()).output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            // ✕ stands 44 canvas units in from the top-left corner, half that at this size; the hidden toast's panel
            // lies over it. xdotool presses and releases at once, inside one frame.
            var click = Xdotool.Run("mousemove", "--window", window, "22", "22", "click", "1");
            Assert.True(click.exitCode == 0, click.ToString());
            // Keys tapped by the X server go down and up inside one frame too: each F12 still saves its picture.
            Xdotool.Run("windowfocus", "--sync", window);
            var taps = Xdotool.Run("key", "--delay", "150", "F12", "F12", "F12");
            Assert.True(taps.exitCode == 0, taps.ToString());
        }
        finally
        {
            var result = run.Finish();
            Assert.True(result.exitCode == 0, result.ToString());
        }

        Assert.Equal(3, Directory.GetFiles(Path.Combine(_folder, "screenshots"), "*.png").Length);
        var shown = PngImage.Load(before);
        var clicked = PngImage.Load(after);
        Assert.False(CardShown(shown), "the leave dialog was open before the click");
        Assert.True(CardShown(clicked), "the click on ✕ did not open the leave dialog");
        // The dialog's backdrop dims the room below the card.
        Assert.True(clicked[Width / 2, Height - 20].r < shown[Width / 2, Height - 20].r * 0.7, "the room is not dimmed");
    }

    [Fact]
    public void Tab_rings_the_enable_camera_button_and_enter_presses_it()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        string[] shots = [Path.Combine(_folder, "0.png"), Path.Combine(_folder, "1.png"), Path.Combine(_folder, "2.png")];
        string script = Path.Combine(_folder, "keys.txt");
        File.WriteAllText(script, $"""
            at 1 screenshot {shots[0]}
            at 1.1 key down Tab
            at 1.15 key up Tab
            at 1.4 screenshot {shots[1]}
            at 1.5 key down Return
            at 1.55 key up Return
            at 2 screenshot {shots[2]}
            at 2.1 quit
            """);
        var run = TesselProcess.Run(["--script", script, "--size", $"{Width}x{Height}", "--experience", "Rocket Garden",
            "--data-dir", _folder, "--duration", "30"]);
        Assert.True(run.exitCode == 0, run.ToString());
        var (start, ringed, asked) = (PngImage.Load(shots[0]), PngImage.Load(shots[1]), PngImage.Load(shots[2]));

        // The only control of the camera question gets the focus: an amber ring appears round it, and nothing else changes.
        int ring = 0, changed = 0, ringTop = Height, ringBottom = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (start[x, y] == ringed[x, y]) continue;
                changed++;
                if (ringed[x, y] is not { r: > 240, g: > 170 and < 210, b: < 60 }) continue;
                ring++;
                ringTop = Math.Min(ringTop, y);
                ringBottom = Math.Max(ringBottom, y);
            }
        Assert.True(ring > 300, $"{ring} pixels of the focus ring");
        Assert.True(changed < ring * 2, $"{changed} pixels changed for a ring of {ring}");
        Assert.InRange(ringBottom - ringTop, 20, 80);
        // Enter asks for the camera: the system-style dialog's light panel covers the middle.
        Assert.True(asked[Width / 2, Height / 2] is { r: > 235, g: > 235, b: > 235 }, $"the middle is {asked[Width / 2, Height / 2]}");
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
}

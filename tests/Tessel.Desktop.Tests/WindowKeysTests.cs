// The window's keys in the real window (Xvfb in CI), driven by a script: F12 saves into the data folder and says
// where on screen and on standard output, Escape first dismisses the camera dialog, and Escape with nothing open quits.
namespace Tessel.Desktop.Tests;

public sealed class WindowKeysTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void F12_saves_the_dialog_Escape_dismisses_it_and_Escape_with_nothing_open_quits()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        string script = Path.Combine(_folder, "keys.txt");
        string after = Path.Combine(_folder, "after.png");
        string data = Path.Combine(_folder, "data");
        string log = Path.Combine(_folder, "log.txt");
        File.WriteAllText(script, $"""
            at 0.5 press EnableCameraButton
            at 1 key down F12
            at 1.05 key up F12
            at 1.2 key down Escape
            at 1.25 key up Escape
            at 1.5 screenshot {after}
            at 2 key down Escape
            """);

        // The frame limit is far off: only the second Escape can end this run in time.
        var run = TesselProcess.Run(["--script", script, "--frame-step", "0.05", "--frames", "100000", "--camera", "prompt",
            "--experience", "Rocket Garden", "--data-dir", data, "--log", log]);

        Assert.True(run.exitCode == 0, run.ToString());
        string saved = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
        Assert.Contains($"screenshot: {saved}", run.output);
        string logText = File.ReadAllText(log);
        Assert.Contains("Escape closed CameraPermissionDialog", logText);
        Assert.Contains("Camera permission: the dialog was dismissed without an answer", logText);

        // The dialog of a 540 x 960 screen: "Allow" is filled in the accent colour, "Don't allow" is text on the
        // dialog's own face.
        var dialog = PngImage.Load(saved);
        var (allow, dontAllowFace) = (dialog[292, 552], dialog[96, 522]);
        Assert.True(allow is { r: < 80, g: > 90 and < 140, b: > 200 }, $"Allow is {allow}");
        Assert.True(dontAllowFace is { r: > 235, g: > 235, b: > 235 }, $"Don't allow's face is {dontAllowFace}");
        var later = PngImage.Load(after);
        var gone = later[292, 552];
        Assert.False(gone is { r: < 80, b: > 200 }, $"the dialog still stands after Escape: {gone}");
        // Where the picture went is written in the top-left corner for a few seconds after the press.
        int Ink(PngImage png) => CountBright(png, 8, 8, 430, 56);
        Assert.True(Ink(dialog) < 10 && Ink(later) > 100, $"notice ink {Ink(dialog)} before, {Ink(later)} after");
    }

    private static int CountBright(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (png[x, y] is { r: > 200, g: > 200, b: > 200 }) n++;
        return n;
    }
}

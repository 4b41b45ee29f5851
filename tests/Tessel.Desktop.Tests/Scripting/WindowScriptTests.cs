// A script played into the real window (Xvfb in CI): its screenshot line writes the picture and its quit ends the run.
namespace Tessel.Desktop.Tests.Scripting;

public sealed class WindowScriptTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-script-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_script_takes_screenshots_in_the_window_and_quits_it_with_0()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        string script = Path.Combine(_folder, "shots.txt");
        string shot = Path.Combine(_folder, "shots", "a.png");
        File.WriteAllText(script, $"at 0.1 tap 100 100\nat 0.2 screenshot {shot}\nat 0.3 quit\n");

        // The frame limit is far off: only the script's quit can end this run in time.
        var run = TesselProcess.Run(["--script", script, "--size", "200x300", "--frame-step", "0.05", "--frames", "100000",
            "--server", "http://127.0.0.1:9"]);

        Assert.True(run.exitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((200, 300), (png.width, png.height));
        Assert.Contains($"screenshot: {shot}", run.output);
    }

    [Fact]
    public void A_key_the_script_holds_stays_held_in_the_window_until_it_lets_go()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        string script = Path.Combine(_folder, "walk.txt");
        // A second of W walks the device a metre (the rig is ten times life size, the keys one metre a second at it).
        File.WriteAllText(script, "at 3 pose 0 1.5 0 0 0\nat 3.5 key down W\nat 4.5 key up W\n" +
            "at 5 expect ARCameraRig/ARCamera near 0 1.5 1 0.05\nat 5.1 quit\n");

        var run = TesselProcess.Run(["--script", script, "--experience", "Rocket Garden", "--camera", "granted",
            "--data-dir", Path.Combine(_folder, "data"), "--frames", "100000"]);

        Assert.True(run.exitCode == 0, run.ToString());
    }
}

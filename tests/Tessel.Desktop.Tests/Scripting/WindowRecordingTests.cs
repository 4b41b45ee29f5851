// A real window (Xvfb in CI) used through the X server as a person uses it, with --record; its recording then
// replayed by a headless run with the step and options its first line names gives the same analytics.
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tessel.Desktop.Tests.Scripting;

public sealed class WindowRecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-window-recording-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_analytics()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a real window and there is no X display; run the tests under xvfb-run.");
        if (Xdotool.Run("version").exitCode != 0)
            Assert.Fail("This test clicks with xdotool, which is not installed (Debian: apt-get install xdotool; bash .ci/run installs it).");

        string recording = Path.Combine(_folder, "session.txt");
        string windowAnalytics = Path.Combine(_folder, "window.jsonl"), replayAnalytics = Path.Combine(_folder, "replay.jsonl");
        var run = TesselProcess.Start(["--record", recording, "--analytics", windowAnalytics, "--camera", "prompt",
            "--data-dir", Path.Combine(_folder, "window-data"), "--duration", "60"]);
        try
        {
            string window = WaitForWindow(run);
            // The picker's first row (of four, centred on the screen), then the flow's camera button and the
            // dialog's Allow, each clicked until the recording notes what it did (the window's frames run at their
            // own pace).
            ClickUntil(window, recording, "the host designates", (270, 427));
            ClickUntil(window, recording, "the camera is allowed", (270, 580), (370, 540));
            Xdotool.Run("windowfocus", "--sync", window);
            Xdotool.Run("keydown", "w");
            Thread.Sleep(300);
            Xdotool.Run("keyup", "w");
            Xdotool.Run("mousemove", "--window", window, "270", "480", "mousedown", "3");
            Thread.Sleep(100);
            Xdotool.Run("mousemove", "--window", window, "300", "440");
            Thread.Sleep(100);
            Xdotool.Run("mouseup", "3");
            Thread.Sleep(500);
            // The back key on the scanning screen leaves the app, so the session ends on a frame of its own.
            Xdotool.Run("key", "Escape");
        }
        finally
        {
            var result = run.Finish();
            Assert.True(result.exitCode == 0, result.ToString());
        }

        string text = File.ReadAllText(recording);
        Assert.Contains(" pose ", text);
        var header = Regex.Match(text.Split('\n')[0], @"--frame-step (\S+) --size (\S+) --camera (\S+)$");
        Assert.True(header.Success, $"the first line does not name the replay's options: {text.Split('\n')[0]}");
        var replay = TesselProcess.Run(["--headless", "--script", recording, "--frame-step", header.Groups[1].Value,
            "--size", header.Groups[2].Value, "--camera", header.Groups[3].Value, "--analytics", replayAnalytics,
            "--data-dir", Path.Combine(_folder, "replay-data"), "--duration", "60"]);
        Assert.True(replay.exitCode == 0, replay.ToString());

        var recorded = File.ReadAllLines(windowAnalytics);
        Assert.Contains(recorded, l => l.Contains("\"Downloaded Bundle\"", StringComparison.Ordinal));
        Assert.Equal(recorded, File.ReadAllLines(replayAnalytics));
    }

    private static string WaitForWindow(TesselProcess.Running run)
    {
        var wait = Stopwatch.StartNew();
        while (!run.hasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            var found = Xdotool.Run("search", "--onlyvisible", "--pid", run.id.ToString()).output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[^1];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the window never opened");
    }

    private static void ClickUntil(string window, string recording, string note, params (int x, int y)[] points)
    {
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            foreach (var (x, y) in points)
            {
                Xdotool.Run("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");
                Thread.Sleep(400);
            }
            if (ReadShared(recording).Contains(note, StringComparison.Ordinal)) return;
        }
        Assert.Fail($"the recording never noted \"{note}\":\n{ReadShared(recording)}");
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}

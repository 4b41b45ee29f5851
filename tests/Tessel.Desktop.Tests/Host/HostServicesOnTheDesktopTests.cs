// The host services as the desktop makes them real: metrics through the host's analytics class to the metrics file,
// a log line and an edge pulse per buzz, the M key as the mute switch, a forced orientation turning the screen,
// and share links reaching the opener.
using Tessel.Desktop.Host;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Host;

/// <summary>
/// Each test installs a DesktopPlatform into a TestWorld, works a content component or a key as a
/// run would, and reads the effect from the device, the screen, the log or a file. Files sit in a
/// folder made per test instance and deleted in Dispose, so the tests that write one close it
/// first.
/// </summary>
public sealed class HostServicesOnTheDesktopTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-services-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Metrics_reach_the_metrics_file_through_the_host_s_analytics_class_one_line_each()
    {
        var path = Path.Combine(_folder, "metrics.jsonl");
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { metricsPath = path, location = (51.5, -0.125) });
        var metrics = tw.Add<LogMetricAction>("Metrics");
        metrics.MetricParams = new[] { new LogMetricAction.MetricParam { Key = "place", Value = "pier" } };
        metrics.LogState("Harbour");
        metrics.LogLocation();
        // The location record carries the coordinates while the state record has 0 for both; the
        // key and value pairs go into each.
        Assert.Equal(new[]
        {
            """{"method":"logTrackState","record":{"metricType":1,"stateOrActionName":"Harbour","latValue":0,"lonValue":0,"metricsParams":[{"key":"place","value":"pier"}]}}""",
            """{"method":"logTrackLocation","record":{"metricType":3,"stateOrActionName":"","latValue":51.5,"lonValue":-0.125,"metricsParams":[{"key":"place","value":"pier"}]}}""",
        }, HostStandInTests.ReadShared(path));
        Assert.True(tw.Logged(LogLevel.Info, "Logged TrackState: Harbour"));
        platform.Dispose();
    }

    [Fact]
    public void A_metric_reaches_the_host_the_log_file_and_the_metrics_file_without_allocating_on_the_loop_thread()
    {
        var path = Path.Combine(_folder, "metrics.jsonl");
        var logPath = Path.Combine(_folder, "run.log");
        var tw = new TestWorld();
        // The memory sink keeps each line as a string; a run's own sinks (a file, the counts) do not.
        tw.world.log.RemoveSink(tw.logSink);
        using var logFile = new FileLogSink(logPath);
        tw.world.log.AddSink(logFile);
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions { metricsPath = path, location = (51.5, -0.125) });
        var metrics = tw.Add<LogMetricAction>("Metrics");
        metrics.MetricParams = new[]
        {
            new LogMetricAction.MetricParam { Key = "place", Value = "pier \"north\"" },
            new LogMetricAction.MetricParam { Key = "step", Value = "2" },
        };
        tw.Step();
        void Record()
        {
            metrics.LogState("Harbour");
            metrics.LogAction("Tap");
            metrics.LogLocation();
        }
        // A first round outside the count takes the one-time costs, such as buffers that grow on
        // first use.
        Record();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Record();
        // The counter covers this thread alone, so work on other threads does not disturb it; 20
        // rounds of three records must add nothing.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes for 60 records");

        // Content edits its pairs between calls: the next record carries the edit.
        metrics.MetricParams[1].Value = "3";
        // The array and its pair objects are the same as before and just a Value differs, so text
        // kept from earlier calls can't be reused on the strength of equal references.
        metrics.LogAction("Tap");
        const string pairs = """[{"key":"place","value":"pier \"north\""},{"key":"step","value":"2"}]""";
        string[] lines = HostStandInTests.ReadShared(path);
        // Three lines from the first round, 60 from the counted ones and one after the edit.
        Assert.Equal(64, lines.Length);
        // The range ^4..^1 is the last full round, written before the edit and so still holding
        // the value 2; the edited action follows it as ^1.
        Assert.Equal(new[]
        {
            """{"method":"logTrackState","record":{"metricType":1,"stateOrActionName":"Harbour","latValue":0,"lonValue":0,"metricsParams":""" + pairs + "}}",
            """{"method":"logTrackAction","record":{"metricType":2,"stateOrActionName":"Tap","latValue":0,"lonValue":0,"metricsParams":""" + pairs + "}}",
            """{"method":"logTrackLocation","record":{"metricType":3,"stateOrActionName":"","latValue":51.5,"lonValue":-0.125,"metricsParams":""" + pairs + "}}",
        }, lines[^4..^1]);
        Assert.Equal("""{"method":"logTrackAction","record":{"metricType":2,"stateOrActionName":"Tap","latValue":0,"lonValue":0,"metricsParams":[{"key":"place","value":"pier \"north\""},{"key":"step","value":"3"}]}}""", lines[^1]);
        string[] logged = HostStandInTests.ReadShared(logPath);
        // Each record logs two lines, the host's with the JSON and then the component's own. The
        // last two belong to the edited action, so ^4..^2 is the location record before it.
        Assert.Equal(new[]
        {
            """INFO Host logTrackLocation: {"metricType":3,"stateOrActionName":"","latValue":51.5,"lonValue":-0.125,"metricsParams":""" + pairs + "}",
            "INFO Logged TrackLocation: 51.5 / -0.125",
        }, logged[^4..^2]);
        // Closes the metrics file before the folder is deleted; logFile closes when the method
        // ends, which is also before Dispose.
        platform.Dispose();
    }

    [Fact]
    public void Each_buzz_of_a_vibration_is_a_log_line_and_restarts_the_edge_pulse()
    {
        var tw = new TestWorld();
        var device = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions()).device;
        tw.Add<DeviceVibrate>("Buzzer").VibrateForSeconds(1f);
        // The first buzz starts within the call, so the pulse is at full strength before any step.
        Assert.Equal(1f, device.cueStrength);
        tw.StepSeconds(0.05);
        float fading = device.cueStrength;
        Assert.InRange(fading, 0.1f, 0.9f);
        // About 0.11 s in, the strength must be above the reading at 0.05 s, which a single fading
        // pulse could not give.
        tw.StepSeconds(0.06);
        Assert.True(device.cueStrength > fading, "the second buzz starts the pulse again");
        tw.StepSeconds(1.0);
        Assert.Equal(0f, device.cueStrength);
        // One second of vibration comes to five separate buzzes, each logged with the default
        // length.
        Assert.Equal(5, tw.LogLines(LogLevel.Info).Count(l => l == $"Vibrate {Device.DesktopDevice.DefaultVibrationMilliseconds} ms"));
    }

    [Fact]
    public void The_M_key_flips_the_mute_switch_which_the_content_s_detector_hears_by_name()
    {
        var tw = new TestWorld();
        DesktopPlatform.Install(tw.world, new DesktopPlatformOptions());
        var input = InputState.Get(tw.world);
        void PressM()
        {
            input.FeedKey(KeyCode.M, true);
            tw.Step();
            input.FeedKey(KeyCode.M, false);
            tw.Step();
        }
        // Nobody listens yet, but the switch still flips to on and keeps that state for the
        // presses below.
        PressM();
        Assert.True(tw.Logged(LogLevel.Info, "Host: mute switch on; nothing named MuteSwitchDetector listens"));

        var detector = tw.Add<MuteSwitchDetector>(HostStandIn.MuteReceiverObject);
        var indicator = tw.world.CreateObject("MuteIndicator");
        // Kept inactive while detector and parent are filled in, so both are set by the time the
        // object becomes active.
        indicator.SetActive(false);
        var mute = indicator.AddComponent<MuteDetector>();
        mute.detector = detector;
        mute.parent = tw.Create("MutedNotice");
        indicator.SetActive(true);
        var heard = new List<bool>();
        tw.Step();
        detector.onMuteSwitchChanged!.AddListener(heard.Add);
        // The switch was left on by the first press.
        PressM();
        // The second press turns the switch off: full volume, notice hidden. The third turns it
        // on: volume 0, notice shown. That gives false, then true in heard.
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(mute.parent.activeSelf);
        PressM();
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(mute.parent.activeSelf);
        Assert.Equal(new[] { false, true }, heard);
    }

    [Theory]
    [InlineData(540, 960, DeviceOrientation.LandscapeLeft, 960, 540, true)]
    [InlineData(540, 960, DeviceOrientation.Portrait, 540, 960, false)]
    [InlineData(1280, 720, DeviceOrientation.PortraitUpsideDown, 720, 1280, true)]
    [InlineData(1280, 720, DeviceOrientation.LandscapeRight, 1280, 720, false)]
    [InlineData(540, 960, DeviceOrientation.AutoRotation, 540, 960, false)]
    public void A_forced_orientation_swaps_the_screen_s_sides_when_it_is_held_the_other_way(int w, int h, DeviceOrientation o,
        int ew, int eh, bool windowTurns)
    {
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world, new DesktopPlatformOptions());
        platform.SetScreenSize(w, h);
        var obj = tw.world.CreateObject("Orientation");
        // Inactive until forcedOrientation is set, so that activation applies the wanted value.
        obj.SetActive(false);
        obj.AddComponent<ForceOrientation>().forcedOrientation = o;
        obj.SetActive(true);
        Assert.Equal((ew, eh), (tw.world.screen.width, tw.world.screen.height));
        // A size is requested when the sides change, as 540 by 960 forced to LandscapeLeft gives
        // 960 by 540. Taking it clears it, so the second take is null.
        Assert.Equal(windowTurns ? (ew, eh) : null, platform.device.TakeRequestedSize());
        Assert.Null(platform.device.TakeRequestedSize());
    }

    [Fact]
    public void A_share_link_goes_to_the_opener_which_logs_it_headless()
    {
        var tw = new TestWorld();
        DesktopPlatform.Install(tw.world, new DesktopPlatformOptions());
        var share = tw.Add<SocialShare>("Share");
        share.m_facebookURL = "https://www.facebook.com/sharer/sharer.php?u=";
        share.m_androidStoreVantirURL = "https://play.example.com/store/apps/details?id=news.tessel";
        share.postToFacebook();
        // The sharer's address and the store address are joined as they stand, without escaping.
        Assert.True(tw.Logged(LogLevel.Info, "Opening address https://www.facebook.com/sharer/sharer.php?u=https://play.example.com/store/apps/details?id=news.tessel"));
    }
}

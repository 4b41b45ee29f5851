// The flow's analytics events: their order over a whole run, the leaving events at each stage, the session time,
// and the diagnostic line.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Placement;

/// <summary>
/// Each test drives a PlacementScene to some point of the flow and reads the events its analytics
/// recorder has collected, each a name with an ordered array of key and value pairs. The tests
/// check names, key order and values, since values are then picked by position. The first follows a
/// run to its end, the second leaves at a chosen stage, and the third calls the static LogAnalytic
/// directly and compares the recorded event with the log.
/// </summary>
public sealed class FlowAnalyticsTests
{
    /// <summary>
    /// Section events share one name and carry the section in their first value, so "Completed
    /// Section" with "Startup" becomes "Section Startup". Such an event must have at least one
    /// value.
    /// </summary>
    private static string Describe((string name, KeyValuePair<string, object?>[] values) e) =>
        e.name == "Completed Section" ? "Section " + e.values[0].Value : e.name;

    [Fact]
    public void A_run_with_test_content_reaches_the_experience_without_network_or_host_and_logs_each_step_in_order()
    {
        // The server has nothing to deliver here; it exists so that any request made despite the
        // test content would be counted.
        using var server = new LoopbackHttpServer();
        using var s = new PlacementScene(debugContent: true, contentUrl: server.Url("/content"));
        s.StartGranted();
        s.ar.AddPlane(s.t.world, new Vector3(0f, 0f, 2f), new Vector2(2f, 2f));
        s.PointCamera(new Vector3(0f, 1.5f, 0f), 45f);
        s.manager.BeginScanning();
        s.t.Step();
        s.manager.ContinueAfterDownload();
        // These two seconds are what Real Session Time has to report once the flow is destroyed;
        // the range of 1.99 to 2.05 leaves a little slack.
        s.t.StepSeconds(2);
        s.t.world.Destroy(s.flow);
        s.t.Step();

        // The whole list is compared, so an extra event fails the test as surely as a missing one,
        // and the indexes used below are known to be right.
        Assert.Equal(new[]
        {
            "Section Startup", "Framework Version", "Section Start Bundle Download", "Completed Download Time",
            "Section Downloaded Bundle", "Section Placeholder Placed", "Section Experience Started", "Real Session Time",
        }, s.analytics.events.Select(Describe));

        var startup = s.analytics.events[0].values;
        Assert.Equal(new[] { "Name", "Time", "Version" }, startup.Select(v => v.Key));
        Assert.Equal(AppInfo.version, startup[2].Value);
        var framework = s.analytics.events[1].values;
        Assert.Equal(new[] { "Framework Version", "Platform" }, framework.Select(v => v.Key));
        Assert.Equal(AppInfo.platform, framework[1].Value);
        Assert.Equal("Tower", s.Value("Completed Download Time", "ExperienceName"));
        Assert.InRange((float)s.Value("Real Session Time", "Time")!, 1.99f, 2.05f);
        Assert.Equal("Tower", s.Value("Real Session Time", "ExperienceName"));

        // Requests run in real time, not in stepped game time, so a stray one gets 100 ms to reach
        // the server before the hits are counted.
        Thread.Sleep(100);
        Assert.Equal(0, server.totalHits);
        Assert.Empty(s.host.calls);
        // The delivered template is called Content while the events say Tower, so the reported
        // experience name is not the template's name.
        Assert.Equal("Placeholder", s.manager.MeshPreviewPrefab!.name);
        Assert.Equal("Content", s.manager.AssetBundlePrefab!.name);
    }

    /// <summary>
    /// How far the flow has come when the return button is pressed.
    /// </summary>
    public enum Stage { BeforeAR, DuringDownload, AfterDelivery }

    [Theory]
    [InlineData(Stage.BeforeAR, "Startup", false)]
    [InlineData(Stage.DuringDownload, "Start Bundle Download", true)]
    [InlineData(Stage.AfterDelivery, "Downloaded Bundle", false)]
    public void Leaving_reports_the_last_section_and_during_the_download_how_far_it_got(Stage stage, string section, bool duringDownload)
    {
        var package = TestPackages.Package("Tower");
        // Half the package arrives and then the transfer stalls, which holds the download at a
        // known 50 percent for as long as the test needs.
        using var server = new LoopbackHttpServer().On("/content", LoopbackHttpServer.PartialThenStall(package, package.Length / 2));
        using var s = new PlacementScene(debugContent: stage == Stage.AfterDelivery, contentUrl: server.Url("/content"));
        switch (stage)
        {
            case Stage.BeforeAR:
                s.t.Step();
                break;
            case Stage.DuringDownload:
                s.StartGranted(handOver: false);
                s.index.UpToDate = true;
                s.manager.SpawnPlaceholder(PlacementScene.Template("Placeholder"));
                // The threshold lies below the half at which the transfer stops, so it can be
                // reached; waiting for 0.5 or more could hang on rounding.
                s.t.StepUntil(() => s.loadBar.value >= 0.4f, WebWait.Patience);
                break;
            case Stage.AfterDelivery:
                s.StartGranted();
                break;
        }
        // In the download case this second guarantees a Time Waited of at least 1.
        s.t.StepSeconds(1);
        // Earlier events are counted so that only those caused by the button are examined.
        int before = s.analytics.events.Count;

        s.manager.LogBackButtonPressed();

        var left = s.analytics.events.Skip(before).ToArray();
        Assert.Equal(duringDownload ? new[] { "Return Button Pressed", "Returned during download" } : new[] { "Return Button Pressed" },
            left.Select(e => e.name));
        Assert.Equal(new[] { "Section Completed", "Time Since Start" }, left[0].values.Select(v => v.Key));
        Assert.Equal(section, left[0].values[0].Value);
        // Exact equality works because no frame is stepped between the button and this check.
        Assert.Equal(s.manager.timeSinceStart, left[0].values[1].Value);
        if (duringDownload)
        {
            Assert.Equal(new[] { "Time Waited", "Percent Complete", "ExperienceName" }, left[1].values.Select(v => v.Key));
            Assert.True((float)left[1].values[0].Value! >= 1f);
            Assert.Equal(0.5f, (float)left[1].values[1].Value!, 2);
            Assert.Equal("Tower", left[1].values[2].Value);
        }
    }

    [Fact]
    public void The_diagnostic_line_numbers_the_entries_and_the_scaling_event_goes_without_one()
    {
        using var s = new PlacementScene();
        // The switch belongs to the process and not to the scene, so it is reset in the finally
        // block even when a call throws; otherwise it would stay on for later tests.
        DebugLog.diagnosticsEnabled = true;
        try
        {
            IntroPlacementManager.LogAnalytic("Probe", new KeyValuePair<string, object?>[] { new("Name", "a"), new("Time", 1.5f) });
            IntroPlacementManager.LogAnalytic("Scaled Placeholder", null);
        }
        finally
        {
            DebugLog.ResetProcessState();
        }

        // The entire line has to match, including the space after the last value. Values are
        // numbered from P1 in array order.
        Assert.Contains("Event: [Probe] P1 [Name:a] P2 [Time:1.5] ", s.t.LogLines(LogLevel.Info));
        Assert.DoesNotContain(s.t.LogLines(LogLevel.Info), l => l.Contains("Scaled Placeholder"));
        var scaled = s.analytics.events[^1];
        Assert.Equal("Scaled Placeholder", scaled.name);
        // Null values are recorded as an empty array, so readers of the events need no null check.
        Assert.Empty(scaled.values);
    }
}

// The metrics content sends to the host: each record's exact JSON and the host method it goes to, the pairs in the
// order content gave them, and what is sent (nothing) when a key repeats, location is off or the host fails.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Services;

/// <summary>
/// Drives LogMetricAction and the static AnalyticsBridge calls against a recording host, and
/// compares the JSON that arrives and the lines logged. Host, device and current world are
/// process-wide, so the constructor resets them and installs fresh fakes before each test, and
/// Dispose resets them again. Most tests build a component with Metrics, call it, then read the
/// result through Sent and Lines.
/// </summary>
public sealed class AnalyticsBridgeTests : IDisposable
{
    private const string HostClass = "com.talvane.orvotesselframework.AnalyticsBridge";

    private readonly RecordingHostBridge _host = new();
    private readonly FakeDevice _device = new();
    private readonly TestWorld _tw = new();

    public AnalyticsBridgeTests()
    {
        // Reset comes first; after the two setters it would undo them.
        ProcessState.Reset();
        Platform.SetHost(_host);
        Platform.SetDevice(_device);
        _tw.world.MakeCurrent();
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Takes an array of pairs rather than a dictionary, so a test can repeat a key and fix the
    /// order.
    /// </summary>
    private LogMetricAction Metrics(params (string key, string value)[] pairs)
    {
        var m = _tw.Add<LogMetricAction>("Metrics");
        m.MetricParams = pairs.Select(p => new LogMetricAction.MetricParam { Key = p.key, Value = p.value }).ToArray();
        return m;
    }

    private string[] Lines(LogLevel level) => _tw.logSink.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>
    /// Also checks the class name of each call, so a test that reads Sent covers the host class
    /// without saying so.
    /// </summary>
    private (string method, string json)[] Sent() =>
        _host.calls.Select(c => { Assert.Equal(HostClass, c.className); return (c.method, c.argument!); }).ToArray();

    /// <summary>
    /// Each row is a label, the host method and the exact record. State and action rows expect 0
    /// for both coordinates although the test turns location on with real values.
    /// </summary>
    public static TheoryData<string, string, string> Records => new()
    {
        { "state, no pairs", "logTrackState",
          """{"metricType":1,"stateOrActionName":"Harbour","latValue":0,"lonValue":0,"metricsParams":[]}""" },
        { "action with pairs in array order", "logTrackAction",
          """{"metricType":2,"stateOrActionName":"Share \"radar\"","latValue":0,"lonValue":0,"metricsParams":[{"key":"zone","value":"north"},{"key":"alpha","value":""}]}""" },
        { "location", "logTrackLocation",
          """{"metricType":3,"stateOrActionName":"","latValue":51.5,"lonValue":-0.125,"metricsParams":[{"key":"zone","value":"north"},{"key":"alpha","value":""}]}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_metric_goes_to_its_host_method_as_one_exact_record(string why, string method, string json)
    {
        _device.locationEnabled = true;
        (_device.lastLatitude, _device.lastLongitude) = (51.5, -0.125);
        // The method name in the row also picks the call to make.
        switch (method)
        {
            case "logTrackState": Metrics().LogState("Harbour"); break;
            case "logTrackAction": Metrics(("zone", "north"), ("alpha", "")).LogAction("Share \"radar\""); break;
            default: Metrics(("zone", "north"), ("alpha", "")).LogLocation(); break;
        }
        // Comparing the whole array also shows that one call sends one record, not several.
        Assert.Equal(new[] { (method, json) }, Sent());
        _ = why;
    }

    [Fact]
    public void Static_calls_without_data_send_an_empty_list_and_log_what_they_sent()
    {
        // A null dictionary and an empty one must give the same empty list.
        AnalyticsBridge.TrackState("Lobby", null);
        AnalyticsBridge.TrackAction("Tap", new Dictionary<string, string>());
        // The fake device's location is off by default, yet this record goes out: coordinates
        // passed in by the caller do not depend on the device.
        AnalyticsBridge.TrackLocation(38.93249f, 77.21787f, null);
        Assert.All(Sent(), s => Assert.EndsWith("\"metricsParams\":[]}", s.json));
        Assert.Equal(new[] { "Logged TrackState: Lobby", "Logged TrackAction: Tap", "Logged TrackLocation: 38.93249 / 77.21787" },
            Lines(LogLevel.Info));
    }

    [Fact]
    public void The_test_metrics_send_a_state_an_action_and_a_fixed_location_with_the_three_animals()
    {
        const string animals = """[{"key":"Cow","value":"Moo"},{"key":"Horse","value":"Neigh"},{"key":"Sheep","value":"Bah"}]""";
        // Starts with a pair that must not appear in the output, to show that the component's own
        // pairs are not mixed in.
        var m = Metrics(("Dog", "Woof"));
        m.LogTestMetrics();
        Assert.Equal(new[]
        {
            ("logTrackState", """{"metricType":1,"stateOrActionName":"Hello Arlo, here's the State!","latValue":0,"lonValue":0,"metricsParams":""" + animals + "}"),
            ("logTrackAction", """{"metricType":2,"stateOrActionName":"Arlo, a man of Action!","latValue":0,"lonValue":0,"metricsParams":""" + animals + "}"),
            ("logTrackLocation", """{"metricType":3,"stateOrActionName":"","latValue":38.93249,"lonValue":77.21787,"metricsParams":""" + animals + "}"),
        }, Sent());
        // The animals replace the component's own pairs for good.
        Assert.Equal(new[] { "Cow", "Horse", "Sheep" }, m.MetricParams.Select(p => p.Key));
    }

    [Fact]
    public void Nothing_is_sent_for_a_repeated_key_a_location_that_is_off_or_a_failing_host()
    {
        Metrics(("zone", "a"), ("zone", "b")).LogAction("Tap");
        // Location is off because the fake device starts that way.
        Metrics().LogLocation();
        Assert.Empty(_host.calls);
        // One error for each refused call, and the host was not reached at all.
        Assert.Equal(2, Lines(LogLevel.Error).Length);
        Assert.Contains("Can not log location because Location services are not enabled or not running.", Lines(LogLevel.Error));

        _host.failWith = "no such class";
        Metrics().LogState("Harbour");
        // The failing host is called once, with no second try, and no "Logged" line may claim
        // success.
        Assert.Single(_host.calls);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("logTrackState") && l.Contains("no such class"));
        Assert.DoesNotContain(Lines(LogLevel.Info), l => l.StartsWith("Logged"));
    }

    /// <summary>
    /// Texts and numbers where two JSON writers could easily differ: negative zero, exponents,
    /// control characters, half a surrogate pair, and values JSON has no number for.
    /// </summary>
    public static TheoryData<string, float, string?, string?> AwkwardRecords => new()
    {
        { "quotes, breaks and controls", -0f, "a\"b\\c\n\u0001", "tab\there" },
        { "a lone surrogate and a pair", 1e-10f, "\ud800x", "\ud83c\udf0a" },
        { "no number JSON can hold", float.NaN, null, null },
        { "an infinity", float.NegativeInfinity, "", "" },
        { "the largest float", float.MaxValue, "k", "v" },
    };

    [Theory]
    [MemberData(nameof(AwkwardRecords))]
    public void A_record_is_written_as_the_record_writer_writes_it(string why, float number, string? key, string? value)
    {
        // The longitude is the negated number, so each row tries both signs: the infinity row
        // covers plus and minus. The null entry in the array tests a missing pair, and a null key
        // falls back to "name" for the action name only.
        var data = new AnalyticsBridge.MetricsData
        {
            metricType = -2, stateOrActionName = key ?? "name", latValue = number, lonValue = -number,
            metricsParams = new[] { new AnalyticsBridge.ParamEntry { key = key!, value = value! }, null! },
        };
        // JsonRecordWriter is the reference, so the expected text is not spelled out; a change in
        // either writer's format shows up here.
        Assert.Equal(JsonRecordWriter.Write(data), AnalyticsBridge.ToJson(data));
        _ = why;
    }

    [Fact]
    public void The_pairs_are_read_again_when_content_changes_them_and_a_repeat_is_refused_at_each_call()
    {
        var m = Metrics(("zone", "north"), ("zone", "south"));
        m.LogState("A");
        m.LogState("A");
        Assert.Empty(_host.calls);
        // Exactly two: the message is repeated at each call, not logged once and then kept quiet.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l == "LogMetricAction on \"Metrics\": the key \"zone\" is given twice; no metric is sent"));

        // Changes an entry inside the same array, so noticing only a new array would not be
        // enough.
        m.MetricParams[1].Key = "step";
        m.LogState("B");
        // The null entry is skipped, so only one pair is sent.
        m.MetricParams = new[] { null!, new LogMetricAction.MetricParam { Key = "only", Value = "one" } };
        m.LogAction("C");
        // A value edited in place must be picked up as well, not only a key.
        m.MetricParams[1].Value = "two";
        m.LogAction("D");
        m.MetricParams = null!;
        m.LogAction("E");
        // The quoted name and its colon are 16 characters, and ^1 drops the record's closing
        // brace, which leaves just the list. The two refused calls add nothing, so four records
        // remain.
        Assert.Equal(new[]
        {
            """[{"key":"zone","value":"north"},{"key":"step","value":"south"}]""",
            """[{"key":"only","value":"one"}]""",
            """[{"key":"only","value":"two"}]""",
            "[]",
        }, Sent().Select(s => s.json[(s.json.IndexOf("\"metricsParams\":") + 16)..^1]));
    }

    [Fact]
    public void The_timer_counts_game_seconds_from_each_enable()
    {
        var timer = _tw.Add<AnalyticsTimer>("Timer");
        _tw.StepSeconds(1.0);
        Assert.Equal(1f, timer.age, 2);
        // Switching off and on restarts the count: the timer then reads 0.5, where a running total
        // would give 1.5.
        timer.enabled = false;
        timer.enabled = true;
        _tw.StepSeconds(0.5);
        Assert.Equal(0.5f, timer.age, 2);
    }
}

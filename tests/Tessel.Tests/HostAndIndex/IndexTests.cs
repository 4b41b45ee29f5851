// The experience index against a local content server: reading, designation by the host, retries, and the
// built-in index used when nothing is downloaded.
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.HostAndIndex;

/// <summary>
/// Runs MasterList against a loopback server and watches each effect of reading an index: the
/// parsed entries, queued toasts, host calls, analytics events and the values handed to ModelMover
/// and IntroPlacementManager. A test normally chooses the reply with Serve, builds the scene with
/// StartIndex, then steps the world until the fetch has been handled. The host bridge, analytics
/// and server address are process-wide, so the constructor resets first and installs its own
/// afterwards, and Dispose resets again. The last test exercises the worker-task wait on its own,
/// without a world or server.
/// </summary>
public sealed class IndexTests : IDisposable
{
    /// <summary>
    /// Upper limit for waiting on the server and on worker threads, whose timing the test does not
    /// control. The waits end as soon as their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const string FetchFailed = "We couldn't retrieve the experience index. Check your internet connection while we try again.";
    private const string BadIndex = "Something's wrong with the experience index...";

    private readonly TestWorld _t = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly RecordingHostBridge _host = new();
    private readonly RecordingAnalytics _analytics = new();

    public IndexTests()
    {
        ProcessState.Reset();
        Platform.SetHost(_host);
        Platform.SetAnalytics(_analytics);
        MasterList.ServerBaseAddress = _server.baseAddress;
    }

    public void Dispose()
    {
        _server.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// Only the index path gets the body; other paths get 404. The handler can be replaced while a
    /// world is running, which the retry test uses to let a later attempt succeed.
    /// </summary>
    private void Serve(string index) => _server.handler = path =>
        path == MasterList.MASTERLIST_PATH ? Json(200, index) : Json(404, "");

    private static LoopbackHttpServer.Script Json(int status, string body) => LoopbackHttpServer.Reply(status, body, "application/json");

    /// <summary>
    /// The placement and mover are in the world before MasterList is added, since it passes values
    /// on to them. Leaving the placement out provokes the logged error about its absence.
    /// </summary>
    private MasterList StartIndex(bool withPlacement = true)
    {
        if (withPlacement) _t.Add<IntroPlacementManager>("Placement");
        _t.Add<ModelMover>("Mover");
        return _t.Add<MasterList>("MasterList");
    }

    /// <summary>
    /// The extra text is raw JSON placed before the closing brace, so it must begin with a comma:
    /// ",\"min_scale\":1" yields {"name":"a","android_url":"u/a","min_scale":1}. Nothing is
    /// escaped.
    /// </summary>
    private static string Entry(string name, string url, string extra = "") =>
        $"{{\"name\":\"{name}\",\"android_url\":\"{url}\"{extra}}}";

    private static string Index(params string[] entries) => $"{{\"experiences\":[{string.Join(",", entries)}]}}";

    /// <summary>
    /// Flattens an entry to one comparable line. Instructions occupy four slots, so an entry
    /// without any ends in [|||].
    /// </summary>
    private static string Describe(MasterList.Experience e) =>
        $"{e.Name} {e.MinScale}-{e.MaxScale} tol {e.arrowTolerance} v {e.Version} [{string.Join("|", e.instructions)}]";

    /// <summary>
    /// Each row holds the index, the expected entries and whether a toast is due. A missing or
    /// empty name, a missing URL or an instruction index of 4 ends the reading, so a later "c"
    /// never appears. Lesser oddities pass without a toast: a repeated index 1 keeps "b", a missing
    /// index means 0, a missing text leaves its slot empty, "0.75" is read as a number, and "big"
    /// or true becomes 0. An absent experiences key gives an empty list quietly, but an object in
    /// its place is a failure.
    /// </summary>
    public static TheoryData<string, string, bool> ReadingCases => new()
    {
        {
            Index(Entry("a", "u/a", ",\"min_scale\":0.5,\"max_scale\":3,\"arrow_tolerance\":12,\"framework_version\":1.31,\"ios_url\":\"x\""),
                "{\"android_url\":\"u/b\"}", Entry("c", "u/c")),
            "a 0.5-3 tol 12 v 1.31 [|||]", true
        },
        { Index(Entry("a", "u/a"), "{\"name\":\"\",\"android_url\":\"u/b\"}"), "a 0-0 tol 0 v 0 [|||]", true },
        { Index(Entry("a", "u/a"), "{\"name\":\"b\"}", Entry("c", "u/c")), "a 0-0 tol 0 v 0 [|||]", true },
        { Index(Entry("a", "u/a"), Entry("b", "u/b", ",\"instruction_text\":[{\"index\":4,\"text\":\"x\"}]"), Entry("c", "u/c")), "a 0-0 tol 0 v 0 [|||]", true },
        {
            Index(Entry("a", "u/a", ",\"instruction_text\":[{\"index\":1,\"text\":\"a\"},{\"index\":1,\"text\":\"b\"},{\"text\":\"zero\"},{\"index\":3}]")),
            "a 0-0 tol 0 v 0 [zero|b||]", false
        },
        {
            Index(Entry("a", "u/a", ",\"min_scale\":\"0.75\",\"max_scale\":\"big\",\"arrow_tolerance\":true,\"framework_version\":\"1.3\"")),
            "a 0.75-0 tol 0 v 1.3 [|||]", false
        },
        { "{\"other\":[1,2]}", "", false },
        { "{\"experiences\":{\"name\":\"a\"}}", "", true },
        { Index(Entry("a", "u/a"), "7"), "a 0-0 tol 0 v 0 [|||]", true },
        { "not json at all", "", true },
    };

    [Theory]
    [MemberData(nameof(ReadingCases))]
    public void Reading_keeps_the_entries_before_a_bad_one_and_toasts_only_on_failure(string index, string expected, bool toast)
    {
        Serve(index);
        var list = StartIndex();
        // Experiences becomes non-null even when the text cannot be parsed; it is then an empty
        // list, which joins to the empty string.
        _t.StepUntil(() => list.Experiences != null, Patience);

        Assert.Equal(expected, string.Join("; ", list.Experiences!.Select(Describe)));
        Assert.Equal(toast ? new[] { BadIndex } : Array.Empty<string>(), TesselToast.queuedToasts.Select(m => m.message));
        Assert.All(TesselToast.queuedToasts, m => Assert.Equal(4f, m.duration));
        Assert.All(list.Experiences!, e => Assert.Equal(e.ExperienceURL + "_placeholder", e.PlaceHolderURL));
    }

    [Fact]
    public void The_host_is_told_once_the_index_is_read_and_its_designation_picks_the_last_entry_of_that_name()
    {
        Serve(Index(Entry("x", "u/first", ",\"min_scale\":1,\"max_scale\":2"), Entry("y", "u/y"), Entry("x", "u/second", ",\"min_scale\":0.25,\"max_scale\":4")));
        var list = StartIndex();
        _t.StepUntil(() => _host.calls.Count > 0, Patience);
        Assert.Equal(("com.talvane.native_ar.ConfigurableTesselPlayerActivity", "tesselReady", (string?)null), _host.calls.Single());
        Assert.True(_t.Logged(LogLevel.Info, "Attempted to send Java call"));

        // Without a designation the list must go on waiting, however many frames pass.
        _t.Step(120);
        Assert.False(list.UpToDate);
        Assert.True(list.waitingForDesignation);

        // The message is addressed by object name, so it relies on the name StartIndex gives the
        // object.
        _t.world.PostMessage("MasterList", "DesignateExperience", "x");
        _t.Step(2);
        Assert.Equal("x", list.designation);
        // Two entries are called x and the later one wins. The mover's range of 0.25 to 4 confirms
        // it, as the earlier entry would have given 1 to 2.
        Assert.Equal("u/second_placeholder", list.CurrentExperience!.PlaceHolderURL);
        Assert.True(list.UpToDate);
        var mover = _t.world.FindFirst<ModelMover>()!;
        Assert.Equal((0.25f, 4f), (mover.minScale, mover.maxScale));
        // The designation must not cause a second readiness call.
        Assert.Single(_host.calls);
    }

    [Fact]
    public void An_unknown_designation_falls_back_to_the_first_entry()
    {
        Serve(Index(
            Entry("first", "u/first", ",\"instruction_text\":[{\"index\":0,\"text\":\"Look here\"},{\"index\":1,\"text\":\"Scan slowly\"}]"),
            Entry("second", "u/second", ",\"instruction_text\":[{\"index\":1,\"text\":\"Not these\"}]")));
        var list = StartIndex();
        var placement = _t.world.FindFirst<IntroPlacementManager>()!;
        placement.centerScreenInstructions = _t.Create("Instructions").AddComponent<Text>();
        _t.StepUntil(() => _host.calls.Count > 0, Patience);

        // Differs from the entry "second" only in its capital, so this also shows that names are
        // matched by case.
        list.DesignateExperience("Second");
        _t.Step();
        // The field stays null because nothing matched, while the property supplies the first
        // entry in its place.
        Assert.Null(list.currentExperience);
        Assert.Equal("first", list.CurrentExperience!.Name);
        Assert.True(list.UpToDate);
        // Instruction 0 goes to the text in the centre of the screen and instruction 1 to the
        // static text for the surface search. The second entry has its own instruction 1, so a
        // wrong choice of entry would show.
        Assert.Equal("Look here", placement.centerScreenInstructions.text);
        Assert.Equal("Scan slowly", IntroPlacementManager.stringLookingForSurface);
    }

    [Fact]
    public void A_designation_that_arrives_before_the_index_is_read_is_applied_once_it_is()
    {
        Serve(Index(Entry("a", "u/a"), Entry("b", "u/b")));
        var list = StartIndex();
        // Posted before the test steps a frame, so the name has to be remembered until the entries
        // exist.
        _t.world.PostMessage("MasterList", "DesignateExperience", "b");
        _t.StepUntil(() => list.UpToDate, Patience);
        Assert.Equal("b", list.CurrentExperience!.Name);
    }

    [Theory]
    [InlineData(200, "", "HTTP 200 with an empty body")]
    [InlineData(503, "<html>busy</html>", "HTTP 503 Service Unavailable")]
    public void A_failed_fetch_is_retried_every_ten_seconds_with_a_toast_and_an_error_event(int status, string body, string reason)
    {
        _server.handler = _ => Json(status, body);
        var list = StartIndex(withPlacement: false);
        _t.StepUntil(() => TesselToast.queuedCount == 1, Patience);
        // The log says where it asked and what came back; the toast and the event keep their own texts.
        Assert.True(_t.Logged(LogLevel.Warning, $"Couldn't get experience index. {MasterList.MASTERLIST_URL}: {reason}"));
        Assert.Equal(reason, list.lastFetchFailure);
        Assert.True(_t.LoggedFragment(LogLevel.Error, "no IntroPlacementManager"));
        Assert.Equal(FetchFailed, TesselToast.queuedToasts[0].message);
        Assert.Equal(4f, TesselToast.queuedToasts[0].duration);
        var error = Assert.Single(_analytics.events);
        Assert.Equal("Error", error.name);
        Assert.Equal(new[] { new KeyValuePair<string, object?>("Name", "Couldn't get experience index.") }, error.values);

        // The two steps straddle the ten-second interval: at 9.8 seconds there is still one
        // request, and 0.3 more brings the total to 10.1 and lets the second go out.
        _t.StepSeconds(9.8);
        Assert.Equal(1, _server.Hits(MasterList.MASTERLIST_PATH));

        _t.StepSeconds(0.3);
        _t.StepUntil(() => TesselToast.queuedCount == 2, Patience);
        Assert.Equal(2, _server.Hits(MasterList.MASTERLIST_PATH));
        Assert.Equal(2, _analytics.events.Count);

        // The third attempt succeeds, so the toast count stays at 2 and the stored failure is
        // cleared.
        Serve(Index(Entry("a", "u/a")));
        _t.StepSeconds(10.1);
        _t.StepUntil(() => list.Experiences != null, Patience);
        Assert.Equal("a", list.CurrentExperience!.Name);
        Assert.Equal(2, TesselToast.queuedCount);
        Assert.Null(list.lastFetchFailure);
    }

    [Fact]
    public void With_nothing_to_download_the_built_in_index_is_handed_over_without_the_host()
    {
        MasterList.ServerBaseAddress = "http://127.0.0.1:9";
        var placement = _t.Add<IntroPlacementManager>("Placement");
        // Besides the server address, this placeholder is the one difference from the scene
        // StartIndex builds. It is set before MasterList is added.
        placement.DebugPlaceholder = _t.Create("Debug placeholder");
        _t.Add<ModelMover>("Mover");
        var list = _t.Add<MasterList>("MasterList");

        _t.StepUntil(() => list.UpToDate, Patience);

        var test = list.CurrentExperience!;
        Assert.Equal("test 0.5-2.5 tol 10 v 1.3 [This is the ORVO text experience. You probably shouldn't be seeing this.|||]", Describe(test));
        Assert.Equal("http://127.0.0.1:9/virtual-reality/native_ar/Android/default_placeholder", test.PlaceHolderURL);
        // The built-in entry is current although the host was never called and the list still
        // waits for a designation.
        Assert.Empty(_host.calls);
        Assert.True(list.waitingForDesignation);
        var mover = _t.world.FindFirst<ModelMover>()!;
        Assert.Equal((0.5f, 2.5f), (mover.minScale, mover.maxScale));
        Assert.Equal(0, TesselToast.queuedCount);
    }

    [Fact]
    public void A_worker_task_publishes_its_results_before_the_wait_ends_and_a_throwing_task_still_ends_it()
    {
        // The gate holds the worker back, so keepWaiting can be seen true before any work is done;
        // without it the task might finish first.
        using var gate = new ManualResetEventSlim();
        int[] results = new int[1000];
        var wait = new ThreadTools.WaitForThreadedTask(() =>
        {
            gate.Wait();
            for (int i = 0; i < results.Length; i++) results[i] = i + 1;
        }, ThreadPriority.Normal);
        Assert.True(wait.keepWaiting);
        gate.Set();
        SpinWait.SpinUntil(() => !wait.isRunning, Patience);
        Assert.False(wait.keepWaiting);
        // The last element is written last, as 999 + 1, so finding it shows that the whole loop
        // ran and its writes are visible on this thread.
        Assert.Equal(1000, results[^1]);

        // The exception is kept in error instead of being thrown at the waiter, and the task still
        // counts as finished.
        var failing = new ThreadTools.WaitForThreadedTask(() => throw new InvalidOperationException("boom"), ThreadPriority.Lowest);
        SpinWait.SpinUntil(() => !failing.isRunning, Patience);
        Assert.Equal("boom", failing.error!.Message);
    }
}

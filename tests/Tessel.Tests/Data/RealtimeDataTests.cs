// Realtime JSON data against a local server: data paths, the text and position fillers, the single retry of a failed
// download, and a document the reader rejects.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Data;

/// <summary>
/// Drives a JSON source and its two consumers against a loopback server whose answer a test can
/// change between requests. Activating a parser starts a download, and UpdateData asks for another.
/// A good answer replaces FormattedData with a new tree, while a failed or rejected one leaves the
/// old tree in place. Lookups made before there is a tree wait for it, and later ones answer within
/// the call. The tests therefore step the world until the tree, a toast or a log line appears, and
/// only then compare values.
/// </summary>
public sealed class RealtimeDataTests : IDisposable
{
    /// <summary>
    /// Limit for waits on the server and workers, whose real duration a frame count can't predict.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Holds the shapes the path cases need: a number, a boolean, a null, an object, an array of
    /// objects and an array with text between two numbers.
    /// </summary>
    private const string Scores = """{"score": 12, "live": true, "note": null, "game": {"teams": [{"name": "Gulls"}, {"name": "Terns", "pos": [1.5, "high", -2]}]}}""";

    private readonly TestWorld _t = new();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Read by the handler at the time of the request, so assigning it changes the next answer and
    /// not one already given.
    /// </summary>
    private string _body = Scores;

    public RealtimeDataTests()
    {
        // The toast queue and the content server's address are static and would outlive a test, so
        // the reset runs on both sides of it.
        ProcessState.Reset();
        _server.handler = _ => LoopbackHttpServer.Reply(200, _body, "application/json");
    }

    public void Dispose()
    {
        _server.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// The object is inactive while the component is added, because activation starts the download
    /// and fileURL has to be set by then.
    /// </summary>
    private GenericJSONParser Parser(bool active = true)
    {
        var obj = _t.world.CreateObject("Data");
        obj.SetActive(false);
        var parser = obj.AddComponent<GenericJSONParser>();
        parser.fileURL = _server.Url("/data/scores.json");
        obj.SetActive(active);
        return parser;
    }

    /// <summary>
    /// Good only for the first tree. After that FormattedData is already set and this would return
    /// at once, so a refresh is awaited with Refreshed.
    /// </summary>
    private void UntilData(GenericJSONParser parser) => _t.StepUntil(() => parser.FormattedData != null, Patience);

    private Text Display(string text = "")
    {
        var display = _t.Add<Text>("Display");
        display.text = text;
        return display;
    }

    /// <summary>
    /// An expected null means the lookup fails: an error is logged and the callback isn't called.
    /// An expected empty text means the path is accepted but has no value to show, and the callback
    /// does get "".
    /// </summary>
    public static TheoryData<string, string?> PathCases => new()
    {
        { "score", "12" },
        { "Score", "" },               // keys match exactly, so a wrong case is a missing member
        { "live", "true" },
        { "game", "" },                // an object reads as the empty text
        { "game/teams[1]/name", "Terns" },
        { "game/teams[1]/pos[0]", "1.5" },
        { "game/teams[1][0]/name", "Terns" }, // only the first index counts
        { "game/teams[5]/name", "" },  // past the end is a placeholder, and so is all below it
        { "game/teams[-1]", "" },
        { "game/missing[0]", "" },
        { "game//name", "" },          // an empty key is a missing member
        { "score/x", null },           // stepping into a number fails
        { "note/x", null },
        { "game[0]", null },           // an object is no array
        { "game/teams[x]", null },     // the index is no number
        { "game/teams[", null },       // nor is nothing
        { "game/teams]1[/name", "Terns" }, // either bracket opens or closes an index
        { "[0]", "" },                 // an index of the missing member with no name
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_data_path_steps_by_key_and_index_and_fails_only_inside_values_or_on_objects(string path, string? expected)
    {
        var parser = Parser();
        UntilData(parser);
        // A list tells no call, one call and a repeated call apart, which a single variable could
        // not.
        var got = new List<string>();
        parser.GetJSONString(path, got.Add);
        // Data is there, so the callback has run before the call returned.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, got);
        // The error must quote the path when the lookup fails, and no such error may appear when
        // it succeeds.
        Assert.Equal(expected == null, _t.LoggedFragment(LogLevel.Error, $"\"{path}\""));
    }

    /// <summary>
    /// A leading slash must not double the one that ends the base address, a full address passes
    /// through unchanged, and an empty one stays empty instead of becoming the server's root.
    /// </summary>
    [Theory]
    [InlineData("data/scores.json", "http://127.0.0.1:9/data/scores.json")]
    [InlineData("/data/scores.json", "http://127.0.0.1:9/data/scores.json")]
    [InlineData("https://example.org/s.json", "https://example.org/s.json")]
    [InlineData("", "")]
    public void A_relative_address_names_a_document_on_the_content_server(string address, string resolved)
    {
        MasterList.ServerBaseAddress = "http://127.0.0.1:9/";
        Assert.Equal(resolved, GenericJSONParser.ResolveAddress(address));
    }

    [Fact]
    public void A_relative_address_is_fetched_from_the_content_server()
    {
        MasterList.ServerBaseAddress = _server.baseAddress;
        var obj = _t.world.CreateObject("Data");
        obj.SetActive(false);
        var parser = obj.AddComponent<GenericJSONParser>();
        parser.fileURL = "data/scores.json";
        obj.SetActive(true);
        UntilData(parser);
        // Activation alone made the request, and made it once.
        Assert.Equal(1, _server.Hits("/data/scores.json"));
    }

    [Fact]
    public void A_filler_shows_its_default_until_data_arrives_and_hides_empty_values_when_asked()
    {
        var parser = Parser();
        var filler = _t.Add<JSONTextFiller>("Filler");
        filler.parser = parser;
        filler.DefaultText = "--";
        var score = Display();
        var wrongCase = Display("old");
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "score", Display = score });
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "Score", Display = wrongCase });

        // Without data, only the empty display takes the default. "old" is kept until its lookup
        // is answered.
        filler.FillData();
        Assert.Equal(("--", "old"), (score.text, wrongCase.text));
        UntilData(parser);
        _t.Step();
        // "Score" names no member, so its late answer is the empty text, and that stands without
        // the default.
        Assert.Equal(("12", ""), (score.text, wrongCase.text));

        // With the tree present the lookup is answered inside the call, so an empty result ends as
        // the default this time.
        filler.FillData();
        Assert.Equal(("12", "--"), (score.text, wrongCase.text));

        filler.DeactivateIfInvalid = true;
        wrongCase.text = "";
        // The same missing value now hides its display's object, while the object of the display
        // with a value stays active.
        filler.FillData();
        Assert.False(wrongCase.sceneObject.activeSelf);
        Assert.True(score.sceneObject.activeSelf);

        // A refresh that brings the same figure leaves the shown text as it was; one that changes it shows the new one.
        string shown = score.text;
        Refreshed(parser);
        filler.FillData();
        // Compares the string instance and not its characters: an unchanged figure must not cause
        // a new string to be assigned.
        Assert.Same(shown, score.text);
        // "12" occurs once in the document, so the replacement changes the score and nothing else.
        _body = Scores.Replace("12", "13");
        Refreshed(parser);
        filler.FillData();
        Assert.Equal("13", score.text);
    }

    /// <summary>
    /// The tree is remembered before the request and compared by reference, since a new parse gives
    /// a new object even for equal content. Use it only with an answer that parses: a failed
    /// refresh keeps the old tree, and the wait would run out.
    /// </summary>
    private void Refreshed(GenericJSONParser parser)
    {
        var before = parser.FormattedData;
        parser.UpdateData();
        _t.StepUntil(() => !ReferenceEquals(parser.FormattedData, before), Patience);
    }

    // A frame in lockstep with the workers, as a headless run steps: what it started has ended before the next one.
    private void LockstepFrame()
    {
        // The step comes first, so the wait covers the work this frame has started.
        _t.Step();
        Assert.True(BackgroundWork.WaitForIdle(Patience));
    }

    /// <summary>
    /// Pins two things: the frame on which a refreshed tree appears, and that refreshing, filling
    /// and placing allocate nothing on the stepping thread.
    /// </summary>
    [Fact]
    public void A_refresh_lands_on_the_same_frame_every_time_and_costs_the_loop_thread_nothing()
    {
        var parser = Parser();
        UntilData(parser);
        var score = Display();
        var filler = _t.Add<JSONTextFiller>("Filler");
        filler.parser = parser;
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "score", Display = score });
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "game/teams[0]/name", Display = Display() });
        var placer = _t.Add<JSONObjectPlacer>("Pin");
        placer.parser = parser;
        // With only the y extension named, y reads "game/teams[1]/pos[0]", which is 1.5.
        placer.PathCommon = "game/teams[1]/pos";
        placer.yExtension = "[0]";

        // The fetch ends before the next frame, which starts the parse; the tree is there from the frame after.
        void Refresh()
        {
            var before = parser.FormattedData;
            parser.UpdateData();
            Assert.True(BackgroundWork.WaitForIdle(Patience));
            // A finished download is not enough to change the tree; a frame still has to pick it
            // up.
            Assert.Same(before, parser.FormattedData);
            LockstepFrame();
            Assert.NotSame(before, parser.FormattedData);
            filler.FillData();
            placer.PlaceObject();
        }
        // Warm-up rounds, so that one-time allocations on first use fall outside the measured
        // rounds.
        for (int i = 0; i < 3; i++) Refresh();

        // The counter covers the calling thread alone, so what the workers and the server allocate
        // is not part of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Refresh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured rounds left real values in place, so the zero doesn't come from
        // work that was skipped.
        Assert.Equal(("12", "Gulls", 1.5f), (score.text, filler.DisplaysToFill[1].Display!.text, placer.transform.localPosition.y));
    }

    [Fact]
    public void A_filler_without_a_parser_says_so_and_does_nothing()
    {
        var filler = _t.Add<JSONTextFiller>("Filler");
        var display = Display("kept");
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "score", Display = display });
        filler.FillData();
        Assert.Equal("kept", display.text);
        Assert.True(_t.LoggedFragment(LogLevel.Error, "no parser is set"));
    }

    /// <summary>
    /// The position array is [1.5, "high", -2]. With x on [1], y on [0] and z on [2], x is invalid
    /// and takes -4 from the default, while y and z become 1.5 and -2.
    /// </summary>
    [Fact]
    public void A_placer_sets_each_named_axis_and_falls_back_per_axis_on_an_invalid_value()
    {
        var parser = Parser();
        UntilData(parser);
        var placer = _t.Add<JSONObjectPlacer>("Pin");
        // Differs from the defaults and the data on each axis, so an axis left untouched would
        // show.
        placer.transform.localPosition = new Vector3(7, 8, 9);
        placer.parser = parser;
        placer.PathCommon = "game/teams[1]/pos";
        placer.xExtension = "[1]";
        placer.yExtension = "[0]";
        placer.zExtension = "[2]";
        placer.DefaultLocalPos = new Vector3(-4, 0, 0);
        placer.ErrorIfInvalid = true;
        placer.PlaceObject();
        Assert.Equal(new Vector3(-4, 1.5f, -2), placer.transform.localPosition);
        var toast = Assert.Single(TesselToast.queuedToasts);
        Assert.Equal(("Error in data format: X axis.", 2f), (toast.message, toast.duration));
        // An invalid axis alone does not hide the object; DeactivateIfInvalid has to be set, as it
        // is further down.
        Assert.True(placer.sceneObject.activeSelf);

        // Only y named: x and z stay as they are.
        placer.transform.localPosition = new Vector3(7, 8, 9);
        placer.xExtension = placer.zExtension = "";
        placer.PlaceObject();
        Assert.Equal(new Vector3(7, 1.5f, 9), placer.transform.localPosition);

        // The extension is joined straight onto the common path, giving "game/teams[1]/name".
        // "Terns" is no number, so y falls back to 0.
        placer.PathCommon = "game/teams[1]/";
        placer.yExtension = "name";
        placer.ErrorIfInvalid = false;
        placer.DeactivateIfInvalid = true;
        placer.PlaceObject();
        Assert.Equal(new Vector3(7, 0, 9), placer.transform.localPosition);
        Assert.False(placer.sceneObject.activeSelf);
        // Still the toast from the first placement: with ErrorIfInvalid off, the new invalid value
        // adds none.
        Assert.Single(TesselToast.queuedToasts);
    }

    /// <summary>
    /// The first download succeeds, so there are values to keep. The refresh is request two, its
    /// retry is request three, and a second failure in a row ends the attempts.
    /// </summary>
    [Fact]
    public void Two_failed_downloads_in_a_row_retry_once_after_ten_seconds_then_give_up_keeping_the_values()
    {
        var parser = Parser();
        UntilData(parser);
        var before = parser.FormattedData;
        // An empty body counts as a failed download even though the status is 200.
        _body = "";
        parser.UpdateData();
        _t.StepUntil(() => TesselToast.queuedCount == 1, Patience);
        Assert.Equal((GenericJSONParser.RetryingToast, 4f), (TesselToast.queuedToasts[0].message, TesselToast.queuedToasts[0].duration));
        Assert.True(parser.failedOnce);

        // 9.8 seconds is just short of the retry and the next 0.3 takes the total to 10.1, so the
        // two checks enclose the ten-second delay.
        _t.StepSeconds(9.8);
        Assert.Equal(2, _server.totalHits);
        _t.StepSeconds(0.3);
        _t.StepUntil(() => TesselToast.queuedCount == 2, Patience);
        Assert.Equal(3, _server.totalHits);
        Assert.Equal((GenericJSONParser.GaveUpToast, 4f), (TesselToast.queuedToasts[1].message, TesselToast.queuedToasts[1].duration));
        // Giving up clears the flag, so a later failure starts over with a retry of its own.
        Assert.False(parser.failedOnce);
        Assert.Same(before, parser.FormattedData);

        // No timer of its own: nothing more is asked until content asks.
        _t.StepSeconds(12);
        Assert.Equal(3, _server.totalHits);

        // A failure and then a good answer clears the flag.
        parser.UpdateData();
        _t.StepUntil(() => TesselToast.queuedCount == 3, Patience);
        // Changed while the retry is pending, so it is the retry that receives the good answer.
        _body = """{"score": 13}""";
        _t.StepSeconds(10.1);
        // The variable still holds the very first tree, because none of the failures replaced it.
        _t.StepUntil(() => parser.FormattedData != before, Patience);
        Assert.False(parser.failedOnce);
        Assert.Equal(3, TesselToast.queuedCount);
    }

    [Fact]
    public void A_document_the_reader_rejects_keeps_the_previous_tree_and_a_waiting_lookup_waits_on()
    {
        // The text value is never closed, so the download succeeds but the parse does not.
        _body = """{"score": "12}""";
        var parser = Parser();
        var got = new List<string>();
        parser.GetJSONString("score", got.Add);
        _t.StepUntil(() => _t.LoggedFragment(LogLevel.Warning, "is not JSON"), Patience);
        // Further frames give a wrong callback or toast time to show up before their absence is
        // checked.
        _t.Step(3);
        Assert.Null(parser.FormattedData);
        Assert.Empty(got);
        // A rejected document is only logged; the toasts belong to failed downloads.
        Assert.Equal(0, TesselToast.queuedCount);

        _body = Scores;
        parser.UpdateData();
        // The lookup made before the bad document is answered from the next good one, without
        // being asked again.
        _t.StepUntil(() => got.Count > 0, Patience);
        Assert.Equal(new[] { "12" }, got);
    }

    [Fact]
    public void Deactivating_the_parser_ends_its_lookups_for_good()
    {
        var parser = Parser();
        var filler = _t.Add<JSONTextFiller>("Filler");
        filler.parser = parser;
        var display = Display();
        filler.DisplaysToFill.Add(new JSONTextFiller.JSONFillData { Path = "score", Display = display });
        // No frame has run since activation, so this lookup is still waiting when the parser is
        // switched off.
        filler.FillData();
        parser.sceneObject.SetActive(false);
        _t.Step(5);
        parser.sceneObject.SetActive(true);
        // New data does arrive after reactivation, so an empty display means the old lookup is
        // gone and not merely waiting.
        UntilData(parser);
        _t.Step(3);
        Assert.Equal("", display.text);
    }
}

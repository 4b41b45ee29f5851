// Tests of the host stand-in: calls by class and method name, failures with reasons, the experience it designates and the metrics lines.
using Tessel.Desktop.Host;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Host;

/// <summary>
/// Sits on the "MasterList" object to receive the host's designations, and records each with its
/// frame number, so tests can check the names, their count and that an answer came on a later frame
/// than the question.
/// </summary>
public sealed class ExperienceReceiver : Component
{
    public List<(int frame, string name)> designated = new();
    public void DesignateExperience(string name) => designated.Add((world.time.frameCount, name));
}

/// <summary>
/// The tests call the host through platform.host.registry by class and method name, then read what
/// came of it: the result and lastFailure, the names the receiver was given, the picker, or the
/// metrics file. Designations need the world to be stepped, so the number of steps between a call
/// and its check matters.
/// </summary>
public sealed class HostStandInTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The receiver is added and one frame run before a test makes its first call, so a designation
    /// has somewhere to land.
    /// </summary>
    private static (TestWorld tw, DesktopPlatform platform, ExperienceReceiver receiver) Setup(DesktopPlatformOptions options)
    {
        var tw = new TestWorld();
        var platform = DesktopPlatform.Install(tw.world, options);
        var receiver = tw.Add<ExperienceReceiver>("MasterList");
        tw.Step();
        return (tw, platform, receiver);
    }

    [Theory]
    [InlineData("com.example.Missing", "tesselReady", null, "no host class com.example.Missing")]
    [InlineData(PlayerActivityStandIn.ClassName, "tesselGone", null, "has no method tesselGone()")]
    [InlineData(AnalyticsBridgeStandIn.ClassName, "logTrackState", null, "has no method logTrackState()")]
    [InlineData(AnalyticsBridgeStandIn.ClassName, "logTrackNothing", "{}", "has no method logTrackNothing(String)")]
    [InlineData(AnalyticsBridgeStandIn.ClassName, "logTrackState", "[1,2]", "threw FormatException")]
    [InlineData(AnalyticsBridgeStandIn.ClassName, "logTrackState", "{\"a\":", "threw")]
    public void FailedCallsAreFalseWithAReason(string className, string method, string? argument, string reason)
    {
        var (tw, platform, _) = Setup(new DesktopPlatformOptions());
        var host = platform.host.registry;
        // A null argument picks the call without parameters, anything else the one with a single
        // string. The lookup minds the parameters: logTrackState without one is reported as
        // missing, though it exists with one.
        bool called = argument == null ? host.TryCallStatic(className, method) : host.TryCallInstance(className, method, argument);
        Assert.False(called);
        // An exception inside the called method ends like a missing class: false, a reason in
        // lastFailure and a warning, with nothing thrown at the caller. "[1,2]" is valid JSON yet
        // refused, as a record must be an object.
        Assert.Contains(reason, host.lastFailure);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, reason));
    }

    [Theory]
    [InlineData("Castle", false, "Castle")]
    [InlineData("Castle", true, "Castle")]
    [InlineData(null, false, "First")]
    public void ReadyIsAnsweredOnALaterFrameWithTheExperience(string? configured, bool interactive, string expected)
    {
        var (tw, platform, receiver) = Setup(new DesktopPlatformOptions
        {
            experienceName = configured, interactive = interactive, experienceNames = new[] { "First", "Second" },
        });
        var caller = tw.Add<ReadyCaller>();
        caller.host = platform.host.registry;
        // ReadyCaller asks during this step, so its call has succeeded while the receiver is still
        // empty; the next step brings the answer.
        tw.Step();
        Assert.True(caller.result);
        Assert.Null(platform.host.registry.lastFailure);
        Assert.Empty(receiver.designated);
        tw.Step();
        var (frame, name) = Assert.Single(receiver.designated);
        // A configured name wins with or without a window, even though "Castle" is not among the
        // names here; with none set and no window, the first name is taken.
        Assert.Equal(expected, name);
        Assert.True(frame > caller.frame);
    }

    [Fact]
    public void WindowWithoutASetNameLetsTheUserPick()
    {
        var (tw, platform, receiver) = Setup(new DesktopPlatformOptions { interactive = true, experienceNames = new[] { "First", "Second" } });
        Assert.True(platform.host.registry.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady"));
        tw.Step(3);
        Assert.Empty(receiver.designated);
        Assert.Equal(2, platform.host.pickerButtons.Count);
        // Index 1 is the second name; the press also takes the picker away.
        Assert.True(platform.host.pickerButtons[1].Press());
        tw.Step();
        Assert.Equal("Second", Assert.Single(receiver.designated).name);
        Assert.Null(platform.host.picker);
    }

    [Fact]
    public void AfterTheUsersPickARestartedPlayerGetsTheSameExperienceWithoutThePicker()
    {
        var (tw, platform, receiver) = Setup(new DesktopPlatformOptions { interactive = true, experienceNames = new[] { "First", "Second" } });
        Assert.True(platform.host.registry.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady"));
        tw.Step();
        Assert.True(platform.host.pickerButtons[1].Press());
        tw.Step();

        // What a resume does: the first scene starts over and the player asks again.
        Assert.True(platform.host.registry.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady"));
        tw.Step(2);
        // The host keeps the first pick, so the second question is answered without a press.
        Assert.Null(platform.host.picker);
        Assert.Equal(new[] { "Second", "Second" }, receiver.designated.Select(d => d.name));
    }

    [Fact]
    public void AnUnknownNameIsStillDesignatedWithOneWarningNamingWhatTheIndexHas()
    {
        var (tw, platform, receiver) = Setup(new DesktopPlatformOptions { experienceName = "Castel", experienceNames = new[] { "First", "Castle" } });
        // Asked twice to show that the name is sent both times while the warning comes once.
        // Assert.Single reads the whole warning list, so an unrelated warning would fail it too.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(platform.host.registry.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady"));
            tw.Step();
        }

        // The player's own fallback decides what runs; the host only tells.
        Assert.Equal(new[] { "Castel", "Castel" }, receiver.designated.Select(d => d.name));
        Assert.Equal("Host: no experience named \"Castel\" in the index, which has \"First\", \"Castle\"; the player shows its first entry, \"First\"",
            Assert.Single(tw.LogLines(LogLevel.Warning)));
    }

    [Fact]
    public void BridgeWritesEachCallAsOneLineWithTheRecordAsGiven()
    {
        // The "metrics" folder does not exist yet, so the platform has to make it.
        var path = Path.Combine(_folder, "metrics", "m.jsonl");
        var (_, platform, _) = Setup(new DesktopPlatformOptions { metricsPath = path });
        var host = platform.host.registry;
        Assert.True(host.TryCallInstance(AnalyticsBridgeStandIn.ClassName, "logTrackState", "{\"zeta\":1,\"alpha\":\"a\"}"));
        // The spaces around the record are dropped, while key order and nested nulls stay as
        // given.
        Assert.True(host.TryCallInstance(AnalyticsBridgeStandIn.ClassName, "logTrackAction", " {\"b\":[1,{\"c\":null}]} "));
        Assert.True(host.TryCallInstance(AnalyticsBridgeStandIn.ClassName, "logTrackLocation", "{\"lat\":1.5,\"lon\":-2}"));
        // Flushed per line: readable while the platform still holds the file.
        var lines = ReadShared(path);
        Assert.Equal(new[]
        {
            "{\"method\":\"logTrackState\",\"record\":{\"zeta\":1,\"alpha\":\"a\"}}",
            "{\"method\":\"logTrackAction\",\"record\":{\"b\":[1,{\"c\":null}]}}",
            "{\"method\":\"logTrackLocation\",\"record\":{\"lat\":1.5,\"lon\":-2}}",
        }, lines);
        platform.Dispose();
    }

    [Theory]
    [InlineData("logTrackState", " {\"a\":[1,{\"b\":null}]} ")]
    [InlineData("logTrackState", "{/* a note */\"a\":1,}")]
    [InlineData("logTrackAction", "{\"a\":\"\\u00e9\\ud83c\\udf0a\"}")]
    [InlineData("logTrackAction", "{\"a\":\"\\ud800\"}")]
    [InlineData("logTrackLocation", "[1,2]")]
    [InlineData("logTrackLocation", "{\"a\":")]
    [InlineData("logTrackLocation", "{\"a\":1} {")]
    [InlineData("logTrackLocation", "  ")]
    [InlineData("logTrackNothing", "{}")]
    public void A_record_given_as_characters_is_taken_or_refused_as_the_same_text_given_as_a_string(string method, string record)
    {
        (bool called, string? failure, string lines) Call(bool asCharacters)
        {
            // A file for each form, so neither run writes into the other's output.
            var path = Path.Combine(_folder, $"{asCharacters}.jsonl");
            var (_, platform, _) = Setup(new DesktopPlatformOptions { metricsPath = path });
            var host = platform.host.registry;
            bool called = asCharacters ? host.TryCallOnNew(AnalyticsBridgeStandIn.ClassName, method, record.AsSpan())
                : host.TryCallOnNew(AnalyticsBridgeStandIn.ClassName, method, record);
            // ReadAllText does not share the file with a writer, so the platform must close it
            // first. It also throws when there is no file, so one must exist even after a refusal.
            platform.Dispose();
            return (called, host.lastFailure, File.ReadAllText(path));
        }
        var asText = Call(asCharacters: false);
        Assert.Equal(asText, Call(asCharacters: true));
        // The host takes exactly what the full reader reads as an object.
        bool isObject;
        try { isObject = JsonItem.Parse(record).kind == JsonItemKind.Object; }
        catch (FormatException) { isObject = false; }
        // Worked out with JsonItem.Parse rather than listed per case: "[1,2]" parses but is no
        // object and "{" with a key alone throws, so both must be refused. "{}" is an object, but
        // logTrackNothing does not exist.
        Assert.Equal(isObject && method != "logTrackNothing", asText.called);
    }

    /// <summary>
    /// Opens with FileShare.ReadWrite because the platform still has the file open for writing, and
    /// Windows would refuse a stricter share. Splitting at line feeds alone leaves a carriage
    /// return in the text, where it would fail a comparison; empty lines are dropped.
    /// </summary>
    internal static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void RunOptionsBecomeTheStandInsSettings()
    {
        var run = DesktopOptions.Parse(new[] { "--headless", "--camera", "denied", "--camera-answer", "deny", "--experience", "Castle",
            "--metrics", "m.jsonl", "--analytics", "a.jsonl", "--location", "1.5,-2" }, out var error)!;
        Assert.Null(error);
        var options = DesktopPlatformOptions.From(run);
        Assert.False(options.interactive);
        Assert.Equal(Tessel.Desktop.Device.PermissionStart.Denied, options.cameraPermission);
        // The answer "deny" becomes false here, while the --camera value sets the starting
        // permission separately.
        Assert.False(options.allowCameraWhenHeadless);
        Assert.Equal(("Castle", "m.jsonl", "a.jsonl"), (options.experienceName, options.metricsPath, options.analyticsPath));
        Assert.Equal((1.5, -2.0), options.location);
        Assert.Equal(Tessel.Desktop.Device.PermissionStart.Prompt, DesktopPlatformOptions.From(DesktopOptions.Parse(Array.Empty<string>(), out _)!).cameraPermission);
    }

    [Fact]
    public void MinimisingPausesAndRestoringResumes()
    {
        var (tw, platform, _) = Setup(new DesktopPlatformOptions());
        platform.SetMinimized(true);
        Assert.True(tw.world.isPaused);
        platform.SetMinimized(false);
        Assert.False(tw.world.isPaused);
    }
}

/// <summary>Says the player is ready from inside a frame, as the player's own component would.</summary>
public sealed class ReadyCaller : Component
{
    public Tessel.IHostBridge? host;
    public bool result;
    /// <summary>
    /// The value -1 means not asked yet, as a frame count is not negative.
    /// </summary>
    public int frame = -1;

    protected override void OnUpdate()
    {
        // Waits while host is null, then asks once, since a set frame stops later updates. The
        // frame is noted before the call, so it is the frame of the question.
        if (frame >= 0 || host == null) return;
        frame = world.time.frameCount;
        result = host.TryCallStatic(PlayerActivityStandIn.ClassName, "tesselReady");
    }
}

// The app run in the test's own process the way a headless run goes: the packed content served over loopback by a
// server the test can make misbehave, the first scene, the platform stand-ins, a script, and frames stepped in
// lockstep with the downloads, with the flow's objects open to inspection.
using System.Text.Json;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop.Tests.Flow;

/// <summary>Flow runs share the process-wide platform, script hook and toast queue, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FlowCollection
{
    public const string Name = "Experience flow";
}

public sealed record AnalyticsLine(double t, string name, JsonElement data)
{
    public string Text(string key) => data.GetProperty(key).ToString();
    public override string ToString() => $"{t:0.###} {name} {data}";
}

internal sealed class FlowRun : IDisposable
{
    private static readonly Lazy<string> s_packed = new(() =>
        EmbeddedContent.EnsurePacked(TextWriter.Null) ?? throw new InvalidOperationException("the content did not pack"));

    private readonly string _folder;
    private readonly List<(double t, string path)> _requests = new();
    private bool _disposed;

    private FlowRun(string folder, ContentServer server, World world, AppSession session, MemoryLogSink log, ScriptRunner runner)
    {
        _folder = folder;
        this.runner = runner;
        this.server = server;
        this.world = world;
        this.session = session;
        this.log = log;
    }

    public ContentServer server { get; }
    public ScriptRunner runner { get; }
    public World world { get; }
    public AppSession session { get; }
    public MemoryLogSink log { get; }
    public string analyticsPath => Path.Combine(_folder, "analytics.jsonl");
    public string metricsPath => Path.Combine(_folder, "metrics.jsonl");
    public double time => world.time.timeAsDouble;
    public int phase => session.phase;
    public IntroPlacementManager manager => world.FindFirst<IntroPlacementManager>()!;
    public NativeComponents.MasterList masterList => world.FindFirst<NativeComponents.MasterList>()!;

    public static string IndexPath => "/" + Packer.IndexPath;
    public const string RocketGarden = "/virtual-reality/native_ar/Android/rocket-garden";

    /// <summary>Starts the app on <paramref name="script"/>; <paramref name="faults"/> sets the server up before the first request;
    /// <paramref name="packedFolder"/> is other packed content than the repository's; <paramref name="preview"/> runs
    /// it as a preview, and a <paramref name="watchedContent"/> folder (the one packed into it) is watched;
    /// <paramref name="windowed"/> sets the stand-ins up as a window's (the user answers, the keys and mouse move the device) on the default fixed step;
    /// <paramref name="liveData"/> is an experiences folder whose data/ folders the server serves.</summary>
    public static FlowRun Start(string script, CameraState camera = CameraState.granted, CameraAnswer answer = CameraAnswer.allow,
        string? experience = null, Action<ServerFaults>? faults = null, string? packedFolder = null,
        bool preview = false, string? watchedContent = null, bool windowed = false, string? liveData = null)
    {
        string packed = packedFolder ?? s_packed.Value;
        string folder = Path.Combine(Path.GetTempPath(), "tessel-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = ContentServer.Start(packed);
        server.experiencesDirectory = liveData;
        faults?.Invoke(server.faults);
        var options = new DesktopOptions
        {
            headless = !windowed, frameStep = windowed ? DesktopOptions.DefaultStep : null, camera = camera, cameraAnswer = answer, experience = experience,
            analyticsPath = Path.Combine(folder, "analytics.jsonl"), metricsPath = Path.Combine(folder, "metrics.jsonl"),
            dataDir = folder, preview = preview, watch = watchedContent != null,
        };
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var world = options.CreateWorld(logger);
        var commands = ScriptParser.Parse(script, out var scriptFaults);
        Assert.Empty(scriptFaults);
        var runner = ScriptRunner.Attach(world, commands);
        var session = AppSession.Start(world, options, new AppContent(packed, server.baseAddress, watchedContent), TextWriter.Null)
            ?? throw new InvalidOperationException("the first scene did not load");
        var run = new FlowRun(folder, server, world, session, log, runner);
        server.requestServed += r => { lock (run._requests) run._requests.Add((run.time, r.path)); };
        return run;
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void StepTo(double seconds)
    {
        while (time < seconds - 1e-9 && !world.quitRequested) Step();
    }

    public void Step()
    {
        BackgroundWork.WaitForIdle(HeadlessRun.BackgroundWaitLimit);
        world.Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, failing once <paramref name="maxSeconds"/> of game time have passed.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds, string what)
    {
        double end = time + maxSeconds;
        while (!condition())
        {
            Assert.True(time < end, $"{what} did not happen within {maxSeconds} s (at {time:0.00} s, phase {phase})\n{LogText()}");
            Step();
        }
    }

    /// <summary>Game times at which the server answered a request for <paramref name="path"/>.</summary>
    public IReadOnlyList<double> RequestTimes(string path)
    {
        lock (_requests) return _requests.Where(r => r.path == path).Select(r => r.t).ToList();
    }

    public IReadOnlyList<AnalyticsLine> Analytics() => ReadAnalytics(analyticsPath);

    public static IReadOnlyList<AnalyticsLine> ReadAnalytics(string path)
    {
        if (!File.Exists(path)) return Array.Empty<AnalyticsLine>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<AnalyticsLine>();
        while (reader.ReadLine() is string line)
        {
            if (line.Length == 0) continue;
            var doc = JsonDocument.Parse(line).RootElement;
            lines.Add(new AnalyticsLine(doc.GetProperty("t").GetDouble(), doc.GetProperty("event").GetString()!, doc.GetProperty("data").Clone()));
        }
        return lines;
    }

    /// <summary>The flow's analytics in order, "Completed Section" shown by its section's name.</summary>
    public static IEnumerable<string> Road(IEnumerable<AnalyticsLine> lines) =>
        lines.Select(l => l.name == "Completed Section" ? "Section " + l.Text("Name") : l.name);

    public string LogText() => string.Join("\n", log.Entries.TakeLast(40).Select(e => e.ToString()));

    public bool Logged(string text) => log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public SceneObject Find(string name) => world.FindObject(name, includeInactive: true)
        ?? throw new InvalidOperationException($"no object named {name}");

    public string ToastText => Find("Toast").GetComponentInChildren<Text>(true)!.text;

    /// <summary>Ends the run as the app does (the world shuts down, then the files close).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        world.Shutdown();
        session.Dispose();
        server.Dispose();
        TesselToast.KillAllToast();
        ScriptHooks.Reset();
    }

    public void DeleteFiles()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

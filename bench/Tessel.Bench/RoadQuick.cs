// Each sample's road (tools/roads/) run headless in this process as `tessel --headless` runs it: the real packed
// content on the embedded loopback server, the first scene, the script, and frames in lockstep with the downloads.
// Figures: game seconds per wall second of the frame loop (process start, packing and the server's start left out)
// and the bytes the main thread allocates per frame once the content has run a few seconds.
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Tessel.Desktop;
using Tessel.Desktop.Scripting;
using Tessel.Engine;

namespace Tessel.Bench;

internal static class RoadQuick
{
    /// <summary>A road: its file below tools/roads/ and the experience it plays, from the first screen with the
    /// camera allowed.</summary>
    public readonly record struct Road(string name, string experience);

    public static readonly Road[] Roads =
    [
        new("rocket-garden", "Rocket Garden"),
        new("harbour-light", "Harbour Light"),
        new("storm-watch", "Storm Watch"),
        new("rocket-launch", "Rocket Launch"),
    ];

    /// <summary>How long the content runs before the allocation count starts: its first loads and first-time
    /// lookups are over by then.</summary>
    public const double WarmUpSeconds = 3;

    private const double Step = DesktopOptions.DefaultStep;
    private const int SpeedRuns = 3;
    private static readonly TimeSpan BackgroundWaitLimit = TimeSpan.FromSeconds(20);

    /// <summary><paramref name="waitShare"/>: the part of the loop's wall time spent waiting for downloads and workers.</summary>
    public readonly record struct Outcome(double gameSecondsPerWallSecond, double allocBytesPerFrame, int steadyFrames, int failures, string? problem,
        double waitShare = 0);

    public static IEnumerable<(string Name, double Value)> Run()
    {
        string packed = EmbeddedContent.EnsurePacked(TextWriter.Null) ?? throw new InvalidOperationException("the content did not pack");
        using var server = EmbeddedContent.Start(packed, TextWriter.Null);
        server.experiencesDirectory = Path.Combine(Packer.FindContentFolder()!, "experiences");
        var results = new List<(string, double)>();
        foreach (var road in Roads)
        {
            // The first run pays for compiling the paths the road takes; the speed is the median of the next ones, as
            // the machine's other work comes and goes, and the bytes the most any of them allocated.
            var first = Play(road, packed, server.baseAddress, null);
            var runs = new Outcome[SpeedRuns];
            for (int i = 0; i < runs.Length; i++) runs[i] = Play(road, packed, server.baseAddress, null);
            if ((first.problem ?? runs.Select(r => r.problem).FirstOrDefault(p => p != null)) is string problem)
                Console.Error.WriteLine($"road {road.name}: {problem}");
            results.Add(($"road-{road.name}-game-seconds-per-wall-second", QuickMeasure.Median(runs.Select(r => r.gameSecondsPerWallSecond).ToArray())));
            results.Add(($"road-{road.name}-alloc-bytes-per-frame", runs.Max(r => r.allocBytesPerFrame)));
        }
        return results;
    }

    /// <summary>Plays <paramref name="road"/> once; <paramref name="steady"/>, when given, is called at the first
    /// frame of the counted part and after its last (true, false), for a listener that wants only that part.</summary>
    public static Outcome Play(Road road, string packed, string serverBase, Action<bool>? steady)
    {
        string script = Path.Combine(Packer.FindContentFolder()!, "..", "tools", "roads", road.name + ".txt");
        var commands = ScriptParser.Load(script, out var faults);
        if (faults.Count > 0) return new Outcome(0, double.NaN, 0, faults.Count, $"{script}:{faults[0].line}: {faults[0].message}");
        string data = Directory.CreateTempSubdirectory("tessel-road-").FullName;
        var tally = new Tally();
        var logger = new Logger();
        logger.AddSink(tally);
        var options = new DesktopOptions
        {
            headless = true, frameStep = Step, camera = CameraState.granted,
            experience = road.experience, dataDir = data, duration = 300,
        };
        var world = options.CreateWorld(logger);
        var runner = ScriptRunner.Attach(world, commands);
        var session = AppSession.Start(world, options, new AppContent(packed, serverBase), TextWriter.Null)
            ?? throw new InvalidOperationException("the first scene did not load");
        double steadyFrom = double.NaN;
        long allocatedBefore = 0;
        int steadyFrames = 0;
        long waited = 0;
        var wall = Stopwatch.StartNew();
        try
        {
            while (!world.quitRequested && !options.IsFinished(world.time.frameCount, world.time.timeAsDouble))
            {
                long waitStart = Stopwatch.GetTimestamp();
                BackgroundWork.WaitForIdle(BackgroundWaitLimit);
                waited += Stopwatch.GetTimestamp() - waitStart;
                world.Step();
                if (double.IsNaN(steadyFrom))
                {
                    if (session.phase == 6) steadyFrom = world.time.timeAsDouble + WarmUpSeconds;
                }
                else if (world.time.timeAsDouble >= steadyFrom)
                {
                    if (steadyFrames == 0)
                    {
                        steady?.Invoke(true);
                        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    }
                    steadyFrames++;
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (steadyFrames > 0) steady?.Invoke(false);
            double seconds = wall.Elapsed.TotalSeconds;
            runner.Finish(world);
            int failures = runner.failures + tally.warnings;
            string? problem = steadyFrames == 0 ? "the content never ran" :
                failures > 0 ? $"{runner.failures} script lines failed, {tally.warnings} warnings or errors: {tally.first}" : null;
            // The counted frames each allocate nothing or something; the figure is their mean.
            return new Outcome(world.time.timeAsDouble / seconds, steadyFrames > 0 ? allocated / (double)steadyFrames : double.NaN,
                steadyFrames, failures, problem, waited / (double)Stopwatch.Frequency / seconds);
        }
        finally
        {
            world.Shutdown();
            session.Dispose();
            DesktopProcessState.Reset();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Counts the warnings and errors and keeps the first; information lines cost nothing more here.</summary>
    private sealed class Tally : ILogSink
    {
        public int warnings;
        public string? first;

        public void Write(LogLevel level, string text)
        {
            if (level == LogLevel.Info) return;
            if (Interlocked.Increment(ref warnings) == 1) first = text;
        }

        // As the app's own tally: a line given as characters is counted without a string made of it.
        public void Write(LogLevel level, ReadOnlySpan<char> text)
        {
            if (level != LogLevel.Info) Write(level, new string(text));
        }
    }

    /// <summary>`--road-allocations`: which types the main thread allocates in each road's counted part, from the
    /// runtime's allocation ticks (one about every 100 KB allocated), most first.</summary>
    public static int PrintAllocations(TextWriter output, string? only)
    {
        string packed = EmbeddedContent.EnsurePacked(TextWriter.Null) ?? throw new InvalidOperationException("the content did not pack");
        using var server = EmbeddedContent.Start(packed, TextWriter.Null);
        server.experiencesDirectory = Path.Combine(Packer.FindContentFolder()!, "experiences");
        foreach (var road in Roads)
        {
            if (only != null && road.name != only) continue;
            Play(road, packed, server.baseAddress, null);
            using var ticks = new AllocationTicks(NativeThread.Id());
            var outcome = Play(road, packed, server.baseAddress, on => ticks.counting = on);
            output.WriteLine($"{road.name}: {outcome.allocBytesPerFrame:0.#} bytes per frame over {outcome.steadyFrames} frames, {outcome.gameSecondsPerWallSecond:0.0} game seconds per wall second ({outcome.waitShare:P0} of it waiting for downloads and workers){(outcome.problem is string p ? " (" + p + ")" : "")}");
            foreach (var (type, kb) in ticks.ByType())
                output.WriteLine($"  {kb,8:0} KB  {type}");
        }
        return 0;
    }

    private sealed class AllocationTicks : EventListener
    {
        private readonly long _thread;
        private readonly Dictionary<string, double> _bytes = new();
        public volatile bool counting;

        public AllocationTicks(long thread) => _thread = thread;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!counting || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            // Runtime events arrive on a dispatch thread; the event names the thread that allocated.
            if (e.OSThreadId != _thread) return;
            string type = e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
            double amount = Convert.ToDouble(e.Payload[e.PayloadNames.IndexOf("AllocationAmount")]);
            lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }

        public IEnumerable<(string, double)> ByType()
        {
            lock (_bytes) return _bytes.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value / 1024)).ToList();
        }
    }
}

/// <summary>The operating system's id of the calling thread, which runtime events name.</summary>
internal static partial class NativeThread
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    public static long Id() => OperatingSystem.IsLinux() ? GetTid() : 0;
}

// What --stats prints at the end of a run, window or headless: frames, game and wall time of the frame loop, the
// median and 99th-percentile frame times per section, and the bytes allocated per frame once the content runs (by the
// frame loop's thread, and by every thread), with the frames that allocated and the largest of them, so an author
// knows when to look.
using System.Diagnostics;
using System.Globalization;

namespace Tessel.Desktop;

internal sealed class RunStatistics
{
    /// <summary>Game time after the content starts that is left out of the allocation figure: loading what the
    /// content shows first (textures, fonts' glyphs, the first routines) is a start-up cost, not a frame's.</summary>
    public const double WarmUpSeconds = 3.0;

    private readonly World _world;
    private readonly Func<int> _phase;
    private readonly FrameProfile _profile = new();
    private readonly Stopwatch _wall = new();
    private double _gameAtStart;
    private double? _contentStartedAt;
    private long _steadyBytes, _steadyThreadBytes;
    private int _steadyFrom = -1;
    private long _allocatedAtEnd, _threadAllocatedAtEnd;
    private long _reportBytes;
    private long _frameStartBytes, _frameReportBytes;
    private int _allocatingFrames;
    // The largest allocating frames of the steady part, largest first: (game time at the frame's end, bytes).
    private readonly (double at, long bytes)[] _largest = new (double, long)[LargestFrames];
    private int _largestCount;

    /// <summary>How many of the allocating frames are named, largest first.</summary>
    public const int LargestFrames = 5;

    private RunStatistics(World world, Func<int> phase)
    {
        _world = world;
        _phase = phase;
        world.profile = _profile;
    }

    /// <summary>Statistics for the frames of <paramref name="world"/> from now on, or none when the run did not ask;
    /// <paramref name="phase"/> is the flow's phase, read after each frame until the content runs.</summary>
    public static RunStatistics? Attach(World world, DesktopOptions options, Func<int> phase) =>
        options.stats ? new RunStatistics(world, phase) : null;

    public void BeginFrame()
    {
        if (!_wall.IsRunning && _profile.frames == 0)
        {
            // A window steps its first frame while it opens, before the loop: that game time had no wall time here.
            _gameAtStart = _world.time.timeAsDouble;
            _wall.Start();
        }
        _profile.BeginFrame();
        _frameReportBytes = 0;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes - _frameReportBytes;
        _profile.EndFrame();
        double now = _world.time.timeAsDouble;
        if (_steadyFrom >= 0 && frameBytes > 0) NoteAllocatingFrame(now, frameBytes);
        if (_contentStartedAt == null)
        {
            if (_phase() == FlowPhase.Running) _contentStartedAt = now;
        }
        else if (_steadyFrom < 0 && now >= _contentStartedAt + WarmUpSeconds - 1e-9)
        {
            _steadyFrom = _profile.frames;
            _steadyBytes = GC.GetTotalAllocatedBytes(precise: true);
            _steadyThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Runs the loop's own report (a progress line) outside the allocation figure, which is the frames'.</summary>
    public static void Report(RunStatistics? stats, Action report)
    {
        if (stats == null)
        {
            report();
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        report();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        stats._frameReportBytes += spent;
        if (stats._steadyFrom >= 0) stats._reportBytes += spent;
    }

    private void NoteAllocatingFrame(double at, long bytes)
    {
        _allocatingFrames++;
        int i = _largestCount < LargestFrames ? _largestCount++ : LargestFrames;
        // Kept sorted by insertion: at most a handful of entries, and only on frames that allocated.
        while (i > 0 && _largest[i - 1].bytes < bytes)
        {
            if (i < LargestFrames) _largest[i] = _largest[i - 1];
            i--;
        }
        if (i < LargestFrames) _largest[i] = (at, bytes);
    }

    /// <summary>The end of the frame loop: what follows (the summary, shutting down) is no part of the figures.</summary>
    public void Stop()
    {
        if (!_wall.IsRunning) return;
        _wall.Stop();
        _allocatedAtEnd = GC.GetTotalAllocatedBytes(precise: true);
        _threadAllocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Write(TextWriter output)
    {
        Stop();
        double wall = _wall.Elapsed.TotalSeconds;
        double game = _world.time.timeAsDouble;
        var lines = new List<(string, string)>
        {
            ("frames", _world.time.frameCount.ToString(CultureInfo.InvariantCulture)),
            ("game-seconds", Fixed(game)),
            ("wall-seconds", Fixed(wall)),
            ("game-seconds-per-wall-second", wall > 0 ? Fixed((game - _gameAtStart) / wall) : "n/a (no frames)"),
            ("frame-ms-median", Ms(_profile.FrameMs(0.5))),
            ("frame-ms-p99", Ms(_profile.FrameMs(0.99))),
        };
        for (var section = FrameSection.Update; section <= FrameSection.Drawing; section++)
        {
            string name = NameOf(section);
            lines.Add(($"{name}-ms-median", Ms(_profile.SectionMs(section, 0.5))));
            lines.Add(($"{name}-ms-p99", Ms(_profile.SectionMs(section, 0.99))));
        }
        // The frames' own allocation is the loop thread's (the world's step and the drawing); downloads, parses on
        // workers and an embedded server's threads allocate beside it, and the second figure takes them in.
        lines.Add(("alloc-bytes-per-frame", AllocationPerFrame(_threadAllocatedAtEnd - _steadyThreadBytes)));
        lines.Add(("alloc-bytes-per-frame-all-threads", AllocationPerFrame(_allocatedAtEnd - _steadyBytes)));
        lines.Add(("alloc-frames", _steadyFrom < 0 ? "n/a" : _allocatingFrames.ToString(CultureInfo.InvariantCulture)));
        lines.Add(("alloc-largest-frames", LargestFramesText()));
        foreach (var (name, value) in lines) output.WriteLine($"{name}: {value}");
    }

    private string AllocationPerFrame(long allocated)
    {
        if (_contentStartedAt == null) return "n/a (content never ran)";
        int steadyFrames = _profile.frames - _steadyFrom;
        if (_steadyFrom < 0 || steadyFrames <= 0)
            return $"n/a (the run ended within {WarmUpSeconds.ToString(CultureInfo.InvariantCulture)} s of the content's start)";
        double perFrame = (double)(allocated - _reportBytes) / steadyFrames;
        return perFrame == Math.Floor(perFrame)
            ? ((long)perFrame).ToString(CultureInfo.InvariantCulture)
            : perFrame.ToString("0.0", CultureInfo.InvariantCulture);
    }

    private string LargestFramesText()
    {
        if (_steadyFrom < 0) return "n/a";
        if (_largestCount == 0) return "none";
        var parts = new string[_largestCount];
        for (int i = 0; i < _largestCount; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{_largest[i].at:0.000} s {_largest[i].bytes} B");
        return string.Join("; ", parts);
    }

    private static string NameOf(FrameSection section) => section switch
    {
        FrameSection.Update => "update",
        FrameSection.LateUpdate => "late-update",
        FrameSection.PhysicsQueries => "physics-queries",
        FrameSection.Animation => "animation",
        FrameSection.Particles => "particles",
        FrameSection.InterfaceLayout => "interface-layout",
        FrameSection.Drawing => "drawing",
        _ => section.ToString(),
    };

    private static string Fixed(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
    private static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}

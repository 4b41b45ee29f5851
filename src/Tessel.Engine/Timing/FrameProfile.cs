// Where each frame's time goes, when a run asks for its statistics: the engine's sections (updates, late updates,
// physics queries, animation, particles, interface layout, drawing) measured with exclusive times, and the whole
// frame, each kept as a fixed histogram of per-frame durations for the run's medians and percentiles.
//
// A world without a profile pays one null test per section; a profiled frame reads the timestamp twice per section
// entered and allocates nothing, so a steady run's allocation figure is the engine's own.
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>The parts of a frame that are timed apart. <see cref="Other"/> is everything between them (input, the
/// event system, messages, end of frame, waiting for the network, presenting the picture).</summary>
public enum FrameSection
{
    Other,
    /// <summary>Components' starts and updates, resumed routines and delayed calls.</summary>
    Update,
    LateUpdate,
    /// <summary>Ray queries, wherever they are made from.</summary>
    PhysicsQueries,
    Animation,
    Particles,
    InterfaceLayout,
    Drawing,
}

public sealed class FrameProfile
{
    public const int SectionCount = (int)FrameSection.Drawing + 1;

    // Sections nest (a query inside an update inside an animation event); deeper than this is not timed apart.
    private const int MaxDepth = 32;

    private readonly Func<long>? _clock;
    private readonly double _msPerTick;
    private readonly long[] _ticks = new long[SectionCount];
    private readonly FrameSection[] _stack = new FrameSection[MaxDepth];
    private readonly DurationHistogram[] _sections = new DurationHistogram[SectionCount];
    private readonly DurationHistogram _frame = new();
    private int _depth;
    private int _untimedDepth;
    private FrameSection _current;
    private long _mark;
    private long _frameStart;
    private int _thread = -1;

    /// <param name="clock">Timestamps in place of the stopwatch's, and <paramref name="ticksPerSecond"/> their rate;
    /// tests give a clock they move themselves.</param>
    public FrameProfile(Func<long>? clock = null, long ticksPerSecond = 0)
    {
        _clock = clock;
        _msPerTick = 1000.0 / (ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency);
        for (int i = 0; i < SectionCount; i++) _sections[i] = new DurationHistogram();
    }

    /// <summary>Frames measured so far.</summary>
    public int frames { get; private set; }

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool inFrame => _thread >= 0;

    /// <summary>Starts a frame on the calling thread; sections entered from other threads are not timed.</summary>
    public void BeginFrame()
    {
        Array.Clear(_ticks);
        _depth = 0;
        _untimedDepth = 0;
        _current = FrameSection.Other;
        _thread = Environment.CurrentManagedThreadId;
        _frameStart = _mark = Now();
    }

    /// <summary>Ends the frame and adds its durations to the run's figures.</summary>
    public void EndFrame()
    {
        if (!inFrame) return;
        long now = Now();
        _ticks[(int)_current] += now - _mark;
        _thread = -1;
        for (int i = 0; i < SectionCount; i++) _sections[i].Add(_ticks[i] * _msPerTick);
        _frame.Add((now - _frameStart) * _msPerTick);
        frames++;
    }

    /// <summary>Times what follows as <paramref name="section"/> until the returned scope is disposed; a world
    /// without a profile, or a thread other than the frame's, gets a scope that does nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Scope Measure(World world, FrameSection section)
    {
        var profile = world.profile;
        return profile != null && profile.Enter(section) ? new Scope(profile) : default;
    }

    /// <summary>The time since the last switch goes to the section that was running; <paramref name="section"/> runs
    /// from now. False (and nothing to undo) outside a frame or off the frame's thread.</summary>
    public bool Enter(FrameSection section)
    {
        if (_thread != Environment.CurrentManagedThreadId) return false;
        if (_depth == MaxDepth)
        {
            _untimedDepth++;
            return true;
        }
        long now = Now();
        _ticks[(int)_current] += now - _mark;
        _mark = now;
        _stack[_depth++] = _current;
        _current = section;
        return true;
    }

    /// <summary>Ends the innermost section entered; the one it interrupted resumes.</summary>
    public void Exit()
    {
        if (_thread != Environment.CurrentManagedThreadId) return;
        if (_untimedDepth > 0)
        {
            _untimedDepth--;
            return;
        }
        if (_depth == 0) return;
        long now = Now();
        _ticks[(int)_current] += now - _mark;
        _mark = now;
        _current = _stack[--_depth];
    }

    /// <summary>The duration in milliseconds that <paramref name="fraction"/> of the frames took at most (0.5 the
    /// median, 0.99 the 99th percentile), read from the histogram, so within about 1% of the exact figure.</summary>
    public double SectionMs(FrameSection section, double fraction) => _sections[(int)section].Quantile(fraction);

    /// <inheritdoc cref="SectionMs"/>
    public double FrameMs(double fraction) => _frame.Quantile(fraction);

    private long Now() => _clock != null ? _clock() : Stopwatch.GetTimestamp();

    public readonly ref struct Scope
    {
        private readonly FrameProfile? _profile;

        internal Scope(FrameProfile profile) => _profile = profile;

        public void Dispose() => _profile?.Exit();
    }

    /// <summary>Counts of durations in buckets 2% wide on a log scale from 100 ns to past an hour, and one for
    /// nothing at all: a run of any length fits in the same 5.6 KB per histogram, so measuring never allocates.</summary>
    private sealed class DurationHistogram
    {
        private const double LeastMs = 1e-4;
        private const double Step = 1.02;
        private const int Buckets = 1400;
        private static readonly double s_logStep = Math.Log(Step);

        // Bucket 0 holds durations under the least; bucket i > 0 those from LeastMs * Step^(i-1).
        private readonly int[] _counts = new int[Buckets + 1];
        private long _total;

        public void Add(double ms)
        {
            int i = ms < LeastMs ? 0 : 1 + Math.Min(Buckets - 1, (int)(Math.Log(ms / LeastMs) / s_logStep));
            _counts[i]++;
            _total++;
        }

        public double Quantile(double fraction)
        {
            if (_total == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(fraction * _total));
            long seen = 0;
            for (int i = 0; i < _counts.Length; i++)
            {
                seen += _counts[i];
                if (seen < rank) continue;
                // The bucket's geometric middle: off by at most half its width either way.
                return i == 0 ? 0 : LeastMs * Math.Pow(Step, i - 1 + 0.5);
            }
            return 0;
        }
    }
}

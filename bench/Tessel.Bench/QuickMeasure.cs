// What every quick figure is measured with: Stopwatch timing per frame, medians, interleaved engine-against-
// baseline rounds (order swapped each round, so a slow patch of the machine lands on both sides), and the bytes
// a world allocates per frame in its steady state.
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Bench;

internal static class QuickMeasure
{
    public readonly record struct Comparison(double ratio, double engineNs, double baselineNs);

    /// <summary>Warms both sides up, then times them in alternating rounds; the ratio is the median of per-round ratios.</summary>
    public static Comparison Compare(Action engine, Action baseline, int rounds, TimeSpan warmUp, TimeSpan sampleTarget)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < warmUp)
        {
            RunFrames(engine, 20);
            RunFrames(baseline, 20);
        }

        int engineFrames = FramesForTarget(engine, sampleTarget);
        int baselineFrames = FramesForTarget(baseline, sampleTarget);
        var engineNs = new double[rounds];
        var baselineNs = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if ((r & 1) == 0)
            {
                engineNs[r] = Time(engine, engineFrames);
                baselineNs[r] = Time(baseline, baselineFrames);
            }
            else
            {
                baselineNs[r] = Time(baseline, baselineFrames);
                engineNs[r] = Time(engine, engineFrames);
            }
            ratios[r] = engineNs[r] / baselineNs[r];
        }
        return new Comparison(Median(ratios), Median(engineNs), Median(baselineNs));
    }

    /// <summary>Bytes allocated per frame over <paramref name="frames"/> frames, after <paramref name="warmUpFrames"/>.</summary>
    public static double AllocatedPerFrame(World world, int warmUpFrames, int frames)
    {
        world.MakeCurrent();
        return AllocatedPerCall(world.Step, warmUpFrames, frames);
    }

    /// <summary>Bytes <paramref name="step"/> allocates a call, once <paramref name="warmUpCalls"/> calls have run.</summary>
    public static double AllocatedPerCall(Action step, int warmUpCalls, int calls)
    {
        for (int i = 0; i < warmUpCalls; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) step();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    public static int FramesForTarget(Action step, TimeSpan target) => (int)Math.Max(1, target.TotalNanoseconds / Time(step, 50));

    public static void RunFrames(Action step, int frames)
    {
        for (int i = 0; i < frames; i++) step();
    }

    /// <summary>Nanoseconds per frame over <paramref name="frames"/> frames.</summary>
    public static double Time(Action step, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) step();
        return (Stopwatch.GetTimestamp() - start) * (1e9 / Stopwatch.Frequency) / frames;
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

// Where frame durations come from: a fixed step for tests and headless runs, the wall clock for the window.
using System.Diagnostics;

namespace Tessel.Engine;

public interface IFrameClock
{
    /// <summary>Real seconds since the previous frame.</summary>
    double NextFrameSeconds();
}

/// <summary>Every frame lasts exactly the same, so a run repeats to the bit.</summary>
public sealed class FixedStepClock : IFrameClock
{
    public FixedStepClock(double stepSeconds = 1.0 / 60.0)
    {
        if (!(stepSeconds > 0) || !double.IsFinite(stepSeconds))
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), "A frame step is a positive number of seconds.");
        StepSeconds = stepSeconds;
    }

    public double StepSeconds { get; }
    public double NextFrameSeconds() => StepSeconds;
}

/// <summary>Measures the wall clock between frames.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _last;

    public double NextFrameSeconds()
    {
        long now = _watch.ElapsedTicks;
        double seconds = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return seconds;
    }
}

// The real durations of the last few frames, for the F3 overlay: one frame's figure jumps about too much to read.
namespace Tessel.Desktop;

internal sealed class FrameTimes
{
    private readonly double[] _seconds;
    private int _next;
    private int _count;

    public FrameTimes(int frames) => _seconds = new double[frames];

    public void Add(double seconds)
    {
        _seconds[_next] = seconds;
        _next = (_next + 1) % _seconds.Length;
        _count = Math.Min(_count + 1, _seconds.Length);
    }

    public double averageSeconds
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _seconds[i];
            return _count == 0 ? 0 : sum / _count;
        }
    }

    public double longestSeconds
    {
        get
        {
            double longest = 0;
            for (int i = 0; i < _count; i++) longest = Math.Max(longest, _seconds[i]);
            return longest;
        }
    }

    public double perSecond => averageSeconds > 0 ? 1 / averageSeconds : 0;
}

// Counts the warnings and errors a run logs, for --fail-on to decide the exit code by.
namespace Tessel.Desktop;

internal sealed class LogTally : ILogSink
{
    private int _warnings, _errors;

    public int warnings => Volatile.Read(ref _warnings);
    public int errors => Volatile.Read(ref _errors);

    public void Write(LogLevel level, string text) => Count(level);

    public void Write(LogLevel level, ReadOnlySpan<char> text) => Count(level);

    private void Count(LogLevel level)
    {
        // Lines come from worker threads too.
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
    }

    /// <summary>The lines at <paramref name="level"/> or above so far.</summary>
    public int AtLeast(LogLevel level) => level switch
    {
        LogLevel.Error => errors,
        LogLevel.Warning => warnings + errors,
        _ => int.MaxValue,
    };
}

// Writes log lines to the terminal's error stream (standard error unless told otherwise), so they never mix with a
// command's own output; lines below the minimum level are dropped.
namespace Tessel.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    /// <param name="writer">Where the lines go; null follows <see cref="Console.Error"/> as it is at each line.</param>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        // Workers log too, and a caller's writer (a test's StringWriter) need not be thread-safe.
        lock (_gate) (_writer ?? Console.Error).WriteLine(LogLevelText.Line(level, text));
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level >= MinimumLevel) Write(level, new string(text));
    }
}

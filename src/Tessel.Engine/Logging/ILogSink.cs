// Where log lines go: the console, a file, or a test's memory.
namespace Tessel.Engine;

public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line given as characters (a number formatted into a buffer), so a sink that only counts or writes
    /// lines needs no string for it; a sink that keeps lines makes one.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, new string(text));
}

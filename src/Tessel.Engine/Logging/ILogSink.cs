// Where log lines go: the console, a file, or a test's memory.
namespace Tessel.Engine;

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

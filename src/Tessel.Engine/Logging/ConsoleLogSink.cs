// Writes log lines to standard error so they never mix with a command's own output.
namespace Tessel.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        Console.Error.WriteLine(LogLevelText.Tag(level) + " " + text);
    }
}

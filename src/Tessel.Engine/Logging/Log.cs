// Class-level entry to the log of the world that runs on this thread; worker threads fall back to the process log.
namespace Tessel.Engine;

public static class Log
{
    /// <summary>Receives lines written where no world runs on the calling thread.</summary>
    public static Logger Process { get; } = CreateProcessLogger();

    private static Logger CreateProcessLogger()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }

    private static Logger Current => World.CurrentOrNull?.log ?? Process;

    public static void Info(string text) => Current.Info(text);
    /// <summary>A line written into a buffer, so a caller on a busy path needs no string for it.</summary>
    public static void Info(ReadOnlySpan<char> text) => Current.Info(text);
    public static void Warning(string text) => Current.Warning(text);
    public static void Error(string text) => Current.Error(text);
}

// Severity of a log line; the text form is what the file sink writes and what scripts grep for.
namespace Tessel.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public static class LogLevelText
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

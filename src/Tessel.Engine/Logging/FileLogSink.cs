// Appends "LEVEL text" lines to a file, flushed per line so a killed run keeps everything written so far.
namespace Tessel.Engine;

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path, bool append = false)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(path, append) { AutoFlush = true, NewLine = "\n" };
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate) _writer.WriteLine(LogLevelText.Tag(level) + " " + text);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

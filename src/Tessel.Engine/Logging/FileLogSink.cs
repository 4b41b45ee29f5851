// Appends "LEVEL text" lines to a file, flushed per line so a killed run keeps everything written so far; a failed
// write is reported once and ends the file's lines (see LineFile).
namespace Tessel.Engine;

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly LineFile _file;

    /// <param name="failures">Where the one line about a failed write goes; standard error by default.</param>
    public FileLogSink(string path, bool append = false, TextWriter? failures = null) =>
        _file = new LineFile(path, append, failures);

    public void Write(LogLevel level, string text) => _file.WriteLine(LogLevelText.Line(level, text));

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (LogLevelText.NeedsNoEscape(text)) _file.WriteLine(LogLevelText.Tag(level), text);
        else Write(level, new string(text));
    }

    public void Dispose() => _file.Dispose();
}

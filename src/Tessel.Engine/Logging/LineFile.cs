// An output file of text lines (the log, the analytics and metrics records), each flushed as it is written so a
// killed run keeps everything written so far. A write that fails (a full disk, a file taken away) is reported once
// and ends the file's lines; the run goes on.
namespace Tessel.Engine;

public sealed class LineFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TextWriter _failures;
    private bool _failed;
    private char[] _line = new char[512];

    /// <param name="path">The file, named as it is in the one line about a failed write.</param>
    /// <param name="failures">Where that line goes; standard error by default.</param>
    public LineFile(string path, bool append = false, TextWriter? failures = null)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(path, append) { AutoFlush = true, NewLine = "\n" };
        this.path = path;
        _failures = failures ?? Console.Error;
    }

    public string path { get; }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_failed) return;
            try { _writer.WriteLine(line); }
            catch (IOException e) { Fail(e); }
            catch (ObjectDisposedException) { _failed = true; } // a line after the end of the run has nowhere to go
        }
    }

    /// <summary>Writes "<paramref name="tag"/> <paramref name="text"/>" as one line, without making a string of it.</summary>
    public void WriteLine(string tag, ReadOnlySpan<char> text) => WriteLine(tag, text, withTag: true);

    /// <summary>Writes the characters as one line, without making a string of them.</summary>
    public void WriteLine(ReadOnlySpan<char> text) => WriteLine("", text, withTag: false);

    private void WriteLine(string tag, ReadOnlySpan<char> text, bool withTag)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                // One write, so the writer flushes the line once, whole; the buffer is kept, so a line costs no
                // allocation once it has grown to the longest line.
                int start = withTag ? tag.Length + 1 : 0;
                int length = start + text.Length + 1;
                if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
                Span<char> line = _line;
                if (withTag)
                {
                    tag.CopyTo(line);
                    line[tag.Length] = ' ';
                }
                text.CopyTo(line[start..]);
                line[length - 1] = '\n';
                _writer.Write(line[..length]);
            }
            catch (IOException e) { Fail(e); }
            catch (ObjectDisposedException) { _failed = true; }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer.Dispose(); }
            catch (IOException e)
            {
                Fail(e);
                // The stream still holds the unwritten lines; dropping them is all that is left.
                try { _writer.BaseStream.Dispose(); } catch (IOException) { }
            }
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        OutputFailure.Report(_failures, path, e);
    }
}

/// <summary>The one line a failed write to an output file gives.</summary>
public static class OutputFailure
{
    public static void Report(TextWriter to, string path, Exception e)
    {
        try { to.WriteLine($"WARN tessel: could not write {path} ({e.Message}); its later lines are lost"); }
        catch (IOException) { } // standard error itself is gone; nothing is left to tell
    }
}

// A file of JSON lines, each flushed as it is written so a reader sees every line even if the process stops. A write
// that fails is reported once and ends the file's lines; the run goes on.
namespace Tessel.Desktop.Device;

public sealed class JsonLineFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TextWriter _failures;
    private bool _failed;

    /// <param name="failures">Where the one line about a failed write goes; standard error by default.</param>
    public JsonLineFile(string path, TextWriter? failures = null)
    {
        path = Path.GetFullPath(path);
        if (Path.GetDirectoryName(path) is string folder) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true, NewLine = "\n" };
        this.path = path;
        _failures = failures ?? Console.Error;
    }

    public string path { get; }

    public void WriteLine(string json)
    {
        lock (_gate)
        {
            if (_failed) return;
            try { _writer.WriteLine(json); }
            catch (IOException e) { Fail(e); }
            catch (ObjectDisposedException) { _failed = true; } // a line after the end of the run has nowhere to go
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

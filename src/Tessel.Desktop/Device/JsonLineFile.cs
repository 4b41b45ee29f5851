// A file of JSON lines, each flushed as it is written so a reader sees every line even if the process stops.
namespace Tessel.Desktop.Device;

public sealed class JsonLineFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public JsonLineFile(string path)
    {
        path = Path.GetFullPath(path);
        if (Path.GetDirectoryName(path) is string folder) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true, NewLine = "\n" };
        this.path = path;
    }

    public string path { get; }

    public void WriteLine(string json)
    {
        lock (_gate) _writer.WriteLine(json);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

// The engine's log: levelled lines fanned out to any number of sinks. Safe to call from worker threads.
namespace Tessel.Engine;

public sealed class Logger
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            var next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            _sinks = next;
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Info(ReadOnlySpan<char> text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        // Copy-on-write array: writers never block each other on the sink list.
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, text); }
            catch (IOException) { /* a full disk must not take the app down with it */ }
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try { sink.Write(level, text); }
            catch (IOException) { }
        }
    }
}

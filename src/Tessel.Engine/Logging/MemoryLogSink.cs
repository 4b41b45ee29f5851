// Keeps log lines in memory so tests can read exactly what the system wrote.
namespace Tessel.Engine;

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => LogLevelText.Tag(Level) + " " + Text;
}

/// <summary>
/// Level filtering is left to the caller: every line written is kept, Info included, until Clear.
/// Lines given as characters arrive through the interface's default overload, which makes a string
/// and calls the string Write here.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public void Write(LogLevel level, string text)
    {
        lock (_gate) _entries.Add(new LogEntry(level, text));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy is made under the lock, so a caller can enumerate it while workers keep
        // logging; later lines do not appear in it.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Text == text) return true;
        }
        return false;
    }

    /// <summary>
    /// The match is case-sensitive, and an empty fragment matches any entry of that level.
    /// </summary>
    public bool ContainsFragment(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

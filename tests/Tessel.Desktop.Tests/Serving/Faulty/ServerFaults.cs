// The content server's fault rules: per request path, each for every request or for a number of them, in the order
// added; clearing them also releases requests held by a stall or a hang.
namespace Tessel.Desktop.Tests.Serving;

public sealed class ServerFaults
{
    /// <summary>A path that matches every request without a rule of its own.</summary>
    public const string AnyPath = "*";

    private sealed class Rule(ServerFault fault, int remaining)
    {
        public readonly ServerFault fault = fault;
        public int remaining = remaining;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Rule>> _rules = new(StringComparer.Ordinal);
    private CancellationTokenSource _release = new();

    /// <summary>Applies <paramref name="fault"/> to requests for <paramref name="path"/> (as requested, without the
    /// query, e.g. "/packages/a.tpk"; or <see cref="AnyPath"/>): the next <paramref name="times"/> of them, or all when 0.
    /// Rules for one path are used in the order added; once the counted ones are used up, requests are served normally.</summary>
    public void Add(string path, ServerFault fault, int times = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (_gate)
        {
            if (!_rules.TryGetValue(path, out var list)) _rules[path] = list = new List<Rule>();
            list.Add(new Rule(fault, times == 0 ? -1 : times));
        }
    }

    /// <summary>Removes every rule and releases the requests that are stalled or hanging.</summary>
    public void Clear()
    {
        CancellationTokenSource released;
        lock (_gate)
        {
            _rules.Clear();
            released = _release;
            _release = new CancellationTokenSource();
        }
        // Not disposed: requests held by it may still be registering on its token.
        released.Cancel();
    }

    public int count
    {
        get { lock (_gate) return _rules.Values.Sum(l => l.Count); }
    }

    /// <summary>The fault for this request, if any, using up one count of it; and the token that releases a held request.</summary>
    internal ServerFault? Take(string path, out CancellationToken release)
    {
        lock (_gate)
        {
            release = _release.Token;
            return Take(path) ?? Take(AnyPath);
        }
    }

    private ServerFault? Take(string path)
    {
        if (!_rules.TryGetValue(path, out var list)) return null;
        var rule = list[0];
        if (rule.remaining > 0 && --rule.remaining == 0)
        {
            list.RemoveAt(0);
            if (list.Count == 0) _rules.Remove(path);
        }
        return rule.fault;
    }
}

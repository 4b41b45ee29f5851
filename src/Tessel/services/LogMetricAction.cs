// The component through which content sends its metrics to the host: it holds the custom key-value pairs, and
// event lists, buttons and animation events call its operations.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class LogMetricAction : Component
{
    [Serializable]
    public sealed class MetricParam
    {
        public string Key = "";
        public string Value = "";
    }

    // --- Authoring settings ---

    public MetricParam[] MetricParams = Array.Empty<MetricParam>();

    public void LogState(string state)
    {
        if (PreparedParams()) AnalyticsBridge.Send(1, state, 0f, 0f, _entries.AsSpan(0, _count));
    }

    public void LogAction(string action)
    {
        if (PreparedParams()) AnalyticsBridge.Send(2, action, 0f, 0f, _entries.AsSpan(0, _count));
    }

    public void LogLocation()
    {
        var device = Platform.device;
        if (device == null || !device.locationEnabled)
        {
            Log.Error("Can not log location because Location services are not enabled or not running.");
            return;
        }
        if (!PreparedParams()) return;
        AnalyticsBridge.Send(3, "", (float)device.lastLatitude, (float)device.lastLongitude, _entries.AsSpan(0, _count));
    }

    public void LogTestMetrics()
    {
        MetricParams = new[]
        {
            new MetricParam { Key = "Cow", Value = "Moo" },
            new MetricParam { Key = "Horse", Value = "Neigh" },
            new MetricParam { Key = "Sheep", Value = "Bah" },
        };
        LogState("Hello Arlo, here's the State!");
        LogAction("Arlo, a man of Action!");
        if (PreparedParams()) AnalyticsBridge.Send(3, "", 38.93249f, 77.21787f, _entries.AsSpan(0, _count));
    }

    // --- Run-time state ---

    /// <summary>The pairs as the record carries them, in array order, made again only when the pairs change.</summary>
    private AnalyticsBridge.ParamEntry[] _entries = Array.Empty<AnalyticsBridge.ParamEntry>();
    private int _count;
    /// <summary>What the entries were made from: the array, and each pair with its key and value as they were then.</summary>
    private MetricParam[]? _madeFrom;
    private MetricParam[] _pairs = Array.Empty<MetricParam>();
    /// <summary>The first key that repeats among the pairs; null when each is unique.</summary>
    private string? _repeatedKey;

    // Content comes on behind the loading screen, so a record in the middle of the experience finds its pairs ready.
    protected override void OnCreate()
    {
        AnalyticsBridge.Prepare();
        PrepareIfChanged();
    }

    // --- Helpers ---

    /// <summary>True when the entries hold the current pairs; false, with the error logged, when a key repeats.</summary>
    private bool PreparedParams()
    {
        PrepareIfChanged();
        if (_repeatedKey == null) return true;
        Log.Error($"LogMetricAction on \"{name}\": the key \"{_repeatedKey}\" is given twice; no metric is sent");
        return false;
    }

    /// <summary>Makes the entries again when the array, a pair in it, or a pair's key or value is not what they were
    /// made from; content may replace or edit the pairs between calls.</summary>
    private void PrepareIfChanged()
    {
        var source = MetricParams ?? Array.Empty<MetricParam>();
        if (ReferenceEquals(source, _madeFrom) && Unchanged(source)) return;
        int count = 0;
        foreach (var p in source)
            if (p != null) count++;
        var entries = count == _entries.Length ? _entries : new AnalyticsBridge.ParamEntry[count];
        var pairs = count == _pairs.Length ? _pairs : new MetricParam[count];
        string? repeated = null;
        int i = 0;
        foreach (var p in source)
        {
            if (p == null) continue;
            string key = p.Key ?? "";
            // The first repeat in array order is the one named, as adding the pairs one by one would find it.
            for (int j = 0; j < i && repeated == null; j++)
                if (string.Equals(entries[j].key, key, StringComparison.Ordinal)) repeated = key;
            entries[i] = new AnalyticsBridge.ParamEntry { key = key, value = p.Value ?? "" };
            pairs[i] = p;
            i++;
        }
        (_entries, _pairs, _count, _repeatedKey, _madeFrom) = (entries, pairs, count, repeated, source);
    }

    private bool Unchanged(MetricParam[] source)
    {
        int i = 0;
        foreach (var p in source)
        {
            if (p == null) continue;
            if (i >= _count || !ReferenceEquals(_pairs[i], p) || !ReferenceEquals(_entries[i].key, p.Key ?? "")
                || !ReferenceEquals(_entries[i].value, p.Value ?? ""))
                return false;
            i++;
        }
        return i == _count;
    }
}

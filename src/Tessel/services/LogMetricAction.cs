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
        if (BuildParams() is { } pairs) AnalyticsBridge.TrackState(state, pairs);
    }

    public void LogAction(string action)
    {
        if (BuildParams() is { } pairs) AnalyticsBridge.TrackAction(action, pairs);
    }

    public void LogLocation()
    {
        var device = Platform.device;
        if (device == null || !device.locationEnabled)
        {
            Log.Error("Can not log location because Location services are not enabled or not running.");
            return;
        }
        if (BuildParams() is not { } pairs) return;
        AnalyticsBridge.TrackLocation((float)device.lastLatitude, (float)device.lastLongitude, pairs);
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
        if (BuildParams() is { } pairs) AnalyticsBridge.TrackLocation(38.93249f, 77.21787f, pairs);
    }

    // --- Helpers ---

    /// <summary>The pairs in array order (a dictionary only added to enumerates in that order); null, with the error
    /// logged, when a key repeats.</summary>
    private Dictionary<string, string>? BuildParams()
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in MetricParams ?? Array.Empty<MetricParam>())
        {
            if (p == null) continue;
            string key = p.Key ?? "";
            if (!pairs.TryAdd(key, p.Value ?? ""))
            {
                Log.Error($"LogMetricAction on \"{name}\": the key \"{key}\" is given twice; no metric is sent");
                return null;
            }
        }
        return pairs;
    }
}

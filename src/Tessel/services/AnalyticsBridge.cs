// Metrics that experience content sends to the host app's own analytics framework: a state, an action or a location
// with custom text pairs, written as one JSON record and handed to the host's analytics class by its full name.
using System.Globalization;
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AnalyticsBridge : Component
{
    public const string ANDROID_ANALYTICS_CLASS = "com.talvane.orvotesselframework.AnalyticsBridge";

    /// <summary>One record as the host receives it; the fields' order is the JSON members' order.</summary>
    [Serializable]
    public sealed class MetricsData
    {
        public int metricType;
        public string stateOrActionName = "";
        public float latValue;
        public float lonValue;
        public ParamEntry[]? metricsParams;
    }

    [Serializable]
    public sealed class ParamEntry
    {
        public string key = "";
        public string value = "";
    }

    public static void TrackState(string state, IReadOnlyDictionary<string, string>? cdata) =>
        Send(1, state, 0f, 0f, cdata, "logTrackState", "Logged TrackState: " + state);

    public static void TrackAction(string action, IReadOnlyDictionary<string, string>? cdata) =>
        Send(2, action, 0f, 0f, cdata, "logTrackAction", "Logged TrackAction: " + action);

    public static void TrackLocation(float latValue, float lonValue, IReadOnlyDictionary<string, string>? cdata) =>
        Send(3, "", latValue, lonValue, cdata, "logTrackLocation",
            "Logged TrackLocation: " + latValue.ToString(CultureInfo.InvariantCulture) + " / " + lonValue.ToString(CultureInfo.InvariantCulture));

    /// <summary>None for absent or empty custom data; otherwise one entry per pair in the dictionary's order.</summary>
    public static ParamEntry[]? convertDictToArray(IReadOnlyDictionary<string, string>? cdata)
    {
        if (cdata == null || cdata.Count == 0) return null;
        var entries = new ParamEntry[cdata.Count];
        int i = 0;
        foreach (var pair in cdata) entries[i++] = new ParamEntry { key = pair.Key, value = pair.Value };
        return entries;
    }

    /// <summary>The JSON text of a record. Absent custom data is written as an empty array, so the host always
    /// finds the member it reads.</summary>
    public static string ToJson(MetricsData data)
    {
        var written = new MetricsData
        {
            metricType = data.metricType,
            stateOrActionName = data.stateOrActionName ?? "",
            latValue = data.latValue,
            lonValue = data.lonValue,
            metricsParams = data.metricsParams ?? Array.Empty<ParamEntry>(),
        };
        return JsonRecordWriter.Write(written);
    }

    private static void Send(int type, string name, float lat, float lon, IReadOnlyDictionary<string, string>? cdata, string method, string logged)
    {
        var data = new MetricsData
        {
            metricType = type,
            stateOrActionName = name ?? "",
            latValue = lat,
            lonValue = lon,
            metricsParams = convertDictToArray(cdata),
        };
        string json = ToJson(data);
        var host = Platform.host;
        if (host == null)
        {
            // A player without a host app (a device build's own test scene) has nowhere to send metrics.
            Log.Warning($"No host app to send {method} to; the metric is dropped: {json}");
            return;
        }
        bool sent;
        try
        {
            sent = host.TryCallOnNew(ANDROID_ANALYTICS_CLASS, method, json);
        }
        catch (Exception e)
        {
            Log.Error($"Host call {method} of {ANDROID_ANALYTICS_CLASS} failed: {e.Message}");
            return;
        }
        if (!sent)
        {
            Log.Error($"Host call {method} of {ANDROID_ANALYTICS_CLASS} failed: {host.lastFailure}");
            return;
        }
        Log.Info(logged);
    }
}

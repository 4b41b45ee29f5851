// Metrics that experience content sends to the host app's own analytics framework: a state, an action or a location
// with custom text pairs, written as one JSON record and handed to the host's analytics class by its full name.
using System.Globalization;
using System.Text;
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
        Send(1, state, 0f, 0f, convertDictToArray(cdata));

    public static void TrackAction(string action, IReadOnlyDictionary<string, string>? cdata) =>
        Send(2, action, 0f, 0f, convertDictToArray(cdata));

    public static void TrackLocation(float latValue, float lonValue, IReadOnlyDictionary<string, string>? cdata) =>
        Send(3, "", latValue, lonValue, convertDictToArray(cdata));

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
        var output = new StringBuilder();
        WriteRecord(output, data.metricType, data.stateOrActionName ?? "", data.latValue, data.lonValue, data.metricsParams);
        return output.ToString();
    }

    /// <summary>Sends one record whose custom data is already in entries (a component prepares its own once), so a
    /// record costs no allocation: the record and the log line are written into buffers kept for the thread, and
    /// the host gets the record as characters.</summary>
    internal static void Send(int type, string name, float lat, float lon, ReadOnlySpan<ParamEntry> entries)
    {
        string method = type switch { 1 => "logTrackState", 2 => "logTrackAction", _ => "logTrackLocation" };
        var scratch = t_scratch ??= new Scratch();
        var output = scratch.text.Clear();
        WriteRecord(output, type, name ?? "", lat, lon, entries);
        ReadOnlySpan<char> json = scratch.Chars();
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
        Log.Info(Logged(scratch, type, name ?? "", lat, lon));
    }

    /// <summary>Pays, before content runs, what the first record would otherwise pay: the buffers' growth, the
    /// number formatting's first use.</summary>
    internal static void Prepare()
    {
        var scratch = t_scratch ??= new Scratch();
        if (scratch.prepared) return;
        scratch.prepared = true;
        ReadOnlySpan<ParamEntry> sample = [new ParamEntry { key = "key", value = "value \"quoted\"\n" }];
        WriteRecord(scratch.text.Clear(), 3, "", 38.93249f, -77.21787f, sample);
        _ = scratch.Chars();
        _ = Logged(scratch, 3, "", 38.93249f, -77.21787f);
        _ = Logged(scratch, 1, "state", 0f, 0f);
    }

    /// <summary>The information line of a sent record.</summary>
    private static ReadOnlySpan<char> Logged(Scratch scratch, int type, string name, float lat, float lon)
    {
        var output = scratch.text.Clear();
        if (type == 3)
        {
            output.Append("Logged TrackLocation: ");
            AppendFloat(output, lat, default);
            output.Append(" / ");
            AppendFloat(output, lon, default);
        }
        else
            output.Append(type == 1 ? "Logged TrackState: " : "Logged TrackAction: ").Append(name);
        return scratch.Chars();
    }

    /// <summary>The record as the host reads it; the same text the record writer makes of a <see cref="MetricsData"/>
    /// with its entries, written without reflection or a string per value.</summary>
    private static void WriteRecord(StringBuilder output, int type, string name, float lat, float lon, ReadOnlySpan<ParamEntry> entries)
    {
        output.Append("{\"metricType\":");
        Span<char> digits = stackalloc char[16];
        type.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        output.Append(digits[..written]);
        output.Append(",\"stateOrActionName\":");
        AppendText(output, name);
        output.Append(",\"latValue\":");
        AppendNumber(output, lat);
        output.Append(",\"lonValue\":");
        AppendNumber(output, lon);
        output.Append(",\"metricsParams\":[");
        for (int i = 0; i < entries.Length; i++)
        {
            if (i > 0) output.Append(',');
            if (entries[i] is not { } entry)
            {
                output.Append("null");
                continue;
            }
            output.Append("{\"key\":");
            AppendText(output, entry.key);
            output.Append(",\"value\":");
            AppendText(output, entry.value);
            output.Append('}');
        }
        output.Append("]}");
    }

    private static void AppendText(StringBuilder output, string? text)
    {
        if (text == null) output.Append("null");
        else JsonRecordWriter.AppendString(output, text);
    }

    // JSON has no NaN or infinities; "R" is the shortest text that reads back as the same float.
    private static void AppendNumber(StringBuilder output, float value)
    {
        if (float.IsFinite(value)) AppendFloat(output, value, "R");
        else output.Append("null");
    }

    // Formatted by the float itself: the builder's generic formatting boxes the value until the runtime has
    // optimised it, which a handful of records never get to.
    private static void AppendFloat(StringBuilder output, float value, ReadOnlySpan<char> format)
    {
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out int written, format, CultureInfo.InvariantCulture);
        output.Append(digits[..written]);
    }

    /// <summary>Kept per thread: the record and the log line are written here in turn, then copied out whole.</summary>
    private sealed class Scratch
    {
        public readonly StringBuilder text = new(512);
        private char[] _chars = new char[512];
        public bool prepared;

        /// <summary>What <see cref="text"/> holds now.</summary>
        public ReadOnlySpan<char> Chars()
        {
            if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
            text.CopyTo(0, _chars, text.Length);
            return _chars.AsSpan(0, text.Length);
        }
    }

    [NeedsNoReset("working buffers, cleared before each use")]
    [ThreadStatic] private static Scratch? t_scratch;
}

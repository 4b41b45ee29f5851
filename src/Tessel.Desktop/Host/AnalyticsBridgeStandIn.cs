// The host's analytics bridge: each tracked state, action and location goes as one line to the metrics file.
using System.Text;
using System.Text.Json;

namespace Tessel.Desktop.Host;

public sealed class AnalyticsBridgeStandIn : IHostTextMethods
{
    public const string ClassName = "com.talvane.orvotesselframework.AnalyticsBridge";

    private readonly LineFile? _metrics;
    // The record is checked, and its log line and file line written, in buffers kept for the bridge, so a record
    // costs the player's frame no allocation; the lock keeps a call from another thread out of them.
    private readonly object _gate = new();
    private readonly StringBuilder _text = new(1024);
    private char[] _chars = new char[1024];
    private byte[] _utf8 = new byte[1024];

    public AnalyticsBridgeStandIn(LineFile? metrics)
    {
        _metrics = metrics;
        // The first record would otherwise pay for loading the JSON reader and growing the buffers in the middle
        // of the content; the bridge is made with the platform, before any content runs.
        const string sample = "{\"metricType\":1,\"stateOrActionName\":\"\",\"latValue\":0,\"lonValue\":0,\"metricsParams\":[{\"key\":\"k\",\"value\":\"v\"}]}";
        lock (_gate)
        {
            IsObject(sample);
            _ = LineChars("logTrackState", sample);
            _ = LogChars("logTrackState", sample);
        }
    }

    public void logTrackState(string json) => Write("logTrackState", json);
    public void logTrackAction(string json) => Write("logTrackAction", json);
    public void logTrackLocation(string json) => Write("logTrackLocation", json);

    public bool TryCall(string method, ReadOnlySpan<char> argument)
    {
        if (method is not ("logTrackState" or "logTrackAction" or "logTrackLocation")) return false;
        Write(method, argument);
        return true;
    }

    /// <summary>The line for a call; the record goes in as the text it came as, so its keys keep their order.</summary>
    public static string Line(string method, string recordJson)
    {
        var line = new StringBuilder();
        AppendLine(line, method, recordJson);
        return line.ToString();
    }

    private static void AppendLine(StringBuilder line, string method, ReadOnlySpan<char> recordJson)
    {
        line.Append("{\"method\":");
        JsonRecordWriter.AppendString(line, method);
        line.Append(",\"record\":").Append(recordJson.Trim()).Append('}');
    }

    private void Write(string method, ReadOnlySpan<char> json)
    {
        lock (_gate)
        {
            // A record that is not JSON would break every reader of the file, so the host refuses it as a call failure.
            if (!IsObject(json))
            {
                // The full reader decides, and names the fault as it names any other.
                var item = JsonItem.Parse(new string(json));
                if (item.kind != JsonItemKind.Object) throw new FormatException("the record is not a JSON object");
            }
            Log.Info(LogChars(method, json));
            if (_metrics != null) _metrics.WriteLine(LineChars(method, json));
        }
    }

    /// <summary>True for a well-formed JSON object that the full reader is sure to take as one; false leaves the
    /// decision to it (anything else, and text with escaped code points, whose pairing only it checks).</summary>
    private bool IsObject(ReadOnlySpan<char> json)
    {
        if (json.Contains("\\u", StringComparison.Ordinal)) return false;
        int length = Encoding.UTF8.GetByteCount(json);
        if (_utf8.Length < length) _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        Encoding.UTF8.GetBytes(json, _utf8);
        // The settings of the full reader, so both see the same documents as well-formed.
        var reader = new Utf8JsonReader(_utf8.AsSpan(0, length), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read()) { }
            return reader.BytesConsumed == length || IsWhiteSpace(_utf8.AsSpan((int)reader.BytesConsumed, length - (int)reader.BytesConsumed));
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> rest)
    {
        foreach (byte b in rest)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private ReadOnlySpan<char> LogChars(string method, ReadOnlySpan<char> json)
    {
        _text.Clear().Append("Host ").Append(method).Append(": ").Append(json);
        return Chars();
    }

    private ReadOnlySpan<char> LineChars(string method, ReadOnlySpan<char> json)
    {
        AppendLine(_text.Clear(), method, json);
        return Chars();
    }

    private ReadOnlySpan<char> Chars()
    {
        if (_chars.Length < _text.Length) _chars = new char[Math.Max(_text.Length, _chars.Length * 2)];
        _text.CopyTo(0, _chars, _text.Length);
        return _chars.AsSpan(0, _text.Length);
    }
}

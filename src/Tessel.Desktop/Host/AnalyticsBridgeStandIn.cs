// The host's analytics bridge: each tracked state, action and location goes as one line to the metrics file.
using System.Text;

namespace Tessel.Desktop.Host;

public sealed class AnalyticsBridgeStandIn
{
    public const string ClassName = "com.talvane.orvotesselframework.AnalyticsBridge";

    private readonly LineFile? _metrics;

    public AnalyticsBridgeStandIn(LineFile? metrics) => _metrics = metrics;

    public void logTrackState(string json) => Write("logTrackState", json);
    public void logTrackAction(string json) => Write("logTrackAction", json);
    public void logTrackLocation(string json) => Write("logTrackLocation", json);

    /// <summary>The line for a call; the record goes in as the text it came as, so its keys keep their order.</summary>
    public static string Line(string method, string recordJson) =>
        new StringBuilder("{\"method\":").Append(JsonRecordWriter.Write(method))
            .Append(",\"record\":").Append(recordJson.Trim()).Append('}').ToString();

    private void Write(string method, string json)
    {
        // A record that is not JSON would break every reader of the file, so the host refuses it as a call failure.
        var item = JsonItem.Parse(json);
        if (item.kind != JsonItemKind.Object) throw new FormatException("the record is not a JSON object");
        var line = Line(method, json);
        Log.Info($"Host {method}: {json}");
        _metrics?.WriteLine(line);
    }
}

// The analytics service on the desktop: each event one JSON line with its game time, its name and its values in order.
using System.Globalization;
using System.Text;
using Tessel;

namespace Tessel.Desktop.Device;

public sealed class AnalyticsFile : IAnalyticsService
{
    private readonly World _world;
    private readonly LineFile? _file;
    private readonly List<string> _sentNames = new();
    private readonly HashSet<string> _sent = new();

    /// <param name="file">Null keeps events in the log only.</param>
    public AnalyticsFile(World world, LineFile? file)
    {
        _world = world;
        _file = file;
    }

    /// <summary>The names of the events sent so far, each once, in the order first sent.</summary>
    public IReadOnlyList<string> sentNames => _sentNames;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> values)
    {
        if (_sent.Add(name)) _sentNames.Add(name);
        var line = Format(_world.time.timeAsDouble, name, values);
        Log.Info($"Analytics: {line}");
        _file?.WriteLine(line);
    }

    public static string Format(double gameSeconds, string name, IReadOnlyList<KeyValuePair<string, object?>> values)
    {
        var output = new StringBuilder();
        output.Append("{\"t\":").Append(Math.Round(gameSeconds, 3).ToString("0.###", CultureInfo.InvariantCulture));
        output.Append(",\"event\":").Append(JsonRecordWriter.Write(name)).Append(",\"data\":{");
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) output.Append(',');
            // An identifier such as the platform reads better by its name than by its number.
            object? value = values[i].Value is Enum e ? e.ToString() : values[i].Value;
            output.Append(JsonRecordWriter.Write(values[i].Key)).Append(':').Append(JsonRecordWriter.Write(value));
        }
        return output.Append("}}").ToString();
    }
}

// Reading an experience index of 1,000 entries: JsonItem.Parse and the reads the player makes of every entry,
// against System.Text.Json's JsonDocument parsing the same string with the same options and making the same reads
// through JsonElement. Both sides start from the .NET string, so both pay for getting at its characters.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// Writes a JSON index of 1,000 entries and reads it through two parsers, each adding text lengths
/// and numbers into one sum. The sums serve two ends: they keep the reads from being optimised
/// away, and the quick run compares them exactly before it times anything. Engine and Baseline must
/// therefore read the same members in the same order, and a read added to one belongs in the other.
/// JsonParseBench runs both under BenchmarkDotNet, while JsonParseQuick warms them up, picks a
/// repeat count for each and times them in alternating rounds.
/// </summary>
internal static class ExperienceIndex
{
    public const int Entries = 1000;

    private static readonly string[] Names =
        { "Apollo 11", "Mars Rover", "Coral Reef", "Tyrannosaurus", "Solar System", "Da Vinci's Workshop", "Océan profond", "Great Wall" };

    /// <summary>
    /// The last text holds quotes, which Build escapes, so both parsers have escapes to undo.
    /// </summary>
    private static readonly string[] Instructions =
        { "Point your camera at the floor", "Looking for a surface...", "Tap to place the model", "Pinch to resize, \"drag\" to turn" };

    /// <summary>
    /// Build opens the text with a comment line, which JsonDocument rejects under its default
    /// options.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The index as a content server would send it; every few entries write a number as a string, as
    /// hand-edited indexes do.</summary>
    public static string Build(int seed = 7)
    {
        // The same seed yields the same text, so separate runs parse identical input.
        var rng = new Random(seed);
        // The capacity is only an estimate per entry; the builder grows if the text is longer.
        var json = new StringBuilder(Entries * 520);
        json.Append("// experience index\n{\n  \"experiences\": [\n");
        for (int i = 0; i < Entries; i++)
        {
            string name = Names[i % Names.Length] + " " + i.ToString(CultureInfo.InvariantCulture);
            string slug = "exp" + i.ToString(CultureInfo.InvariantCulture);
            double minScale = Math.Round(0.1 + rng.NextDouble(), 2);
            // Adds between 1 and 4 to the minimum, so the maximum is the larger in every entry.
            double maxScale = Math.Round(minScale + 1 + rng.NextDouble() * 3, 2);
            string version = (1 + rng.Next(40) / 100.0).ToString("0.0#", CultureInfo.InvariantCulture);
            json.Append("    {\"name\":\"").Append(name.Replace("\"", "\\\"")).Append('"');
            foreach (var platform in new[] { "android", "ios", "windows" })
            {
                // Gives "Android", "iOS" and "Windows"; capitalising the first letter alone would
                // turn ios into "Ios".
                string folder = platform == "ios" ? "iOS" : char.ToUpperInvariant(platform[0]) + platform[1..];
                json.Append(",\"").Append(platform).Append("_url\":\"https://cdn.example/virtual-reality/native_ar/")
                    .Append(folder).Append('/').Append(slug).Append('"');
            }
            json.Append(",\"min_scale\":").Append(Num(minScale));
            json.Append(",\"max_scale\":").Append(Num(maxScale));
            // Entries 3, 8, 13 and so on carry the version as a string, the rest as a number.
            json.Append(",\"framework_version\":").Append(i % 5 == 3 ? "\"" + version + "\"" : version);
            // Every seventh entry takes the fixed string and makes no random draw, so changing
            // this condition alters the values of all later entries.
            json.Append(",\"arrow_tolerance\":").Append(i % 7 == 0 ? "\"12.5\"" : (5 + rng.Next(20)).ToString(CultureInfo.InvariantCulture));
            json.Append(",\"instruction_text\":[");
            // Two to four steps. Entry 2 has four, taking instructions 2, 3, 0 and 1 as the index
            // wraps.
            int steps = 2 + i % 3;
            for (int s = 0; s < steps; s++)
            {
                if (s > 0) json.Append(',');
                string text = Instructions[(i + s) % Instructions.Length].Replace("\"", "\\\"");
                json.Append("{\"index\":").Append(s).Append(",\"text\":\"").Append(text).Append("\"}");
            }
            // The last entry gets no comma, so the text has no trailing commas even though the
            // options allow them.
            json.Append("]}").Append(i + 1 < Entries ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        return json.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a culture that writes 0,5 would break the
    /// JSON. At least one decimal is written, so 2 becomes "2.0".
    /// </summary>
    private static string Num(double value) => value.ToString("0.0#", CultureInfo.InvariantCulture);

    /// <summary>Parses and reads every entry as the player does; the sum only keeps the reads from being dropped.</summary>
    public static double Engine(string text)
    {
        // The text is parsed anew on every call, so the timing covers the parse as well as the
        // reads.
        JsonItem experiences = JsonItem.Parse(text)["experiences"];
        double sum = 0;
        for (int i = 0; i < experiences.count; i++)
        {
            JsonItem entry = experiences[i];
            sum += entry["name"].asText.Length;
            sum += entry["android_url"].asText.Length;
            sum += entry["max_scale"].asFloat;
            sum += entry["min_scale"].asFloat;
            sum += entry["arrow_tolerance"].asFloat;
            sum += entry["framework_version"].asFloat;
            JsonItem steps = entry["instruction_text"];
            for (int s = 0; s < steps.count; s++)
            {
                JsonItem step = steps[s];
                sum += step["index"].asInt;
                sum += step["text"].asText.Length;
            }
        }
        return sum;
    }

    /// <summary>The same reads through JsonElement, tolerating absent members and numbers written as strings as the
    /// engine's reads do.</summary>
    public static double Baseline(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text, DocumentOptions);
        double sum = 0;
        // An index without the list sums to zero; a root that is not an object makes
        // TryGetProperty throw.
        if (!document.RootElement.TryGetProperty("experiences", out JsonElement experiences))
            return sum;
        // Elements read from memory the document gives up when it is disposed at the end of this
        // method, so only the sum may leave.
        foreach (JsonElement entry in experiences.EnumerateArray())
        {
            // Added in the same order as in Engine, since each floating-point addition rounds and
            // another order could change the last digits.
            sum += Text(entry, "name").Length;
            sum += Text(entry, "android_url").Length;
            sum += Single(entry, "max_scale");
            sum += Single(entry, "min_scale");
            sum += Single(entry, "arrow_tolerance");
            sum += Single(entry, "framework_version");
            if (entry.TryGetProperty("instruction_text", out JsonElement steps))
            {
                foreach (JsonElement step in steps.EnumerateArray())
                {
                    // An absent index counts as zero, but one written as a string would make
                    // GetInt32 throw; Build writes it as a number.
                    sum += step.TryGetProperty("index", out JsonElement index) ? index.GetInt32() : 0;
                    sum += Text(step, "text").Length;
                }
            }
        }
        return sum;
    }

    /// <summary>
    /// An absent member and a JSON null both give an empty string, so the callers can take Length
    /// directly. A number here would make GetString throw.
    /// </summary>
    private static string Text(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out JsonElement value) ? value.GetString() ?? "" : "";

    /// <summary>
    /// Returns float on purpose of the comparison: 0.35 as a double would add a slightly different
    /// amount to the sum than it does as a float.
    /// </summary>
    private static float Single(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out JsonElement value))
            return 0;
        if (value.ValueKind == JsonValueKind.Number)
            return value.GetSingle();
        // Reached for strings such as "12.5", which gives 12.5. Null or unreadable text gives 0,
        // while true, false, an object or an array makes GetString throw.
        return float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0;
    }
}

[MemoryDiagnoser]
public class JsonParseBench
{
    private string _text = null!;

    [GlobalSetup]
    public void Setup() => _text = ExperienceIndex.Build();

    /// <summary>
    /// Returning the sum hands it to BenchmarkDotNet, which keeps the work from being removed as
    /// unused.
    /// </summary>
    [Benchmark(Baseline = true)]
    public double JsonDocumentParse() => ExperienceIndex.Baseline(_text);

    [Benchmark]
    public double JsonItemParse() => ExperienceIndex.Engine(_text);
}

public static class JsonParseQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(2000);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(20);

    /// <summary>Microseconds are per index read; the ratio is the median of per-round ratios, rounds interleaving the
    /// sides with the order swapped every round.</summary>
    public static IEnumerable<(string Name, double Value)> Run()
    {
        string text = ExperienceIndex.Build();
        // Exact equality with no tolerance, so one differing read stops the run before any figure
        // is reported.
        if (ExperienceIndex.Engine(text) != ExperienceIndex.Baseline(text))
            throw new InvalidOperationException("The engine and JsonDocument read the index differently.");

        // The order matters below: index 0 is the engine and index 1 the baseline wherever us is
        // read.
        Func<string, double>[] sides = { ExperienceIndex.Engine, ExperienceIndex.Baseline };
        var warm = Stopwatch.StartNew();
        // The clock is checked between passes, so both sides warm up with the same number of
        // reads.
        while (warm.Elapsed < WarmUp)
            foreach (var side in sides) Repeat(side, text, 5);

        // Repeats needed to fill about 20 ms, found from a trial of five reads. At 900
        // microseconds a read that is 22; a read longer than 20 ms still runs once.
        var ops = sides.Select(side => Math.Max(1, (int)(SampleTarget.TotalMicroseconds / Time(side, text, 5)))).ToArray();
        var us = sides.Select(_ => new double[Rounds]).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                // Round 0 runs engine then baseline, round 1 the reverse, so neither side always
                // goes first.
                int s = (k + r) % sides.Length;
                us[s][r] = Time(sides[s], text, ops[s]);
            }
        }
        // Each ratio pairs samples from the same round, so a slowdown lasting the whole round
        // largely cancels out.
        double ratio = QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => us[0][r] / us[1][r]).ToArray());
        return new[]
        {
            ("json-parse-ratio", ratio),
            ("json-parse-engine-us", QuickMeasure.Median(us[0])),
            ("json-parse-baseline-us", QuickMeasure.Median(us[1])),
        };
    }

    /// <summary>
    /// Collects the results so that the timed calls have a visible effect.
    /// </summary>
    private static double s_sink;

    private static void Repeat(Func<string, double> op, string text, int times)
    {
        for (int i = 0; i < times; i++) s_sink += op(text);
    }

    /// <summary>Microseconds per operation over <paramref name="times"/> operations.</summary>
    private static double Time(Func<string, double> op, string text, int times)
    {
        long start = Stopwatch.GetTimestamp();
        Repeat(op, text, times);
        // Converts ticks to microseconds: at 10 million ticks a second, 50,000 ticks over 5 reads
        // is 1,000 each. The count must be above zero, which both callers ensure.
        return (Stopwatch.GetTimestamp() - start) * (1e6 / Stopwatch.Frequency) / times;
    }

}

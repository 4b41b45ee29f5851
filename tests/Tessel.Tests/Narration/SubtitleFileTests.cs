// Subtitle files: what a well-formed file gives, the warnings of files that give nothing, the errors of files that
// cannot be read, and a fuzzed pile of truncated, mistyped, huge and deep files that must never throw.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Narration;

/// <summary>
/// Each test writes JSON into a text asset, hands it to a parser component in a world of its own
/// through Read, steps once, and then looks at two outcomes: the groups left in subtitleData and
/// the lines in that world's log. Groups flattens the stored data to one string, so a single
/// comparison covers names, order, text and times. The theory takes its rows from Faults, and the
/// fuzz test builds its own pile of files and checks only rules that hold for any input.
/// </summary>
public sealed class SubtitleFileTests
{
    /// <summary>
    /// The asset is set before the single step, after which callers read the results. The file name
    /// appears in brackets in the parser's messages, so the default "lines" has to match the texts
    /// expected in Faults.
    /// </summary>
    private static (SubtitleFileParserV2 reader, TestWorld tw) Read(string json, string file = "lines")
    {
        var tw = new TestWorld();
        var reader = tw.Create("Reader").AddComponent<SubtitleFileParserV2>();
        reader.subtitleJSONFile = new TextAsset(json) { name = file };
        tw.Step();
        return (reader, tw);
    }

    /// <summary>
    /// One group reads "key: text start-end, text start-end" and groups are joined by " | ", so a
    /// line lasting from 0 to 1.5 ends in "0-1.5".
    /// </summary>
    private static string Groups(SubtitleFileParserV2 reader) => string.Join(" | ", reader.subtitleData.Select(g =>
        g.Key + ": " + string.Join(", ", g.Value.subtitles.Select(s => $"{s.subtitle} {s.startTimeSeconds}-{s.endTimeSeconds}"))));

    [Fact]
    public void Groups_keep_their_lines_in_file_order_with_missing_times_as_zero_and_textless_lines_dropped()
    {
        // Besides the two lines without text, the input holds keys the result ignores (version,
        // speaker), an end before its start, which is kept as written, and two group names that
        // differ only in case.
        var (reader, tw) = Read("""
            {"version": 2, "subtitleGroups": [
              {"groupName": "intro", "groupTitles": [
                {"subtitle": "Rain is coming.", "startTime": 0, "endTime": 1.5, "speaker": "x"},
                {"startTime": 2, "endTime": 3},
                {"subtitle": "", "startTime": 3},
                {"subtitle": "Backwards", "startTime": 5, "endTime": 4},
                {"subtitle": "Only text"},
                {"subtitle": "<b>Early</b>", "startTime": 1}]},
              {"groupName": "Intro", "groupTitles": [{"subtitle": "Case counts"}]}]}
            """);
        Assert.Equal("intro: Rain is coming. 0-1.5, Backwards 5-4, Only text 0-0, <b>Early</b> 1-0 | Intro: Case counts 0-0",
            Groups(reader));
        // Dropping lines is silent as long as the group keeps at least one.
        Assert.Empty(tw.LogLines(LogLevel.Warning));
        Assert.Equal(JsonItemKind.Object, reader.formattedData!.kind);
    }

    /// <summary>
    /// Columns are label, JSON, warnings and the beginnings of errors. The label is more than a
    /// name: the test runs extra checks on rows whose label starts with "all" or "a second", so
    /// rewording those turns the checks off. A group that comes out empty gets its own warning, and
    /// the file's warning joins it only when no group at all was stored, which is why the first row
    /// has one and the second has two.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Faults => new()
    {
        { "all lines of a group dropped", """{"subtitleGroups": [{"groupName": "a", "groupTitles": [{"startTime": 1}]}, {"groupName": "b", "groupTitles": [{"subtitle": "B"}]}]}""",
            ["No subtitles were parsed for subtitle group [a]. Check your json file."], [] },
        { "a group without lines, then nothing stored", """{"subtitleGroups": [{"groupName": "a"}]}""",
            ["No subtitles were parsed for subtitle group [a]. Check your json file.", "No subtitles were parsed from file [lines]. Check your json file."], [] },
        { "no groups", """{"subtitleGroups": []}""", ["No subtitles were parsed from file [lines]. Check your json file."], [] },
        { "no groups key", """{"groups": [1]}""", ["No subtitles were parsed from file [lines]. Check your json file."], [] },
        { "not JSON", """{"subtitleGroups": [""", [], ["SubtitleFileParserV2: the subtitle file [lines] is not valid JSON"] },
        { "not an object", """[{"groupName": "a"}]""", [], ["SubtitleFileParserV2: the subtitle file [lines] holds Array, not a JSON object."] },
        { "a second group of a name", """{"subtitleGroups": [{"groupName": "a", "groupTitles": [{"subtitle": "1"}]}, {"groupName": "a", "groupTitles": [{"subtitle": "2"}]}, {"groupName": "c", "groupTitles": [{"subtitle": "3"}]}]}""",
            [], ["SubtitleFileParserV2: the subtitle file [lines] has a second group named [a]; the groups from there on are not read."] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Files_that_give_nothing_warn_and_files_that_cannot_be_read_log_an_error(string what, string json,
        string[] warnings, string[] errorStarts)
    {
        var (reader, tw) = Read(json);
        // Warnings must match in full and in order, while errors need only begin as given, so any
        // detail after the prefix is free to change.
        Assert.Equal(warnings, tw.LogLines(LogLevel.Warning));
        var errors = tw.LogLines(LogLevel.Error).ToList();
        Assert.Equal(errorStarts.Length, errors.Count);
        for (int i = 0; i < errorStarts.Length; i++) Assert.StartsWith(errorStarts[i], errors[i]);
        // What was stored before a fault stays; a group of lines that all dropped never shows up.
        Assert.DoesNotContain(reader.subtitleData.Keys, k => what.StartsWith("all") && k == "a");
        // Group c is well formed but comes after the repeated name, so its absence shows that
        // reading stopped there and did not merely skip the duplicate.
        if (what.StartsWith("a second")) Assert.Equal("a: 1 0-0", Groups(reader));
    }

    /// <summary>Mangles a good file many ways: cut at every length, values swapped for other kinds, huge and deep
    /// documents. Whatever comes in, the reader logs and never throws, and what it stores has text.</summary>
    [Fact]
    public void Fuzzed_files_never_throw_and_store_only_lines_with_text()
    {
        const string good = """{"subtitleGroups": [{"groupName": "g", "groupTitles": [{"subtitle": "One", "startTime": 0.5, "endTime": 2}, {"subtitle": "Two", "startTime": 2}]}]}""";
        var files = new List<string>();
        // Cuts run from no characters to all but the last, so the whole file is never among them.
        for (int cut = 0; cut < good.Length; cut++) files.Add(good[..cut]);
        // -1e39 is valid JSON but lies outside the range of a float.
        string[] values = ["null", "true", "12", "-1e39", "\"text\"", "[]", "{}", "[1, \"a\", null]", "{\"subtitle\": 3}"];
        foreach (var v in values)
        {
            // Each value takes the place of a line's text, a start time, a group name, an extra
            // entry ahead of the first line, the whole group list and finally the whole document:
            // six files per value.
            files.Add(good.Replace("\"One\"", v));
            files.Add(good.Replace("0.5", v));
            files.Add(good.Replace("\"g\"", v));
            files.Add(good.Replace("[{\"subtitle\": \"One\"", "[" + v + ", {\"subtitle\": \"One\""));
            files.Add("{\"subtitleGroups\": " + v + "}");
            files.Add(v);
        }
        // The names g0 to g4999 differ because a repeated name would end the reading; this file
        // alone can store 5000 groups.
        files.Add("{\"subtitleGroups\": [" + string.Join(",", Enumerable.Range(0, 5000).Select(i =>
            $"{{\"groupName\": \"g{i}\", \"groupTitles\": [{{\"subtitle\": \"{new string('x', 200)}\", \"startTime\": {i}}}]}}")) + "]}");
        // Nesting is tried unclosed at 100,000 levels, balanced at 60, and as 5000 open braces
        // inside an otherwise closed document.
        files.Add(new string('[', 100_000));
        files.Add("{\"subtitleGroups\": " + new string('[', 60) + new string(']', 60) + "}");
        files.Add("{\"subtitleGroups\": [{\"groupTitles\": [" + new string('{', 5000) + "]}]}");
        files.Add("\u0000\uFFFF\uD800");

        // The fixed seed gives the same mangled files on each run, so a failure can be repeated.
        var random = new Random(14);
        for (int i = 0; i < 300; i++)
        {
            var chars = good.ToCharArray();
            // The 11 passed to Next is the length of the character set and must change with it.
            for (int k = 0; k < 3; k++) chars[random.Next(chars.Length)] = "{}[]\",:0a\\ "[random.Next(11)];
            files.Add(new string(chars));
        }

        int stored = 0;
        foreach (var file in files)
        {
            var (reader, tw) = Read(file);
            Assert.All(reader.subtitleData.Values, g => Assert.All(g.subtitles, s => Assert.False(string.IsNullOrEmpty(s.subtitle))));
            // The report of invalid JSON may mention an exception; any other error that does
            // counts as a failure.
            Assert.DoesNotContain(tw.LogLines(LogLevel.Error), e => e.Contains("Exception") && !e.Contains("not valid JSON"));
            stored += reader.subtitleData.Count;
        }
        // The checks in the loop pass trivially when nothing is stored. The big file gives at most
        // 5000 groups, so passing this also takes at least one from the small files.
        Assert.True(stored > 5000);
    }
}

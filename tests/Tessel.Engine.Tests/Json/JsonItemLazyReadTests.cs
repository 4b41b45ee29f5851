// Values decoded on first read, keys shared between records, and the parser's reuse of its work space between documents.
namespace Tessel.Engine.Tests.Json;

/// <summary>
/// Each test sets up a case where reused state could leak into a result, from a neighbouring
/// record, an earlier conversion, another thread or a later parse, and compares it with values
/// known separately.
/// </summary>
public class JsonItemLazyReadTests
{
    [Fact]
    public void Records_with_shared_changed_repeated_or_reordered_keys_each_read_their_own_members()
    {
        // Against the first record, the others repeat its keys, change one, repeat one, reorder
        // them, stop early, add one, and finally return to the first layout.
        JsonItem records = JsonItem.Parse("""
            [
              {"a":1,"b":2},
              {"a":3,"b":4},
              {"a":5,"c":6},
              {"a":7,"b":8,"b":9},
              {"b":10,"a":11},
              {"a":12},
              {"a":13,"b":14,"c":15},
              {"a":16,"b":17}
            ]
            """);

        string[] expected =
        [
            """{"a":1,"b":2}""", """{"a":3,"b":4}""", """{"a":5,"c":6}""", """{"a":7,"b":9}""",
            """{"b":10,"a":11}""", """{"a":12}""", """{"a":13,"b":14,"c":15}""", """{"a":16,"b":17}""",
        ];
        Assert.Equal(expected, records.children.Select(record => record.ToString()));
        // The key b is written twice, as 8 and then 9: the last value wins and the pair counts as
        // one member, so the count is 2.
        Assert.Equal(9, records[3]["b"].asInt);
        Assert.Equal(2, records[3].count);
        Assert.True(records[2].HasKey("c"));
        Assert.False(records[2].HasKey("b"));
        Assert.True(records[5]["b"].isMissing);
        Assert.Equal(["b", "a"], records[4].keys);
    }

    [Fact]
    public void Records_with_many_keys_look_members_up_by_key_after_repeats_and_reorders()
    {
        // Each value is the number in its own key, so "k" plus the value must give back the key
        // that was looked up. A lookup that lands on the wrong member shows at once.
        string Keys(params int[] order) => "{" + string.Join(",", order.Select(k => $"\"k{k}\":{k}")) + "}";
        JsonItem records = JsonItem.Parse("[" + string.Join(",",
            Keys(1, 2, 3, 4, 5, 6, 7, 8, 9, 10),
            Keys(1, 2, 3, 4, 5, 6, 7, 8, 9, 10),
            Keys(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 3),
            Keys(1, 10, 9, 8, 7, 6, 5, 4, 3, 2),
            Keys(1, 2, 3, 4, 5, 6, 7, 8, 9)) + "]");

        foreach (JsonItem record in records.children)
        {
            foreach (string key in record.keys)
            {
                Assert.Equal(key, "k" + record[key].asText);
            }
            Assert.True(record["k11"].isMissing);
        }
        // The third record writes k3 again at the end. It keeps its first place, index 2, and the
        // count stays at 10 rather than 11.
        Assert.Equal(10, records[2].count);
        Assert.Equal("k3", records[2].keys[2]);
        Assert.Equal(["k1", "k10", "k9"], records[3].keys.Take(3));
        Assert.Equal(9, records[4].count);
        Assert.True(records[4]["k10"].isMissing);
    }

    [Fact]
    public void Numbers_and_numeric_strings_read_at_each_precision_in_either_order()
    {
        // The value 0.1 appears twice as a number and twice as a string, so each pair can be read
        // float first and double first on an element not yet converted. A double taken from the
        // float would give 0.10000000149011612.
        JsonItem item = JsonItem.Parse("""[0.1, 0.1, "0.1", "0.1", "\u0031.29", " 2.5 ", 1.50]""");

        Assert.Equal(0.1f, item[0].asFloat);
        Assert.Equal(0.1, item[0].asDouble);
        Assert.Equal(0.1, item[1].asDouble);
        Assert.Equal(0.1f, item[1].asFloat);
        Assert.Equal(0.1f, item[2].asFloat);
        Assert.Equal(0.1, item[2].asDouble);
        Assert.Equal(0.1, item[3].asDouble);
        Assert.Equal(0.1f, item[3].asFloat);
        Assert.Equal((1.29f, 1.29, 1, "1.29"), (item[4].asFloat, item[4].asDouble, item[4].asInt, item[4].asText));
        Assert.Equal((2.5f, 2, true), (item[5].asFloat, item[5].asInt, item[5].asBool));
        // The text is read before and after the float, because converting must not replace the
        // written 1.50 with 1.5.
        Assert.Equal(("1.50", 1.5f, "1.50"), (item[6].asText, item[6].asFloat, item[6].asText));
    }

    [Fact]
    public void Threads_reading_a_fresh_tree_at_once_all_see_its_values()
    {
        string text = "[" + string.Join(",", Enumerable.Range(0, 200).Select(i =>
            $$"""{"name":"n\u00e9{{i}}","plain":"p{{i}}","scale":{{i}}.25,"level":"{{i % 7}}","k5":5,"k6":6,"k7":7,"k8":8,"k9":{{i}}}""")) + "]";
        // The expected values come from a separate tree read on one thread, so the trees shared
        // below are still unread when the workers start.
        JsonItem expected = JsonItem.Parse(text);
        string[] reads = Read(expected);

        const int Threads = 8;
        // A race may not show on a single run, so it is tried 20 times, each on a new tree, since
        // only the first read of a value decodes it.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            JsonItem fresh = JsonItem.Parse(text);
            var results = new string[Threads][];
            // Holds the workers until all 8 have arrived, so that their first reads overlap.
            using var start = new Barrier(Threads);
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                results[t] = Read(fresh);
            })).ToArray();
            foreach (var worker in workers) worker.Start();
            foreach (var worker in workers) worker.Join();

            foreach (string[] result in results)
            {
                Assert.Equal(reads, result);
            }
        }

        static string[] Read(JsonItem records) => records.children.SelectMany(record => new[]
        {
            record["name"].asText, record["plain"].asText, record["scale"].asFloat.ToString("R"),
            record["scale"].asDouble.ToString("R"), record["level"].asInt.ToString(), record["k9"].asText, record.ToString(),
        }).ToArray();
    }

    [Fact]
    public void A_tree_is_unchanged_by_documents_parsed_after_it_on_the_same_thread()
    {
        const string First = """{"a":[{"x":1,"y":"one"},{"x":2,"y":"two"}],"b":"é"}""";
        JsonItem first = JsonItem.Parse(First);

        // Reuses the keys of the first document with other values; the next parse stops halfway
        // with an error, and the one after is large. The first tree must come through all of them.
        JsonItem.Parse("""{"a":[{"x":9,"y":"nine"}],"c":3}""");
        Assert.Throws<JsonFormatException>(() => JsonItem.Parse("""{"a":[{"x":9,"y":"nine"},{"x":"""));
        JsonItem.Parse("[" + string.Join(",", Enumerable.Range(0, 10_000)) + "]");
        // The C# escape puts a lone surrogate itself into the text, not a JSON escape. It is read
        // as U+FFFD, and the members after it must still be found.
        JsonItem unpaired = JsonItem.Parse("{\"a\":\"\ud800\",\"b\":[{\"x\":1}]}");

        Assert.Equal(First, first.ToString());
        Assert.Equal("\ufffd", unpaired["a"].asText);
        Assert.Equal(1, unpaired["b"][0]["x"].asInt);
    }
}

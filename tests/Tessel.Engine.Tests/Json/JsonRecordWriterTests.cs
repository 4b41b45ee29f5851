// Writing plain records as JSON: member order, value formats, collections, depth limit, and reading the output back.
namespace Tessel.Engine.Tests.Json;

/// <summary>
/// Outputs are compared as exact text, so member order and number format count as much as the
/// values. Several tests also read the text back with JsonItem.
/// </summary>
public class JsonRecordWriterTests
{
    /// <summary>
    /// Enums are written as numbers. The value 200 would turn negative if it were read as a signed
    /// byte, and the top value of Wide does not fit in a long.
    /// </summary>
    private enum Size : byte { Small = 1, Large = 200 }

    private enum Wide : ulong { Top = ulong.MaxValue }

    // Declared before its base so metadata order alone would put the derived field first.
    private class Anchor : Placement
    {
        public string Id = "root";
    }

    /// <summary>
    /// The field names are out of alphabetical order, so a writer that sorted them would be caught.
    /// The statics, the private field, the write-only property and the indexer must all stay out of
    /// the output.
    /// </summary>
    private class Placement
    {
        public static int Shared = 7;
        public int Zeta = 1;
        public string? Alpha = "a";
        public float Mid = 0.5f;
        private int _hidden = 2;

        public bool Beta => _hidden > 0;
        public int Aardvark { get; set; } = 3;
        public int WriteOnly { set => _hidden = value; }
        public int this[int i] => i;
        public static int StaticProperty => 1;
    }

    /// <summary>
    /// Refers to its own type, which allows both a cycle and a chain of any length.
    /// </summary>
    private sealed class Node
    {
        public string Name = "";
        public Node? Next;
    }

    private sealed class Scene
    {
        public string Title = "";
        public float Exposure;
        public double Gravity;
        public long Seed;
        public bool Lit;
        public Size Size;
        public string? Notes = null;
        public int[] Layers = [];
        public List<Node> Nodes = [];
        public Dictionary<string, float> Weights = [];
    }

    [Fact]
    public void Writes_fields_then_properties_in_declaration_order()
    {
        // Beta is true because the private _hidden field starts at 2; that field affects the
        // output only through the property.
        Assert.Equal("""{"Zeta":1,"Alpha":"a","Mid":0.5,"Beta":true,"Aardvark":3}""", JsonRecordWriter.Write(new Placement()));
    }

    [Fact]
    public void Inherited_members_come_before_the_derived_ones_within_each_group()
    {
        // The grouping comes first and the inheritance second: Id follows the base fields but
        // still stands before the base properties.
        Assert.Equal("""{"Zeta":1,"Alpha":"a","Mid":0.5,"Id":"root","Beta":true,"Aardvark":3}""", JsonRecordWriter.Write(new Anchor()));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("C:\\path", "\"C:\\\\path\"")]
    [InlineData("a\nb\rc\td\be\ff", "\"a\\nb\\rc\\td\\be\\ff\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("é 🎉 \u2028", "\"é 🎉 \u2028\"")]
    [InlineData("", "\"\"")]
    public void Escapes_strings(string value, string json)
    {
        Assert.Equal(json, JsonRecordWriter.Write(value));
        Assert.Equal(value, JsonItem.Parse(json).asText);
    }

    [Fact]
    public void Replaces_unpaired_surrogates_so_the_output_stays_readable()
    {
        // Built in code: attribute arguments cannot carry unpaired surrogates intact.
        string value = "high \ud800 low \udc00 reversed \udc00\ud800 end\ud83c";

        // Each unpaired unit becomes one U+FFFD, so the reversed pair gives two of them, and a
        // high surrogate at the very end gives one without a read past the string.
        string json = JsonRecordWriter.Write(value);

        Assert.Equal("\"high \ufffd low \ufffd reversed \ufffd\ufffd end\ufffd\"", json);
        Assert.Equal("high \ufffd low \ufffd reversed \ufffd\ufffd end\ufffd", JsonItem.Parse(json).asText);
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those become null. Decimals keep their scale (1.10), floats
    /// use the shortest text that reads back at their own precision (0.33333334), and negative zero
    /// keeps its sign.
    /// </summary>
    public static TheoryData<object?, string> Scalars => new()
    {
        { null, "null" },
        { true, "true" },
        { 'q', "\"q\"" },
        { int.MinValue, "-2147483648" },
        { ulong.MaxValue, "18446744073709551615" },
        { 1.10m, "1.10" },
        { 0.1f, "0.1" },
        { 1f / 3, "0.33333334" },
        { 0.1, "0.1" },
        { 1e20, "1E+20" },
        { -0.0, "-0" },
        { float.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { double.NegativeInfinity, "null" },
        { Size.Large, "200" },
        { Wide.Top, "18446744073709551615" },
        { new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), "\"2024-05-06T07:08:09.0000000Z\"" },
        { TimeSpan.FromSeconds(90), "\"00:01:30\"" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Writes_scalars(object? value, string json)
    {
        Assert.Equal(json, JsonRecordWriter.Write(value));
    }

    [Fact]
    public void Writes_collections_and_dictionaries_in_order()
    {
        // Inserted with zeta first, so sorted output would show.
        var weights = new Dictionary<string, int> { ["zeta"] = 1, ["alpha"] = 2 };
        IReadOnlyDictionary<string, string> readOnly = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(
            new Dictionary<string, string> { ["k"] = "v" });
        // String keys make a dictionary an object; other key types cannot be JSON names, so
        // ByNumber becomes an array of Key and Value pairs. Lazy has no count in advance and must
        // be enumerated as it is written.
        var record = new
        {
            Array = new[] { 1, 2 },
            List = new List<string?> { "x", null },
            Lazy = Enumerable.Range(0, 3).Select(i => i * i),
            Weights = weights,
            ReadOnly = readOnly,
            ByNumber = new Dictionary<int, string> { [5] = "five" },
            Empty = Array.Empty<object>(),
        };

        Assert.Equal(
            """{"Array":[1,2],"List":["x",null],"Lazy":[0,1,4],"Weights":{"zeta":1,"alpha":2},"ReadOnly":{"k":"v"},"ByNumber":[{"Key":5,"Value":"five"}],"Empty":[]}""",
            JsonRecordWriter.Write(record));
    }

    [Fact]
    public void Embeds_a_parsed_item_as_its_json()
    {
        JsonItem item = JsonItem.Parse("""{ "x": 1.50, "list": [true, null] }""");

        // The embedded item keeps its number text 1.50 but loses its spaces. An absent member is
        // written as null, so the record is still valid JSON.
        Assert.Equal("""{"Raw":{"x":1.50,"list":[true,null]},"Gone":null}""", JsonRecordWriter.Write(new { Raw = item, Gone = item["absent"] }));
    }

    [Fact]
    public void Throws_on_a_cycle_instead_of_overflowing_the_stack()
    {
        var node = new Node { Name = "loop" };
        // The node is its own successor, so the writer must stop by itself: a stack overflow
        // cannot be caught and would end the whole test process.
        node.Next = node;

        Assert.Throws<InvalidOperationException>(() => JsonRecordWriter.Write(node));
    }

    [Fact]
    public void Writes_the_deepest_nesting_the_reader_accepts_and_no_deeper()
    {
        // Builds from the tail up, so ChainOf(3) is 2, then 1, then 0, and the nesting depth
        // equals the length.
        Node ChainOf(int length)
        {
            var head = new Node { Name = "0" };
            for (int i = 1; i < length; i++)
            {
                head = new Node { Name = i.ToString(), Next = head };
            }
            return head;
        }

        // The limit is taken from the parser, which ties the writer to what the reader can read
        // back.
        int deepest = JsonItemParser.MaxDepth;
        string json = JsonRecordWriter.Write(ChainOf(deepest));
        JsonItem item = JsonItem.Parse(json);
        // The names count down from the head, so the loop ends on the node named 0, whose Next is
        // null.
        for (int i = deepest - 1; i > 0; i--)
        {
            Assert.Equal(i.ToString(), item["Name"].asText);
            item = item["Next"];
        }
        Assert.Equal(JsonItemKind.Null, item["Next"].kind);
        Assert.Throws<InvalidOperationException>(() => JsonRecordWriter.Write(ChainOf(deepest + 1)));
    }

    [Fact]
    public void Round_trips_through_the_reader()
    {
        var scene = new Scene
        {
            Title = "Atrium \"north\"\n🎉",
            Exposure = 1f / 3,
            Gravity = -9.80665,
            Seed = long.MaxValue,
            Lit = true,
            Size = Size.Small,
            Layers = [3, 1, 2],
            Nodes = [new Node { Name = "a" }, new Node { Name = "b", Next = new Node { Name = "c" } }],
            Weights = new() { ["z"] = 0.1f, ["a"] = float.MaxValue },
        };

        JsonItem item = JsonItem.Parse(JsonRecordWriter.Write(scene));

        Assert.Equal(scene.Title, item["Title"].asText);
        Assert.Equal(scene.Exposure, item["Exposure"].asFloat);
        Assert.Equal(scene.Gravity, item["Gravity"].asDouble);
        // Compared as text because long.MaxValue is beyond the range of asInt and cannot be held
        // exactly by a double.
        Assert.Equal("9223372036854775807", item["Seed"].asText);
        Assert.True(item["Lit"].asBool);
        Assert.Equal((int)Size.Small, item["Size"].asInt);
        // A null field is written as null and not left out; an omitted one would read as Missing
        // here.
        Assert.Equal(JsonItemKind.Null, item["Notes"].kind);
        Assert.Equal([3, 1, 2], item["Layers"].children.Select(layer => layer.asInt));
        Assert.Equal("c", item["Nodes"][1]["Next"]["Name"].asText);
        Assert.Equal(["z", "a"], item["Weights"].keys);
        Assert.Equal(0.1f, item["Weights"]["z"].asFloat);
        Assert.Equal(float.MaxValue, item["Weights"]["a"].asFloat);
    }
}

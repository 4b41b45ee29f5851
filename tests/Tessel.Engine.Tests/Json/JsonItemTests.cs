// Reading a parsed JSON tree: member and element access, the Missing placeholder, value conversions, and malformed input.
namespace Tessel.Engine.Tests.Json;

/// <summary>
/// Access tests read one shared fixture, while conversion, error and depth tests parse small texts
/// of their own.
/// </summary>
public class JsonItemTests
{
    /// <summary>
    /// The key dup is written twice with order between its two places, so tests can tell where a
    /// repeated member is listed and which value it has. The zero at the end of 1.50 shows whether
    /// the number text is kept.
    /// </summary>
    private const string Fixture = """
        {
          // comments and trailing commas are accepted
          "name": "Lobby",
          "scale": 1.50,
          "ratio": 3.9,
          "level": "-2",
          "visible": true,
          "nothing": null,
          "tags": ["a", "b",],
          "origin": { "x": 0.5, "y": -1, "label": "tab\tquote\"" },
          "dup": 1,
          "order": 2,
          "dup": 3,
        }
        """;

    /// <summary>
    /// Parsed once and shared by the tests, which only read it. If this parse fails, the tests of
    /// the class fail with a type initializer error rather than an assertion.
    /// </summary>
    private static readonly JsonItem Root = JsonItem.Parse(Fixture);

    /// <summary>Follows a slash-separated path; segments that are integers index, others name members.</summary>
    private static JsonItem At(string path)
    {
        JsonItem item = Root;
        foreach (string segment in path.Split('/'))
        {
            // Negative numbers parse as integers too, so "tags/-1" tests the index -1. A member
            // whose name is a number cannot be reached through this helper.
            item = int.TryParse(segment, out int index) ? item[index] : item[segment];
        }
        return item;
    }

    /// <summary>
    /// Objects can be indexed by position as well as by name: 8 is dup, listed at its first place
    /// with its last value 3, and 9 is order. Names are case-sensitive, and a step into a scalar, a
    /// null or an absent member gives Missing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("name", JsonItemKind.String, "Lobby")]
    [InlineData("scale", JsonItemKind.Number, "1.50")]
    [InlineData("visible", JsonItemKind.Bool, "true")]
    [InlineData("nothing", JsonItemKind.Null, "")]
    [InlineData("tags/1", JsonItemKind.String, "b")]
    [InlineData("tags", JsonItemKind.Array, """["a","b"]""")]
    [InlineData("origin", JsonItemKind.Object, """{"x":0.5,"y":-1,"label":"tab\tquote\""}""")]
    [InlineData("origin/y", JsonItemKind.Number, "-1")]
    [InlineData("origin/2", JsonItemKind.String, "tab\tquote\"")]
    [InlineData("0", JsonItemKind.String, "Lobby")]
    [InlineData("dup", JsonItemKind.Number, "3")]
    [InlineData("8", JsonItemKind.Number, "3")]
    [InlineData("9", JsonItemKind.Number, "2")]
    [InlineData("tags/2", JsonItemKind.Missing, "")]
    [InlineData("tags/-1", JsonItemKind.Missing, "")]
    [InlineData("tags/a", JsonItemKind.Missing, "")]
    [InlineData("name/0", JsonItemKind.Missing, "")]
    [InlineData("name/length", JsonItemKind.Missing, "")]
    [InlineData("nothing/x", JsonItemKind.Missing, "")]
    [InlineData("absent", JsonItemKind.Missing, "")]
    [InlineData("absent/deeper/0/deepest", JsonItemKind.Missing, "")]
    [InlineData("Name", JsonItemKind.Missing, "")]
    public void Reads_fixture_paths(string path, JsonItemKind kind, string text)
    {
        JsonItem item = At(path);

        Assert.Equal(kind, item.kind);
        Assert.Equal(text, item.asText);
        // Both forms agree even for a string, which comes back without quotes when it is the item
        // itself; quotes appear only when it is printed inside an array or object. A null gives
        // empty text.
        Assert.Equal(text, item.ToString());
        Assert.Equal(kind == JsonItemKind.Missing, item.isMissing);
    }

    [Fact]
    public void Object_lists_members_in_document_order_with_the_last_duplicate_value()
    {
        Assert.Equal(["name", "scale", "ratio", "level", "visible", "nothing", "tags", "origin", "dup", "order"], Root.keys);
        // The fixture writes eleven members, and the two named dup become one.
        Assert.Equal(10, Root.count);
        Assert.Equal(Root.count, Root.children.Count);
        Assert.Equal("3", Root.children[8].asText);
        // Access by name and by position must reach the same instance, not equal copies.
        Assert.Same(Root["origin"], Root.children[7]);
        // A member holding null is still present, so HasKey separates it from an absent one. An
        // index into an array is not a key.
        Assert.True(Root.HasKey("nothing"));
        Assert.False(Root.HasKey("absent"));
        Assert.False(Root["tags"].HasKey("0"));
    }

    [Fact]
    public void Array_and_scalars_expose_children_counts_and_no_keys()
    {
        JsonItem tags = Root["tags"];

        Assert.Equal(2, tags.count);
        Assert.Equal(["a", "b"], tags.children.Select(child => child.asText));
        Assert.Empty(tags.keys);
        // Scalars give empty collections rather than null, so callers can loop over any item
        // without checking its kind.
        Assert.Equal(0, Root["name"].count);
        Assert.Empty(Root["name"].children);
        Assert.Empty(Root["name"].keys);
    }

    [Fact]
    public void Missing_is_one_shared_placeholder_that_reads_as_empty()
    {
        JsonItem missing = Root["absent"];

        Assert.Same(JsonItem.Missing, missing);
        // Indexing Missing by name or number returns Missing again, which lets a long path be read
        // without checks in between. A null key gives the same result.
        Assert.Same(missing, missing["x"][3]);
        Assert.Same(missing, Root[null!]);
        Assert.Equal(("", 0, 0f, 0.0, false), (missing.asText, missing.asInt, missing.asFloat, missing.asDouble, missing.asBool));
        Assert.Equal(0, missing.count);
        Assert.Empty(missing.children);
        Assert.Empty(missing.keys);
        Assert.False(missing.HasKey(""));
    }

    [Fact]
    public void Fixture_numbers_convert_as_numbers_and_numeric_strings()
    {
        Assert.Equal(1.5f, Root["scale"].asFloat);
        // The fraction is dropped, not rounded, so 3.9 reads as 3. The level is a string in the
        // fixture and still converts.
        Assert.Equal(3, Root["ratio"].asInt);
        Assert.Equal(-2, Root["level"].asInt);
        Assert.Equal(-2f, Root["level"].asFloat);
        Assert.Equal(0.5, Root["origin"]["x"].asDouble);
    }

    /// <summary>
    /// Integers truncate toward zero, so -3.9 gives -3, and clamp at the int range: 1e400 gives
    /// int.MaxValue and -12345678901 gives int.MinValue. The kinds are not uniform: true reads as 1
    /// for asFloat but 0 for asInt, and the string "TRUE" is true in any case while its numbers are
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("3.9", 3, 3.9f, true)]
    [InlineData("-3.9", -3, -3.9f, true)]
    [InlineData("0", 0, 0f, false)]
    [InlineData("-0.0", 0, -0f, false)]
    [InlineData("2e3", 2000, 2000f, true)]
    [InlineData("1e400", int.MaxValue, float.PositiveInfinity, true)]
    [InlineData("-12345678901", int.MinValue, -12345678901f, true)]
    [InlineData("\"-2\"", -2, -2f, true)]
    [InlineData("\"2.5\"", 2, 2.5f, true)]
    [InlineData("\"0\"", 0, 0f, false)]
    [InlineData("\"TRUE\"", 0, 0f, true)]
    [InlineData("\"false\"", 0, 0f, false)]
    [InlineData("\"abc\"", 0, 0f, false)]
    [InlineData("\"\"", 0, 0f, false)]
    [InlineData("true", 0, 1f, true)]
    [InlineData("false", 0, 0f, false)]
    [InlineData("null", 0, 0f, false)]
    [InlineData("[1]", 0, 0f, false)]
    [InlineData("{\"a\":1}", 0, 0f, false)]
    public void Converts_values(string json, int asInt, float asFloat, bool asBool)
    {
        JsonItem item = JsonItem.Parse(json);

        Assert.Equal(asInt, item.asInt);
        Assert.Equal(asFloat, item.asFloat);
        Assert.Equal(asBool, item.asBool);
    }

    [Fact]
    public void Doubles_and_floats_are_each_read_at_their_own_precision()
    {
        JsonItem item = JsonItem.Parse("0.1");

        // Read as a double first and then as a float from the same item, so neither may be derived
        // from a rounded copy of the other.
        Assert.Equal(0.1, item.asDouble);
        Assert.Equal(0.1f, item.asFloat);
        Assert.Equal(0.1, JsonItem.Parse("\"0.1\"").asDouble);
    }

    [Fact]
    public void Numbers_keep_their_original_text()
    {
        // The last number has 20 digits, more than a double can hold, and 1E+2 would print as 100
        // if it were formatted again, so the text must come from the document itself.
        JsonItem item = JsonItem.Parse("[1.50, -0, 1E+2, 12345678901234567890]");

        Assert.Equal(["1.50", "-0", "1E+2", "12345678901234567890"], item.children.Select(child => child.asText));
        Assert.Equal("[1.50,-0,1E+2,12345678901234567890]", item.ToString());
    }

    [Fact]
    public void Strings_are_unescaped_on_read_and_escaped_again_in_compact_text()
    {
        // The raw literal passes the backslashes on to the parser. On the way out only the quote,
        // the newline and the backslash are escaped again; é and the emoji are written as
        // themselves.
        JsonItem item = JsonItem.Parse("""{"k\"ey":"line\nbreak \u00e9 \ud83c\udf89 back\\slash"}""");

        Assert.Equal("line\nbreak é 🎉 back\\slash", item["k\"ey"].asText);
        Assert.Equal("""{"k\"ey":"line\nbreak é 🎉 back\\slash"}""", item.ToString());
    }

    /// <summary>
    /// Covers text with no value at all, text cut short, content after the value, wrong quoting,
    /// broken literals and numbers, and an escape for half a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n\t")]
    [InlineData("// only a comment")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1")]
    [InlineData("[1, 2")]
    [InlineData("\"unterminated")]
    [InlineData("{\"a\":1} x")]
    [InlineData("[] []")]
    [InlineData("{'a':1}")]
    [InlineData("{a:1}")]
    [InlineData("nul")]
    [InlineData("01")]
    [InlineData("NaN")]
    [InlineData("\"\\ud800\"")]
    public void Malformed_text_throws_a_format_exception(string text)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonItem.Parse(text));

        Assert.IsAssignableFrom<FormatException>(error);
        // Both numbers count from one, even for empty text, and the message must quote the same
        // pair as the properties.
        Assert.True(error.line >= 1 && error.position >= 1);
        Assert.Contains($"line {error.line}, position {error.position}", error.Message);
    }

    [Theory]
    [InlineData("{\n  \"a\": tru }", 2, 11)]
    [InlineData("{\n  \"é🎉\": tru }", 2, 12)]
    [InlineData("[1,\n2,\n3 x]", 3, 3)]
    [InlineData("[\"é\",\n \"\\ud800\"]", 2, 2)]
    public void Fault_location_counts_lines_and_characters_from_one(string text, int line, int position)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonItem.Parse(text));

        Assert.Equal((line, position), (error.line, error.position));
    }

    [Fact]
    public void Nesting_past_the_depth_limit_is_malformed()
    {
        // Nests arrays exactly to the limit, which must parse; one more pair around them must not.
        string deepest = new string('[', JsonItemParser.MaxDepth) + new string(']', JsonItemParser.MaxDepth);

        Assert.Equal(JsonItemKind.Array, JsonItem.Parse(deepest).kind);
        Assert.Throws<JsonFormatException>(() => JsonItem.Parse("[" + deepest + "]"));
    }

    [Fact]
    public void Parses_concurrently_without_interference()
    {
        // The document with id i holds i array elements, so no two are alike, and it is written
        // without spaces so that ToString has to give back the very same text.
        string[] documents = Enumerable.Range(0, 64)
            .Select(i => $$"""{"id":{{i}},"items":[{{string.Join(",", Enumerable.Range(0, i))}}],"name":"n{{i}}"}""")
            .ToArray();

        var parsed = new JsonItem[documents.Length];
        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, documents.Length, i => parsed[i] = JsonItem.Parse(documents[i]));

        for (int i = 0; i < documents.Length; i++)
        {
            Assert.Equal(documents[i], parsed[i].ToString());
        }
    }
}

// The quick scan against System.Text.Json's reader: whatever the scan accepts, the reader accepts and reads as the same tree.
using System.Text;

namespace Tessel.Engine.Tests.Json;

/// <summary>
/// ScanAgrees is the core of every test: it runs the scan, and if that yields a tree, parses the
/// same text with the reader and compares the two. The agreement is one-way, since the scan may
/// decline text that the reader would take; only the tests that assert the returned flag demand
/// that it accepts.
/// </summary>
public class JsonScanAgreementTests
{
    /// <summary>Checks the scan's verdict on one text.</summary>
    /// <returns>Whether the scan accepted the text.</returns>
    private static bool ScanAgrees(string text)
    {
        // A null result means the scan declined the text, which is no failure in itself, so there
        // is nothing to compare.
        JsonItem? scanned = JsonItemParser.TryScan(text, new JsonTreeBuilder());
        if (scanned is null)
        {
            return false;
        }
        JsonItem read;
        try
        {
            read = JsonItemReaderParser.Parse(text);
        }
        catch (JsonFormatException error)
        {
            Assert.Fail($"The scan accepted text the reader refuses ({error.Message}): {Visible(text)}");
            // Assert.Fail has already thrown by now; this line tells the compiler that read is
            // assigned whenever the code after the try is reached.
            throw;
        }
        AssertSameTree(read, scanned, text);
        return true;
    }

    private static void AssertSameTree(JsonItem expected, JsonItem actual, string text)
    {
        // The order of keys matters as well as their names. The text of objects and arrays is left
        // out because their children are compared one by one below.
        bool same = expected.kind == actual.kind
            && expected.keys.SequenceEqual(actual.keys)
            && expected.count == actual.count
            && (expected.kind is JsonItemKind.Object or JsonItemKind.Array || expected.asText == actual.asText);
        if (same && expected.kind is JsonItemKind.Number or JsonItemKind.String)
        {
            // Compares bits and not values, because 0 and -0 are equal as numbers, and a scan that
            // lost the sign would pass.
            same = BitConverter.DoubleToInt64Bits(expected.asDouble) == BitConverter.DoubleToInt64Bits(actual.asDouble)
                && BitConverter.SingleToInt32Bits(expected.asFloat) == BitConverter.SingleToInt32Bits(actual.asFloat);
        }
        if (!same)
        {
            Assert.Fail($"Read {Visible(actual.asText)} ({actual.kind}) for {Visible(expected.asText)} ({expected.kind}) in {Visible(text)}");
        }
        // Members are compared by key here and by position in the next loop, so both kinds of
        // lookup are tested. Each nested object level therefore doubles the work below it.
        foreach (string key in expected.keys)
        {
            AssertSameTree(expected[key], actual[key], text);
        }
        for (int i = 0; i < expected.count; i++)
        {
            AssertSameTree(expected[i], actual[i], text);
        }
    }

    private static string Visible(string text)
    {
        var shown = new StringBuilder();
        foreach (char c in text)
        {
            shown.Append(c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:x4}");
        }
        return shown.ToString();
    }

    [Theory]
    // Comments between every pair of tokens, and after numbers and literals with nothing between.
    [InlineData("[1/*c*/,2/**/]")]
    [InlineData("[true/*c*/,null//c\n]")]
    [InlineData("{\"a\"/*c*/:/*c*/1/*c*/,/*c*/\"b\"//c\n:2//c\n}")]
    [InlineData("/*c*/1/*c*/")]
    [InlineData("1//c")]
    [InlineData("1//")]
    [InlineData("[1]/")]
    [InlineData("[1]/*")]
    [InlineData("[1]/*/")]
    [InlineData("/***/[]")]
    [InlineData("/* * / */[]")]
    [InlineData("// a \u2028 b\n1")]
    [InlineData("// a \u2029 b\n1")]
    [InlineData("/* a \u2028 b */1")]
    [InlineData("// a\rb\n1")]
    [InlineData("// a\u0001\n1")]
    [InlineData("/* a\u0000 */1")]
    [InlineData("// \u00e9\ud83c\udf89\n1")]
    // Delimiters after numbers and literals.
    [InlineData("[1x]")]
    [InlineData("[truex]")]
    [InlineData("[true1]")]
    [InlineData("[1\"a\"]")]
    [InlineData("{\"a\":1\"b\":2}")]
    [InlineData("[0 1]")]
    [InlineData("[-]")]
    [InlineData("[1.]")]
    [InlineData("[.5]")]
    [InlineData("[1e]")]
    [InlineData("[1e+]")]
    [InlineData("[+1]")]
    [InlineData("[01]")]
    [InlineData("[-01]")]
    [InlineData("[0x1]")]
    [InlineData("[1E5,1e-5,-0.0e+0]")]
    [InlineData("[Infinity]")]
    // Trailing and missing commas.
    [InlineData("[1,]")]
    [InlineData("[,]")]
    [InlineData("[1,,]")]
    [InlineData("[,1]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{,}")]
    [InlineData("{\"a\":1,,}")]
    [InlineData("{\"a\"}")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{1:1}")]
    [InlineData("1,")]
    [InlineData("[1] ,")]
    // Whitespace the reader does not count as such.
    [InlineData("\u00a0[]")]
    [InlineData("[\f]")]
    [InlineData("[\v]")]
    [InlineData("\ufeff[]")]
    [InlineData("[]\u0000")]
    // String contents.
    [InlineData("\"\\u00E9\\u00e9\\/\\b\\f\\n\\r\\t\\\"\\\\\"")]
    [InlineData("\"\\x\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\u12g4\"")]
    [InlineData("\"\\U0041\"")]
    [InlineData("\"\\\"")]
    [InlineData("\"a\u0001b\"")]
    [InlineData("\"a\u007fb\"")]
    [InlineData("\"tab\there\"")]
    [InlineData("\"\\ud83c\\udf89\"")]
    [InlineData("\"\\ud83c\"")]
    [InlineData("\"\\udf89\"")]
    [InlineData("\"\\udf89\\ud83c\"")]
    [InlineData("\"\\ud83c\\u0041\"")]
    [InlineData("\"\\ud83c\\ud83c\"")]
    [InlineData("\"\\ud83cx\"")]
    [InlineData("{\"\\ud83c\":1}")]
    [InlineData("\"\\u0000\"")]
    [InlineData("\"\u2028\"")]
    [InlineData("\"\ufffd\"")]
    // Literals.
    [InlineData("[tru]")]
    [InlineData("[True]")]
    [InlineData("[nulL]")]
    [InlineData("fals")]
    // Records whose earlier keys needed escapes, then later text that would read as those keys if taken literally.
    [InlineData("[{\"a\":1,\"b\\\"\":2},{\"a\":3,\"b\"\":4}]")]
    [InlineData("[{\"a\":1,\"b\\\\\":2},{\"a\":3,\"b\\\":4}]")]
    [InlineData("[{\"a\":1,\"b\\n\":2},{\"a\":3,\"b\n\":4}]")]
    // Duplicate keys.
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}")]
    [InlineData("{\"a\":1,\"\\u0061\":2}")]
    [InlineData("{\"k1\":1,\"k2\":2,\"k3\":3,\"k4\":4,\"k5\":5,\"k6\":6,\"k7\":7,\"k8\":8,\"k9\":9,\"k2\":0}")]
    public void Scan_never_accepts_what_the_reader_refuses_or_reads_it_differently(string text)
    {
        // The result is ignored on purpose of the rule under test: a row passes when the scan
        // declines it, and fails only if the scan accepts text that the reader refuses or reads as
        // another tree.
        ScanAgrees(text);
    }

    [Fact]
    public void Scan_agrees_on_unpaired_surrogates_written_as_themselves()
    {
        // Built in code: attribute arguments cannot carry unpaired surrogates intact.
        string[] texts =
        [
            "\"a\ud800b\"", "\"a\udc00\"", "\"\udc00\ud800\"", "\"end\ud83c\"", "{\"k\ud800\":1}",
            "[1,\ud800]", "// \ud800\n1", "/* \udc00 */1", "\"\ud83c\udf89\"", "\"\\ud83c\udf89\"", "\"\ud83c\\udf89\"",
        ];
        // The texts mix surrogates as raw characters with surrogates as JSON escapes, including
        // pairs with one half of each, in strings, keys, comments and between tokens.
        foreach (string text in texts)
        {
            ScanAgrees(text);
        }
    }

    [Fact]
    public void Scan_accepts_the_depth_the_reader_accepts_and_no_deeper()
    {
        // At the limit the scan must accept the text itself. One level deeper it must decline, for
        // arrays and for objects.
        Assert.True(ScanAgrees(new string('[', JsonItemParser.MaxDepth) + new string(']', JsonItemParser.MaxDepth)));
        Assert.False(ScanAgrees(new string('[', JsonItemParser.MaxDepth + 1) + new string(']', JsonItemParser.MaxDepth + 1)));
        Assert.False(ScanAgrees(string.Concat(Enumerable.Repeat("{\"a\":", JsonItemParser.MaxDepth + 1)) + "1" + new string('}', JsonItemParser.MaxDepth + 1)));
    }

    [Fact]
    public void Scan_reads_generated_documents_and_agrees_on_every_damaged_copy()
    {
        // The fixed seed repeats the same documents on each run. The generator and the damage
        // share this source, so one draw added or removed changes everything that follows it.
        var rng = new Random(20240611);
        int accepted = 0;
        for (int document = 0; document < 400; document++)
        {
            var text = new StringBuilder();
            new DocumentWriter(rng, text).Value(depth: 0);
            string valid = text.ToString();

            // Everything the generator writes is ordinary, well-formed JSON that the scan must read itself.
            Assert.True(ScanAgrees(valid), $"The scan gave up on well-formed text: {Visible(valid)}");

            // Gives 400 × 25 = 10,000 damaged copies, each made from the valid text and not from
            // the previous damage.
            for (int damage = 0; damage < 25; damage++)
            {
                if (ScanAgrees(Damage(rng, valid)))
                {
                    accepted++;
                }
            }
        }
        // Damage leaves many copies well-formed (inside strings and comments, say); those test the trees too.
        Assert.True(accepted > 500, $"only {accepted} damaged copies were well-formed");
    }

    /// <summary>
    /// Chosen to break or change structure: single tokens, halves of comments and escapes, raw lone
    /// surrogates, spaces that JSON does not count as such, and a number beyond the range of a
    /// double.
    /// </summary>
    private static readonly string[] Insertions =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "/", "*", "//", "/*", "*/", "x", "0", "-", ".", "e", "+", " ", "\n", "\r", "\t",
        "\u2028", "\ud800", "\udc00", "\u0001", "\ufeff", "\u00a0", "\\u", "\\ud83c", "\\udf89", "true", "null", "1e400",
    ];

    /// <summary>
    /// Makes one random edit: delete a character, insert a fragment, replace a character with a
    /// fragment, cut the text off, or copy a short run to another place. The result may still be
    /// well-formed.
    /// </summary>
    private static string Damage(Random rng, string text)
    {
        // May equal the text length, which is a valid place to insert or cut but not to remove, so
        // the removing cases clamp it to the last character.
        int at = rng.Next(text.Length + 1);
        switch (rng.Next(5))
        {
            case 0:
                return text.Length == 0 ? text : text.Remove(Math.Min(at, text.Length - 1), 1);
            case 1:
                return text.Insert(at, Insertions[rng.Next(Insertions.Length)]);
            case 2:
                // The text is one shorter after the removal, so its old length minus one is now
                // its end and still a valid place to insert. With three characters and at = 3,
                // index 2 is removed and the fragment goes in at 2.
                return text.Length == 0 ? text : text.Remove(Math.Min(at, text.Length - 1), 1).Insert(Math.Min(at, text.Length - 1), Insertions[rng.Next(Insertions.Length)]);
            case 3:
                return text[..at];
            default:
                int from = rng.Next(text.Length + 1);
                // Next excludes its upper bound, so the + 1 allows the full run, at most 12
                // characters and never past the end. A length of 0 leaves the text as it was.
                int length = rng.Next(Math.Min(12, text.Length - from) + 1);
                return text.Insert(at, text.Substring(from, length));
        }
    }

    /// <summary>Writes random well-formed documents with the spacing, comments and trailing commas people write.</summary>
    private sealed class DocumentWriter(Random rng, StringBuilder text)
    {
        /// <summary>
        /// All are valid JSON spellings, among them a negative zero, one number too large for a
        /// double, one too small, and some with more digits than a float holds.
        /// </summary>
        private static readonly string[] Numbers =
            ["0", "-0", "7", "-12", "1.50", "0.1", "3.9", "1e5", "1E+2", "-2.5e-3", "12345678901234567890", "1e400", "-1e-400", "0.30000000000000004"];

        private static readonly string[] Keys = ["name", "min_scale", "max_scale", "id", "", "k\\\"ey", "\\u006eame", "é", "🎉", "a b", "index", "text"];

        /// <summary>
        /// Each piece is a whole escape or a whole pair, so they can be joined in any order and the
        /// string stays well-formed.
        /// </summary>
        private static readonly string[] Pieces =
            ["a", "b", " ", "Apollo", "é", "🎉", "\\n", "\\\"", "\\\\", "\\/", "\\t", "\\u00e9", "\\u0000", "\\ud83c\\udf89", "\\uD83C\\uDF89", "\u2028", "\u007f", "1.29"];

        /// <summary>
        /// The line comment carries its own newline; without it, it would swallow the token that
        /// follows.
        /// </summary>
        private static readonly string[] Gaps = ["", "", "", " ", "\n  ", "\r\n", "\t", "/* c */", "// c\n", "/**/"];

        public void Value(int depth)
        {
            // From depth 3 on only the first three cases can be drawn, all scalars, which ends the
            // recursion.
            int pick = rng.Next(depth >= 3 ? 3 : 6);
            switch (pick)
            {
                case 0:
                    text.Append(Numbers[rng.Next(Numbers.Length)]);
                    break;
                case 1:
                    String();
                    break;
                case 2:
                    text.Append(rng.Next(3) switch { 0 => "true", 1 => "false", _ => "null" });
                    break;
                case 3:
                    Records(depth);
                    break;
                case 4:
                    Array(depth);
                    break;
                default:
                    Object(depth, rng.Next(12));
                    break;
            }
        }

        /// <summary>An array of objects that mostly share their keys, as an index's entries do.</summary>
        private void Records(int depth)
        {
            int keyCount = rng.Next(1, 11);
            int seed = rng.Next();
            text.Append('[');
            int count = rng.Next(5);
            for (int i = 0; i < count; i++)
            {
                if (i > 0) text.Append(',');
                Gap();
                // About one record in four draws its own seed and so its own keys; the others pass
                // the common seed and get the same keys in the same order. This mixes runs of
                // equal layouts with sudden changes.
                Object(depth + 1, keyCount, rng.Next(4) == 0 ? rng.Next() : seed);
            }
            Close(count, ']');
        }

        private void Array(int depth)
        {
            text.Append('[');
            int count = rng.Next(5);
            for (int i = 0; i < count; i++)
            {
                if (i > 0) text.Append(',');
                Gap();
                Value(depth + 1);
                Gap();
            }
            Close(count, ']');
        }

        private void Object(int depth, int count, int? keySeed = null)
        {
            // Keys have their own random source because the values draw from rng in between. With
            // a shared source, two records with the same seed would not get the same keys.
            var keys = new Random(keySeed ?? rng.Next());
            text.Append('{');
            for (int i = 0; i < count; i++)
            {
                if (i > 0) text.Append(',');
                Gap();
                // Mostly distinct keys, with the odd repeat.
                string key = keys.Next(8) == 0 ? Keys[keys.Next(Keys.Length)] : Keys[keys.Next(Keys.Length)] + i;
                // The key is appended without escaping, since the table already holds JSON text.
                // Most keys end in their position, such as id2 for the third member, which keeps
                // them apart.
                text.Append('"').Append(key).Append('"');
                // The reader allows whitespace before a colon, but no comment.
                text.Append(rng.Next(3) == 0 ? " \n" : "");
                text.Append(':');
                Gap();
                Value(depth + 1);
                Gap();
            }
            Close(count, '}');
        }

        private void Close(int count, char bracket)
        {
            // A trailing comma needs an element before it; in an empty array or object a lone
            // comma would not be well-formed.
            if (count > 0 && rng.Next(4) == 0) text.Append(',');
            Gap();
            text.Append(bracket);
        }

        /// <summary>
        /// Joins up to four pieces; none at all gives the empty string.
        /// </summary>
        private void String()
        {
            text.Append('"');
            int pieces = rng.Next(5);
            for (int i = 0; i < pieces; i++)
            {
                text.Append(Pieces[rng.Next(Pieces.Length)]);
            }
            text.Append('"');
        }

        private void Gap() => text.Append(Gaps[rng.Next(Gaps.Length)]);
    }
}

// Damaged documents: the test fixtures with pieces replaced at random (a fixed seed, so a failure repeats) must
// read or give a content fault, never throw anything else.
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Feeds thousands of corrupted copies of other test classes' documents to ContentReader and
/// collects what escapes as anything but a ContentException. Each round cuts a few characters from
/// a valid document, puts a JSON fragment in their place, and sends what still parses to the read
/// method for that kind of document. A second test goes the other way, with a valid template nested
/// a hundred levels deep. The fixtures are shared constants, so editing one changes the damage done
/// here too.
/// </summary>
public class ContentRobustnessTests
{
    private static readonly string[] s_pieces =
    {
        "1", "-1", "2.5", "1e400", "\"x\"", "\"\"", "null", "true", "[]", "{}", "[1, 2]", "[[1]]",
        "{\"ref\": \"\"}", "{\"ref\": \"#main\"}", "{\"asset\": \"x\"}", "{\"type\": \"Gadget\"}",
    };

    [Theory]
    [InlineData("template")]
    [InlineData("ui")]
    [InlineData("scene")]
    [InlineData("controller")]
    [InlineData("clip")]
    public void A_damaged_document_reads_or_gives_a_content_fault(string fixture)
    {
        // The last two cases share the default arm below, where both are read through ReadAsset.
        string document = fixture switch
        {
            "template" => TemplateReadingTests.Rocket,
            "ui" => EngineComponentContentTests.Panel,
            "scene" => SceneReadingTests.Launch,
            "controller" => AssetDocumentTests.Controller,
            _ => AssetDocumentTests.Wave,
        };
        var reader = new ContentReader(Registry());
        var assets = Package();
        // The undamaged parts of the fixtures name these two assets, so they must resolve for a
        // round to get past them to the damage.
        assets.items["ui/go.sprite"] = Sprite.Create(new Texture2D(4, 4));
        assets.items["anims/wave.clip"] = new AnimationClip("wave");
        // The name's length is the seed, so "ui" runs on 2 and "controller" on 10, the same
        // sequence on every run.
        var random = new Random(fixture.Length);
        var failures = new List<string>();

        // Stopping at five failures keeps the report readable when one fault breaks many rounds.
        for (int n = 0; n < 3000 && failures.Count < 5; n++)
        {
            int at = random.Next(document.Length);
            // Removes 1 to 11 characters, fewer when the cut would run past the end of the
            // document.
            int cut = Math.Min(document.Length, at + random.Next(1, 12));
            string damaged = document[..at] + s_pieces[random.Next(s_pieces.Length)] + document[cut..];
            JsonItem item;
            // Text that is no longer JSON is skipped, since the reader under test starts from a
            // parsed item.
            try { item = JsonItem.Parse(damaged); }
            catch (JsonFormatException) { continue; }
            try
            {
                switch (fixture)
                {
                    case "template" or "ui": reader.ReadTemplate(item, "damaged", assets); break;
                    case "scene": reader.ReadScene(item, "damaged", assets); break;
                    default: reader.ReadAsset(item, "damaged", assets); break;
                }
            }
            catch (ContentException) { }
            catch (Exception e) { failures.Add($"{e.GetType().Name}: {e.Message} near \"{damaged.Substring(Math.Max(0, at - 30), Math.Min(60, damaged.Length - Math.Max(0, at - 30)))}\""); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_template_nested_as_deep_as_the_format_allows_reads()
    {
        const int levels = 100;
        var json = new System.Text.StringBuilder("""{"kind": "template", "root": """);
        // Each level opens an object and an array, so 100 levels give 200 nested brackets before
        // the leaf adds its own.
        for (int i = 0; i < levels; i++) json.Append($$"""{"name": "n{{i}}", "children": [""");
        json.Append("""{"name": "leaf", "components": [{"type": "Camera", "backgroundColor": {"r": 1, "g": 0, "b": 0, "a": 1}}]}""");
        for (int i = 0; i < levels; i++) json.Append("]}");
        json.Append('}');

        var root = Template(json.ToString());

        var at = root.transform;
        // The root is n0 itself, so the walk starts at n1 and ends on n99, the leaf's parent.
        for (int i = 1; i < levels; i++) at = at.Find($"n{i}")!;
        Assert.NotNull(at.Find("leaf"));
    }
}

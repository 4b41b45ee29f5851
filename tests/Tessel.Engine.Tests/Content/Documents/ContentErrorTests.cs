// Faults in documents: each is reported with the file and the JSON path of the place, and one document's faults
// are reported together.
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Feeds faulty template documents to the content reader and checks that the ContentException names
/// the file, the JSON path of the fault and a telling part of its message. Two tables drive the
/// theories: SettingFaults puts one bad setting into the Gadget that WithGadget builds, while
/// DocumentFaults supplies whole documents, most of them through WithRoot. Both go through
/// ContentKit's Template and Fault and end in AssertFault. The separate facts set up what a row
/// cannot: a smaller registry, several faults at once, malformed JSON and a resolver that throws.
/// </summary>
public class ContentErrorTests
{
    /// <summary>A template whose root carries a Gadget with the given settings, then a Receiver (id "rx"), and has
    /// children "Child", "Twin" and "Twin".</summary>
    private static string WithGadget(string settings) => $$"""
    {
      "kind": "template",
      "root": {
        "name": "Root",
        "components": [{"type": "Gadget", {{settings}}}, {"type": "Receiver", "id": "rx"}],
        "children": [{"name": "Child"}, {"name": "Twin"}, {"name": "Twin"}]
      }
    }
    """;

    /// <summary>
    /// With two dollar signs only doubled braces are holes, so the single braces are literal JSON.
    /// The root text goes in unchecked, which lets a row pass an array or an empty object as the
    /// root.
    /// </summary>
    private static string WithRoot(string root) => $$"""{"kind": "template", "root": {{root}}}""";

    /// <summary>
    /// Checks the first fault alone: a document that gives further faults still passes as long as
    /// the expected one leads. The file name is fixed, so the document must have been read as
    /// "test.template", the name ContentKit.Template passes.
    /// </summary>
    private static void AssertFault(ContentException e, string path, string fragment)
    {
        Assert.Equal("test.template", e.file);
        Assert.Equal(path, e.path);
        Assert.StartsWith($"test.template: {path}: ", e.Message);
        // The fragment is matched literally and with case, so rewording a reader message means
        // changing the rows that quote it.
        Assert.Contains(fragment, e.errors[0].message);
    }

    /// <summary>
    /// Each row holds the settings text for the Gadget, the fault's path relative to that Gadget,
    /// and a fragment of the message. The path goes as deep as the fault does: in "weights": [1,
    /// true] the first element is good, so the fault sits at weights[1]. Rows lean on the fixtures:
    /// small is a byte, so 300 overflows it; Mode ends at 2, so 9 has no name; two children called
    /// Twin make that reference ambiguous; onFire passes no argument, so "dynamic" has nothing to
    /// forward, while onScore passes an int.
    /// </summary>
    public static TheoryData<string, string, string> SettingFaults => new()
    {
        { "\"count\": 2.5", "count", "whole number" },
        { "\"count\": \"3\"", "count", "expected a whole number (int), not the string \"3\"" },
        { "\"small\": 300", "small", "out of range for byte" },
        { "\"speed\": \"fast\"", "speed", "expected a number (float)" },
        { "\"armed\": 1", "armed", "expected true or false" },
        { "\"mode\": \"fast\"", "mode", "did you mean \"Fast\"" },
        { "\"mode\": 9", "mode", "9 is not a value of Mode" },
        { "\"parts\": [\"Wings\", \"Fins\"]", "parts[1]", "\"Fins\" is not a Parts" },
        { "\"v3\": [1, 2]", "v3", "a Vector3" },
        { "\"v3\": {\"x\": 1, \"q\": 2}", "v3.q", "unknown key \"q\"" },
        { "\"tint\": \"#12345\"", "tint", "is not a colour" },
        { "\"turn\": {\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 0}", "turn", "cannot be zero" },
        { "\"tags\": \"a\"", "tags", "an array (List<string>)" },
        { "\"weights\": [1, true]", "weights[1]", "expected a number (float), not true" },
        { "\"stages\": [{\"label\": 1}]", "stages[0].label", "expected a string" },
        { "\"stages\": [{\"lable\": \"x\"}]", "stages[0].lable", "Stage has no setting \"lable\"" },
        { "\"stages\": [{\"type\": \"Receiver\"}]", "stages[0].type", "not a registered record type that is a Stage" },
        { "\"sped\": 1", "sped", "Gadget has no setting \"sped\"" },
        { "\"Speed\": 1", "Speed", "did you mean \"speed\"" },
        { "\"secret2\": 1", "secret2", "has no setting" },
        { "\"target\": {\"ref\": \"Nope\"}", "target.ref", "\"Root\" has no child \"Nope\" (its children: Child, Twin, Twin)" },
        { "\"target\": {\"ref\": \"Twin\"}", "target.ref", "ambiguous" },
        { "\"target\": {\"ref\": \"Child//x\"}", "target.ref", "is not a path" },
        { "\"target\": {\"ref\": \"#ghost\"}", "target.ref", "no object or component has the id \"ghost\"" },
        { "\"target\": \"Child\"", "target", "a reference {\"ref\"" },
        { "\"partner\": {\"ref\": \"Child\"}", "partner", "\"Child\" has no component that is a Gadget (it has Transform)" },
        { "\"partner\": {\"ref\": \"#rx\"}", "partner", "is not a Gadget" },
        { "\"partner\": {\"ref\": \"\", \"component\": \"Receiver\"}", "partner.component", "Receiver is not a Gadget" },
        { "\"partner\": {\"ref\": \"\", \"component\": \"Gizmo\"}", "partner.component", "no component type \"Gizmo\"" },
        { "\"partner\": {\"asset\": \"mats/gold.mat\"}", "partner", "not an asset" },
        { "\"material\": {\"asset\": \"mats/lead.mat\"}", "material.asset", "\"mats/lead.mat\": not in the package" },
        { "\"material\": {\"asset\": \"tex/icon.png\"}", "material.asset", "is a Texture2D, not the Material" },
        { "\"material\": {\"asset\": \"a#\"}", "material.asset", "is not an asset path" },
        { "\"material\": {\"ref\": \"Child\"}", "material", "is an asset" },
        { "\"onFire\": {}", "onFire", "an array of listeners" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"Pong\"}]", "onFire[0].method", "Receiver has no public operation \"Pong\"" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeInt\"}]", "onFire[0].method", "takes an argument" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"Ping\", \"argument\": 1}]", "onFire[0].method", "takes no argument" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeInt\", \"argument\": \"x\"}]", "onFire[0].argument", "expected a whole number (int)" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeObject\", \"argument\": {\"ref\": \"Nope\"}}]", "onFire[0].argument.ref", "has no child \"Nope\"" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeVector\", \"argument\": [1, 2, 3]}]", "onFire[0].method", "a fixed argument can be" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"Compute\"}]", "onFire[0].method", "must return nothing" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"Aim\", \"argument\": {\"ref\": \"#rx\"}}]", "onFire[0].method", "ambiguous for this argument: it has forms taking Gadget and Receiver" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"Overloaded\", \"argument\": \"x\"}]", "onFire[0].argument", "has no form taking the string \"x\"" },
        { "\"onFire\": [{\"target\": {\"ref\": \"Child\"}, \"method\": \"Ping\"}]", "onFire[0].target", "\"Child\" is an object; say which of its components" },
        { "\"onFire\": [{\"method\": \"Ping\"}]", "onFire[0].target", "needs a \"target\"" },
        { "\"onFire\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeInt\", \"dynamic\": true}]", "onFire[0].dynamic", "no argument to pass on" },
        { "\"onScore\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeString\", \"dynamic\": true}]", "onScore[0].method", "no form taking the event's int" },
        { "\"onScore\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeInt\"}]", "onScore[0].method", "or pass the event's with \"dynamic\": true" },
        { "\"onScore\": [{\"target\": {\"ref\": \"#rx\"}, \"method\": \"TakeInt\", \"argumnet\": 1}]", "onScore[0].argumnet", "did you mean \"argument\"" },
    };

    [Theory]
    [MemberData(nameof(SettingFaults))]
    public void A_bad_setting_is_reported_at_its_path(string settings, string path, string fragment)
    {
        var e = Fault(() => Template(WithGadget(settings)));
        // WithGadget puts the Gadget first among the root's components, hence index 0. A row path
        // such as "v3.q" becomes "root.components[0].v3.q"; moving the Gadget in that template
        // would break the whole table.
        AssertFault(e, "root.components[0]." + path, fragment);
    }

    /// <summary>
    /// Here a row holds a complete document and the full path from its top, where "$" stands for
    /// the document itself when it isn't even an object. A missing key is reported at the path it
    /// would have had, as with "kind" and "root.name". A duplicate id is reported at the second
    /// use, so the child's id is at fault and not the root's. The Sway and Timed rows need those
    /// types registered by ContentKit.Registry: without that they would count as unknown types and
    /// give another message.
    /// </summary>
    public static TheoryData<string, string, string> DocumentFaults => new()
    {
        { "[1]", "$", "a content document is a JSON object" },
        { "{\"root\": {}}", "kind", "no \"kind\"" },
        { "{\"kind\": \"material\"}", "kind", "expected a document of kind \"template\"" },
        { "{\"kind\": \"template\"}", "root", "needs a \"root\"" },
        { "{\"kind\": \"template\", \"root\": {\"name\": \"A\"}, \"extra\": 1}", "extra", "unknown key \"extra\"" },
        { WithRoot("[]"), "root", "expected an object" },
        { WithRoot("{}"), "root.name", "\"name\" is required" },
        { WithRoot("{\"name\": \"A/B\"}"), "root.name", "cannot hold '/'" },
        { WithRoot("{\"name\": \"A\", \"layer\": \"Nowhere\"}"), "root.layer", "no layer is named \"Nowhere\"" },
        { WithRoot("{\"name\": \"A\", \"layer\": 40}"), "root.layer", "0 to 31" },
        { WithRoot("{\"name\": \"A\", \"position\": [1, \"2\", 3]}"), "root.position[1]", "expected a number (float)" },
        { WithRoot("{\"name\": \"A\", \"scale\": \"big\"}"), "root.scale", "a Vector3" },
        { WithRoot("{\"name\": \"A\", \"active\": \"no\"}"), "root.active", "expected true or false" },
        { WithRoot("{\"name\": \"A\", \"childs\": []}"), "root.childs", "unknown key \"childs\"" },
        { WithRoot("{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"components\": [{\"type\": \"Gizmo\"}]}]}"), "root.children[0].components[0].type", "no component type \"Gizmo\" is registered" },
        { WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"meshRenderer\"}]}"), "root.components[0].type", "did you mean \"MeshRenderer\"" },
        { WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"Transform\"}]}"), "root.components[0].type", "has a Transform already" },
        { WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"Sway\"}]}"), "root.components[0].type", "registered as a state-machine behaviour, not a component" },
        { WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"Timed\"}]}"), "root.components[0].type", "registered as a record type" },
        { WithRoot("{\"name\": \"A\", \"components\": {}}"), "root.components", "an array of components" },
        { WithRoot("{\"name\": \"A\", \"id\": \"x\", \"children\": [{\"name\": \"B\", \"id\": \"x\"}]}"), "root.children[0].id", "the id \"x\" is taken" },
        { WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"Gadget\", \"enabled\": 0}]}"), "root.components[0].enabled", "expected true or false" },
    };

    [Theory]
    [MemberData(nameof(DocumentFaults))]
    public void A_bad_document_or_object_is_reported_at_its_path(string document, string path, string fragment)
    {
        var e = Fault(() => Template(document));
        // The path is compared as it stands, with no prefix, because these faults can lie outside
        // any component.
        AssertFault(e, path, fragment);
    }

    [Fact]
    public void A_type_known_to_the_engine_but_not_in_the_registry_cannot_be_made()
    {
        // Built from an empty registry and not from CreateWithEngineTypes, so Gadget is the one
        // type registered here. Camera is then refused although the engine has such a type, which
        // shows that the reader goes by the registry it was given.
        var reader = new ContentReader(new ContentRegistry().Register<Gadget>());
        var doc = JsonItem.Parse(WithRoot("{\"name\": \"A\", \"components\": [{\"type\": \"Camera\"}]}"));

        var e = Fault(() => reader.ReadTemplate(doc, "test.template", Package()));

        AssertFault(e, "root.components[0].type", "no component type \"Camera\" is registered");
    }

    [Fact]
    public void Every_fault_of_a_document_is_listed_in_document_order()
    {
        // Three faults of different kinds: a fraction for an int, an unknown key and a reference
        // to a missing child. The unknown key stands between the other two, so a reader that
        // gathered unknown keys separately, or stopped at the first fault, would fail the
        // comparison below.
        var e = Fault(() => Template(WithGadget("\"count\": 1.5, \"sped\": 2, \"target\": {\"ref\": \"Nope\"}")));

        Assert.Equal(new[] { "root.components[0].count", "root.components[0].sped", "root.components[0].target.ref" }, e.errors.Select(x => x.path));
        // The message has one line per fault, and each line repeats the file and path so that it
        // can be read by itself.
        var lines = e.Message.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("test.template: root.components[0].", l));
    }

    [Fact]
    public void Malformed_json_names_the_file_and_the_line()
    {
        // The value after "name" is missing on the third line of the text. This goes through
        // ContentReader.Parse, which takes the file name, because the fault arises before there is
        // a document to read.
        var e = Assert.Throws<ContentException>(() => ContentReader.Parse("{\n  \"kind\": \"template\",\n  \"root\": {\"name\": }\n}", "broken.template"));

        Assert.Equal("broken.template", e.file);
        // Text that doesn't parse has no JSON path, so path carries the line and position instead.
        // Only the start is compared, which leaves the exact column open.
        Assert.StartsWith("line 3, position ", e.path);
        Assert.StartsWith("broken.template: line 3, position ", e.Message);
    }

    [Fact]
    public void A_throwing_resolver_or_setter_is_a_fault_at_the_place_not_a_crash()
    {
        var reader = new ContentReader(Registry());
        var doc = JsonItem.Parse(WithGadget("\"material\": {\"asset\": \"boom\"}"));

        // The resolver is passed in directly because ContentKit.Template accepts only TestAssets.
        // The IOException must come out as a ContentException: Fault uses Assert.Throws, which
        // wants that exact type and would fail on the raw exception.
        var e = Fault(() => reader.ReadTemplate(doc, "test.template", new ThrowingAssets()));

        AssertFault(e, "root.components[0].material.asset", "loading \"boom\" failed: disk on fire");
    }

    private sealed class ThrowingAssets : IAssetResolver
    {
        /// <summary>
        /// The out parameter may stay unassigned because the method never returns normally. The
        /// exception's text is what the test expects to find after "loading "boom" failed: ".
        /// </summary>
        public object? Resolve(string path, string? subName, Type expectedType, out string? error) =>
            throw new IOException("disk on fire");
    }
}

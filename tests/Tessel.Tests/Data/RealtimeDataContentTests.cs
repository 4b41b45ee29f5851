// The realtime data components made from a content document through the system's registry, their references to
// the data source, texts and records read, then filled from a local server in a running world.
using NativeComponents;
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Data;

/// <summary>
/// Checks that content data alone can join a JSON source to its consumers. The constructor and
/// Dispose reset process-wide state around the test, and the loopback server lives as long as the
/// test object. The path runs from JSON text through the registry and reader to a template, then to
/// an instance in a test world. The consumers are called before the download is in, so their
/// lookups must wait and be answered on later frames.
/// </summary>
public sealed class RealtimeDataContentTests : IDisposable
{
    private sealed class NoAssets : IAssetResolver
    {
        /// <summary>
        /// Returns null with an error, which is enough here because the document refers only to its
        /// own components and to no asset.
        /// </summary>
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    /// <summary>
    /// The third marker entry is text on purpose, so the z axis has a value that is no number.
    /// </summary>
    private readonly LoopbackHttpServer _server = new LoopbackHttpServer().Serve("/data/tide.json",
        """{"tide": {"height": 2.25, "station": "Harbour", "marker": [0.5, 1, "sea"]}}""");

    public RealtimeDataContentTests() => ProcessState.Reset();

    public void Dispose()
    {
        _server.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// The server's address is known only at run time, so a token is replaced after the raw string
    /// is built. References such as "#data" point at the component carrying that id, which lets the
    /// filler and placer name a parser on a sibling object.
    /// </summary>
    private string Harbour() => """
    {"kind": "template", "root": {"name": "Harbour", "children": [
      {"name": "Data", "components": [{"type": "GenericJSONParser", "id": "data", "fileURL": "@ADDRESS@"}]},
      {"name": "Board", "components": [{"type": "Canvas"}, {"type": "RectTransform", "sizeDelta": [400, 300]}], "children": [
        {"name": "Height", "components": [{"type": "RectTransform"}, {"type": "Text", "id": "height"}]},
        {"name": "Station", "components": [{"type": "RectTransform"}, {"type": "Text", "id": "station", "text": "authored"}]},
        {"name": "Wind", "components": [{"type": "RectTransform"}, {"type": "Text", "id": "wind"}]}]},
      {"name": "Filler", "components": [{"type": "JSONTextFiller", "parser": {"ref": "#data"}, "DefaultText": "n/a",
        "DisplaysToFill": [{"Path": "tide/height", "Display": {"ref": "#height"}},
                           {"Path": "tide/station", "Display": {"ref": "#station"}},
                           {"Path": "tide/wind", "Display": {"ref": "#wind"}}]}]},
      {"name": "Buoy", "position": [9, 9, 9], "components": [{"type": "JSONObjectPlacer", "parser": {"ref": "#data"},
        "PathCommon": "tide/marker", "xExtension": "[0]", "yExtension": "[1]", "zExtension": "[2]",
        "DefaultLocalPos": [0, 0, -3], "ErrorIfInvalid": true}]}
    ]}}
    """.Replace("@ADDRESS@", _server.Url("/data/tide.json"));

    [Fact]
    public void A_document_wires_a_source_to_its_fillers_which_fill_once_the_data_is_in()
    {
        var registry = TesselContent.CreateRegistry();
        var template = new ContentReader(registry).ReadTemplate(ContentReader.Parse(Harbour(), "harbour.template.json"), "harbour.template.json", new NoAssets());
        var t = new TestWorld();
        var harbour = t.world.Instantiate(template);
        var parser = harbour.GetComponentInChildren<GenericJSONParser>()!;
        var filler = harbour.GetComponentInChildren<JSONTextFiller>()!;
        var placer = harbour.GetComponentInChildren<JSONObjectPlacer>()!;
        Assert.Same(parser, filler.parser);
        Assert.Same(parser, placer.parser);
        Assert.Equal(new[] { "tide/height", "tide/station", "tide/wind" }, filler.DisplaysToFill.Select(d => d.Path));
        Assert.Equal(new Vector3(0, 0, -3), placer.DefaultLocalPos);
        // The document leaves this member out, so it keeps the component's own value.
        Assert.False(placer.DeactivateIfInvalid);

        // No frame has run since the instance was made. The default goes only into the two empty
        // texts, and "authored" stays until a value arrives.
        filler.FillData();
        placer.PlaceObject();
        var texts = filler.DisplaysToFill.Select(d => d.Display!).ToArray();
        Assert.Equal(new[] { "n/a", "authored", "n/a" }, texts.Select(d => d.text));

        t.StepUntil(() => parser.FormattedData != null, TimeSpan.FromSeconds(20));
        // One more frame lets the waiting lookups see the new tree.
        t.Step();
        // "tide/wind" is missing, so its late answer is the empty text, which replaces "n/a".
        Assert.Equal(new[] { "2.25", "Harbour", "" }, texts.Select(d => d.text));
        // x and y come from the marker as 0.5 and 1, while "sea" sends z back to its default of
        // -3.
        Assert.Equal(new Vector3(0.5f, 1, -3), placer.transform.localPosition);
        Assert.Equal("Error in data format: Z axis.", Assert.Single(TesselToast.queuedToasts).message);
    }
}

// A story card made from a content document: a read-more link behind a confirmation dialog, a direct link and a
// headline swapped by buttons, wired only by the listeners the document binds.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// Every action starts from a button press, so the test covers the whole path from a listener bound
/// in content, through the component it names, to the headline text or the recording device.
/// </summary>
public sealed class LinksContentTests : IDisposable
{
    /// <summary>
    /// An empty ref means the template root, where the three components sit. The argument's kind
    /// picks the overload of SelectContentOption: the string "storm" selects by name and the number
    /// 0 by index. Button paths are relative to Dialog, so Go needs its Panel prefix.
    /// </summary>
    private const string Card = """
        {"kind": "template", "root": {"name": "Card",
          "components": [
            {"type": "URLOpener", "m_urlToOpen": "mailto:desk@example.com"},
            {"type": "URLOpenerDialog", "urlToOpen": "https://example.com/storm", "dialogToOpen": {"ref": "Dialog"},
             "openButtonChildName": "Panel/Go", "cancelButtonChildName": "Back"},
            {"type": "SimpleTextSwap", "dco": {"Display": {"ref": "Headline", "component": "Text"}, "Options": [
              {"name": "calm", "content": "Calm skies"},
              {"name": "storm", "content": "<b>Storm</b> warning"},
              {"name": "storm", "content": "never shown"}]}}
          ],
          "children": [
            {"name": "Headline", "components": [{"type": "Text", "text": "Today"}]},
            {"name": "ReadMore", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "URLOpenerDialog"}, "method": "OpenDialog"}]}]},
            {"name": "Write", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "URLOpener"}, "method": "OpenURL"}]}]},
            {"name": "ByName", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "SimpleTextSwap"}, "method": "SelectContentOption", "argument": "storm"}]}]},
            {"name": "ByIndex", "components": [{"type": "Button", "onClick": [
              {"target": {"ref": "", "component": "SimpleTextSwap"}, "method": "SelectContentOption", "argument": 0}]}]},
            {"name": "Dialog", "children": [
              {"name": "Panel", "children": [{"name": "Go", "components": [{"type": "Button"}]}]},
              {"name": "Back", "components": [{"type": "Button"}]}]}
          ]}}
        """;

    /// <summary>
    /// The card names no assets, so a request for one would be a mistake and is answered with an
    /// error and null.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "not in the package";
            return null;
        }
    }

    private readonly FakeDevice _device = new();

    public LinksContentTests()
    {
        Platform.Reset();
        Platform.SetDevice(_device);
    }

    public void Dispose() => Platform.Reset();

    [Fact]
    public void A_card_from_content_swaps_its_headline_and_opens_links_only_when_asked()
    {
        var reader = new ContentReader(TesselContent.registry);
        var template = reader.ReadTemplate(ContentReader.Parse(Card, "card.template.json"), "card.template.json", new NoAssets());
        var t = new TestWorld();
        var card = t.world.Instantiate(template);
        t.Step();
        // Finds the button by its path from the card's root; a wrong path or a child without a
        // Button throws here rather than passing unnoticed. The result says whether the press was
        // accepted.
        bool Press(string path) => card.transform.Find(path)!.sceneObject.GetComponent<Button>()!.Press();
        var headline = card.transform.Find("Headline")!.sceneObject.GetComponent<Text>()!;
        var dialog = card.transform.Find("Dialog")!.sceneObject;

        Assert.False(dialog.activeSelf);
        Assert.True(Press("ByName"));
        // Two options are named storm and the first is shown, with its tags kept in the text.
        Assert.Equal("<b>Storm</b> warning", headline.text);
        Assert.True(Press("ByIndex"));
        Assert.Equal("Calm skies", headline.text);

        Assert.True(Press("ReadMore"));
        Assert.True(dialog.activeSelf);
        // Cancelling hides the dialog without opening anything; the address list at the end would
        // otherwise hold a third entry.
        Assert.True(Press("Dialog/Back"));
        Assert.False(dialog.activeSelf);
        // The second opening has to wire the buttons afresh, since closing took the listeners
        // away.
        Assert.True(Press("ReadMore"));
        Assert.True(Press("Dialog/Panel/Go"));
        Assert.False(dialog.activeSelf);
        Assert.True(Press("Write"));

        // The order follows the presses: the confirmed link first, then the direct one, which
        // needs no dialog.
        Assert.Equal(new[] { "https://example.com/storm", "mailto:desk@example.com" }, _device.openedAddresses);
        Assert.Empty(t.LogLines(LogLevel.Error));
        // An opener without a device logs a warning, so an empty list also confirms that both
        // links reached the device.
        Assert.Empty(t.LogLines(LogLevel.Warning));
    }
}

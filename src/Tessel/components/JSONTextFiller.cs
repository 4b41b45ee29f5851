// Puts values of a realtime data source into text elements, one data path per display; a display still empty
// after the request shows a default text or is hidden.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class JSONTextFiller : Component
{
    [Serializable]
    public class JSONFillData
    {
        public string Path = "";
        public Text? Display;
    }

    // --- Authoring settings ---

    public List<JSONFillData> DisplaysToFill = new();
    public GenericJSONParser? parser;
    public bool DeactivateIfInvalid;
    public string DefaultText = "";

    // --- Operations content calls ---

    public void FillData()
    {
        if (parser == null)
        {
            Log.Error($"JSONTextFiller on \"{name}\": no parser is set, so there is nothing to fill.");
            return;
        }
        foreach (var entry in DisplaysToFill)
        {
            var display = entry.Display;
            if (display == null)
            {
                Log.Error($"JSONTextFiller on \"{name}\": an entry for \"{entry.Path}\" has no display.");
                continue;
            }
            // With data in hand the value is set at once, and only when it reads differently: a refresh every few
            // seconds that brings the same figures makes no new text. Before the first data, a lookup started on
            // the parser waits for it, so it lives as long as the data source, not this filler.
            if (parser.TryLookupNow(entry.Path, out var node))
            {
                if (node != null) display.SetText(GenericJSONParser.ValueSpanOf(node));
            }
            else AwaitData(parser, entry.Path, display);
            if (display.textSpan.Length > 0) continue;
            if (DeactivateIfInvalid) display.sceneObject.SetActive(false);
            else display.text = DefaultText ?? "";
        }
    }

    // Apart from the loop, so only a lookup that waits makes the callback that captures its display.
    private static void AwaitData(GenericJSONParser parser, string path, Text display) =>
        parser.StartRoutine(parser.Lookup(path, value => display.text = value));
}

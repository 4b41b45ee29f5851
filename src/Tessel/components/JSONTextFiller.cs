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
            // Started on the parser, so the lookup lives as long as the data source, not this filler.
            parser.StartRoutine(parser.Lookup(entry.Path, value => display.text = value));
            if (!string.IsNullOrEmpty(display.text)) continue;
            if (DeactivateIfInvalid) display.sceneObject.SetActive(false);
            else display.text = DefaultText ?? "";
        }
    }
}

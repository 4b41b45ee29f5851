// Reads a JSON subtitle file, once, into named groups of subtitle lines: {"subtitleGroups": [{"groupName",
// "groupTitles": [{"subtitle", "startTime", "endTime"}]}]}. Missing keys read as empty text and 0; bad files are
// reported in the log and never stop the experience.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SubtitleFileParserV2 : Component
{
    [Serializable]
    public class SubtitleGroup
    {
        public string groupName = "";
        public List<TextTransitionV2.Subtitle> subtitles = new();
    }

    // --- Authoring settings ---

    public TextAsset? subtitleJSONFile;

    // --- Run-time state ---

    [NonSerialized] public JsonItem? formattedData;
    [NonSerialized] public Dictionary<string, SubtitleGroup> subtitleData = new();
    private bool _read;

    // --- Life cycle ---

    protected override void OnStart() => ReadOnce();

    /// <summary>The group of that name, reading the file first if this component has not started yet (an
    /// enqueuer may ask in the same frame the reader is made).</summary>
    public SubtitleGroup? FindGroup(string groupName)
    {
        ReadOnce();
        return subtitleData.TryGetValue(groupName ?? "", out var group) ? group : null;
    }

    private void ReadOnce()
    {
        if (_read) return;
        _read = true;
        string file = subtitleJSONFile?.name ?? "";
        if (subtitleJSONFile == null)
        {
            Log.Error($"SubtitleFileParserV2 on \"{name}\" has no subtitle file to read.");
            return;
        }
        try
        {
            formattedData = JsonItem.Parse(subtitleJSONFile.text);
        }
        catch (JsonFormatException e)
        {
            Log.Error($"SubtitleFileParserV2: the subtitle file [{file}] is not valid JSON: {e.Message}");
            return;
        }
        if (formattedData.kind != JsonItemKind.Object)
        {
            Log.Error($"SubtitleFileParserV2: the subtitle file [{file}] holds {formattedData.kind}, not a JSON object.");
            return;
        }

        var groups = formattedData["subtitleGroups"].children;
        for (int g = 0; g < groups.Count; g++)
        {
            var jgroup = groups[g];
            var group = new SubtitleGroup { groupName = jgroup["groupName"].asText };
            var lines = jgroup["groupTitles"].children;
            for (int i = 0; i < lines.Count; i++)
            {
                var title = new TextTransitionV2.Subtitle();
                if (title.Parse(lines[i])) group.subtitles.Add(title);
            }
            if (group.subtitles.Count == 0)
            {
                Log.Warning("No subtitles were parsed for subtitle group [" + group.groupName + "]. Check your json file.");
                continue;
            }
            if (subtitleData.ContainsKey(group.groupName))
            {
                // Names are the keys content looks lines up by: a second group of a name would shadow the first.
                Log.Error($"SubtitleFileParserV2: the subtitle file [{file}] has a second group named [{group.groupName}]; the groups from there on are not read.");
                return;
            }
            subtitleData.Add(group.groupName, group);
        }
        if (subtitleData.Count == 0)
            Log.Warning("No subtitles were parsed from file [" + file + "]. Check your json file.");
    }
}

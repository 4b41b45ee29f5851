// Holds one narration clip with its lines and hands them to a subtitle player; content binds its operations to
// events, buttons and animation events. The lines are written in content, or come from a subtitle file by group.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class AudioSubtitleEnqueuerV2 : Component
{
    // --- Authoring settings ---

    /// <summary>The group of <see cref="subtitleFile"/> whose lines play when <see cref="titles"/> is empty.</summary>
    public string subtitleGroupName = "";
    public TextTransitionV2? textTransitioner;
    public AudioClip? audioClip;
    public List<TextTransitionV2.Subtitle> titles = new();
    /// <summary>Optional: a subtitle file read by its own component, from which the lines of
    /// <see cref="subtitleGroupName"/> are taken when no lines are written here.</summary>
    public SubtitleFileParserV2? subtitleFile;

    // --- Operations content calls ---

    public void EnqueueClips()
    {
        if (!textTransitioner.Exists())
        {
            Log.Error($"AudioSubtitleEnqueuerV2 on \"{name}\" has no text transitioner; \"{audioClip?.name}\" is not played.");
            return;
        }
        textTransitioner!.EnqueueSubtitles(audioClip!, LinesToPlay());
    }

    public void ReplaceClips()
    {
        if (textTransitioner.Exists()) textTransitioner!.CancelAllSubtitles();
        EnqueueClips();
    }

    private List<TextTransitionV2.Subtitle> LinesToPlay()
    {
        if (titles.Count > 0 || !subtitleFile.Exists()) return titles;
        var group = subtitleFile!.FindGroup(subtitleGroupName);
        if (group != null) return group.subtitles;
        Log.Warning($"AudioSubtitleEnqueuerV2 on \"{name}\": the subtitle file has no group [{subtitleGroupName}]; the clip plays without lines.");
        return titles;
    }
}

// Narration entries for the first narration player, queued from content: buttons, event lists, animation events.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ActionEnqueuer : Component
{
    [Serializable]
    public class ActionClipAndSubtitle : TextTransition.ClipAndSubtitle
    {
        /// <summary>The animator that receives the entry's end trigger.</summary>
        public Animator? animatorInstance;
    }

    public List<ActionClipAndSubtitle> clips = new();

    public void EnqueueClips()
    {
        for (int i = 0; i < clips.Count; i++) Enqueue(clips[i]);
    }

    public void ReplaceClips()
    {
        TextTransition.CancelAllSubtitles();
        EnqueueClips();
    }

    public void EnqueueClip(int index)
    {
        if (index < 0 || index >= clips.Count)
        {
            Log.Error($"ActionEnqueuer on \"{name}\": EnqueueClip({index}) names no entry; it holds {clips.Count}.");
            return;
        }
        Enqueue(clips[index]);
    }

    private static void Enqueue(ActionClipAndSubtitle? entry)
    {
        if (entry == null) return;
        entry.animator = entry.animatorInstance;
        TextTransition.EnqueueSubtitle(entry);
    }
}

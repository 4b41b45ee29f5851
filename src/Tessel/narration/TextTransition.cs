// The first narration player, kept for content made for it: one queue of entries for the whole process, each a
// clip with one text shown for all of it, played one after the other; an entry that ends may fire a trigger on
// the animator that queued it. Enqueuers on animator states and on controls fill the queue.
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TextTransition : Component
{
    [Serializable]
    public class ClipAndSubtitle
    {
        public string subtitle = "";
        public AudioClip? clip;
        public string OptionalTriggerOnComplete = "";
        /// <summary>Filled in by the enqueuer that queues the entry.</summary>
        public Animator? animator;
    }

    public const string TRANSITION_TRIGGER = "Transition";

    // --- Authoring settings ---

    public Animator? anim;
    public Text? textDisplay;
    public AudioSource? audioSource;

    // --- Run-time state ---

    [NonSerialized] public string? newText;

    /// <summary>Shared by every enqueuer of the process; made anew, empty, by each player created, and absent
    /// before the first.</summary>
    public static Queue<ClipAndSubtitle>? queue;
    /// <summary>Tells the playing entry to stop at the routine's next step.</summary>
    public static bool cancel;

    internal static void ResetProcessState()
    {
        queue = null;
        cancel = false;
    }

    // --- Life cycle ---

    protected override void OnCreate() => queue = new Queue<ClipAndSubtitle>();

    protected override void OnStart() => StartRoutine(Playing());

    // --- Operations ---

    public static void EnqueueSubtitle(ClipAndSubtitle clip)
    {
        if (clip == null) return;
        if (queue == null)
        {
            Log.Warning($"TextTransition: no narration player exists yet; \"{clip.subtitle}\" is not queued.");
            return;
        }
        queue.Enqueue(clip);
    }

    public static void CancelAllSubtitles()
    {
        cancel = true;
        queue?.Clear();
    }

    public void Transition(string s)
    {
        newText = s;
        if (!anim.Exists()) anim = GetComponent<Animator>();
        if (!anim.Exists())
        {
            Log.Warning(TextTransitionV2.NoFadeAnimatorWarning);
            return;
        }
        anim!.SetTrigger(TRANSITION_TRIGGER);
    }

    /// <summary>Called by the text fade's animation event once the old text has faded out.</summary>
    public void SwitchText()
    {
        if (textDisplay.Exists()) textDisplay!.text = newText ?? "";
    }

    // --- Playing ---

    private static int Waiting => queue?.Count ?? 0;

    private IEnumerator Playing()
    {
        while (true)
        {
            // Idle
            if (cancel) cancel = false;
            if (Waiting == 0)
            {
                if (textDisplay.Exists() && !string.IsNullOrEmpty(textDisplay!.text))
                {
                    Transition("");
                    yield return null;
                    // Cleared: nothing more to do until something is queued; then Idle takes it a frame later.
                    while (Waiting == 0) yield return null;
                    yield return null;
                }
                else yield return null;
                continue;
            }

            var entry = queue!.Dequeue();
            if (audioSource.Exists()) audioSource!.clip = entry.clip;
            Transition(entry.subtitle);
            yield return null;

            // Starting, then the playing check each frame.
            if (audioSource.Exists()) audioSource!.Play();
            while (audioSource.Exists() && audioSource!.isPlaying)
            {
                if (cancel)
                {
                    cancel = false;
                    audioSource.Stop();
                    break;
                }
                yield return null;
            }
            if (!string.IsNullOrEmpty(entry.OptionalTriggerOnComplete) && entry.animator.Exists())
                entry.animator!.SetTrigger(entry.OptionalTriggerOnComplete);
            yield return null;
        }
    }
}

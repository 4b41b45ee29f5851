// The subtitle player: plays one narration clip at a time and shows its lines, each timed by how far the clip has
// been heard, through a text fade that the content animates; shows and hides the panel with animator triggers and
// completes each line's event when the line ends, so content can act in step with the words.
using System.Collections;
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TextTransitionV2 : Component
{
    /// <summary>One subtitle line: its text, where on the clip it takes over and where it ends (0: no end of its
    /// own), and what completes when it ends. Content writes these in lists; a subtitle file is read into them.</summary>
    [Serializable]
    public class Subtitle
    {
        public string subtitle = "";
        public float startTimeSeconds;
        public float endTimeSeconds;
        public NCEvent? eventOnComplete;

        /// <summary>Fills the line from a line object of a subtitle file; false when it has no text to show (the
        /// times are stored either way).</summary>
        public bool Parse(JsonItem jtitle)
        {
            subtitle = jtitle["subtitle"].asText;
            startTimeSeconds = jtitle["startTime"].asFloat;
            endTimeSeconds = jtitle["endTime"].asFloat;
            return !string.IsNullOrEmpty(subtitle);
        }
    }

    public const string TRANSITION_TRIGGER = "Transition";
    public const string NoFadeAnimatorWarning = "Attach a Animator to this object to use a text transition.";
    public const string NoSubtitlerWarning = "Subtitler animator is required to display the subtitles.";

    // --- Authoring settings ---

    public Text? textDisplay;
    public AudioSource? audioSource;
    public Animator? subtitlerAnim;
    public string subtitlerShowTrigger = "Show";
    public string subtitlerHideTrigger = "Hide";
    public Animator? textFadeAnim;

    // --- Run-time state ---

    [NonSerialized] public string? newText;
    /// <summary>Made with the component, so lines can be queued before it starts; holds the callers' own records.</summary>
    [NonSerialized] public Queue<Subtitle> subtitleQueue = new();
    [NonSerialized] public Subtitle? currentTitle;
    [NonSerialized] public Subtitle? nextTitle;

    // --- Life cycle ---

    protected override void OnStart()
    {
        if (!subtitlerAnim.Exists()) Log.Warning(NoSubtitlerWarning);
        StartRoutine(Playback());
    }

    // --- Operations content calls ---

    public void EnqueueSubtitles(AudioClip clip, List<Subtitle> titles)
    {
        CancelAllSubtitles();
        if (!audioSource.Exists())
        {
            Log.Error($"TextTransitionV2 on \"{name}\" has no audio source to play \"{clip?.name}\"; nothing is played.");
            return;
        }
        audioSource!.clip = clip;
        audioSource.Play();
        if (titles == null) return;
        for (int i = 0; i < titles.Count; i++)
            if (titles[i] != null) subtitleQueue.Enqueue(titles[i]);
    }

    public void CancelAllSubtitles()
    {
        subtitleQueue.Clear();
        if (audioSource.Exists() && audioSource!.isPlaying) audioSource.Stop();
    }

    public void Transition(string s)
    {
        newText = s;
        if (!textFadeAnim.Exists()) textFadeAnim = GetComponent<Animator>();
        if (!textFadeAnim.Exists())
        {
            Log.Warning(NoFadeAnimatorWarning);
            return;
        }
        textFadeAnim!.SetTrigger(TRANSITION_TRIGGER);
        LogTransition(s);
    }

    private const string TransitionLine = "TextTransitionV2: Transition to: ";
    // The line of each subtitle, built in place: a narration changes its line every few seconds.
    private char[] _line = new char[256];

    private void LogTransition(string? s)
    {
        int length = TransitionLine.Length + (s?.Length ?? 0);
        if (_line.Length < length) _line = new char[Math.Max(length, 2 * _line.Length)];
        TransitionLine.CopyTo(_line);
        s?.CopyTo(_line.AsSpan(TransitionLine.Length));
        Log.Info(_line.AsSpan(0, length));
    }

    /// <summary>Called by the text fade's animation event at the moment the old text has faded out.</summary>
    public void SwitchText()
    {
        if (textDisplay.Exists()) textDisplay!.text = newText ?? "";
    }

    // --- Playback ---

    private void EndCurrentSubtitle(bool clear)
    {
        currentTitle?.eventOnComplete?.Complete();
        currentTitle = null;
        if (clear && textDisplay.Exists() && !string.IsNullOrEmpty(textDisplay!.text)) Transition("");
    }

    private bool AudioPlaying => audioSource.Exists() && audioSource!.isPlaying;

    private IEnumerator Playback()
    {
        // Without the panel's animator nothing is shown; the audio still plays.
        if (!subtitlerAnim.Exists()) yield break;
        while (true)
        {
            while (!AudioPlaying) yield return null;
            if (subtitlerAnim.Exists()) subtitlerAnim!.SetTrigger(subtitlerShowTrigger);
            while (AudioPlaying)
            {
                PlayingStep();
                yield return null;
            }
            EndCurrentSubtitle(true);
            if (subtitlerAnim.Exists()) subtitlerAnim!.SetTrigger(subtitlerHideTrigger);
            yield return null;
        }
    }

    private void PlayingStep()
    {
        if (currentTitle == null && subtitleQueue.Count > 0)
        {
            currentTitle = subtitleQueue.Dequeue();
            nextTitle = subtitleQueue.Count > 0 ? subtitleQueue.Peek() : null;
            Transition(currentTitle.subtitle);
        }
        if (currentTitle == null) return;
        // What has been heard, not the frame clock: in the window the two differ by the device's buffering.
        float position = audioSource!.playedTime;
        if (currentTitle.endTimeSeconds != 0f && position >= currentTitle.endTimeSeconds) EndCurrentSubtitle(true);
        else if (nextTitle != null && position >= nextTitle.startTimeSeconds) EndCurrentSubtitle(false);
    }
}

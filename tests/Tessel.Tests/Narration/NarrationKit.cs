// A subtitle panel for tests, built the way content builds one: an animator whose "Show" and "Hide" triggers move
// the panel between two states and whose "Transition" trigger runs a fade state that swaps the text at once. Each
// step's changes are written down as a transcript line stamped with the clip time the player saw.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;
using Subtitle = TextTransitionV2.Subtitle;

namespace Tessel.Tests.Narration;

internal sealed class NarrationKit
{
    /// <summary>Notes each state entered; the fade state puts the pending text on the display, as the content's
    /// animation event does half way through its fade.</summary>
    private sealed class Note : StateMachineBehaviour
    {
        public string what = "";
        public List<string>? into;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (what == "Fade")
            {
                animator.GetComponent<TextTransitionV2>()?.SwitchText();
                animator.GetComponent<TextTransition>()?.SwitchText();
                return;
            }
            into?.Add(what);
        }
    }

    /// <summary>Reads the clip time in each frame's update, before the player's routine reads it.</summary>
    private sealed class Probe : Component
    {
        public AudioSource? source;
        public string seen = "";

        protected override void OnUpdate() =>
            seen = source!.isPlaying ? source.playedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : "end";
    }

    public readonly TestWorld tw;
    private readonly Probe _probe;
    public readonly Text display;
    public readonly AudioSource source;
    public readonly Animator animator;
    private readonly List<string> _notes = new();
    private string _shown = "";

    public NarrationKit(double step = 0.25)
    {
        tw = new TestWorld(step);
        var panel = tw.Create("Panel");
        display = panel.AddComponent<Text>();
        source = tw.Create("Voice").AddComponent<AudioSource>();
        source.playOnAwake = false;
        animator = panel.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(_notes);
        _probe = tw.Add<Probe>("Probe");
        _probe.source = source;
    }

    public static AnimatorController Controller(List<string>? notes)
    {
        var controller = new AnimatorController("Subtitles");
        foreach (var trigger in new[] { "Show", "Hide", "Transition" })
            controller.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        var panel = controller.AddLayer("Panel").stateMachine;
        panel.AddState("Hidden");
        foreach (var name in new[] { "Show", "Hide" })
        {
            var state = panel.AddState(name == "Show" ? "Shown" : "Gone");
            state.behaviours.Add(new Note { what = name, into = notes });
            panel.AddAnyStateTransition(state).AddCondition(AnimatorConditionMode.If, 0f, name);
        }
        var fade = controller.AddLayer("Fade").stateMachine;
        fade.AddState("Still");
        var swap = fade.AddState("Swap");
        swap.behaviours.Add(new Note { what = "Fade" });
        fade.AddAnyStateTransition(swap).AddCondition(AnimatorConditionMode.If, 0f, "Transition");
        return controller;
    }

    public TextTransitionV2 AddPlayer(bool withPanelAnimator = true)
    {
        var player = display.sceneObject.AddComponent<TextTransitionV2>();
        player.textDisplay = display;
        player.audioSource = source;
        if (withPanelAnimator) player.subtitlerAnim = animator;
        tw.Step();
        return player;
    }

    public static AudioClip Clip(float seconds, string name = "voice") =>
        AudioClip.Create(name, (int)(seconds * 100), 1, 100, new float[(int)(seconds * 100)]);

    public Subtitle Line(string text, float start, float end)
    {
        var line = new Subtitle { subtitle = text, startTimeSeconds = start, endTimeSeconds = end, eventOnComplete = new NCEvent() };
        line.eventOnComplete.OnComplete.AddListener(() => _notes.Add("done " + text));
        return line;
    }

    /// <summary>Steps <paramref name="frames"/> frames, writing one line for each that changed anything:
    /// "clip time the player saw (end: the audio had stopped): notes…, 'shown text'".</summary>
    public List<string> Run(int frames)
    {
        var lines = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            tw.Step();
            string shown = display.text;
            if (_notes.Count == 0 && shown == _shown) continue;
            var parts = new List<string>(_notes);
            if (shown != _shown) parts.Add("'" + shown + "'");
            lines.Add($"{_probe.seen}: {string.Join(", ", parts)}");
            _notes.Clear();
            _shown = shown;
        }
        return lines;
    }
}

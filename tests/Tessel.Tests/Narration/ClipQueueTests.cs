// The first narration player's process-wide queue, frame by frame at a quarter-second step: entries taken one
// frame before their clips start, end triggers sent back to the queuing animator, clearing only when the queue runs
// dry, cancelling, and both enqueuers.
using Tessel.Engine;
using Tessel.Testing;
using Entry = TextTransition.ClipAndSubtitle;

namespace Tessel.Tests.Narration;

/// <summary>
/// Checks the narration queue that TextTransition keeps in a static field, by comparing a
/// frame-by-frame log of what changed. The nested Rig sets up a player, an audio source and an
/// animator with end triggers; Entry makes queue entries, and Run steps the world and writes one
/// row per frame in which text, sound or a trigger changed. Entries come in directly, through an
/// ActionEnqueuer, or from a state behaviour. The last test leaves the Rig out to see what is
/// reported when parts are missing.
/// </summary>
public sealed class ClipQueueTests
{
    private sealed class Rig
    {
        public readonly NarrationKit kit = new();
        public readonly TextTransition player;
        public readonly Animator story;
        /// <summary>
        /// The frame count and the last seen text and playing state live across calls to Run, so a
        /// later Run continues the numbering and reports only what is new.
        /// </summary>
        private int _frame;
        private bool _playing;
        private string _shown = "";

        public Rig()
        {
            player = kit.display.sceneObject.AddComponent<TextTransition>();
            player.textDisplay = kit.display;
            player.audioSource = kit.source;
            var controller = new AnimatorController("Story");
            foreach (var t in new[] { "ADone", "BDone" }) controller.AddParameter(t, AnimatorControllerParameterType.Trigger);
            var machine = controller.AddLayer("Base").stateMachine;
            var calm = machine.AddState("Calm");
            var told = machine.AddState("Told");
            // Told is the second state added; the state behaviour test reaches this behaviour
            // through states[1].behaviours[0].
            told.AddStateMachineBehaviour<SubtitleEnqueuerBehavior>();
            controller.AddParameter("Tell", AnimatorControllerParameterType.Trigger);
            calm.AddTransition(told).AddCondition(AnimatorConditionMode.If, 0f, "Tell");
            story = kit.tw.Add<Animator>("Story");
            story.runtimeAnimatorController = controller;
            // Spent before counting, so frame 1 in the rows is the first step after a test has
            // queued its entries.
            kit.tw.Step();
        }

        /// <summary>
        /// Every entry points at the story animator, where Run looks for the end triggers.
        /// </summary>
        public Entry Entry(string text, float seconds, string trigger = "") =>
            new() { subtitle = text, clip = NarrationKit.Clip(seconds, text), OptionalTriggerOnComplete = trigger, animator = story };

        /// <summary>One line per frame that changed something: "frame: 'shown text', plays CLIP, stops, fires TRIGGER".</summary>
        public List<string> Run(int frames)
        {
            var rows = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                // The step comes first, so each row describes the state left at the end of its
                // frame.
                kit.tw.Step();
                _frame++;
                var parts = new List<string>();
                // The comparison also stores the new text, so a text that stays is reported once.
                if (kit.display.text != _shown) parts.Add("'" + (_shown = kit.display.text) + "'");
                if (kit.source.isPlaying != _playing)
                    parts.Add((_playing = kit.source.isPlaying) ? "plays " + kit.source.clip!.name : "stops");
                foreach (var t in new[] { "ADone", "BDone" })
                    if (story.IsTriggerSet(t))
                    {
                        parts.Add("fires " + t);
                        // Reset after reading; otherwise one firing would be listed again in every
                        // later frame.
                        story.ResetTrigger(t);
                    }
                if (parts.Count > 0) rows.Add($"{_frame}: {string.Join(", ", parts)}");
            }
            return rows;
        }
    }

    [Fact]
    public void Entries_play_in_turn_each_text_a_frame_before_its_clip_and_the_text_clears_when_the_queue_is_dry()
    {
        var rig = new Rig();
        TextTransition.EnqueueSubtitle(rig.Entry("A", 1, "ADone"));
        TextTransition.EnqueueSubtitle(rig.Entry("B", 0.5f, "BDone"));
        TextTransition.EnqueueSubtitle(rig.Entry("C", 0.5f));
        // At a quarter second a step, A's one second lasts from frame 2 to 6, its trigger follows
        // at 7 and B's text at 8. C has no trigger, so frame 17 has no row, and only then does the
        // text clear. The frames up to 24 show that nothing more happens.
        Assert.Equal(
        [
            "1: 'A'", "2: plays A", "6: stops", "7: fires ADone",
            "8: 'B'", "9: plays B", "11: stops", "12: fires BDone",
            "13: 'C'", "14: plays C", "16: stops",
            "18: ''",
        ], rig.Run(24));
    }

    [Fact]
    public void Cancelling_stops_the_entry_at_the_next_step_fires_its_trigger_and_new_entries_then_play()
    {
        var rig = new Rig();
        TextTransition.EnqueueSubtitle(rig.Entry("A", 5, "ADone"));
        TextTransition.EnqueueSubtitle(rig.Entry("Dropped", 1));
        Assert.Equal(["1: 'A'", "2: plays A"], rig.Run(3));
        TextTransition.CancelAllSubtitles();
        // A cancelled entry fires its trigger in the frame it stops, where a finished one fires a
        // frame later. "Dropped" never appears, as cancelling also empties the queue.
        Assert.Equal(["4: stops, fires ADone", "5: ''"], rig.Run(3));

        // Replacing: the cancel is spent on the playing entry; what is queued with it plays next.
        var enqueuer = rig.kit.tw.Add<ActionEnqueuer>("Button");
        enqueuer.clips.Add(new ActionEnqueuer.ActionClipAndSubtitle { subtitle = "B", clip = NarrationKit.Clip(0.5f, "B"), OptionalTriggerOnComplete = "BDone", animatorInstance = rig.story });
        enqueuer.clips.Add(new ActionEnqueuer.ActionClipAndSubtitle { subtitle = "C", clip = NarrationKit.Clip(0.5f, "C") });
        // Queues only the entry at index 1, so C plays while B waits for ReplaceClips.
        enqueuer.EnqueueClip(1);
        Assert.Equal(["8: 'C'", "9: plays C"], rig.Run(3));
        enqueuer.ReplaceClips();
        // C stops at 10 without a trigger because it has none, and B's text follows at 11 with no
        // blank between, since the queue is not dry. Both clips then play in list order.
        Assert.Equal(["10: stops", "11: 'B'", "12: plays B", "14: stops", "15: fires BDone", "16: 'C'", "17: plays C", "19: stops", "21: ''"],
            rig.Run(12));
        // Queuing copies animatorInstance into the entry's animator, which is how BDone reached
        // the story.
        Assert.Same(rig.story, enqueuer.clips[0].animator);
    }

    [Fact]
    public void A_state_behaviour_queues_its_entries_for_the_animator_that_entered_the_state()
    {
        var rig = new Rig();
        var behaviour = (SubtitleEnqueuerBehavior)((AnimatorController)rig.story.runtimeAnimatorController!)
            .layers[0].stateMachine.states[1].behaviours[0];
        // Each animator plays its own copy of the behaviour, sharing the entry records.
        var entry = new Entry { subtitle = "Told", clip = NarrationKit.Clip(0.5f, "Told"), OptionalTriggerOnComplete = "ADone" };
        // The entry names no animator, so ADone can reach the story only if the behaviour fills it
        // in on entering the state.
        behaviour.clips.Add(entry);
        rig.story.SetTrigger("Tell");
        // The state is entered after the frame's routines, so the player takes the entry in the next frame.
        Assert.Equal(["2: 'Told'", "3: plays Told", "5: stops", "6: fires ADone", "7: ''"], rig.Run(8));
        Assert.Same(rig.story, entry.animator);
    }

    [Fact]
    public void Bad_indices_entries_before_any_player_and_a_missing_fade_animator_are_reported()
    {
        var tw = new TestWorld();
        TextTransition.EnqueueSubtitle(new Entry { subtitle = "Early" });
        // Without a player the entry is turned away with a warning, and queuing must not create
        // the queue.
        Assert.Null(TextTransition.queue);
        Assert.Single(tw.LogLines(LogLevel.Warning), w => w.Contains("\"Early\" is not queued"));

        var player = tw.Add<TextTransition>("Lonely");
        player.textDisplay = tw.Add<Text>("Display");
        // Adding the player is enough to create the queue; no step has run yet.
        Assert.NotNull(TextTransition.queue);
        var enqueuer = tw.Add<ActionEnqueuer>("Button");
        enqueuer.EnqueueClip(0);
        Assert.Contains("ActionEnqueuer on \"Button\": EnqueueClip(0) names no entry; it holds 0.", tw.LogLines(LogLevel.Error));
        // The bad index is reported with the number of entries held, and nothing is queued for it.
        Assert.Empty(TextTransition.queue!);

        TextTransition.EnqueueSubtitle(new Entry { subtitle = "Heard" });
        // "Heard" has no clip, so it cannot hold the player up: three frames are enough for it to
        // pass and leave the display empty.
        tw.Step(3);
        Assert.Contains(TextTransitionV2.NoFadeAnimatorWarning, tw.LogLines(LogLevel.Warning));
        Assert.Equal("", player.textDisplay.text);
    }
}

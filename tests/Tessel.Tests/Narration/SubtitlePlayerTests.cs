// The subtitle player through the engine at a fixed step of half a second: which line shows at which clip time,
// when each line's event completes, and when the panel is shown and hidden; cancelling, replacing and pausing.
using Tessel.Engine;
using Subtitle = TextTransitionV2.Subtitle;

namespace Tessel.Tests.Narration;

/// <summary>
/// Each test builds a NarrationKit, gives its player a clip with timed lines, steps frames through
/// Run and compares the transcript of the frames that changed something. The kit is used with its
/// default step, so one frame is 0.25 s and at normal pitch the clip times in the transcripts are
/// multiples of that. Run clears what it has reported, so several calls in one test describe
/// successive stretches of the same playback. Most expectations rest on one rhythm: a line
/// completes in the frame that reaches the next start, and the next text appears one frame later.
/// </summary>
public sealed class SubtitlePlayerTests
{
    /// <summary>
    /// AddPlayer has already stepped once, so the first frame of Run is the one at clip time 0.
    /// </summary>
    private static List<string> Play(float clipSeconds, int frames, params (string text, float start, float end)[] lines)
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer();
        player.EnqueueSubtitles(NarrationKit.Clip(clipSeconds), lines.Select(l => kit.Line(l.text, l.start, l.end)).ToList());
        return kit.Run(frames);
    }

    /// <summary>
    /// Each row gives a label, the clip length, lines as (text, start, end) and the transcript. An
    /// end of 0 means no end of its own: the line lasts until the next start or the end of the
    /// audio. '' is a cleared display. The kit writes notes before text whatever their order within
    /// the frame, so "4.25: done B, 'B'" is B being written and completed at once, C's start at 1
    /// having long passed. With an end of 0.5, a B taken at 1.25 is cleared in that same frame and
    /// only '' is seen.
    /// </summary>
    public static TheoryData<string, float, (string, float, float)[], string[]> Timings => new()
    {
        {
            "a line takes over at the next one's start, the last clears at its end, the panel hides with the audio",
            10f, [("A", 0, 0), ("B", 3, 0), ("C", 6, 8)],
            ["0: Show, 'A'", "3: done A", "3.25: 'B'", "6: done B", "6.25: 'C'", "8: done C, ''", "end: Hide"]
        },
        {
            "a gap is not kept: the next line follows one frame after the clearing",
            8f, [("A", 0, 2), ("B", 5, 0)],
            ["0: Show, 'A'", "2: done A, ''", "2.25: 'B'", "end: done B, Hide, ''"]
        },
        {
            "the first line shows when the audio starts, whatever its own start",
            3f, [("Late", 4, 0)],
            ["0: Show, 'Late'", "end: done Late, Hide, ''"]
        },
        {
            "a clip shorter than its lines: what has not been taken never shows or completes",
            2f, [("A", 0, 0), ("B", 1, 0), ("C", 5, 0)],
            ["0: Show, 'A'", "1: done A", "1.25: 'B'", "end: done B, Hide, ''"]
        },
        {
            "unordered lines: a later line with an earlier start ends the line before it as soon as that is taken",
            6f, [("A", 0, 0), ("B", 4, 0), ("C", 1, 0)],
            ["0: Show, 'A'", "4: done A", "4.25: done B, 'B'", "4.5: 'C'", "end: done C, Hide, ''"]
        },
        {
            "overlapping lines: the next start ends a line before its own end would",
            5f, [("A", 0, 3), ("B", 1, 4)],
            ["0: Show, 'A'", "1: done A", "1.25: 'B'", "4: done B, ''", "end: Hide"]
        },
        {
            "a line whose end has passed when it is taken ends in the same frame, unseen over a shown text",
            5f, [("A", 0, 0), ("B", 1, 0.5f), ("C", 1.5f, 0)],
            ["0: Show, 'A'", "1: done A", "1.25: done B, ''", "1.5: 'C'", "end: done C, Hide, ''"]
        },
        {
            "no lines: the panel shows for the clip and nothing is written",
            1f, [],
            ["0: Show", "end: Hide"]
        },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Lines_follow_the_clip_time(string what, float clipSeconds, (string, float, float)[] lines, string[] expected)
    {
        // The label only names the row; nothing else in the test reads it.
        Assert.True(what.Length > 0);
        // A 10 s clip gives 40 + 4 frames, the extra ones leaving room for the hiding after the
        // audio ends. The 0.25 has to equal the kit's step.
        var transcript = Play(clipSeconds, (int)(clipSeconds / 0.25f) + 4, lines);
        Assert.Equal(expected, transcript);
    }

    [Fact]
    public void Cancelling_mid_line_completes_it_clears_and_hides_on_the_next_frame_and_drops_the_rest()
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer();
        player.EnqueueSubtitles(NarrationKit.Clip(10), [kit.Line("A", 0, 0), kit.Line("B", 3, 0)]);
        // Three frames cover clip times 0, 0.25 and 0.5, well before B's start at 3.
        Assert.Equal(["0: Show, 'A'"], kit.Run(3));
        player.CancelAllSubtitles();
        // The time reads "end" although most of the 10 s clip is left, because the source is no
        // longer playing. B neither shows nor completes.
        Assert.Equal(["end: done A, Hide, ''"], kit.Run(4));
        Assert.Null(player.currentTitle);
    }

    [Fact]
    public void A_clip_given_while_one_plays_keeps_the_panel_up_and_ends_the_shown_line_by_the_new_clip()
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer();
        player.EnqueueSubtitles(NarrationKit.Clip(10), [kit.Line("A", 0, 0), kit.Line("B", 3, 0)]);
        Assert.Equal(["0: Show, 'A'"], kit.Run(3));
        // A stays current and the B left as the next line still ends it, now at 3 s of the second clip.
        player.EnqueueSubtitles(NarrationKit.Clip(6, "second"), [kit.Line("X", 0, 0), kit.Line("Y", 4, 0)]);
        // X starts at 0 yet appears only at 3.25, since it has to wait for A to end. The old B
        // serves only as that end and is never shown or completed. The 28 frames are 7 s, enough
        // to pass the end of the 6 s clip.
        Assert.Equal(["3: done A", "3.25: 'X'", "4: done X", "4.25: 'Y'", "end: done Y, Hide, ''"], kit.Run(28));
    }

    [Fact]
    public void A_queue_of_clips_through_enqueuers_plays_each_with_its_own_lines_and_a_listener_may_start_the_next()
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer();
        // The second enqueuer is built first because the last line of the first one needs its
        // ReplaceClips as a listener.
        var second = kit.tw.Add<AudioSubtitleEnqueuerV2>("Second");
        second.textTransitioner = player;
        second.audioClip = NarrationKit.Clip(2, "second");
        second.titles = [kit.Line("Two", 0, 0)];
        var first = kit.tw.Add<AudioSubtitleEnqueuerV2>("First");
        first.textTransitioner = player;
        first.audioClip = NarrationKit.Clip(3, "first");
        var last = kit.Line("One b", 1, 2);
        // "One b" ends at 2 s of a 3 s clip, so the replacement also cuts off the first clip's
        // last second.
        last.eventOnComplete!.OnComplete.AddListener(second.ReplaceClips);
        first.titles = [kit.Line("One a", 0, 0), last];
        kit.tw.Step();

        // Clip times 0 to 2 take nine frames, and the tenth is already time 0 of the second clip.
        first.EnqueueClips();
        // The second clip starts inside the frame at 2 s of the first: the panel stays up throughout.
        Assert.Equal(["0: Show, 'One a'", "1: done One a", "1.25: 'One b'", "2: done One b, ''", "0: 'Two'"], kit.Run(10));
        Assert.Equal("second", kit.source.clip!.name);
        Assert.Equal(["end: done Two, Hide, ''"], kit.Run(10));
    }

    [Fact]
    public void A_clip_held_by_a_pitch_of_zero_holds_its_line_and_goes_on_when_released()
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer();
        player.EnqueueSubtitles(NarrationKit.Clip(4), [kit.Line("A", 0, 0), kit.Line("B", 1, 0)]);
        Assert.Equal(["0: Show, 'A'"], kit.Run(2));
        kit.source.pitch = 0f;
        // Ten frames are 2.5 s of world time, far past B's start at 1 s, so a player that counted
        // frames would have moved on. The empty transcript also shows that a held clip is not
        // taken for a finished one.
        Assert.Empty(kit.Run(10));
        Assert.Equal("A", kit.display.text);
        kit.source.pitch = 1f;
        Assert.Equal(["1: done A", "1.25: 'B'", "end: done B, Hide, ''"], kit.Run(16));
    }

    /// <summary>
    /// Reports each voice as played up to lag seconds behind its own time, never below zero: with a
    /// lag of 1, a voice at 0.5 reports 0 and one at 3.25 reports 2.25.
    /// </summary>
    private sealed class LaggingOutput : IAudioBackend
    {
        public readonly Dictionary<int, double> played = new();
        public double lag;

        public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused)
        {
            // Clearing first makes TryGetPlayedTime return false for a voice that has left the
            // list, instead of repeating its last time.
            played.Clear();
            foreach (var v in voices) played[v.id] = Math.Max(0, v.time - lag);
        }

        public bool TryGetPlayedTime(int voiceId, out double seconds) => played.TryGetValue(voiceId, out seconds);
    }

    [Fact]
    public void Lines_follow_what_the_output_reports_as_played_rather_than_the_clock()
    {
        var kit = new NarrationKit();
        var output = new LaggingOutput { lag = 1.0 };
        // The output is in place before the clip starts, so the lag applies from its first frame.
        AudioSystem.Get(kit.tw.world).backend = output;
        var player = kit.AddPlayer();
        player.EnqueueSubtitles(NarrationKit.Clip(10), [kit.Line("A", 0, 0), kit.Line("B", 2, 0)]);
        // By the clock B would show on the 10th frame; the output is a second behind, so it shows on the 14th, when
        // the output has played 2.25 s.
        Assert.Equal(["0: Show, 'A'", "2: done A"], kit.Run(13));
        Assert.Equal(["2.25: 'B'"], kit.Run(1));
    }

    [Fact]
    public void Without_animators_the_player_warns_and_shows_nothing_while_the_audio_plays()
    {
        var kit = new NarrationKit();
        var player = kit.AddPlayer(withPanelAnimator: false);
        // The warning is there after AddPlayer's own step, before any clip is given.
        Assert.Contains(TextTransitionV2.NoSubtitlerWarning, kit.tw.LogLines(LogLevel.Warning));
        player.EnqueueSubtitles(NarrationKit.Clip(2), [kit.Line("A", 0, 1)]);
        // Four frames reach clip time 0.75, short of the clip's end at 2, so the source must still
        // be playing afterwards.
        Assert.Empty(kit.Run(4));
        Assert.True(kit.source.isPlaying);
        Assert.Equal("", kit.display.text);

        // A player with the panel's animator but none for the fade: each transition warns, the text stays.
        var bare = new NarrationKit();
        bare.animator.enabled = false;
        // The player sits on an object without an Animator and borrows the panel's animator and
        // display.
        var lonely = bare.tw.Create("Lonely").AddComponent<TextTransitionV2>();
        lonely.subtitlerAnim = bare.animator;
        lonely.textDisplay = bare.display;
        // No frame is stepped after the call, so the warning and the unchanged text are its
        // immediate outcome.
        lonely.Transition("Hello");
        Assert.Equal("", bare.display.text);
        Assert.Contains(TextTransitionV2.NoFadeAnimatorWarning, bare.tw.LogLines(LogLevel.Warning));
    }
}

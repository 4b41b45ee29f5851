// The mission controller through the engine: its opening behind the loading screen, pointer handling, advancing,
// delayed advancing and skipping, the clock's glide and tick, and the narration's fades.
using Tessel.Engine;

namespace Tessel.Tests.Mission;

public sealed class MissionControlTests
{
    /// <summary>
    /// A mission with one stage and one ProbeAction for each time passed in, so a test chooses the
    /// number of stages and their clock times in one call. Stage i and actions[i] belong together.
    /// </summary>
    private sealed class Lesson
    {
        public readonly MissionKit kit = new();
        public readonly EducationMissionControl mission;
        public readonly EducationPanel panel;
        public readonly TimeDisplay clock;
        public readonly LoadingScreen screen;
        public readonly List<ProbeAction> actions = new();
        public readonly SceneObject rig;

        public Lesson(params float[] times)
        {
            screen = kit.tw.Add<LoadingScreen>("Loading");
            panel = kit.Panel();
            clock = kit.tw.Create("Clock", typeof(RectTransform), typeof(Text)).AddComponent<TimeDisplay>();
            var obj = kit.tw.Create("Mission", typeof(AudioSource));
            obj.GetComponent<AudioSource>()!.playOnAwake = false;
            mission = obj.AddComponent<EducationMissionControl>();
            rig = kit.tw.Create("Rig");
            // Inactive, so the mission has a rig to refer to but no flight is under way unless a
            // test starts one.
            rig.SetActive(false);
            mission.LaunchController = rig;
            for (int i = 0; i < times.Length; i++)
            {
                var action = kit.Probe("Action" + i);
                actions.Add(action);
                mission.stages.Add(new EducationStage { title = "Stage " + i, description = "About " + i, time = times[i], actions = new() { action } });
            }
        }

        public World world => kit.world;
        /// <summary>
        /// An empty string when no stage is current, so tests can compare titles at any moment.
        /// </summary>
        public string title => mission.currentStage?.title ?? "";

        /// <summary>Steps past the opening and shows the first stage on the panel.</summary>
        public Lesson Opened()
        {
            // Three frames cover the opening: in the first the mission takes its hold on the
            // loading screen, in the second it opens the first stage. DisplayStage is then called
            // by hand, and from that point a skip is accepted.
            kit.tw.Step(3);
            panel.DisplayStage();
            return this;
        }

        /// <summary>
        /// The button is down for 1 + heldFrames frames: the first gives Down, each further one
        /// Drag. The last step delivers Up.
        /// </summary>
        public void Press(Vector2 at, int heldFrames = 0)
        {
            kit.input.FeedMouse(at);
            kit.input.FeedMouseButton(0, true);
            kit.tw.Step(1 + heldFrames);
            kit.input.FeedMouseButton(0, false);
            kit.tw.Step();
        }
    }

    /// <summary>
    /// Silent mono audio at 1000 samples a second, so 0.5 seconds are 500 samples and a clip's
    /// length is easy to reason about.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, (int)(seconds * 1000), 1, 1000, new float[(int)(seconds * 1000)]);

    [Fact]
    public void The_opening_holds_the_loading_screen_opens_the_first_stage_and_glides_the_clock_from_a_week_out()
    {
        var lesson = new Lesson(-3600, 0);
        lesson.mission.openingDelay = 1;
        lesson.kit.tw.Step();
        // The hold is the mission's own; nothing else in this scene subscribes.
        Assert.Equal(1, LoadingScreen.numObjectsHoldingScreen);
        Assert.Equal(TimeSpan.FromDays(-7), lesson.mission.EduTime);
        Assert.Equal(1f, lesson.mission.timeScale);
        // Every action starts inactive, then the first stage's opens; the panel announces it.
        lesson.kit.tw.Step();
        Assert.False(lesson.actions[1].sceneObject.activeSelf);
        Assert.True(lesson.actions[0].sceneObject.activeSelf);
        Assert.Equal("Stage 0", lesson.panel.es!.title);
        Assert.False(lesson.panel.readyToSkip);

        // Still within the opening delay of 1 second, so the clock has to stand at its starting
        // value.
        lesson.kit.tw.StepSeconds(0.9);
        Assert.Equal(TimeSpan.FromDays(-7), lesson.mission.EduTime);
        // The text is empty until the glide's first step, which makes it a marker for the moment
        // the glide begins.
        lesson.kit.tw.StepUntil(() => lesson.clock.timerText!.text != "");
        // A week is 604800 seconds and the target is 3600, so a tenth of the way is 60120. That
        // leaves 544680 seconds, or 6 days and 7.3 hours.
        Assert.Equal("T- 6d 07h", lesson.clock.timerText!.text);
        Assert.InRange(lesson.kit.tw.time.time, 1f, 1.1f);
        // The screen outlasts the start of the glide; its hold is released within the following
        // half second.
        Assert.True(lesson.screen.sceneObject.activeSelf);
        lesson.kit.tw.StepSeconds(0.5);
        lesson.kit.tw.Step(2);
        Assert.False(lesson.screen.sceneObject.activeSelf);
        Assert.Equal(0, LoadingScreen.numObjectsHoldingScreen);

        // A tenth of the way a frame: a week comes within a second in about 130 frames, and ends exactly.
        int frames = 0;
        // The remaining 601200 seconds shrink by a factor of 0.9 a frame and drop below 1 after
        // about 127 frames. Those already stepped since the glide began are not counted here,
        // hence the lower bound of 90.
        lesson.kit.tw.StepUntil(() => { frames++; return lesson.mission.activeTimeCoroutine!.isDone; });
        Assert.InRange(frames, 90, 140);
        Assert.Equal(TimeSpan.FromSeconds(-3600), lesson.mission.EduTime);
        Assert.Equal("T- 01h 00m", lesson.clock.timerText.text);
    }

    [Fact]
    public void A_press_gives_Down_on_its_first_frame_Drag_each_further_frame_and_Up_the_frame_after_release()
    {
        var lesson = new Lesson(0, 0);
        // Presses before the first stage opens reach nobody.
        lesson.kit.input.FeedMouseButton(0, true);
        lesson.kit.tw.Step();
        lesson.kit.input.FeedMouseButton(0, false);
        lesson.kit.tw.Step(3);
        var probe = lesson.actions[0];
        // Drops whatever the opening recorded, so the list holds only the calls of the press that
        // follows.
        probe.calls.Clear();

        lesson.Press(new Vector2(10, 20));
        // Up comes before IsComplete: the action first handles the release, and only then does the
        // mission ask whether the stage is done.
        Assert.Equal(new[] { "Down 10 20", "Up 10 20", "IsComplete" }, probe.calls);
        probe.calls.Clear();
        lesson.Press(new Vector2(30, 40), heldFrames: 10);
        Assert.Equal(10, probe.calls.Count(c => c == "Drag 30 40"));
        // Second from the end, because the question IsComplete follows each release.
        Assert.Equal("Up 30 40", probe.calls[^2]);

        // A release that finds the stage complete advances it.
        probe.complete = true;
        // The answer is read at the release, so setting complete alone changes nothing until this
        // press ends.
        lesson.Press(new Vector2(1, 1));
        Assert.Equal("Stage 1", lesson.title);
        Assert.False(probe.sceneObject.activeSelf);
        Assert.True(lesson.actions[1].sceneObject.activeSelf);
    }

    [Fact]
    public void Delayed_advances_each_run_once_after_their_delay_and_the_last_advance_ends_the_lesson()
    {
        var lesson = new Lesson(0, 0, 0).Opened();
        // Both delays start now and run side by side. They end at 2 and 2.5 seconds, and the
        // checks at 1.9, 2.1 and 2.6 show that the first advance does not cancel the second.
        lesson.mission.AdvanceStageWithDelay(2);
        lesson.mission.AdvanceStageWithDelay(2.5f);
        lesson.kit.tw.StepSeconds(1.9);
        Assert.Equal("Stage 0", lesson.title);
        lesson.kit.tw.StepSeconds(0.2);
        Assert.Equal("Stage 1", lesson.title);
        lesson.kit.tw.StepSeconds(0.5);
        Assert.Equal("Stage 2", lesson.title);

        lesson.mission.startTick();
        // Advancing from the last stage empties the list but leaves currentStage on it, so code
        // that reads the title after the end still gets one. The action is closed and the glide
        // and narration are finished.
        lesson.mission.AdvanceStage();
        Assert.Empty(lesson.mission.stages);
        Assert.Equal("Stage 2", lesson.title);
        Assert.False(lesson.actions[2].sceneObject.activeSelf);
        Assert.True(lesson.mission.activeTimeCoroutine!.isDone && lesson.mission.activeSoundCoroutine!.isDone);
        var before = lesson.mission.EduTime;
        lesson.kit.tw.StepSeconds(3);
        // The tick outlives the lesson. It moves in whole seconds, so three seconds of running may
        // show as little as two without anything being wrong.
        Assert.True(lesson.mission.EduTime - before >= TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void A_skip_is_refused_until_the_panel_shows_the_stage_then_completes_its_actions_and_advances()
    {
        var lesson = new Lesson(0, 0);
        lesson.kit.tw.Step(3);
        // The stage is open, but the panel has only announced it. A refused skip must leave the
        // actions untouched as well as the title.
        lesson.mission.SkipStage();
        Assert.Equal("Stage 0", lesson.title);
        Assert.Equal(0, lesson.actions[0].completions);

        lesson.panel.DisplayStage();
        lesson.mission.SkipStage();
        Assert.Equal("Stage 1", lesson.title);
        Assert.Equal(1, lesson.actions[0].completions);
        // A skip runs the action's completion without waiting for IsComplete, which stays false
        // here, so the advance cannot depend on it.
        Assert.False(lesson.actions[0].IsComplete);
        // The next stage is announced: a second skip waits for it to show.
        lesson.mission.SkipStage();
        Assert.Equal("Stage 1", lesson.title);
    }

    /// <summary>
    /// With the clock running, the flight itself will advance the stage, and a skip that advanced
    /// too would jump one stage too far. At time scale 0 the flight is frozen and no advance would
    /// come from it, so the skip does it.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void A_skip_while_the_rig_flies_speeds_the_rig_and_leaves_the_advance_to_the_flight(float timeScale, bool advances)
    {
        var lesson = new Lesson(0, 0).Opened();
        lesson.rig.AddComponent<AudioSource>();
        var rig = lesson.rig.AddComponent<EducationLaunchController>();
        // The Animator is on a child, so the skip has to look below the rig and not just at its
        // own object.
        var flight = lesson.kit.tw.Create("Flight", lesson.rig.transform, typeof(Animator)).GetComponent<Animator>()!;
        // Activated only once its components and the child are in place, so they all start
        // together.
        lesson.rig.SetActive(true);
        // Set directly instead of launching, to have the mission regard the rig as flying without
        // a real flight clip.
        lesson.mission.launchControl = rig;
        lesson.mission.timeScale = timeScale;

        lesson.mission.SkipStage();
        Assert.True(rig.isSkipping);
        Assert.Equal(EducationLaunchController.SkipSpeed, flight.speed);
        Assert.False(lesson.rig.GetComponent<AudioSource>()!.enabled);
        Assert.Equal(advances ? "Stage 1" : "Stage 0", lesson.title);
    }

    [Fact]
    public void Reserved_stage_times_hide_the_clock_or_leave_it_and_a_hidden_clock_shows_again_at_the_next_change()
    {
        // The order is the test: hide, keep while hidden, a real time, hide again, then a time
        // half a second from the one before the hiding.
        var lesson = new Lesson(EducationStage.HideClock, EducationStage.KeepClock, -3600, EducationStage.HideClock, -3599.5f).Opened();
        var text = lesson.clock.timerText!;
        lesson.kit.tw.StepSeconds(3);
        // A reserved value must not be taken for a time: after three seconds the clock is still at
        // its starting week.
        Assert.Equal(("", TimeSpan.FromDays(-7)), (text.text, lesson.mission.EduTime));
        lesson.mission.AdvanceStage();
        lesson.kit.tw.StepSeconds(3);
        Assert.Equal(("", TimeSpan.FromDays(-7)), (text.text, lesson.mission.EduTime));
        // A real time shows at the glide's first step.
        lesson.mission.AdvanceStage();
        // No frame is stepped in between, so the glide makes its first step inside AdvanceStage.
        // The text is the same tenth of the way as in the opening.
        Assert.Equal("T- 6d 07h", text.text);
        // Long enough for the glide to finish, so the clock stands at -3600 when it is hidden
        // again.
        lesson.kit.tw.StepSeconds(3);
        lesson.mission.AdvanceStage();
        Assert.Equal("", text.text);
        // Within a second of the clock the glide sets it without showing it: the next tick does.
        lesson.mission.AdvanceStage();
        lesson.kit.tw.Step();
        // From -3600 to -3599.5 is less than a second, so there is no gliding step that would show
        // the clock.
        Assert.Equal(("", -3599.5), (text.text, lesson.mission.EduTime.TotalSeconds));
        lesson.mission.startTick();
        // startTick counts its first second at once: -3599.5 becomes -3598.5, which reads 59
        // minutes and 58 whole seconds.
        Assert.Equal("T- 59m 58s", text.text);
    }

    [Fact]
    public void The_tick_counts_time_scale_seconds_per_second_stands_still_at_zero_and_resumes_within_a_frame()
    {
        var lesson = new Lesson(666).Opened();
        // Replaces the clock's opening value so the count starts at zero and the text carries the
        // T+ sign.
        lesson.mission.EduTime = TimeSpan.Zero;
        lesson.mission.timeScale = 10;
        lesson.mission.startTick();
        lesson.kit.tw.StepSeconds(2);
        // Two seconds at ten a second come to about 20. The range leaves room for waits that can
        // end only on a frame.
        Assert.InRange(lesson.mission.EduTime.TotalSeconds, 17, 21);
        Assert.Equal($"T+ 00m {(int)lesson.mission.EduTime.TotalSeconds:D2}s", lesson.clock.timerText!.text);

        lesson.mission.timeScale = 0;
        // Lets a wait begun at the old speed run out before the value is noted, so the following
        // three seconds test the standstill alone.
        lesson.kit.tw.StepSeconds(0.2);
        var stopped = lesson.mission.EduTime;
        lesson.kit.tw.StepSeconds(3);
        Assert.Equal(stopped, lesson.mission.EduTime);
        lesson.mission.timeScale = 1;
        lesson.kit.tw.Step();
        // One frame is enough and adds exactly one second: the time spent at zero is neither
        // waited out again nor made up for.
        Assert.Equal(stopped + TimeSpan.FromSeconds(1), lesson.mission.EduTime);
    }

    [Fact]
    public void Narration_fades_out_over_a_second_then_plays_each_clip_after_a_second_fading_in_over_twenty_frames()
    {
        var lesson = new Lesson(666, 666);
        var narrator = lesson.mission.GetComponent<AudioSource>()!;
        lesson.mission.stages[0].Narration = new() { Clip("one", 0.5f), Clip("two", 0.5f) };
        lesson.mission.stages[1].Narration = new() { Clip("three", 5f) };
        lesson.mission.infoPoints.Add(new InfoPoint { title = "Max Q", bodyText = "Hardest push", narrationAudioClip = Clip("info", 1f) });
        lesson.kit.tw.Step(2);
        // The stage is open and the fade has only begun; the next checks follow it to about half
        // and then to silence.
        Assert.Equal(1f, narrator.volume);
        lesson.kit.tw.StepSeconds(0.5);
        Assert.InRange(narrator.volume, 0.4f, 0.6f);
        // 1.05 seconds in all, just past the one-second fade. The source is stopped as well as
        // silent.
        lesson.kit.tw.StepSeconds(0.55);
        Assert.Equal(0f, narrator.volume);
        Assert.False(narrator.isPlaying);
        lesson.kit.tw.StepUntil(() => narrator.isPlaying);
        Assert.Equal("one", narrator.clip!.name);
        // One second of fading and one of waiting put the first clip at about 2 seconds.
        Assert.InRange(lesson.kit.tw.time.time, 2f, 2.1f);
        lesson.kit.tw.Step(10);
        // 0.05 in the frame it starts and in each of the ten after.
        Assert.Equal(0.55f, narrator.volume, 3);
        lesson.kit.tw.StepUntil(() => narrator.clip!.name == "two");

        // The next stage's narration takes over; an information point then stops it for good.
        lesson.panel.DisplayStage();
        lesson.mission.AdvanceStage();
        lesson.kit.tw.StepUntil(() => narrator.clip!.name == "three" && narrator.isPlaying);
        // More than the 20 frames of the fade-in, so the information point interrupts a clip at
        // full volume.
        lesson.kit.tw.Step(30);
        lesson.mission.PresentInfoPoint(0);
        Assert.Equal("Max Q", lesson.panel.es!.title);
        lesson.kit.tw.StepSeconds(1.05);
        Assert.Equal(0f, narrator.volume);
        lesson.kit.tw.StepSeconds(1);
        Assert.Equal("info", narrator.clip!.name);
        // Longer than the whole of "three", so narration that was only paused or queued would have
        // come back by now.
        lesson.kit.tw.StepSeconds(8);
        Assert.Equal("info", narrator.clip!.name);
        Assert.Equal(1f, narrator.volume);

        // Only index 0 exists. A bad index is logged as an error and does not throw.
        lesson.mission.PresentInfoPoint(5);
        Assert.True(lesson.kit.tw.LoggedFragment(LogLevel.Error, "PresentInfoPoint(5) names no information point"));
    }

    /// <summary>Once the lesson runs, a stage change (closing, opening, the narration's fades and clips, the clock's
    /// glide and ticks, the panel's new page and its auto-scroll) and an information point allocate nothing.</summary>
    [Fact]
    public void Stage_changes_and_information_points_allocate_nothing_once_the_lesson_runs()
    {
        // Built without the Lesson helper, so no ProbeAction records calls inside the measured
        // part. The panel has no animator, which is why DisplayStage is called by hand throughout.
        var kit = new MissionKit();
        var panel = kit.Panel(withAnimator: false, withScroll: true);
        var clock = kit.tw.Create("Clock", typeof(RectTransform), typeof(Text)).AddComponent<TimeDisplay>();
        var obj = kit.tw.Create("Mission", typeof(AudioSource));
        obj.GetComponent<AudioSource>()!.playOnAwake = false;
        var mission = obj.AddComponent<EducationMissionControl>();
        // Times run from -21600 to -3600 in steps of an hour, so every turn has a glide to make.
        // The descriptions grow from 12 to 27 sentences, so every page is longer than the last.
        for (int i = 0; i < 6; i++)
        {
            mission.stages.Add(new EducationStage
            {
                title = "Stage " + i,
                description = string.Concat(Enumerable.Repeat($"Stage {i} of the <b>launch</b>, told at length. ", 12 + 3 * i)),
                time = -3600f * (6 - i),
                Narration = new() { Clip("a" + i, 0.3f), Clip("b" + i, 0.2f) },
                actions = new(),
            });
        }
        mission.infoPoints.Add(new InfoPoint { title = "Max Q", bodyText = "The <b>hardest</b> push on the rocket.", narrationAudioClip = Clip("info", 0.5f) });
        kit.tw.Step(3);
        panel.DisplayStage();
        mission.startTick();

        // One whole stage change. Four seconds cover the fade, a second's wait before each of the
        // two clips and the clips themselves, 3.5 seconds in all, along with the glide and its
        // ticks.
        void Turn()
        {
            mission.AdvanceStage();
            kit.tw.Step();
            panel.DisplayStage();
            kit.tw.StepSeconds(4);
        }
        // The first turn of a page, a clip, a tick: what the lesson does anyway before the part that is measured.
        Turn();
        mission.PresentInfoPoint(0);
        kit.tw.Step();
        panel.DisplayStage();
        kit.tw.StepSeconds(3);

        // The counter belongs to this thread, so tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Turn();
        mission.PresentInfoPoint(0);
        kit.tw.Step();
        panel.DisplayStage();
        kit.tw.StepSeconds(3);
        Turn();
        Turn();
        // Taken before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One turn before the measurement and three within it make four, so the measured part
        // really changed stages.
        Assert.Equal("Stage 4", mission.currentStage!.title);
        Assert.Equal("Stage 4", panel.title!.text);
        // Guards against an empty success: the text must have been laid out over several lines for
        // the zero below to mean anything.
        Assert.True(panel.body!.GetLines().Length > 4);
        Assert.Equal(0, allocated);
    }
}

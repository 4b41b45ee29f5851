// Playback clocks of audio sources under a fixed step: advance by unscaled time times pitch from the frame after a
// start, end or wrap at the clip's end, and stop with their object; and the settings' ranges.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// Steps a TestWorld and compares each source's time, isPlaying and voiceCount with values worked
/// out from the step length. Tests that need exact equality use a step of 0.125 s, which binary
/// floats hold exactly; the others use the default 1/60 s and compare with a tolerance. SourceWith
/// builds nearly all the sources from silent clips made by Clip, and PlayInFrame starts one from
/// inside a frame. Changes made between steps show at once on the source, but clocks move only when
/// the world steps.
/// </summary>
public class AudioSourceTests
{
    /// <summary>
    /// Mono and silent; the sample count is rounded the same way for the length and the array, so
    /// the two agree. At the default 1000 Hz a sample index is simply the time in milliseconds.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "clip", int frequency = 1000) =>
        AudioClip.Create(name, (int)Math.Round(seconds * frequency), 1, frequency, new float[(int)Math.Round(seconds * frequency)]);

    /// <summary>A source whose clip is set while its object is inactive, as content and templates set it.</summary>
    private static AudioSource SourceWith(TestWorld tw, AudioClip clip, bool playOnAwake = false)
    {
        // Activation is the first enable, which is when playOnAwake is looked at, so clip and flag
        // must be set before it. The flag is written even when false because a source left alone
        // plays on awake.
        var obj = tw.world.CreateObject("speaker");
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        obj.SetActive(true);
        return s;
    }

    /// <summary>
    /// Calls Play during one chosen frame, from the update or the late update, to show that the
    /// start does not depend on where in the frame it happens. The target must be set before that
    /// frame is reached.
    /// </summary>
    private sealed class PlayInFrame : Component
    {
        public AudioSource? target;
        public int frame;
        public bool late;
        protected override void OnUpdate() { if (!late && world.time.frameCount == frame) target!.Play(); }
        protected override void OnLateUpdate() { if (late && world.time.frameCount == frame) target!.Play(); }
    }

    [Theory]
    [InlineData(1f, 0.75)]
    [InlineData(0.5f, 0.375)]
    [InlineData(2f, 1.5)]
    [InlineData(0f, 0)]
    public void The_clock_advances_by_frame_time_times_pitch(float pitch, double expected)
    {
        var tw = new TestWorld();
        var s = SourceWith(tw, Clip(4));
        s.pitch = pitch;
        s.Play();
        // 45 steps of 1/60 s are 0.75 s, multiplied by the pitch: 0.375 s at 0.5 and 1.5 s at 2.
        // At pitch 0 the clock stands still but the voice still counts as playing.
        tw.Step(45);
        Assert.True(s.isPlaying);
        Assert.Equal(expected, s.time, 5);
        Assert.Equal((int)Math.Round(expected * 1000), s.timeSamples);
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("in an update")]
    [InlineData("in a late update")]
    public void A_started_voice_moves_from_the_next_frame_on(string when)
    {
        var tw = new TestWorld();
        var s = SourceWith(tw, Clip(4));
        if (when == "between frames")
        {
            tw.Step(3);
            s.Play();
        }
        else
        {
            var trigger = tw.Add<PlayInFrame>("trigger");
            trigger.target = s;
            // The trigger fires in the third and last of the steps below, so the check that
            // follows sees the very frame in which Play ran.
            trigger.frame = 3;
            trigger.late = when == "in a late update";
            tw.Step(3);
            Assert.True(s.isPlaying);
            Assert.Equal(0f, s.time);
        }
        // However the voice was started, exactly these 12 steps count, giving 0.2 s; the frame
        // that contained Play adds nothing.
        tw.Step(12);
        Assert.Equal(12 / 60.0, s.time, 5);
    }

    [Fact]
    public void The_clock_runs_on_unscaled_time_so_a_frozen_game_does_not_stop_sound()
    {
        var tw = new TestWorld();
        var s = SourceWith(tw, Clip(4));
        // With a time scale of 0 the scaled deltaTime is 0, yet 30 steps still move the clock by
        // 30/60 s.
        tw.world.time.timeScale = 0f;
        s.Play();
        tw.Step(30);
        Assert.Equal(0f, tw.world.time.deltaTime);
        Assert.Equal(0.5, s.time, 5);
    }

    [Fact]
    public void A_voice_stops_at_the_clip_end_and_a_looping_one_wraps()
    {
        var tw = new TestWorld(0.125);
        var once = SourceWith(tw, Clip(1));
        var looping = SourceWith(tw, Clip(1));
        looping.loop = true;
        once.Play();
        looping.Play();

        // Seven steps give 0.875 s. The eighth lands exactly on 1 s, which already counts as the
        // end: the voice stops and its time returns to 0.
        tw.Step(7);
        Assert.True(once.isPlaying);
        Assert.Equal(0.875f, once.time);
        tw.Step();
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);

        // Ten steps make 1.25 s, so the looping source has wrapped once and keeps the remainder of
        // 0.25 s instead of restarting at 0.
        tw.Step(2);
        Assert.True(looping.isPlaying);
        Assert.Equal(0.25f, looping.time);
    }

    [Fact]
    public void Stop_Play_Pause_and_seeking_move_the_clock_as_asked()
    {
        var tw = new TestWorld(0.125);
        var s = SourceWith(tw, Clip(2));
        s.Play();
        tw.Step(4);
        // Play on a source that is already playing restarts it from 0 rather than letting it run
        // on.
        s.Play();
        Assert.Equal(0f, s.time);
        tw.Step(2);
        Assert.Equal(0.25f, s.time);

        // Pause keeps the position while isPlaying turns false; UnPause goes on from 0.25 s, so
        // one step gives 0.375 s.
        s.Pause();
        Assert.False(s.isPlaying);
        tw.Step(4);
        Assert.Equal(0.25f, s.time);
        s.UnPause();
        tw.Step();
        Assert.Equal(0.375f, s.time);

        // Seeks are clamped to the clip, here 0 to 2 s. timeSamples moves the same clock: 1500
        // samples at 1000 Hz are 1.5 s.
        s.time = 5f;
        Assert.Equal(2f, s.time);
        s.time = -1f;
        Assert.Equal(0f, s.time);
        s.timeSamples = 1500;
        Assert.Equal((1.5f, 1500), (s.time, s.timeSamples));

        // Stop, unlike Pause, also rewinds to 0, and later steps leave the clock there.
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        tw.Step(3);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Disabling_the_source_or_deactivating_its_object_stops_it()
    {
        var tw = new TestWorld();
        var s = SourceWith(tw, Clip(4));
        s.Play();
        tw.Step(5);
        // Deactivation takes effect at once, without a step, and loses the position. Activating
        // again does not resume, so the test has to call Play itself.
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.sceneObject.SetActive(true);
        s.Play();
        s.PlayOneShot(Clip(1));
        tw.Step(5);
        // Disabling ends the one-shot as well as the clip, which is why voiceCount drops to 0.
        s.enabled = false;
        Assert.Equal((false, 0f, 0), (s.isPlaying, s.time, s.voiceCount));
        // The system's own voice list is looked at after a further frame.
        tw.Step();
        Assert.Empty(AudioSystem.Get(tw.world).voices);

        // Play on a disabled source leaves it stopped and logs a warning instead of throwing.
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "Play ignored"));
    }

    [Fact]
    public void Play_on_awake_plays_on_the_first_enable_only_and_only_with_a_clip()
    {
        var tw = new TestWorld();
        var awake = SourceWith(tw, Clip(4), playOnAwake: true);
        var quiet = SourceWith(tw, Clip(4), playOnAwake: false);
        // Its playOnAwake keeps the default, so the missing clip is what keeps this source quiet.
        var empty = tw.Add<AudioSource>("no clip");
        Assert.True(awake.isPlaying);
        Assert.False(quiet.isPlaying);
        Assert.False(empty.isPlaying);
        tw.Step(6);
        Assert.Equal(0.1, awake.time, 5);

        // The second enable does not start it again: playing on awake happens once in a source's
        // life.
        awake.enabled = false;
        awake.enabled = true;
        Assert.False(awake.isPlaying);
    }

    [Fact]
    public void A_template_copy_keeps_its_settings_and_plays_on_awake()
    {
        var tw = new TestWorld();
        var clip = Clip(4);
        var template = SceneObject.CreateTemplate("horn");
        var original = template.AddComponent<AudioSource>();
        original.clip = clip;
        original.volume = 0.25f;
        original.pitch = 2f;
        original.loop = true;
        // playOnAwake is never set on the template, so the copy playing at once shows that it is
        // on by default. The clip is shared with the copy, not duplicated.
        var copy = tw.world.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.clip);
        Assert.Equal((0.25f, 2f, true, true), (copy.volume, copy.pitch, copy.loop, copy.isPlaying));
    }

    [Fact]
    public void One_shots_play_over_the_clip_without_touching_it_and_end_on_their_own()
    {
        var tw = new TestWorld(0.125);
        var music = Clip(4, "music");
        var s = SourceWith(tw, music);
        s.Play();
        tw.Step(2);
        s.PlayOneShot(Clip(0.25, "blip"), 0.5f);
        s.PlayOneShot(Clip(1, "bang"));
        Assert.Same(music, s.clip);
        // voiceCount covers the clip's own voice and both one-shots.
        Assert.Equal(3, s.voiceCount);

        // Two steps of 0.125 s finish the 0.25 s blip, while the music goes from 0.25 to 0.5 s
        // undisturbed. Six more bring the bang to its full second and leave only the music.
        tw.Step(2);
        Assert.Equal(2, s.voiceCount);
        Assert.Equal(0.5f, s.time);
        tw.Step(6);
        Assert.Equal(1, s.voiceCount);
        Assert.True(s.isPlaying);

        // A source playing nothing else still sounds its one-shots.
        var idle = SourceWith(tw, Clip(4));
        idle.PlayOneShot(Clip(0.25));
        tw.Step();
        Assert.Equal(1, idle.voiceCount);
        // isPlaying reports only the source's own clip, so it stays false while a one-shot sounds.
        Assert.False(idle.isPlaying);
        tw.Step();
        Assert.Equal(0, idle.voiceCount);
    }

    [Fact]
    public void Changing_the_clip_stops_it_and_play_without_a_clip_warns()
    {
        var tw = new TestWorld();
        var s = SourceWith(tw, Clip(4));
        s.Play();
        tw.Step(3);
        // Assigning another clip stops playback and rewinds; the new clip does not start by
        // itself.
        s.clip = Clip(2);
        Assert.Equal((false, 0f), (s.isPlaying, s.time));
        // Null is accepted as a clip, and Play then warns and leaves the source stopped.
        s.clip = null;
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "no clip"));
    }

    /// <summary>
    /// NaN would slip through plain comparisons, so it has its own row and becomes 0; infinity is
    /// clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volumes_are_held_within_0_and_1(float set, float expected)
    {
        var tw = new TestWorld();
        var s = tw.Add<AudioSource>();
        s.volume = set;
        s.spatialBlend = set;
        // The listener's volume is static, so it is read back through this world's AudioSystem to
        // show that the value arrives there.
        AudioListener.volume = set;
        Assert.Equal(expected, s.volume);
        Assert.Equal(expected, s.spatialBlend);
        Assert.Equal(expected, AudioSystem.Get(tw.world).listenerVolume);
    }

    /// <summary>
    /// There is a lower bound of 0, and 3 passes unchanged. NaN falls back to the normal speed 1,
    /// not to 0, which would freeze the clock.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_never_goes_below_0(float set, float expected)
    {
        var s = new TestWorld().Add<AudioSource>();
        s.pitch = set;
        Assert.Equal(expected, s.pitch);
    }

    [Fact]
    public void Listener_pause_holds_every_clock()
    {
        var tw = new TestWorld(0.125);
        var s = SourceWith(tw, Clip(4));
        s.Play();
        s.PlayOneShot(Clip(0.25));
        AudioListener.pause = true;
        tw.Step(8);
        // Unlike Pause on a source, the listener's pause leaves isPlaying true and keeps both
        // voices, the one-shot included.
        Assert.Equal((true, 0f, 2), (s.isPlaying, s.time, s.voiceCount));
        AudioListener.pause = false;
        // Two steps after release move the clip to 0.25 s and finish the one-shot, leaving one
        // voice.
        tw.Step(2);
        Assert.Equal((0.25f, 1), (s.time, s.voiceCount));
    }
}

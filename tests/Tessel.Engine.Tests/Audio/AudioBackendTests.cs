// What a backend is handed each frame: the voices with positions, effective volumes and ids that tell a continuing
// voice from a restarted one, and the listener's volume and pause.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Audio;

/// <summary>
/// Steps a small world by a fixed 0.125 s and checks what AudioSystem hands to its IAudioBackend.
/// Setup builds one speaker with a two-second clip and plugs in a Recorder, which keeps the voices
/// of each Update; Broken replaces it where a device failure is wanted. Tests change the source,
/// step the world and only then read the recorder, because the backend gets one call per step.
/// </summary>
public class AudioBackendTests
{
    private sealed class Recorder : IAudioBackend
    {
        public readonly List<AudioVoice[]> frames = new();
        public float listenerVolume;
        public bool paused;

        public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused)
        {
            // Copying keeps this frame's entries even if the caller refills the same list for the
            // next frame.
            frames.Add(voices.ToArray());
            this.listenerVolume = listenerVolume;
            this.paused = paused;
        }

        /// <summary>
        /// Throws until the world has been stepped at least once with this recorder plugged in.
        /// </summary>
        public AudioVoice[] last => frames[^1];
    }

    private sealed class Broken : IAudioBackend
    {
        public int calls;
        public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused)
        {
            calls++;
            throw new InvalidOperationException("no device");
        }
    }

    private static (TestWorld, AudioSource, Recorder) Setup()
    {
        var tw = new TestWorld(0.125);
        var recorder = new Recorder();
        AudioSystem.Get(tw.world).backend = recorder;
        var obj = tw.world.CreateObject("speaker");
        // The source stays inactive until its clip is set, so the clip is in place when activation
        // first enables it.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.clip = AudioClip.Create("two seconds", 2000, 1, 1000, new float[2000]);
        obj.SetActive(true);
        return (tw, s, recorder);
    }

    [Fact]
    public void A_voice_keeps_its_id_while_it_plays_and_gets_a_new_one_when_its_position_jumps()
    {
        var (tw, s, rec) = Setup();
        s.loop = true;
        s.Play();
        tw.Step();
        var first = Assert.Single(rec.last);
        Assert.Equal((0.125, true, true, false), (first.time, first.isPlaying, first.loop, first.isOneShot));
        Assert.Same(s.clip, first.clip);
        Assert.Same(s, first.source);

        // 17 more frames: past the loop point at 2 s, which is continuous playback.
        tw.Step(17);
        // 18 steps of 0.125 s make 2.25 s, which wraps to 0.25 s in the two-second clip under the
        // same id.
        Assert.Equal(first.id, rec.last[0].id);
        Assert.Equal(0.25, rec.last[0].time, 9);

        s.Play();
        tw.Step();
        int restarted = rec.last[0].id;
        Assert.NotEqual(first.id, restarted);
        // A seek counts as a jump just as a restart does; the next step then adds 0.125 to the new
        // position.
        s.time = 1f;
        tw.Step();
        Assert.NotEqual(restarted, rec.last[0].id);
        Assert.Equal(1.125, rec.last[0].time, 9);
    }

    [Fact]
    public void Voices_carry_effective_volume_and_pause_and_vanish_when_they_end()
    {
        var (tw, s, rec) = Setup();
        s.volume = 0.5f;
        s.pitch = 2f;
        s.Play();
        s.PlayOneShot(AudioClip.Create("blip", 500, 1, 1000, new float[500]), 0.5f);
        AudioListener.volume = 0.75f;
        tw.Step();
        // The one-shot's 0.25 is the source volume 0.5 times its own scale 0.5. The listener's
        // 0.75 is passed separately and not multiplied in.
        Assert.Equal(new[] { (0.5f, 2f, false), (0.25f, 2f, true) }, rec.last.Select(v => (v.volume, v.pitch, v.isOneShot)));
        Assert.Equal(0.75f, rec.listenerVolume);
        Assert.NotEqual(rec.last[0].id, rec.last[1].id);

        s.mute = true;
        s.Pause();
        tw.Step();
        // Muted or paused voices stay in the list, with volume 0 and isPlaying false, so they can
        // resume under their entry.
        Assert.All(rec.last, v => Assert.Equal((0f, false), (v.volume, v.isPlaying)));

        s.mute = false;
        s.UnPause();
        // At pitch 2 each step moves 0.25 s, so the half-second blip, already one step in, ends on
        // the first of these two.
        tw.Step(2);
        Assert.Single(rec.last);
        // The clip stands at 0.75 s; six steps add 1.5 s and carry it past its end at 2 s.
        tw.Step(6);
        Assert.Empty(rec.last);

        AudioListener.pause = true;
        tw.Step();
        Assert.True(rec.paused);
    }

    [Fact]
    public void A_failing_backend_is_logged_once_and_the_clocks_go_on()
    {
        var (tw, s, _) = Setup();
        var broken = new Broken();
        AudioSystem.Get(tw.world).backend = broken;
        s.Play();
        tw.Step(4);
        // The exception does not detach the backend: it is called in all four frames, though only
        // one error is logged.
        Assert.Equal(4, broken.calls);
        Assert.Single(tw.LogLines(LogLevel.Error));
        Assert.Equal(0.5f, s.time);

        // Assigning null selects the silent backend, so the property still reads back as an
        // object.
        AudioSystem.Get(tw.world).backend = null!;
        Assert.IsType<SilentAudioBackend>(AudioSystem.Get(tw.world).backend);
    }
}

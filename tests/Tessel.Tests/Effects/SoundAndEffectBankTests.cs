// Sound banks and their fades on game time, effect banks, material swaps and self-removal, stepped at 1/60 s.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Effects;

/// <summary>
/// Tests four small components that content calls by method: sound banks, effect banks, material
/// swaps and self-removal. Most of the cases concern fades, which a bank runs as routines kept in
/// activeRoutines under the sound's index. A new fade of an index ends the previous one, and other
/// indices run on undisturbed. Time is stepped by hand, so volumes can be read partway with a
/// tolerance of about one fade step. Misuse is expected to log an error and leave the components as
/// they were.
/// </summary>
public sealed class SoundAndEffectBankTests
{
    /// <summary>
    /// Just over one fade step. A fade-in has 0.05 at once, and ten more steps in the first second
    /// give 0.55, which has to pass as about 0.5.
    /// </summary>
    private const float Near = 0.051f;
    /// <summary>
    /// A full fade takes twenty of these, so in a two-second fade they come 0.1 seconds apart.
    /// </summary>
    private const float FadeStep = 0.05f;
    private readonly TestWorld _t = new();

    /// <summary>
    /// 10,000 samples at 1000 per second last ten seconds, longer than a test plays them, so a
    /// sound that stops was stopped.
    /// </summary>
    private static AudioClip Clip(string name = "rain") => AudioClip.Create(name, 10_000, 1, 1000, new float[10_000]);

    /// <summary>A bank on its own object with <paramref name="count"/> sources, each on an object of its own.</summary>
    private SoundBank Bank(int count = 3)
    {
        var bank = _t.Add<SoundBank>("Sounds");
        for (int i = 0; i < count; i++)
        {
            var source = _t.Add<AudioSource>($"Sound {i}");
            // Set before the first step, or the sources could begin playing by themselves and
            // spoil the checks on isPlaying.
            source.playOnAwake = false;
            source.clip = Clip();
            bank.audioSources.Add(source);
        }
        _t.Step();
        return bank;
    }

    // --- Fades ---

    [Fact]
    public void A_fade_in_rises_over_two_seconds_from_a_restarted_clip_and_ends_at_full_volume()
    {
        var bank = Bank();
        var source = bank.audioSources[1];
        source.Play();
        // Plays well into the clip first, so that the fade's restart from zero can be seen.
        _t.StepSeconds(3);
        Assert.True(source.time > 2.9f);

        bank.FadeInSound(1);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        // The first step is taken inside the call, so the volume is already 0.05 before a frame
        // has run.
        Assert.Equal(FadeStep, source.volume, 4);
        _t.StepSeconds(1);
        Assert.InRange(source.volume, 0.5f - Near, 0.5f + Near);
        // Brings the total to 2.05 seconds, just past the end of the fade.
        _t.StepSeconds(1.05);
        Assert.Equal(1f, source.volume);
        Assert.True(bank.activeRoutines[1].isDone);
        Assert.True(source.isPlaying);
        Assert.False(bank.audioSources[0].isPlaying || bank.audioSources[2].isPlaying);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_jumps_to_full_volume_falls_to_silence_and_stops_the_sound()
    {
        var bank = Bank();
        var source = bank.audioSources[2];
        bank.FadeInSound(2);
        bank.FadeInSound(0);
        _t.StepSeconds(1);
        Assert.InRange(source.volume, 0.5f - Near, 0.5f + Near);
        // Kept now, because the entry for index 2 is replaced when the fade-out starts.
        var fadeIn = bank.activeRoutines[2];

        bank.FadeOutSound(2);
        Assert.True(fadeIn.isDone);
        // From about half volume the sound jumps to 1 and takes its first step down at once,
        // giving 0.95.
        Assert.Equal(1f - FadeStep, source.volume, 4);
        // 1.9 seconds is before the end of the fade and 2.05 after it, so the sound must stop
        // between the two checks.
        _t.StepSeconds(1.9);
        Assert.True(source.isPlaying);
        _t.StepSeconds(0.15);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.volume);
        // The other source's fade went on and ended by itself.
        Assert.Equal(1f, bank.audioSources[0].volume);
    }

    [Theory]
    // fade in?, seconds the animation event asks for: the whole fade's length
    [InlineData(true, 0.5)]
    [InlineData(false, 0.5)]
    [InlineData(false, 4.0)]
    public void Animation_events_give_the_index_and_the_length_of_a_fade(bool fadeIn, double seconds)
    {
        var bank = Bank();
        var source = bank.audioSources[1];
        // Neither end value, so a volume of 0 or 1 afterwards is the fade's doing.
        source.volume = 0.3f;
        source.Play();
        var evt = new AnimationEvent { intParameter = 1, floatParameter = (float)seconds };
        if (fadeIn) bank.FadeInSound(evt);
        else bank.FadeOutSound(evt);

        _t.StepSeconds(seconds * 0.9);
        Assert.False(bank.activeRoutines[1].isDone);
        // Each of the twenty waits ends on a frame, so a fade may run up to a frame per step long.
        _t.StepSeconds(seconds * 0.1 + 20 * _t.step);
        Assert.True(bank.activeRoutines[1].isDone);
        Assert.Equal(fadeIn ? 1f : 0f, source.volume);
        Assert.Equal(fadeIn, source.isPlaying);
    }

    /// <summary>
    /// Stopping acts on the source and not on the fade's routine, so the volume climbs to 1 in
    /// silence and the sound is not restarted.
    /// </summary>
    [Fact]
    public void Play_and_stop_leave_a_running_fade_alone_which_goes_on_raising_a_stopped_sound()
    {
        var bank = Bank();
        var source = bank.audioSources[0];
        bank.FadeInSound(0);
        _t.StepSeconds(0.5);
        bank.StopSound(0);
        Assert.False(source.isPlaying);
        _t.StepSeconds(1.6);
        Assert.Equal(1f, source.volume);
        Assert.False(source.isPlaying);

        source.volume = 0.4f;
        bank.PlaySound(0);
        Assert.True(source.isPlaying);
        // Playing leaves the volume alone, so a sound once faded down has to be raised by a
        // fade-in or by hand.
        Assert.Equal(0.4f, source.volume);
    }

    [Fact]
    public void A_fade_halts_where_it_stands_when_the_bank_goes_inactive_and_slows_with_game_time()
    {
        var bank = Bank();
        var source = bank.audioSources[0];
        bank.FadeOutSound(0);
        _t.StepSeconds(1);
        bank.sceneObject.SetActive(false);
        // Read after the bank goes inactive, which ends its routine. Two more seconds would finish
        // the fade if it were still running.
        float left = source.volume;
        _t.StepSeconds(2);
        Assert.Equal(left, source.volume);
        Assert.InRange(left, 0.5f - Near, 0.5f + Near);

        bank.sceneObject.SetActive(true);
        _t.time.timeScale = 0.5f;
        bank.FadeInSound(0);
        // Counted in frames because the time scale is halved: 60 frames are half a second of game
        // time, a quarter of the fade, so the volume is about 0.25.
        _t.Step(60);
        Assert.InRange(source.volume, 0.25f - Near, 0.25f + Near);
    }

    /// <summary>
    /// Covers an index below zero, one equal to the count of 3 and one far past it, through the
    /// event form as well.
    /// </summary>
    [Theory]
    [InlineData("play", -1)]
    [InlineData("stop", 3)]
    [InlineData("in", 3)]
    [InlineData("out", -1)]
    [InlineData("event", 7)]
    public void An_index_outside_the_bank_is_reported_and_does_nothing(string operation, int index)
    {
        var bank = Bank();
        switch (operation)
        {
            case "play": bank.PlaySound(index); break;
            case "stop": bank.StopSound(index); break;
            case "in": bank.FadeInSound(index); break;
            case "out": bank.FadeOutSound(index); break;
            case "event": bank.FadeOutSound(new AnimationEvent { intParameter = index, floatParameter = 1f }); break;
        }
        // A refused fade must not leave an entry behind.
        Assert.Empty(bank.activeRoutines);
        Assert.True(_t.LoggedFragment(LogLevel.Error, $"SoundBank on \"Sounds\": "));
        Assert.True(_t.LoggedFragment(LogLevel.Error, $"({index}) names no sound; the bank holds 3."));
        Assert.All(bank.audioSources, s => Assert.False(s.isPlaying));
    }

    /// <summary>
    /// The running routine is ended before the index is checked against the sources. Without that
    /// order, removing a source would leave its fade with no way to be stopped by index.
    /// </summary>
    [Fact]
    public void A_fade_of_an_index_that_no_longer_names_a_sound_still_ends_the_last_fade_of_that_index()
    {
        var bank = Bank(2);
        bank.FadeInSound(1);
        var first = bank.activeRoutines[1];
        bank.audioSources.RemoveAt(1);
        bank.FadeOutSound(1);
        Assert.True(first.isDone);
        // The finished routine stays in its entry, since no new one was started to replace it.
        Assert.Same(first, bank.activeRoutines[1]);
        Assert.True(_t.LoggedFragment(LogLevel.Error, "FadeOutSound(1) names no sound; the bank holds 1."));
    }

    // --- Particle effects ---

    [Fact]
    public void An_effect_bank_starts_and_stops_its_systems_by_index_and_reports_a_bad_index()
    {
        var bank = _t.Add<ParticleEffectsBank>("Effects");
        var sparks = _t.Add<ParticleSystem>("Sparks");
        var smoke = _t.Add<ParticleSystem>("Smoke");
        // Puts both systems in a known stopped state, so that isPlaying later reflects the bank's
        // calls alone.
        sparks.Stop(); smoke.Stop();
        bank.particleSystems.AddRange(new[] { sparks, smoke });
        _t.Step();

        bank.PlayEffect(1);
        Assert.True(smoke.isPlaying);
        Assert.False(sparks.isPlaying);
        bank.StopEffect(1);
        Assert.False(smoke.isPlaying);
        // The first index past the end, as the bank holds 0 and 1.
        bank.PlayEffect(2);
        Assert.True(_t.Logged(LogLevel.Error, "ParticleEffectsBank on \"Effects\": PlayEffect(2) names no effect; the bank holds 2."));
    }

    // --- Material swaps ---

    [Theory]
    // operations -> the material the renderer ends with
    [InlineData("to", "new")]
    [InlineData("to;back", "old")]
    [InlineData("to;back;to;back;back", "old")]
    [InlineData("to;to;back", "new")]
    [InlineData("back", "old")]
    public void A_material_swap_saves_what_it_replaces_and_going_back_restores_that(string operations, string expected)
    {
        var transition = _t.Add<MaterialTransition>("Sign");
        var renderer = transition.sceneObject.AddComponent<MeshRenderer>();
        var shared = new Material("painted");
        renderer.sharedMaterial = shared;
        transition.newMaterial = new Material("lit");
        foreach (var op in operations.Split(';'))
        {
            if (op == "to") transition.Transition();
            else transition.TransitionBack();
        }
        var now = renderer.sharedMaterial!;
        // The old material is compared by name, because what comes back is an instance and not the
        // object assigned above.
        if (expected == "new") Assert.Same(transition.newMaterial, now);
        else Assert.StartsWith("painted", now.name);
        // The renderer's own instance was saved, never the shared asset.
        if (operations.Contains("to")) Assert.NotSame(shared, now);
        else Assert.Same(shared, now);
        Assert.Empty(_t.LogLines(LogLevel.Error));
    }

    [Fact]
    public void A_material_swap_without_a_renderer_is_reported_and_changes_nothing()
    {
        var transition = _t.Add<MaterialTransition>("Bare");
        transition.newMaterial = new Material("lit");
        transition.Transition();
        transition.TransitionBack();
        // Nothing may be saved when there was no renderer to take it from.
        Assert.Null(transition.oldMaterial);
        Assert.True(_t.Logged(LogLevel.Error, "MaterialTransition on \"Bare\": Transition needs a renderer on the object; nothing changed."));
        Assert.True(_t.Logged(LogLevel.Error, "MaterialTransition on \"Bare\": TransitionBack needs a renderer on the object; nothing changed."));
    }

    // --- Self-removal ---

    [Theory]
    // delay (-1 for the form without one), time scale, real seconds stepped before it is gone
    [InlineData(-1, 1f, 0.0)]
    [InlineData(0, 1f, 0.0)]
    [InlineData(3, 1f, 3.0)]
    [InlineData(3, 0.5f, 6.0)]
    public void An_object_removes_itself_with_its_children_after_whole_seconds_of_game_time(int delay, float scale, double realSeconds)
    {
        var suicide = _t.Add<Suicide>("Cloud");
        // A child object, to show that removal takes the whole subtree.
        var drop = _t.world.CreateObject("Drop", suicide.transform);
        _t.Step();
        _t.time.timeScale = scale;
        if (delay < 0) suicide.DestroySelf();
        else suicide.DestroySelf(delay);
        if (realSeconds > 0)
        {
            // StepSeconds counts game time, so real seconds are multiplied by the scale. For a
            // delay of 3 at half speed that is 5.9 × 0.5 = 2.95, just before the removal, and the
            // next 0.1 passes it.
            _t.StepSeconds((realSeconds - 0.1) * scale);
            Assert.True(suicide.sceneObject.Exists());
            _t.StepSeconds(0.2 * scale);
        }
        else _t.Step();
        Assert.False(suicide.sceneObject.Exists());
        Assert.False(drop.Exists());
    }
}

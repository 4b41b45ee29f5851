// Numbered handles on a list of audio sources: content plays, stops and fades them by index. Fades are routines
// that step the volume by a twentieth on game time, so a paused or slowed world pauses or slows them too; each
// index keeps its fade in and its fade out, made with the bank's copy, so a fade in a running scene allocates nothing.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class SoundBank : Component
{
    /// <summary>Seconds the index-only fade operations take.</summary>
    public const float DEFAULT_FADE_TIME = 2f;
    private const float FadeStep = 0.05f;

    // --- Authoring settings ---

    public List<AudioSource> audioSources = new();

    // --- Run-time state ---

    /// <summary>The last fade started for each source index; kept after it ends, replaced by the next one.</summary>
    public Dictionary<int, Routine> activeRoutines = new();

    // --- Operations content calls ---

    public void PlaySound(int index) => SourceAt(index, nameof(PlaySound))?.Play();

    public void StopSound(int index) => SourceAt(index, nameof(StopSound))?.Stop();

    public void FadeInSound(int index) => StartFade(index, DEFAULT_FADE_TIME, fadeIn: true);

    /// <summary>For animation events: the int parameter is the source index, the float the fade's seconds.</summary>
    public void FadeInSound(AnimationEvent evt) => StartFade(evt.intParameter, evt.floatParameter, fadeIn: true);

    public void FadeOutSound(int index) => StartFade(index, DEFAULT_FADE_TIME, fadeIn: false);

    /// <summary>For animation events: the int parameter is the source index, the float the fade's seconds.</summary>
    public void FadeOutSound(AnimationEvent evt) => StartFade(evt.intParameter, evt.floatParameter, fadeIn: false);

    // --- Helpers ---

    private void StartFade(int index, float seconds, bool fadeIn)
    {
        // The running fade of this index goes first, even when the index turns out to be bad: one fade per source.
        if (activeRoutines.TryGetValue(index, out var running)) StopRoutine(running);
        var source = SourceAt(index, fadeIn ? nameof(FadeInSound) : nameof(FadeOutSound));
        if (source == null) return;
        var fade = FadeOf(index, fadeIn);
        fade.Reset();
        fade.source = source;
        fade.wait.seconds = seconds * FadeStep;
        activeRoutines[index] = StartRoutine(fade);
    }

    // Each index's two fades, side by side: [2 i] fades in, [2 i + 1] out. A fade in and a fade out are kept apart,
    // so the handle of the one just replaced reads as ended.
    private readonly List<Fade?> _fades = new();

    protected override void OnInstantiated()
    {
        for (int i = 0; i < audioSources.Count; i++)
        {
            FadeOf(i, fadeIn: true);
            FadeOf(i, fadeIn: false);
        }
        activeRoutines.EnsureCapacity(audioSources.Count);
    }

    private Fade FadeOf(int index, bool fadeIn)
    {
        int at = 2 * index + (fadeIn ? 0 : 1);
        while (_fades.Count <= at) _fades.Add(null);
        return _fades[at] ??= new Fade(this, fadeIn);
    }

    private sealed class Fade : RoutineBody
    {
        private readonly bool _fadeIn;
        public readonly WaitForSeconds wait = new(0f);
        public AudioSource source = null!;

        public Fade(SoundBank bank, bool fadeIn) : base(bank) => _fadeIn = fadeIn;

        public override bool MoveNext()
        {
            if (step == 0)
            {
                if (_fadeIn)
                {
                    source.volume = 0f;
                    source.Play();
                }
                // A quieter sound jumps to full first, so every fade out takes the same time.
                else source.volume = 1f;
                step = 1;
            }
            if (_fadeIn ? source.volume < 1f : source.volume > 0f)
            {
                source.volume += _fadeIn ? FadeStep : -FadeStep;
                return Yield(wait, 1);
            }
            if (!_fadeIn) source.Stop();
            return End();
        }
    }

    private AudioSource? SourceAt(int index, string operation)
    {
        if (index >= 0 && index < audioSources.Count && audioSources[index].Exists()) return audioSources[index];
        Log.Error($"SoundBank on \"{name}\": {operation}({index}) names no sound; the bank holds {audioSources.Count}.");
        return null;
    }
}

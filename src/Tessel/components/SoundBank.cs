// Numbered handles on a list of audio sources: content plays, stops and fades them by index. Fades are routines
// that step the volume by a twentieth on game time, so a paused or slowed world pauses or slows them too.
using System.Collections;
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
        var wait = new WaitForSeconds(seconds * FadeStep);
        activeRoutines[index] = StartRoutine(fadeIn ? FadeIn(source, wait) : FadeOut(source, wait));
    }

    private static IEnumerator FadeIn(AudioSource source, WaitForSeconds wait)
    {
        source.volume = 0f;
        source.Play();
        while (source.volume < 1f)
        {
            source.volume += FadeStep;
            yield return wait;
        }
    }

    private static IEnumerator FadeOut(AudioSource source, WaitForSeconds wait)
    {
        // A quieter sound jumps to full first, so every fade out takes the same time.
        source.volume = 1f;
        while (source.volume > 0f)
        {
            source.volume -= FadeStep;
            yield return wait;
        }
        source.Stop();
    }

    private AudioSource? SourceAt(int index, string operation)
    {
        if (index >= 0 && index < audioSources.Count && audioSources[index].Exists()) return audioSources[index];
        Log.Error($"SoundBank on \"{name}\": {operation}({index}) names no sound; the bank holds {audioSources.Count}.");
        return null;
    }
}

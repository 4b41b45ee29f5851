// What actually makes sound. The engine owns every playback clock; a backend only follows the voices it is handed
// each frame, and the silent one, the default, follows nothing. A backend that knows how far its output has got
// in a voice says so, so that what must follow the sound heard (subtitles) can follow it rather than the clock.
namespace Tessel.Engine;

public interface IAudioBackend
{
    /// <summary>Called once a frame, after the clocks advanced (<see cref="FrameStage.AfterUpdate"/>), with every
    /// voice that is playing or paused; a voice id missing from the list has ended. The list is reused next frame,
    /// so it is read during the call, not kept.</summary>
    void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused);

    /// <summary>Seconds into its clip that the output has played of the voice <paramref name="voiceId"/>; false
    /// when the backend does not know the voice (not handed over yet, ended) or keeps no such count.</summary>
    bool TryGetPlayedTime(int voiceId, out double seconds)
    {
        seconds = 0;
        return false;
    }
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public static SilentAudioBackend instance { get; } = new();

    public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused) { }
}

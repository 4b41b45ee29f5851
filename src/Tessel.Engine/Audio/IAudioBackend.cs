// What actually makes sound. The engine owns every playback clock; a backend only follows the voices it is handed
// each frame, and the silent one, the default, follows nothing.
namespace Tessel.Engine;

public interface IAudioBackend
{
    /// <summary>Called once a frame, after the clocks advanced (<see cref="FrameStage.AfterUpdate"/>), with every
    /// voice that is playing or paused; a voice id missing from the list has ended. The list is reused next frame,
    /// so it is read during the call, not kept.</summary>
    void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public static SilentAudioBackend instance { get; } = new();

    public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused) { }
}

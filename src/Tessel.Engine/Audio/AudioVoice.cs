// One sound playing in the world this frame, as the audio system hands it to a backend: what to play, where
// playback stands, and an id that tells a continuing voice from one that jumped.
namespace Tessel.Engine;

public readonly struct AudioVoice
{
    public AudioVoice(int id, AudioSource source, AudioClip clip, double time, float volume, float pitch, bool loop,
        bool isPlaying, bool isOneShot)
    {
        this.id = id;
        this.source = source;
        this.clip = clip;
        this.time = time;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
        this.isPlaying = isPlaying;
        this.isOneShot = isOneShot;
    }

    /// <summary>Unchanged while the voice plays on (loop wraps included); a new id whenever its position jumps
    /// (a start, a restart, a seek), which is the backend's cue to restart its stream at <see cref="time"/>.</summary>
    public int id { get; }
    public AudioSource source { get; }
    public AudioClip clip { get; }
    /// <summary>Playback position in seconds, within the clip.</summary>
    public double time { get; }
    /// <summary>The source's volume times the one-shot's scale, 0 when muted; the listener's volume is apart.</summary>
    public float volume { get; }
    public float pitch { get; }
    public bool loop { get; }
    /// <summary>False while its source is paused: the backend holds the stream where it is.</summary>
    public bool isPlaying { get; }
    public bool isOneShot { get; }
}

// A sound emitter on a scene object: its clip and settings, and a playback clock the world's AudioSystem advances.
//
// The clock: each frame at AfterUpdate a playing voice moves on by the frame's unscaled duration times its pitch, so
// the time scale never slows sound and a fixed step gives exactly repeatable timing. A voice whose position was set
// during frame N (Play, a seek) is not moved by frame N's tick; it moves from frame N+1 on. So after Play() and k
// frames of 1/60 s at pitch 1, time is k/60. At the clip's end a voice stops (time back to 0) or, looping, wraps.
namespace Tessel.Engine;

public sealed class AudioSource : Component
{
    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private float _spatialBlend;
    [Authored] private int _priority = 128;

    public bool loop;
    public bool mute;
    /// <summary>Plays the clip when the source is enabled for the first time (later enables do not replay it).</summary>
    public bool playOnAwake = true;

    private struct OneShot
    {
        public AudioClip clip;
        public float volumeScale;
        public double position;
        public int startFrame;
        public int id;
    }

    private readonly List<OneShot> _oneShots = new();
    private AudioSystem? _system;
    private double _position;
    private bool _playing;
    private bool _paused;
    private bool _enabledBefore;
    private int _startFrame;
    private int _voiceId;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the playing clip (one-shots play on).</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_playing) EndMain();
        }
    }

    /// <summary>Held within 0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Playback speed, which also shifts the tone; reverse playback is not supported, so it stays at least 0.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>0 is flat (2D), 1 fully placed in 3D; held within 0..1. Kept for the backend, not used by the clock.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>0 (most important) to 256 (least), for a backend short of voices; 128 by default.</summary>
    public int priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The clip is playing and not paused.</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>Playback position of the clip in seconds; setting it seeks, held within the clip's length.</summary>
    public float time
    {
        get => (float)_position;
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            Seek(Math.Clamp((double)value, 0, _clip.lengthAsDouble));
        }
    }

    /// <summary>Seconds into the clip that have actually been heard: the output's own count where the backend keeps
    /// one for this voice (a window with a sound device), else <see cref="time"/>. It lags the clock by the device's
    /// buffering and follows the sound, not the frames, when the machine is slow; headless it is the clock exactly.</summary>
    public float playedTime
    {
        get
        {
            if (_playing && _system != null && _system.backend.TryGetPlayedTime(_voiceId, out double played))
                return (float)Math.Clamp(played, 0, _clip!.lengthAsDouble);
            return (float)_position;
        }
    }

    /// <summary>Playback position in frames of the clip; setting it seeks.</summary>
    public int timeSamples
    {
        get
        {
            if (_clip == null) return 0;
            // The small bias keeps a position set from whole frames from reading back one frame short.
            return (int)Math.Min(_clip.samples, Math.Floor(_position * _clip.frequency + 1e-6));
        }
        set
        {
            if (_clip == null) return;
            Seek(Math.Clamp(value, 0, _clip.samples) / (double)_clip.frequency);
        }
    }

    /// <summary>Plays the clip from the start, restarting it if it was playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null)
        {
            Log.Warning($"AudioSource on \"{name}\" has no clip to play.");
            return;
        }
        _playing = true;
        _paused = false;
        _position = 0;
        MarkJump();
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_playing || _oneShots.Count > 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="clip"/> once more over whatever plays, at the source's volume times
    /// <paramref name="volumeScale"/> (held within 0..1) and its pitch, leaving <see cref="clip"/> and
    /// <see cref="time"/> alone. It ends on its own at the clip's end, or with <see cref="Stop"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null)
        {
            Log.Warning($"AudioSource on \"{name}\": PlayOneShot was given no clip.");
            return;
        }
        _oneShots.Add(new OneShot
        {
            clip = clip,
            volumeScale = float.IsNaN(volumeScale) ? 0f : Mathf.Clamp01(volumeScale),
            position = 0,
            startFrame = world.time.frameCount,
            id = _system!.NextVoiceId(),
        });
    }

    /// <summary>Voices now sounding or paused: the clip's and each one-shot's.</summary>
    public int voiceCount => (_playing ? 1 : 0) + _oneShots.Count;

    internal override void OnWorldMembership(World world, bool joined) => AudioSystem.Get(world).Reserve(joined ? 1 : -1);

    protected override void OnEnable()
    {
        _system = AudioSystem.Get(world);
        _system.Enlist(this);
        if (_enabledBefore) return;
        _enabledBefore = true;
        if (playOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Delist(this);
    }

    private bool CanPlay(string operation)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"AudioSource on \"{ownerOrNull?.name}\": {operation} ignored, the source is disabled or its object inactive.");
        return false;
    }

    private void Seek(double position)
    {
        _position = position;
        if (_playing) MarkJump();
    }

    private void MarkJump()
    {
        _startFrame = world.time.frameCount;
        _voiceId = _system!.NextVoiceId();
    }

    private void EndMain()
    {
        _playing = false;
        _position = 0;
        if (_oneShots.Count == 0) _paused = false;
    }

    internal void Advance(double seconds, int frame)
    {
        if (_paused) return;
        double step = seconds * _pitch;
        if (_playing && frame > _startFrame)
        {
            _position += step;
            double length = _clip!.lengthAsDouble;
            if (_position >= length)
            {
                if (loop) _position %= length;
                else EndMain();
            }
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (frame <= shot.startFrame) continue;
            shot.position += step;
            if (shot.position >= shot.clip.lengthAsDouble) _oneShots.RemoveAt(i--);
            else _oneShots[i] = shot;
        }
    }

    internal void CollectVoices(List<AudioVoice> into)
    {
        float gain = mute ? 0f : _volume;
        if (_playing) into.Add(new AudioVoice(_voiceId, this, _clip!, _position, gain, _pitch, loop, !_paused, false));
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            into.Add(new AudioVoice(shot.id, this, shot.clip, shot.position, gain * shot.volumeScale, _pitch, false, !_paused, true));
        }
    }
}

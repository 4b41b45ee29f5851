// The world's audio: it advances every enabled source's playback clock by unscaled frame time at AfterUpdate, ends
// or wraps voices at their clip's end, holds the listener's volume and pause, and hands the voices to the backend.
namespace Tessel.Engine;

public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _sources = new();
    // Reused every frame: AudioVoice is a struct, so the list's array is the only storage and it grows rarely.
    private readonly List<AudioVoice> _voices = new();
    private IAudioBackend _backend = SilentAudioBackend.instance;
    private float _listenerVolume = 1f;
    private int _lastVoiceId;
    private bool _backendFailed;

    public AudioSystem(World world) => this.world = world;

    public static AudioSystem Get(World world) => world.Service(static w => new AudioSystem(w));

    public World world { get; }

    /// <summary>Scales every voice, held within 0..1.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>While true no clock advances; voices keep their place and the backend is told to hold them.</summary>
    public bool paused { get; set; }

    /// <summary>Where voices are played; null puts back the silent backend.</summary>
    public IAudioBackend backend
    {
        get => _backend;
        set
        {
            _backend = value ?? SilentAudioBackend.instance;
            _backendFailed = false;
        }
    }

    /// <summary>The voices as last handed to the backend, in the order the sources were enabled.</summary>
    public IReadOnlyList<AudioVoice> voices => _voices;

    private int _members;

    /// <summary>Counts the sources in the world, enabled or not, and keeps room for all of them and their voices
    /// (a few one-shots each, beyond which the voice list grows).</summary>
    internal void Reserve(int change)
    {
        _members += change;
        if (_sources.Capacity < _members) _sources.EnsureCapacity(_members);
        if (_voices.Capacity < 2 * _members) _voices.EnsureCapacity(2 * _members);
    }

    // By reference: List.Contains and Remove would first make the sources' equality comparer.
    internal void Enlist(AudioSource source)
    {
        if (IndexOf(source) < 0) _sources.Add(source);
    }

    internal void Delist(AudioSource source)
    {
        int i = IndexOf(source);
        if (i >= 0) _sources.RemoveAt(i);
    }

    private int IndexOf(AudioSource source)
    {
        for (int i = 0; i < _sources.Count; i++)
            if (ReferenceEquals(_sources[i], source)) return i;
        return -1;
    }

    internal int NextVoiceId()
    {
        // Ids only need to differ from recent ones; 0 stays free to mean "no voice".
        _lastVoiceId = _lastVoiceId == int.MaxValue ? 1 : _lastVoiceId + 1;
        return _lastVoiceId;
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.AfterUpdate) return;
        double seconds = world.time.unscaledDeltaTime;
        int frame = world.time.frameCount;
        _voices.Clear();
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!paused) source.Advance(seconds, frame);
            source.CollectVoices(_voices);
        }
        try
        {
            _backend.Update(_voices, _listenerVolume, paused);
        }
        catch (Exception e)
        {
            // Once per backend: a broken device would otherwise write a line every frame.
            if (_backendFailed) return;
            _backendFailed = true;
            world.log.Error($"Audio backend {_backend.GetType().Name} failed; later failures are not logged: {e}");
        }
    }
}

// Plays the engine's voices through Raylib's audio device: one stream per voice, fed from the clip's samples at
// the voice's position. The engine is the clock: a stream starts again where the voice is whenever the voice's
// id changes or the stream's own clock has drifted from the engine's by more than a few frames.
using System.Diagnostics;
using AudioStream = Raylib_cs.AudioStream;
using Raylib = Raylib_cs.Raylib;

namespace Tessel.Desktop.Audio;

internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer (Raylib keeps two): about 46 ms at 44.1 kHz, refilled every frame.</summary>
    public const int FramesPerBuffer = 2048;
    /// <summary>How far a stream may wander from the engine's clock before it starts again at the engine's time.</summary>
    public const double DriftSeconds = 0.05;

    private sealed class Voice
    {
        public AudioStream stream;
        public int frequency, channels;
        public float[] buffer = Array.Empty<float>();
        public int id;
        public AudioClip? clip;
        public long nextFrame;
        public bool loop;
        // The stream's own idea of where it is playing: the engine's time at the start, plus real time times pitch.
        public double clockStart;
        public double clockSeconds;
        public long clockTicks;
        public bool playing;
        public int seenFrame;
    }

    private readonly Dictionary<int, Voice> _active = new();
    private readonly List<Voice> _spare = new();
    private readonly List<int> _ended = new();
    private int _frame;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>The device's backend, or the silent one with a single warning line when no output device opens.</summary>
    public static IAudioBackend Open(TextWriter warnings)
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            bool ready;
            // ALSA writes a screenful of its own errors straight to the process's stderr while it looks for a
            // card; the one line below says all of it.
            using (NativeStderr.Silenced())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            if (ready) return new RaylibAudioBackend();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        warnings.WriteLine("audio: no output device; running silent");
        return SilentAudioBackend.instance;
    }

    /// <summary>Plays the world's sounds on the device from now on; disposing closes the device again.</summary>
    public static IDisposable Attach(World world, TextWriter warnings)
    {
        var backend = Open(warnings);
        AudioSystem.Get(world).backend = backend;
        return backend as IDisposable ?? NoDevice.instance;
    }

    private sealed class NoDevice : IDisposable
    {
        public static readonly NoDevice instance = new();
        public void Dispose() { }
    }

    public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused)
    {
        if (_disposed) return;
        _frame++;
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.clip.channels <= 0 || v.clip.frequency <= 0) continue;
            if (!_active.TryGetValue(v.id, out var voice))
            {
                voice = Take(v.clip.frequency, Math.Min(v.clip.channels, 2));
                _active.Add(v.id, voice);
                voice.id = v.id;
                Start(voice, v, now);
            }
            voice.seenFrame = _frame;
            Follow(voice, v, listenerVolume, paused, now);
        }

        // A voice missing from the list has ended.
        _ended.Clear();
        foreach (var (id, voice) in _active)
            if (voice.seenFrame != _frame) _ended.Add(id);
        for (int i = 0; i < _ended.Count; i++)
        {
            var voice = _active[_ended[i]];
            _active.Remove(_ended[i]);
            Raylib.StopAudioStream(voice.stream);
            voice.clip = null;
            voice.playing = false;
            _spare.Add(voice);
        }
    }

    private void Follow(Voice voice, in AudioVoice v, float listenerVolume, bool paused, long now)
    {
        float pitch = Math.Clamp(v.pitch, 0.05f, 8f);
        bool shouldPlay = v.isPlaying && !paused;
        AdvanceClock(voice, pitch, now);
        if (shouldPlay && Drift(voice, v) > DriftSeconds) Start(voice, v, now);

        Raylib.SetAudioStreamVolume(voice.stream, Math.Clamp(v.volume * listenerVolume, 0f, 1f));
        Raylib.SetAudioStreamPitch(voice.stream, pitch);
        voice.loop = v.loop;
        if (shouldPlay)
        {
            Feed(voice);
            if (!voice.playing)
            {
                Raylib.ResumeAudioStream(voice.stream);
                voice.playing = true;
            }
        }
        else if (voice.playing)
        {
            Raylib.PauseAudioStream(voice.stream);
            voice.playing = false;
        }
    }

    /// <summary>Restarts the stream at the voice's position: what is queued from before is dropped.</summary>
    private static void Start(Voice voice, in AudioVoice v, long now)
    {
        voice.clip = v.clip;
        voice.loop = v.loop;
        voice.nextFrame = Math.Clamp((long)(v.time * v.clip.frequency), 0, v.clip.samples);
        voice.clockStart = v.time;
        voice.clockSeconds = 0;
        voice.clockTicks = now;
        Raylib.StopAudioStream(voice.stream);
        Feed(voice);
        Raylib.PlayAudioStream(voice.stream);
        voice.playing = true;
    }

    private static void AdvanceClock(Voice voice, float pitch, long now)
    {
        if (voice.playing) voice.clockSeconds += (now - voice.clockTicks) / (double)Stopwatch.Frequency * pitch;
        voice.clockTicks = now;
    }

    /// <summary>How far the stream's clock is from the engine's, the short way round a looping clip.</summary>
    internal static double Drift(double streamSeconds, double engineSeconds, double length, bool loop)
    {
        double d = Math.Abs(streamSeconds - engineSeconds);
        if (loop && length > 0)
        {
            d %= length;
            d = Math.Min(d, length - d);
        }
        return d;
    }

    private static double Drift(Voice voice, in AudioVoice v)
    {
        double length = v.clip.lengthAsDouble;
        double stream = voice.clockStart + voice.clockSeconds;
        if (v.loop && length > 0) stream %= length;
        else if (stream > length) stream = length;
        return Drift(stream, v.time, length, v.loop);
    }

    private static unsafe void Feed(Voice voice)
    {
        var clip = voice.clip;
        if (clip == null) return;
        // Raylib keeps two buffers; each processed one is refilled in full.
        for (int pass = 0; pass < 2 && Raylib.IsAudioStreamProcessed(voice.stream); pass++)
        {
            Fill(voice.buffer, clip.data, clip.channels, voice.channels, clip.samples, ref voice.nextFrame, voice.loop);
            fixed (float* data = voice.buffer) Raylib.UpdateAudioStream(voice.stream, data, FramesPerBuffer);
        }
    }

    /// <summary>Copies <c>buffer.Length / outChannels</c> frames from <paramref name="frame"/> on, wrapping when
    /// looping and silent past the end; a clip with more channels than the stream gives its first ones.</summary>
    internal static void Fill(float[] buffer, ReadOnlySpan<float> data, int inChannels, int outChannels, int frames,
        ref long frame, bool loop)
    {
        int count = buffer.Length / outChannels;
        for (int f = 0; f < count; f++)
        {
            if (loop && frames > 0 && frame >= frames) frame %= frames;
            int o = f * outChannels;
            if (frame < 0 || frame >= frames)
            {
                for (int c = 0; c < outChannels; c++) buffer[o + c] = 0f;
                continue;
            }
            long i = frame * inChannels;
            for (int c = 0; c < outChannels; c++) buffer[o + c] = data[(int)(i + Math.Min(c, inChannels - 1))];
            frame++;
        }
    }

    private Voice Take(int frequency, int channels)
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            var spare = _spare[i];
            if (spare.frequency != frequency || spare.channels != channels) continue;
            _spare.RemoveAt(i);
            return spare;
        }
        // 32-bit float samples, the clip's own rate; Raylib resamples to the device.
        var stream = Raylib.LoadAudioStream((uint)frequency, 32, (uint)channels);
        return new Voice
        {
            stream = stream,
            frequency = frequency,
            channels = channels,
            buffer = new float[FramesPerBuffer * channels],
        };
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _active.Values) Raylib.UnloadAudioStream(voice.stream);
        foreach (var voice in _spare) Raylib.UnloadAudioStream(voice.stream);
        _active.Clear();
        _spare.Clear();
        Raylib.CloseAudioDevice();
    }
}

// Plays the engine's voices through Raylib's audio device: one stream per voice, which the device's own thread
// pulls from the clip's samples as it needs them. The engine is the clock: a stream starts again where the voice is
// whenever the voice's id changes or the stream has wandered from the engine's clock by more than a few frames. What
// the device has taken, less the chunk it is still playing, is the voice's played position, which subtitles follow
// instead of the clock.
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AudioStream = Raylib_cs.AudioStream;
using Raylib = Raylib_cs.Raylib;

namespace Tessel.Desktop.Audio;

internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames the device pulls at most at once: about 46 ms at 44.1 kHz.</summary>
    public const int FramesPerBuffer = 2048;
    /// <summary>How far a stream may wander from the engine's clock before it starts again at the engine's time.</summary>
    public const double DriftSeconds = 0.05;
    /// <summary>Streams that can sound at once; a voice beyond them is not played (said once).</summary>
    public const int MaxStreams = 16;

    /// <summary>What the device thread reads for one stream, and the position it leaves behind; guarded by itself.</summary>
    private sealed class Slot
    {
        public AudioClip? clip;
        public long nextFrame;
        public bool loop;
        public int outChannels;
        public float pitch = 1f;
        // The last chunk the device took: where it began in the clip, how long it was, and when it was taken. The
        // device plays a chunk after taking it, so the position heard is the chunk's start plus the time since.
        public long chunkStart;
        public long chunkFrames;
        public long chunkTicks;
    }

    // Raylib's stream callback carries no user data, so each stream gets a callback of its own that knows its
    // slot; the slots live as long as the process, like the callbacks.
    [Tessel.NeedsNoReset("a fixed table of the device thread's slots, each emptied when its stream is let go")]
    private static readonly Slot[] Slots = Enumerable.Range(0, MaxStreams).Select(_ => new Slot()).ToArray();

    private sealed class Voice
    {
        public AudioStream stream;
        public int slot;
        public int frequency, channels;
        public int id;
        public bool playing;
        public int seenFrame;
    }

    private readonly Dictionary<int, Voice> _active = new();
    private readonly List<Voice> _spare = new();
    private readonly List<int> _ended = new();
    private readonly bool[] _slotTaken = new bool[MaxStreams];
    private readonly TextWriter _warnings;
    private bool _warnedFull;
    private int _frame;
    private bool _disposed;

    private RaylibAudioBackend(TextWriter warnings) => _warnings = warnings;

    /// <summary>The device's backend (disposing it closes the device), or the silent one with a single warning line
    /// when no output device opens. Safe on any thread: nothing else of Raylib's is touched.</summary>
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
            if (ready) return new RaylibAudioBackend(warnings);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        warnings.WriteLine("audio: no output device; running silent");
        return SilentAudioBackend.instance;
    }

    public void Update(IReadOnlyList<AudioVoice> voices, float listenerVolume, bool paused)
    {
        if (_disposed) return;
        _frame++;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.clip.channels <= 0 || v.clip.frequency <= 0) continue;
            if (!_active.TryGetValue(v.id, out var voice))
            {
                voice = Take(v.clip.frequency, Math.Min(v.clip.channels, 2));
                if (voice == null) continue;
                _active.Add(v.id, voice);
                voice.id = v.id;
                Start(voice, v);
            }
            voice.seenFrame = _frame;
            Follow(voice, v, listenerVolume, paused);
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
            var slot = Slots[voice.slot];
            lock (slot) slot.clip = null;
            voice.playing = false;
            _spare.Add(voice);
        }
    }

    public bool TryGetPlayedTime(int voiceId, out double seconds)
    {
        seconds = 0;
        if (_disposed || !_active.TryGetValue(voiceId, out var voice)) return false;
        seconds = HeardFrame(Slots[voice.slot], voice.frequency, Stopwatch.GetTimestamp()) / (double)voice.frequency;
        return true;
    }

    /// <summary>The frame of the clip sounding now, from what the device thread left in the slot.</summary>
    private static double HeardFrame(Slot slot, int frequency, long now)
    {
        lock (slot)
        {
            double since = (now - slot.chunkTicks) / (double)Stopwatch.Frequency;
            return HeardFrame(slot.chunkStart, slot.chunkFrames, since, frequency, slot.pitch, slot.clip?.samples ?? 0, slot.loop);
        }
    }

    /// <summary>The start of the chunk the device took last, moved on by the seconds since at the stream's pitch,
    /// never past the chunk's end (a paused or starved stream holds there), and round the clip when looping.</summary>
    internal static double HeardFrame(long chunkStart, long chunkFrames, double secondsSince, int frequency, float pitch,
        int samples, bool loop)
    {
        double frame = chunkStart + Math.Clamp(secondsSince * frequency * pitch, 0, chunkFrames);
        if (loop && samples > 0) frame %= samples;
        return frame;
    }

    private void Follow(Voice voice, in AudioVoice v, float listenerVolume, bool paused)
    {
        float pitch = Math.Clamp(v.pitch, 0.05f, 8f);
        // A pitch of 0 holds the engine's clock still; the stream holds with it rather than crawl.
        bool shouldPlay = v.isPlaying && !paused && v.pitch > 0f;
        if (shouldPlay && Drift(voice, v) > DriftSeconds) Start(voice, v);

        Raylib.SetAudioStreamVolume(voice.stream, Math.Clamp(v.volume * listenerVolume, 0f, 1f));
        Raylib.SetAudioStreamPitch(voice.stream, pitch);
        var slot = Slots[voice.slot];
        lock (slot)
        {
            slot.loop = v.loop;
            slot.pitch = pitch;
        }
        if (shouldPlay && !voice.playing)
        {
            Raylib.ResumeAudioStream(voice.stream);
            voice.playing = true;
        }
        else if (!shouldPlay && voice.playing)
        {
            Raylib.PauseAudioStream(voice.stream);
            voice.playing = false;
        }
    }

    /// <summary>Moves the stream to the voice's position; the device pulls from there on.</summary>
    private static void Start(Voice voice, in AudioVoice v)
    {
        var slot = Slots[voice.slot];
        lock (slot)
        {
            slot.clip = v.clip;
            slot.loop = v.loop;
            slot.outChannels = voice.channels;
            slot.nextFrame = Math.Clamp((long)(v.time * v.clip.frequency), 0, v.clip.samples);
            slot.chunkStart = slot.nextFrame;
            slot.chunkFrames = 0;
            slot.chunkTicks = Stopwatch.GetTimestamp();
        }
        if (!Raylib.IsAudioStreamPlaying(voice.stream)) Raylib.PlayAudioStream(voice.stream);
        voice.playing = true;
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

    private static double Drift(Voice voice, in AudioVoice v) =>
        Drift(HeardFrame(Slots[voice.slot], voice.frequency, Stopwatch.GetTimestamp()) / voice.frequency, v.time,
            v.clip.lengthAsDouble, v.loop);

    /// <summary>The device thread asks for <paramref name="frames"/> frames of slot <paramref name="index"/>.</summary>
    private static void Pull(int index, void* buffer, uint frames)
    {
        var slot = Slots[index];
        lock (slot)
        {
            int channels = Math.Max(1, slot.outChannels);
            var into = new Span<float>(buffer, (int)frames * channels);
            var clip = slot.clip;
            if (clip == null)
            {
                into.Clear();
                return;
            }
            long start = slot.nextFrame;
            Fill(into, clip.data, clip.channels, channels, clip.samples, ref slot.nextFrame, slot.loop);
            slot.chunkStart = start;
            slot.chunkFrames = slot.nextFrame >= start ? slot.nextFrame - start : slot.nextFrame + clip.samples - start;
            slot.chunkTicks = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Copies <c>buffer.Length / outChannels</c> frames from <paramref name="frame"/> on, wrapping when
    /// looping and silent past the end; a clip with more channels than the stream gives its first ones.</summary>
    internal static void Fill(Span<float> buffer, ReadOnlySpan<float> data, int inChannels, int outChannels, int frames,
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

    private Voice? Take(int frequency, int channels)
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            var spare = _spare[i];
            if (spare.frequency != frequency || spare.channels != channels) continue;
            _spare.RemoveAt(i);
            return spare;
        }
        int slot = Array.IndexOf(_slotTaken, false);
        if (slot < 0 && _spare.Count > 0)
        {
            // Every slot holds a stream: let a spare one of another format go to make room.
            var old = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            Raylib.UnloadAudioStream(old.stream);
            _slotTaken[old.slot] = false;
            slot = old.slot;
        }
        if (slot < 0)
        {
            if (!_warnedFull) _warnings.WriteLine($"audio: more than {MaxStreams} sounds at once; the others are not played");
            _warnedFull = true;
            return null;
        }
        _slotTaken[slot] = true;
        // 32-bit float samples, the clip's own rate; Raylib resamples to the device.
        var stream = Raylib.LoadAudioStream((uint)frequency, 32, (uint)channels);
        lock (Slots[slot])
        {
            Slots[slot].clip = null;
            Slots[slot].outChannels = channels;
        }
        Raylib.SetAudioStreamCallback(stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Pullers[slot]);
        return new Voice { stream = stream, slot = slot, frequency = frequency, channels = channels };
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
        foreach (var slot in Slots)
            lock (slot) slot.clip = null;
    }

    [Tessel.NeedsNoReset("a fixed table of callbacks")]
    private static readonly nint[] Pullers =
    [
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull0, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull1,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull2, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull3,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull4, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull5,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull6, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull7,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull8, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull9,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull10, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull11,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull12, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull13,
        (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull14, (nint)(delegate* unmanaged[Cdecl]<void*, uint, void>)&Pull15,
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull0(void* b, uint n) => Pull(0, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull1(void* b, uint n) => Pull(1, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull2(void* b, uint n) => Pull(2, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull3(void* b, uint n) => Pull(3, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull4(void* b, uint n) => Pull(4, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull5(void* b, uint n) => Pull(5, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull6(void* b, uint n) => Pull(6, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull7(void* b, uint n) => Pull(7, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull8(void* b, uint n) => Pull(8, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull9(void* b, uint n) => Pull(9, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull10(void* b, uint n) => Pull(10, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull11(void* b, uint n) => Pull(11, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull12(void* b, uint n) => Pull(12, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull13(void* b, uint n) => Pull(13, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull14(void* b, uint n) => Pull(14, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull15(void* b, uint n) => Pull(15, b, n);
}

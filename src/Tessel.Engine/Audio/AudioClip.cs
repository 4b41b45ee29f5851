// Decoded sound: interleaved float frames with their channel count and sample rate, shared by every source that
// plays it. The samples never change after creation, so a backend may keep what it uploaded from a clip.
namespace Tessel.Engine;

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

public sealed class AudioClip : Asset
{
    /// <summary>Longest clip a reader accepts: anything longer is taken for a damaged or hostile header.</summary>
    public const float maxLengthSeconds = 600f;

    /// <summary>Most decoded bytes (4 per float) a reader accepts for one clip.</summary>
    public const long maxDecodedBytes = 512L * 1024 * 1024;

    public const int maxChannels = 32;
    public const int maxFrequency = 768_000;

    private readonly float[] _data;

    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        _data = data;
        loadState = AudioDataLoadState.Loaded;
    }

    /// <summary>Frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Frames per second.</summary>
    public int frequency { get; }
    /// <summary>Seconds: <see cref="samples"/> / <see cref="frequency"/>.</summary>
    public float length => (float)lengthAsDouble;
    public double lengthAsDouble => samples / (double)frequency;
    public AudioDataLoadState loadState { get; internal set; }

    /// <summary>The interleaved samples, −1 to 1, for a backend that streams them without copying.</summary>
    public ReadOnlySpan<float> data => _data;

    /// <summary>A clip of <paramref name="samples"/> frames made from the first samples × channels values of
    /// <paramref name="data"/> (interleaved), copied and held within −1..1 (NaN reads as silence).</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (samples < 1) throw new ArgumentOutOfRangeException(nameof(samples), samples, "A clip has at least one frame.");
        if (channels < 1 || channels > maxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"A clip has 1 to {maxChannels} channels.");
        if (frequency < 1 || frequency > maxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"A clip plays at 1 to {maxFrequency} frames per second.");
        long count = (long)samples * channels;
        if (count > data.Length)
            throw new ArgumentException($"{samples} frames of {channels} channels take {count} values; the data has {data.Length}.", nameof(data));

        var copy = new float[count];
        for (int i = 0; i < copy.Length; i++) copy[i] = ToSample(data[i]);
        return new AudioClip(name ?? "", samples, channels, frequency, copy);
    }

    /// <summary>For readers that decoded into a buffer of their own: the clip takes it without copying.</summary>
    internal static AudioClip FromDecoded(string name, int samples, int channels, int frequency, float[] data) =>
        new(name, samples, channels, frequency, data);

    internal static float ToSample(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>Fills <paramref name="buffer"/> with interleaved samples from frame <paramref name="offsetSamples"/> on;
    /// a buffer longer than what is left wraps around to the clip's start, as a looping voice reads it.
    /// False (and the buffer untouched) when the clip's data is not loaded.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)offsetSamples >= (uint)samples)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, $"The clip has frames 0 to {samples - 1}.");
        if (loadState != AudioDataLoadState.Loaded) return false;

        int read = offsetSamples * channels;
        int written = 0;
        while (written < buffer.Length)
        {
            int n = Math.Min(buffer.Length - written, _data.Length - read);
            Array.Copy(_data, read, buffer, written, n);
            written += n;
            read = 0;
        }
        return true;
    }
}

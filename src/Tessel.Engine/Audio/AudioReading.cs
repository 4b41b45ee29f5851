// What the WAV and Ogg readers share: the size limits every clip must pass, and reads that report a short file
// as an AudioFormatException rather than an end-of-stream error.
namespace Tessel.Engine;

internal static class AudioReading
{
    /// <summary>Most bytes of input a reader takes in: no sound worth playing is stored in more than it decodes to.</summary>
    public const long maxInputBytes = AudioClip.maxDecodedBytes;

    /// <summary>Most frames a clip of this shape may have under both limits.</summary>
    public static long MaxFrames(int channels, int frequency) =>
        Math.Min((long)Math.Floor(AudioClip.maxLengthSeconds * (double)frequency), AudioClip.maxDecodedBytes / 4 / channels);

    public static void CheckShape(string name, int channels, long frequency)
    {
        if (channels < 1) throw new AudioFormatException(name, $"declares {channels} channels; a clip needs at least one.");
        if (channels > AudioClip.maxChannels)
            throw new AudioFormatException(name, $"declares {channels} channels; clips have at most {AudioClip.maxChannels}.");
        if (frequency < 1 || frequency > AudioClip.maxFrequency)
            throw new AudioFormatException(name, $"declares a sample rate of {frequency} Hz; clips play at 1 to {AudioClip.maxFrequency} Hz.");
    }

    public static void CheckFrames(string name, long frames, int channels, int frequency)
    {
        if (frames < 1) throw new AudioFormatException(name, "holds no audio frames.");
        double seconds = frames / (double)frequency;
        if (seconds > AudioClip.maxLengthSeconds)
            throw new AudioFormatException(name, $"is {seconds:0.#} s long; clips are limited to {AudioClip.maxLengthSeconds:0} s.");
        long bytes = frames * channels * 4;
        if (bytes > AudioClip.maxDecodedBytes)
            throw new AudioFormatException(name,
                $"would decode to {bytes / (1024 * 1024)} MB; clips are limited to {AudioClip.maxDecodedBytes / (1024 * 1024)} MB.");
    }

    /// <summary>Reads as many bytes as the buffer holds unless the stream ends first; the count read.</summary>
    public static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>A stream that can seek over the rest of <paramref name="stream"/>: the stream itself when it can,
    /// else its rest copied into memory. Either way more than <see cref="maxInputBytes"/> is refused.</summary>
    public static Stream Seekable(Stream stream, string name)
    {
        if (stream.CanSeek)
        {
            if (stream.Length - stream.Position > maxInputBytes)
                throw new AudioFormatException(name, $"is {(stream.Length - stream.Position) / (1024 * 1024)} MB; audio files are limited to {maxInputBytes / (1024 * 1024)} MB.");
            return stream;
        }
        var memory = new MemoryStream();
        var block = new byte[81920];
        while (true)
        {
            int n = stream.Read(block, 0, block.Length);
            if (n <= 0) break;
            if (memory.Length + n > maxInputBytes)
                throw new AudioFormatException(name, $"is over {maxInputBytes / (1024 * 1024)} MB; audio files are limited to that.");
            memory.Write(block, 0, n);
        }
        memory.Position = 0;
        return memory;
    }
}

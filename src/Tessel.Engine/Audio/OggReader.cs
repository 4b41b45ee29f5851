// Reads the first logical Vorbis stream of an Ogg file into a clip, decoding it whole with NVorbis.
using NVorbis;

namespace Tessel.Engine;

public static class OggReader
{
    private const int BlockFrames = 4096;

    /// <summary>Decodes a whole Ogg Vorbis file from the stream's current position.</summary>
    /// <exception cref="AudioFormatException">The file is not Ogg Vorbis, is damaged or truncated, or is too large.</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        name ??= "";
        var input = AudioReading.Seekable(stream, name);
        long start = input.Position;
        Span<byte> magic = stackalloc byte[4];
        if (AudioReading.ReadUpTo(input, magic) < 4 || magic[0] != 'O' || magic[1] != 'g' || magic[2] != 'g' || magic[3] != 'S')
            throw new AudioFormatException(name, "is not an Ogg file: it does not start with OggS.");
        input.Position = start;

        try
        {
            using var reader = new VorbisReader(input, closeOnDispose: false);
            return Decode(reader, name);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with whatever exception its code path hits; every one means the same here.
            throw new AudioFormatException(name, $"is not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    private static AudioClip Decode(VorbisReader reader, string name)
    {
        int channels = reader.Channels;
        int frequency = reader.SampleRate;
        AudioReading.CheckShape(name, channels, frequency);
        long maxFrames = AudioReading.MaxFrames(channels, frequency);

        // The declared length comes from the last page's position; it only sizes the buffer, never trusts the file.
        long declared = 0;
        try { declared = reader.TotalSamples; } catch (Exception e) when (e is not OutOfMemoryException) { }
        if (declared > maxFrames) AudioReading.CheckFrames(name, declared, channels, frequency);

        var data = new float[Math.Max(declared, BlockFrames) * channels];
        long frames = 0;
        while (true)
        {
            if ((frames + BlockFrames) * channels > data.Length)
            {
                long grown = Math.Min(Math.Max(data.Length * 2L, (frames + BlockFrames) * channels), (maxFrames + BlockFrames) * channels);
                Array.Resize(ref data, (int)grown);
            }
            int read = reader.ReadSamples(data, (int)(frames * channels), BlockFrames * channels);
            if (read <= 0) break;
            frames += read / channels;
            if (frames > maxFrames) AudioReading.CheckFrames(name, frames, channels, frequency);
        }
        AudioReading.CheckFrames(name, frames, channels, frequency);
        if (data.Length != frames * channels) Array.Resize(ref data, (int)(frames * channels));
        for (int i = 0; i < data.Length; i++) data[i] = AudioClip.ToSample(data[i]);
        return AudioClip.FromDecoded(name, (int)frames, channels, frequency, data);
    }
}

// Reads a clip from a WAV or Ogg Vorbis file, telling them apart by their first bytes rather than by a file name.
namespace Tessel.Engine;

public static class AudioClipReader
{
    /// <exception cref="AudioFormatException">The file is neither format, or the reader for its format refuses it.</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        name ??= "";
        var input = AudioReading.Seekable(stream, name);
        long start = input.Position;
        Span<byte> head = stackalloc byte[12];
        int got = AudioReading.ReadUpTo(input, head);
        input.Position = start;

        if (got >= 4 && Is(head, 0, "OggS")) return OggReader.Read(input, name);
        if (got >= 12 && Is(head, 0, "RIFF") && Is(head, 8, "WAVE")) return WavReader.Read(input, name);
        if (got >= 4 && Is(head, 0, "RIFX"))
            throw new AudioFormatException(name, "is a big-endian (RIFX) WAV file; only little-endian RIFF WAV is read.");
        throw new AudioFormatException(name, "is neither a WAV file (RIFF....WAVE) nor an Ogg file (OggS).");
    }

    /// <summary>Reads the file at <paramref name="path"/>; the clip is named after the file, without its extension.</summary>
    public static AudioClip ReadFile(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file, Path.GetFileNameWithoutExtension(path));
    }

    private static bool Is(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}

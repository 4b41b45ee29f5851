// Reads RIFF/WAVE files of PCM integer (8, 16, 24, 32 bits, WAVE_FORMAT_EXTENSIBLE too) or 32-bit float samples
// into a clip. Chunks may come in any order; unknown ones are skipped, odd-sized ones carry a pad byte.
using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// Walks the chunks from the stream's current position, keeps the first fmt chunk and the first
/// data chunk, and decodes only when both are in hand. Read drives the walk: ParseFormat checks the
/// declared shape, ReadChunk or ReadToEnd fetches the bytes, and Decode turns them into floats.
/// Nothing seeks backwards, so a forward-only stream works as well as a seekable one. No state is
/// kept between calls, but the caller's stream is left wherever the walk ended.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    private const long MaxFormatChunkBytes = 4096;
    // Streaming writers that cannot seek back leave this as the data chunk's size.
    private const long SizeUnknown = 0xFFFFFFFF;

    private readonly record struct Format(ushort code, int channels, int frequency, int bits);

    /// <summary>Decodes a whole WAV file from the stream's current position.</summary>
    /// <exception cref="AudioFormatException">The file is not a WAV this reads, is damaged or truncated, or is too large.</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        name ??= "";
        Span<byte> header = stackalloc byte[12];
        if (AudioReading.ReadUpTo(stream, header) < 12)
            throw new AudioFormatException(name, "is too short to be a WAV file.");
        if (!Is(header, 0, "RIFF") || !Is(header, 8, "WAVE"))
            throw new AudioFormatException(name, "is not a WAV file: it does not start with RIFF....WAVE.");

        // The RIFF size is not trusted: streaming writers leave it 0 or stale. The chunks are walked until both
        // needed ones are found.
        Format? format = null;
        // Null means not seen yet. An empty data chunk gives an empty array, which ends the loop
        // and is then refused by Decode for holding no frames.
        byte[]? raw = null;
        Span<byte> chunkHeader = stackalloc byte[8];
        while (format == null || raw == null)
        {
            int got = AudioReading.ReadUpTo(stream, chunkHeader);
            // Zero bytes is a clean end between chunks, unlike the 1 to 7 bytes refused below.
            // When both chunks are missing, fmt is the one reported.
            if (got == 0)
                throw new AudioFormatException(name, format == null ? "has no fmt chunk." : "has no data chunk.");
            if (got < 8) throw new AudioFormatException(name, "is truncated inside a chunk header.");
            string id = ChunkId(chunkHeader);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHeader[4..]);

            // A repeated fmt or data chunk fails these null tests and falls through to Skip, so
            // the first of each wins.
            if (id == "fmt " && format == null)
            {
                if (size < 16) throw new AudioFormatException(name, $"has a fmt chunk of {size} bytes; it needs at least 16.");
                if (size > MaxFormatChunkBytes) throw new AudioFormatException(name, $"has a fmt chunk of {size} bytes, too large to be real.");
                format = ParseFormat(ReadChunk(stream, size, name, id), name);
            }
            else if (id == "data" && raw == null)
            {
                // Tested before any size check, because the marker read as a real size is about 4
                // GB and would be refused. This consumes the stream, so if fmt has not come yet,
                // the next header read finds nothing and reports it missing.
                if (size == SizeUnknown) raw = ReadToEnd(stream, name);
                else
                {
                    // With the format known, an absurd size is refused before anything is read.
                    if (format is { } f) AudioReading.CheckFrames(name, size / FrameBytes(f), f.channels, f.frequency);
                    raw = ReadChunk(stream, size, name, id);
                }
            }
            else Skip(stream, size, name, id);

            // A 5-byte chunk occupies 6 bytes; without this step the next header would be read one
            // byte early. The unknown-size marker is odd too, but has no pad to skip.
            if ((size & 1) == 1 && size != SizeUnknown) SkipPad(stream);
        }
        return Decode(format.Value, raw, name);
    }

    /// <summary>
    /// Needs at least 16 bytes, which Read has checked: the bit depth at offset 14 is the last
    /// field used. Bytes 8 to 13 are ignored, as the frame size is worked out from channels and
    /// bits instead.
    /// </summary>
    private static Format ParseFormat(byte[] b, string name)
    {
        ushort code = BinaryPrimitives.ReadUInt16LittleEndian(b);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(2));
        // Held as a long because the unsigned field can exceed an int; CheckShape bounds it before
        // the cast in the return.
        long frequency = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14));
        if (code == FormatExtensible)
        {
            if (b.Length < 40) throw new AudioFormatException(name, $"has an extensible fmt chunk of {b.Length} bytes; it needs 40.");
            // The sub-format GUID starts with the plain format code.
            code = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(24));
        }
        AudioReading.CheckShape(name, channels, frequency);
        switch (code)
        {
            case FormatPcm:
                if (bits is not (8 or 16 or 24 or 32))
                    throw new AudioFormatException(name, $"has {bits}-bit integer samples; 8, 16, 24 and 32 bits are read.");
                break;
            case FormatFloat:
                if (bits != 32) throw new AudioFormatException(name, $"has {bits}-bit float samples; only 32-bit float is read.");
                break;
            default:
                throw new AudioFormatException(name, $"uses sample format 0x{code:X4}; only PCM integer and 32-bit float WAV are read.");
        }
        return new Format(code, channels, (int)frequency, bits);
    }

    /// <summary>
    /// Never zero, so it can be divided by: ParseFormat admits only whole-byte depths and at least
    /// one channel. Stereo 16-bit gives 2 × 2 = 4.
    /// </summary>
    private static int FrameBytes(Format f) => f.channels * (f.bits / 8);

    private static AudioClip Decode(Format f, byte[] raw, string name)
    {
        int bytesPerSample = f.bits / 8;
        // A trailing partial frame is dropped, as players do.
        long frames = raw.Length / FrameBytes(f);
        // Repeated here because Read checks the count early only when fmt came first and the data
        // size was known. It also keeps the frame count within an int for the cast at the end.
        AudioReading.CheckFrames(name, frames, f.channels, f.frequency);
        var data = new float[frames * f.channels];
        var src = raw.AsSpan();
        if (f.code == FormatFloat)
        {
            // Float samples can be NaN or beyond full scale, so they go through ToSample; the
            // integer divisions below cannot leave −1..1.
            for (int i = 0; i < data.Length; i++)
                data[i] = AudioClip.ToSample(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(i * 4, 4)));
        }
        else
        {
            switch (bytesPerSample)
            {
                case 1:
                    // 8-bit samples are unsigned with silence at 128: 0 becomes −1, 128 becomes 0
                    // and 255 becomes about 0.992.
                    for (int i = 0; i < data.Length; i++) data[i] = (src[i] - 128) / 128f;
                    break;
                case 2:
                    for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2)) / 32768f;
                    break;
                case 3:
                    for (int i = 0; i < data.Length; i++)
                    {
                        int o = i * 3;
                        // Into the top three bytes, then an arithmetic shift back sign-extends.
                        int v = (src[o] << 8 | src[o + 1] << 16 | src[o + 2] << 24) >> 8;
                        // Bytes 00 00 80 give −8388608 and so −1; FF FF 7F give 8388607, just
                        // under 1.
                        data[i] = v / 8388608f;
                    }
                    break;
                default:
                    // Only 32-bit integers reach this case. The largest, 2147483647, rounds to
                    // exactly 1 in the cast, still within range.
                    for (int i = 0; i < data.Length; i++) data[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(i * 4, 4)) / 2147483648.0);
                    break;
            }
        }
        return AudioClip.FromDecoded(name, (int)frames, f.channels, f.frequency, data);
    }

    /// <summary>
    /// Returns exactly size bytes or throws. The limit is tested before anything is allocated, and
    /// it also keeps size within an array's length.
    /// </summary>
    private static byte[] ReadChunk(Stream stream, long size, string name, string id)
    {
        if (size > AudioReading.maxInputBytes)
            throw new AudioFormatException(name, $"has a \"{id}\" chunk of {size / (1024 * 1024)} MB; audio files are limited to {AudioReading.maxInputBytes / (1024 * 1024)} MB.");
        if (stream.CanSeek)
        {
            long left = Math.Max(0, stream.Length - stream.Position);
            if (size > left) throw Truncated(name, id, size, left);
            var bytes = new byte[size];
            int n = AudioReading.ReadUpTo(stream, bytes);
            // A stream can still end before the length it reported.
            if (n < size) throw Truncated(name, id, size, n);
            return bytes;
        }
        // Without a length to check against, memory grows with what actually arrives, not with what the header claims.
        var memory = new MemoryStream();
        var block = new byte[81920];
        while (memory.Length < size)
        {
            // Never asks for more than the chunk has left, since bytes of the next header could
            // not be put back. A chunk of 100000 bytes takes at most 81920, then at most 18080.
            int n = stream.Read(block, 0, (int)Math.Min(block.Length, size - memory.Length));
            if (n <= 0) throw Truncated(name, id, size, memory.Length);
            memory.Write(block, 0, n);
        }
        return memory.ToArray();
    }

    private static byte[] ReadToEnd(Stream stream, string name)
    {
        // Seekable hands back the same stream when it can seek, else a MemoryStream holding
        // exactly the rest, which is what the cast below relies on.
        var rest = AudioReading.Seekable(stream, name);
        if (ReferenceEquals(rest, stream))
            return ReadChunk(stream, Math.Max(0, stream.Length - stream.Position), name, "data");
        return ((MemoryStream)rest).ToArray();
    }

    private static void Skip(Stream stream, long size, string name, string id)
    {
        if (stream.CanSeek)
        {
            // Checked first because seeking past the end usually succeeds, and the truncation
            // would then show up as a missing chunk.
            long left = Math.Max(0, stream.Length - stream.Position);
            if (size > left) throw Truncated(name, id, size, left);
            stream.Seek(size, SeekOrigin.Current);
            return;
        }
        Span<byte> block = stackalloc byte[4096];
        long done = 0;
        while (done < size)
        {
            int n = stream.Read(block[..(int)Math.Min(block.Length, size - done)]);
            if (n <= 0) throw Truncated(name, id, size, done);
            done += n;
        }
    }

    // Writers often drop the pad byte after the last chunk; its absence is no fault.
    private static void SkipPad(Stream stream)
    {
        Span<byte> pad = stackalloc byte[1];
        AudioReading.ReadUpTo(stream, pad);
    }

    private static AudioFormatException Truncated(string name, string id, long size, long present) =>
        new(name, $"is truncated: its \"{id}\" chunk claims {size} bytes but only {present} follow.");

    private static bool Is(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static string ChunkId(ReadOnlySpan<byte> b)
    {
        Span<char> c = stackalloc char[4];
        // Keeps the id printable for error messages. The space in "fmt " is 0x20 and survives, and
        // a replaced byte cannot produce a false match, as neither wanted id contains a question
        // mark.
        for (int i = 0; i < 4; i++) c[i] = b[i] is >= 0x20 and < 0x7F ? (char)b[i] : '?';
        return new string(c);
    }
}

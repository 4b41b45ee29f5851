// What the PNG reader and writer share: the signature, the size limits and chunk framing.
using System.Buffers.Binary;

namespace Tessel.Engine;

internal static class PngFormat
{
    public static ReadOnlySpan<byte> signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The CRC-32 that PNG and zip share, continued from <paramref name="crc"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0) => Tessel.Engine.Crc32.Append(crc, data);

    /// <summary>One chunk: its length, four-letter type, data, and the CRC over type and data.</summary>
    public static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        if (type.Length != 4) throw new ArgumentException("A chunk type has four letters.", nameof(type));
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(data, Crc32(head[4..])));
        output.Write(crc);
    }

    /// <summary>Whether an image of this size is within the limits every texture reader holds to.</summary>
    public static bool WithinLimits(long width, long height) =>
        width <= PngReader.maxSide && height <= PngReader.maxSide && width * height <= PngReader.maxPixels;
}

// Writes a Texture2D as an 8-bit RGBA PNG (no row filters, zlib through ZLibStream), for our own tools and tests.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Tessel.Engine;

public static class PngWriter
{
    public static void Write(Texture2D texture, Stream output)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(output);
        int width = texture.width, height = texture.height;
        output.Write(PngFormat.signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        PngFormat.WriteChunk(output, "IHDR", header);

        var pixels = MemoryMarshal.AsBytes(texture.pixelsInternal.AsSpan());
        int stride = width * 4;
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + stride];  // row[0] = 0: no filter
            // PNG lists rows from the top; the texture keeps the bottom row first.
            for (int y = height - 1; y >= 0; y--)
            {
                pixels.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                zlib.Write(row);
            }
        }
        PngFormat.WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        PngFormat.WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>The PNG file as bytes.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        using var memory = new MemoryStream();
        Write(texture, memory);
        return memory.ToArray();
    }
}

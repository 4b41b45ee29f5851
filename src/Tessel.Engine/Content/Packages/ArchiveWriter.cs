// Writes a plain zip archive byte for byte the same for the same input: entries in the order given, each stored
// or deflated as asked, a fixed timestamp, no extra fields. It writes names as given; PackageWriter checks them.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Builds a zip in two stages: Compress packs one entry and records its checksum and sizes, then
/// Write lays the finished entries out in one forward pass. Write emits a local header, name and
/// data per entry, then a central directory pointing back at those headers, then the end record.
/// Because sizes and checksums are known before any header is written, the output stream never has
/// to seek.
/// </summary>
internal static class ArchiveWriter
{
    // 1980-01-01 00:00, the earliest DOS date: a fixed stamp keeps the output reproducible.
    private const ushort FixedDate = (1 << 5) | 1;
    private const ushort FixedTime = 0;
    /// <summary>
    /// Bit 11 of the zip flags marks names as UTF-8, which must match the encoding Compress uses.
    /// </summary>
    private const ushort Utf8Flag = 0x800;

    internal readonly record struct Compressed(string Name, byte[] NameBytes, bool Deflated, uint Crc, long Length, byte[] Data);

    public static Compressed Compress(string name, byte[] data, bool store)
    {
        // A stored entry keeps the caller's own array, so changing it before Write would break the
        // checksum.
        byte[] packed = data;
        if (!store)
        {
            using var buffer = new MemoryStream(data.Length / 2 + 64);
            // Disposing the deflate stream writes its final block, so this using must end before
            // the buffer is read.
            using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(data);
            packed = buffer.ToArray();
        }
        return new Compressed(name, Encoding.UTF8.GetBytes(name), !store, Crc32.Compute(data), data.Length, packed);
    }

    public static void Write(Stream output, IReadOnlyList<Compressed> entries)
    {
        var offsets = new long[entries.Count];
        // Offsets count from the first byte written here, not from the stream's own position.
        long position = 0;
        Span<byte> header = stackalloc byte[46];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            offsets[i] = position;
            // The buffer is reused, and fields not set below, such as the extra length, must read
            // as zero.
            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
            WriteCommon(header.Slice(4), e);
            output.Write(header.Slice(0, 30));
            output.Write(e.NameBytes);
            output.Write(e.Data);
            // A 5-byte name with 10 bytes of data takes 30 + 5 + 10, so the next header starts 45
            // bytes on.
            position += 30 + e.NameBytes.Length + e.Data.Length;
        }
        long directoryStart = position;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(4), 20); // made by: version 2.0, MS-DOS attributes
            // The shared fields start two bytes later than in a local header, after "made by".
            WriteCommon(header.Slice(6), e);
            BinaryPrimitives.WriteUInt32LittleEndian(header.Slice(42), checked((uint)offsets[i]));
            output.Write(header);
            output.Write(e.NameBytes);
            position += 46 + e.NameBytes.Length;
        }
        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // More than 65535 entries throws OverflowException instead of wrapping, after the entries
        // have already been written.
        BinaryPrimitives.WriteUInt16LittleEndian(end.Slice(8), checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(end.Slice(10), checked((ushort)entries.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(end.Slice(12), checked((uint)(position - directoryStart)));
        BinaryPrimitives.WriteUInt32LittleEndian(end.Slice(16), checked((uint)directoryStart));
        output.Write(end);
    }

    /// <summary>The fields local headers and central records share, from "version needed" to the extra length.</summary>
    private static void WriteCommon(Span<byte> s, in Compressed e)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(s, 20);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(2), Utf8Flag);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(4), (ushort)(e.Deflated ? 8 : 0));
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(6), FixedTime);
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(8), FixedDate);
        BinaryPrimitives.WriteUInt32LittleEndian(s.Slice(10), e.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(s.Slice(14), checked((uint)e.Data.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(s.Slice(18), checked((uint)e.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(s.Slice(22), checked((ushort)e.NameBytes.Length));
    }
}

// Test archives: packages through PackageWriter, raw zips with any names through the archive writer, and byte
// patches at the offsets of a zip's records, so a test can make an archive lie in one precise way.
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine.Tests.Content.Packages;

internal static class ArchiveBytes
{
    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Package(string templatePath, params (string Path, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        PackageWriter.Write(output, "test", templatePath, entries);
        return output.ToArray();
    }

    /// <summary>A zip holding exactly these entries, names unchecked; <paramref name="store"/> keeps them uncompressed.</summary>
    public static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries, bool store = false)
    {
        using var output = new MemoryStream();
        ArchiveWriter.Write(output, entries.Select(e => ArchiveWriter.Compress(e.Name, e.Data, store)).ToList());
        return output.ToArray();
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip((IEnumerable<(string, byte[])>)entries);

    /// <summary>A zip with a valid manifest listing <paramref name="assets"/>, plus the given entries as they are.</summary>
    public static byte[] ZipWithManifest(string[] assets, params (string Name, byte[] Data)[] entries)
    {
        string manifest = $"{{\"format\":1,\"name\":\"t\",\"template\":\"{assets[0]}\",\"assets\":[{string.Join(",", assets.Select(a => $"\"{a}\""))}]}}";
        return Zip(entries.Prepend(("manifest.json", Text(manifest))));
    }

    /// <summary>Offset of the first record with this signature at or after <paramref name="from"/>.</summary>
    public static int Find(byte[] zip, uint signature, int from = 0)
    {
        for (int i = from; i + 4 <= zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == signature) return i;
        throw new InvalidOperationException($"No record {signature:x8} after {from}.");
    }

    public const uint Local = 0x04034b50;
    public const uint Central = 0x02014b50;

    public static void PutU32(byte[] zip, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), value);
    public static void PutU16(byte[] zip, int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(zip.AsSpan(at), value);

    /// <summary>Sets an entry's declared inflated size in both its local header and its central record.</summary>
    public static void DeclareLength(byte[] zip, int entryIndex, uint length)
    {
        int local = -1, central = -1;
        for (int i = 0; i <= entryIndex; i++) local = Find(zip, Local, local + 1);
        for (int i = 0; i <= entryIndex; i++) central = Find(zip, Central, central + 1);
        PutU32(zip, local + 22, length);
        PutU32(zip, central + 24, length);
    }

    /// <summary>A zip as ZipArchive writes it; into a stream it cannot seek back in, each entry's CRC and sizes
    /// follow its data in a descriptor, and its local header holds zeros.</summary>
    public static byte[] ZipArchiveBytes(bool streamed, params (string Name, byte[] Data)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(streamed ? new NoSeekStream(memory) : memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    private sealed class NoSeekStream(Stream inner) : Stream
    {
        private long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            _written += count;
        }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Bytes that look like nothing: a fixed pseudo-random run.</summary>
    public static byte[] Noise(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}

// A zip archive read without trusting it. Opening walks the central directory and checks every record against
// its entry's local header, the entry names, the entry count, the declared sizes and ratios, and that no two
// entries' data overlap; reading inflates an entry while counting the bytes it really yields, so a header that
// lies about them is caught before the data can grow past the limits. Every refusal is a PackageException.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tessel.Engine;

public sealed class SafeArchive
{
    public const int maxEntries = 4096;
    public const long maxEntryBytes = 64L * 1024 * 1024;
    public const long maxTotalBytes = 512L * 1024 * 1024;
    public const int maxRatio = 200;

    /// <summary>Entries inflating to no more than this are exempt from the ratio rule: a few bytes of deflate
    /// framing make the ratio of a tiny, repetitive file meaningless, and nothing that small can be a bomb.</summary>
    public const long ratioExemptBytes = 64 * 1024;

    private const uint LocalSignature = 0x04034b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const int LocalHeaderSize = 30;
    private const int CentralHeaderSize = 46;
    private const int EndRecordSize = 22;
    private const int EncryptedFlag = 1;
    private const int DescriptorFlag = 8;
    private const int Utf8Flag = 0x800;

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private readonly byte[] _data;
    private readonly SafeArchiveEntry[] _entries;
    private readonly Dictionary<string, SafeArchiveEntry> _byName;
    private long _inflated;

    private SafeArchive(byte[] data, string package, SafeArchiveEntry[] entries)
    {
        _data = data;
        this.package = package;
        _entries = entries;
        _byName = new Dictionary<string, SafeArchiveEntry>(entries.Length, StringComparer.Ordinal);
        foreach (var e in entries) _byName.Add(e.name, e);
    }

    /// <summary>Checks the archive's structure; the bytes are kept (not copied) and must not change afterwards.</summary>
    /// <param name="package">Names the package in every error.</param>
    /// <exception cref="PackageException">The bytes are not a zip archive this engine accepts.</exception>
    public static SafeArchive Open(byte[] archive, string package)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentNullException.ThrowIfNull(package);
        return new SafeArchive(archive, package, new DirectoryReader(archive, package).ReadEntries());
    }

    public string package { get; }

    /// <summary>In central directory order.</summary>
    public IReadOnlyList<SafeArchiveEntry> entries => _entries;

    /// <summary>Bytes inflated so far by every read, counted as they come.</summary>
    public long inflatedBytes => Interlocked.Read(ref _inflated);

    /// <summary>Looks an entry up by its exact name.</summary>
    public SafeArchiveEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The entry's bytes, inflated and checked against the header's size and CRC. Safe to call from
    /// several threads at once.</summary>
    /// <exception cref="PackageException">The data is corrupt, or inflates past a limit or past what the header declares.</exception>
    public byte[] Read(SafeArchiveEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if ((uint)entry.index >= (uint)_entries.Length || !ReferenceEquals(_entries[entry.index], entry))
            throw new ArgumentException($"\"{entry.name}\" is not an entry of this archive.", nameof(entry));
        byte[] data;
        if (entry.deflated)
        {
            data = Inflate(entry);
        }
        else
        {
            // Stored sizes were checked at opening to lie inside the archive and equal the declared length.
            data = _data.AsSpan((int)entry.dataOffset, (int)entry.compressedLength).ToArray();
            Count(entry, data.Length);
        }
        uint crc = Crc32.Compute(data);
        if (crc != entry.crc)
            throw new PackageException(package, entry.name, null, $"the data's CRC32 {crc:x8} differs from the header's {entry.crc:x8}: the entry is corrupt");
        return data;
    }

    private byte[] Inflate(SafeArchiveEntry entry)
    {
        long ratioLimit = Math.Max(ratioExemptBytes, entry.compressedLength * maxRatio);
        long limit = Math.Min(maxEntryBytes, ratioLimit);
        // The declared length passed the same limits at opening, so this first buffer is bounded by them.
        var buffer = new byte[entry.length];
        int count = 0;
        Span<byte> probe = stackalloc byte[1];
        try
        {
            using var source = new MemoryStream(_data, (int)entry.dataOffset, (int)entry.compressedLength, writable: false);
            using var stream = new DeflateStream(source, CompressionMode.Decompress);
            while (true)
            {
                if (count == buffer.Length)
                {
                    // Full at the declared length: one more byte means the header lied, and inflating goes on
                    // only as far as the limits, which the count then trips.
                    if (stream.Read(probe) == 0) break;
                    Count(entry, 1);
                    if (count + 1L > limit)
                    {
                        throw new PackageException(package, entry.name, null, limit == ratioLimit
                            ? $"inflates past {limit} bytes from {entry.compressedLength}: a compression ratio over {maxRatio}:1"
                            : $"inflates past {maxEntryBytes} bytes, the most an entry may hold");
                    }
                    Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(4096L, buffer.Length * 2L)));
                    buffer[count++] = probe[0];
                    continue;
                }
                int n = stream.Read(buffer, count, buffer.Length - count);
                if (n == 0) break;
                count += n;
                Count(entry, n);
            }
        }
        catch (InvalidDataException e)
        {
            throw new PackageException(package, entry.name, $"offset {entry.dataOffset + count}", "corrupt deflate data: " + e.Message, e);
        }
        if (count != entry.length)
            throw new PackageException(package, entry.name, null, $"inflates to {count} bytes where its header declares {entry.length}");
        return buffer;
    }

    private void Count(SafeArchiveEntry entry, int bytes)
    {
        if (Interlocked.Add(ref _inflated, bytes) > maxTotalBytes)
            throw new PackageException(package, entry.name, null, $"the package inflates to more than {maxTotalBytes} bytes in all");
    }

    /// <summary>Why a path may not name an entry, or null when it may. Folder entries end with one '/'.</summary>
    internal static string? NameProblem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "the name holds a control character";
            if (c == '\\') return "the name holds a backslash; paths separate folders with '/'";
            if (c == ':') return "the name holds a colon (a drive letter or stream name)";
        }
        if (name[0] == '/') return "the name is an absolute path";
        var path = name.EndsWith('/') ? name.AsSpan(0, name.Length - 1) : name.AsSpan();
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment.Length == 0) return "the name has an empty folder between two '/'";
            if (segment is ".." or ".") return "the name has a '.' or '..' segment, which could point outside the package";
        }
        return null;
    }

    /// <summary>Shows control characters as escapes, so a hostile name cannot garble the message it appears in.</summary>
    internal static string Printable(string name)
    {
        if (!name.Any(char.IsControl)) return name;
        var sb = new StringBuilder(name.Length + 8);
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Walks the end record and central directory once, checking each record as it goes.</summary>
    private readonly struct DirectoryReader(byte[] data, string package)
    {
        private ushort U16(long at) => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan((int)at, 2));
        private uint U32(long at) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)at, 4));

        private PackageException Fail(string? entry, string? place, string problem) => new(package, entry, place, problem);

        public SafeArchiveEntry[] ReadEntries()
        {
            if (data.Length == 0) throw Fail(null, null, "the file is empty, not a zip archive");
            if (data.Length < EndRecordSize) throw Fail(null, null, $"{data.Length} bytes are too few for a zip archive");
            int end = FindEndRecord();
            if (end < 0)
            {
                bool zipStart = data.Length >= 4 && U32(0) == LocalSignature;
                throw Fail(null, null, zipStart
                    ? "the end of central directory record is missing: the archive is truncated"
                    : "not a zip archive: there is no end of central directory record");
            }
            string endPlace = $"end of central directory at offset {end}";
            int disk = U16(end + 4), directoryDisk = U16(end + 6), onDisk = U16(end + 8), total = U16(end + 10);
            uint directorySize = U32(end + 12), directoryOffset = U32(end + 16);
            if (disk != 0 || directoryDisk != 0 || onDisk != total) throw Fail(null, endPlace, "the archive spans several disks");
            if (total == 0xFFFF || directorySize == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
                throw Fail(null, endPlace, "zip64 archives are not read; no package within the limits needs one");
            if (total > maxEntries) throw Fail(null, endPlace, $"the archive holds {total} entries, more than {maxEntries}");
            long directoryEnd = (long)directoryOffset + directorySize;
            if (directoryEnd > end) throw Fail(null, endPlace, "the central directory runs past its end record: the archive is truncated or corrupt");

            var entries = new SafeArchiveEntry[total];
            var spans = new (long Start, long End, string Name)[total];
            var seen = new HashSet<string>(total, StringComparer.OrdinalIgnoreCase);
            long declared = 0;
            long p = directoryOffset;
            for (int i = 0; i < total; i++)
            {
                string place = $"central directory record {i} at offset {p}";
                if (p + CentralHeaderSize > directoryEnd) throw Fail(null, place, "the central directory is truncated");
                if (U32(p) != CentralSignature) throw Fail(null, place, "no central directory record here: the archive is corrupt");
                int flags = U16(p + 8), method = U16(p + 10);
                uint crc = U32(p + 16), compressed = U32(p + 20), length = U32(p + 24);
                int nameLength = U16(p + 28), extraLength = U16(p + 30), commentLength = U16(p + 32), startDisk = U16(p + 34);
                long local = U32(p + 42);
                long next = p + CentralHeaderSize + nameLength + extraLength + commentLength;
                if (next > directoryEnd) throw Fail(null, place, "the central directory is truncated");

                string name = DecodeName(data.AsSpan((int)(p + CentralHeaderSize), nameLength), flags, place);
                string? problem = NameProblem(name);
                if (problem != null) throw Fail(Printable(name), place, problem);
                if (!seen.Add(name)) throw Fail(name, place, "another entry has the same name (names are compared ignoring case)");
                if ((flags & EncryptedFlag) != 0) throw Fail(name, place, "the entry is encrypted");
                if (method != 0 && method != 8) throw Fail(name, place, $"compression method {method} is not read (only stored and deflate)");
                if (startDisk != 0) throw Fail(name, place, "the entry starts on another disk");
                if (method == 0 && compressed != length) throw Fail(name, place, $"a stored entry of {compressed} bytes declares {length} bytes");
                if (name.EndsWith('/') && length != 0) throw Fail(name, place, "a folder entry holds data");
                if (length > ratioExemptBytes && length > (long)compressed * maxRatio)
                    throw Fail(name, place, $"declares {length} bytes from {compressed}: a compression ratio over {maxRatio}:1");
                if (length > maxEntryBytes) throw Fail(name, place, $"declares {length} bytes, more than the {maxEntryBytes} an entry may hold");
                declared += length;
                if (declared > maxTotalBytes) throw Fail(name, place, $"the entries declare more than {maxTotalBytes} bytes in all");

                long dataOffset = CheckLocalHeader(name, local, directoryOffset, flags, method, crc, compressed, length, p + CentralHeaderSize, nameLength);
                entries[i] = new SafeArchiveEntry(i, name, method == 8, crc, compressed, length, dataOffset);
                spans[i] = (local, dataOffset + compressed, name);
                p = next;
            }
            if (p != directoryEnd) throw Fail(null, $"central directory at offset {directoryOffset}", "its declared size disagrees with its records");

            // Entries sharing data would let a small archive inflate the same bytes many times over.
            Array.Sort(spans, static (a, b) => a.Start.CompareTo(b.Start));
            for (int i = 1; i < spans.Length; i++)
            {
                if (spans[i].Start < spans[i - 1].End)
                    throw Fail(spans[i].Name, $"local header at offset {spans[i].Start}", $"overlaps the data of \"{spans[i - 1].Name}\"");
            }
            return entries;
        }

        private int FindEndRecord()
        {
            int last = data.Length - EndRecordSize;
            int first = Math.Max(0, last - 0xFFFF);
            for (int at = last; at >= first; at--)
            {
                // The comment length must reach exactly to the end, so a signature inside a comment is not taken.
                if (data[at] == 0x50 && U32(at) == EndSignature && U16(at + 20) == data.Length - at - EndRecordSize)
                    return at;
            }
            return -1;
        }

        private string DecodeName(ReadOnlySpan<byte> bytes, int flags, string place)
        {
            if ((flags & Utf8Flag) != 0)
            {
                try
                {
                    return s_strictUtf8.GetString(bytes);
                }
                catch (DecoderFallbackException)
                {
                    throw Fail(null, place, "the entry name is marked UTF-8 but is not valid UTF-8");
                }
            }
            foreach (byte b in bytes)
                if (b >= 0x80) throw Fail(null, place, "the entry name is neither ASCII nor marked as UTF-8");
            return Encoding.ASCII.GetString(bytes);
        }

        /// <summary>Checks that the local header agrees with the central record and returns where the data starts.</summary>
        private long CheckLocalHeader(string name, long local, long directoryOffset, int flags, int method, uint crc,
            uint compressed, uint length, long centralName, int nameLength)
        {
            string place = $"local header at offset {local}";
            if (local + LocalHeaderSize > directoryOffset) throw Fail(name, place, "the local header lies outside the archive's data: truncated or corrupt");
            if (U32(local) != LocalSignature) throw Fail(name, place, "no local header where the central directory points");
            int localFlags = U16(local + 6), localMethod = U16(local + 8);
            uint localCrc = U32(local + 14), localCompressed = U32(local + 18), localLength = U32(local + 22);
            int localNameLength = U16(local + 26), localExtra = U16(local + 28);
            if (localMethod != method) throw Fail(name, place, $"the local header says compression method {localMethod}, the central directory {method}");
            if ((localFlags & (EncryptedFlag | DescriptorFlag)) != (flags & (EncryptedFlag | DescriptorFlag)))
                throw Fail(name, place, "the local header's flags disagree with the central directory");
            if (localNameLength != nameLength
                || local + LocalHeaderSize + nameLength > directoryOffset
                || !data.AsSpan((int)(local + LocalHeaderSize), nameLength).SequenceEqual(data.AsSpan((int)centralName, nameLength)))
                throw Fail(name, place, "the local header names another entry");
            // With a data descriptor the local fields may be zero, the real values following the data.
            bool deferred = (flags & DescriptorFlag) != 0 && localCrc == 0 && localCompressed == 0 && localLength == 0;
            if (!deferred && (localCrc != crc || localCompressed != compressed || localLength != length))
                throw Fail(name, place, "the local header's CRC or sizes disagree with the central directory");
            long dataOffset = local + LocalHeaderSize + localNameLength + localExtra;
            if (dataOffset + compressed > directoryOffset)
                throw Fail(name, place, $"the entry's {compressed} bytes run past the archive's data: truncated or corrupt");
            return dataOffset;
        }
    }
}

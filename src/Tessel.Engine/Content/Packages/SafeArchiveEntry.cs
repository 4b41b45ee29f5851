// One file of a package archive as its central directory describes it, after SafeArchive has checked the
// record against the entry's local header and the archive's limits.
namespace Tessel.Engine;

public sealed class SafeArchiveEntry
{
    internal SafeArchiveEntry(int index, string name, bool deflated, uint crc, long compressedLength, long length, long dataOffset)
    {
        this.index = index;
        this.name = name;
        this.deflated = deflated;
        this.crc = crc;
        this.compressedLength = compressedLength;
        this.length = length;
        this.dataOffset = dataOffset;
    }

    /// <summary>Position in the central directory.</summary>
    public int index { get; }

    /// <summary>Path from the archive root, '/' between folders; a folder entry ends with '/'.</summary>
    public string name { get; }

    public bool isFolder => name.EndsWith('/');

    public bool deflated { get; }

    /// <summary>Bytes stored in the archive.</summary>
    public long compressedLength { get; }

    /// <summary>Bytes the header declares once inflated; reading checks the data really comes to this.</summary>
    public long length { get; }

    internal uint crc { get; }

    internal long dataOffset { get; }

    public override string ToString() => name;
}

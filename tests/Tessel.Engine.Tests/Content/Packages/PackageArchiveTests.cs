// Hostile and broken archives: every refusal of the archive layer and the manifest, each ending a load with a
// PackageException that names the entry at fault, and the package writer's output read back byte for byte.
using System.IO.Compression;
using static Tessel.Engine.Tests.Content.Packages.ArchiveBytes;
using static Tessel.Engine.Tests.Content.Packages.PackageKit;

namespace Tessel.Engine.Tests.Content.Packages;

/// <summary>
/// Builds small zips in memory and checks them by two routes. Refusal runs a whole load and hands
/// back its PackageException, while SafeArchive.Open followed by Read reaches one entry directly,
/// for faults that show only as its data inflates. Build turns a case name from ArchiveCases into
/// bytes, so a new case needs a row in one and an arm in the other. The remaining tests read back
/// what the package writer and ZipArchive produce.
/// </summary>
public class PackageArchiveTests
{
    private static readonly byte[] Note = Text("a note");

    /// <summary>
    /// A null entry means the fault belongs to the archive as a whole, which the message shows as
    /// "(archive)". In the control row the expected name spells the escape out as six characters,
    /// while Build puts the real character in the zip, so the exception must carry the escaped
    /// form.
    /// </summary>
    public static TheoryData<string, string?, string> ArchiveCases() => new()
    {
        { "empty", null, "empty" },
        { "garbage", null, "not a zip archive" },
        { "truncated", null, "truncated" },
        { "parent", "../evil.txt", "'..'" },
        { "absolute", "/etc/passwd", "absolute" },
        { "backslash", "dir\\evil.txt", "backslash" },
        { "drive", "C:/evil.txt", "drive letter" },
        { "control", "a\\u0001.txt", "control character" },
        { "duplicate", "NOTE.TXT", "same name" },
        { "too many", null, "4097 entries" },
        { "local header", "note.txt", "local header" },
        { "corrupt data", "note.txt", "CRC32" },
        { "no manifest", "manifest.json", "no manifest" },
        { "missing asset", "manifest.json", "assets[1]" },
        { "format", "manifest.json", "format 2" },
    };

    private static byte[] Build(string name)
    {
        // A good zip of manifest, t.json and note.txt, which the truncated and local header cases
        // then damage.
        var package = ZipWithManifest(["t.json", "note.txt"], ("t.json", Text("{}")), ("note.txt", Note));
        switch (name)
        {
            case "empty": return [];
            case "garbage": return Noise(3000);
            case "truncated": return package[..(package.Length / 2)];
            case "parent": return Zip(("../evil.txt", Note));
            case "absolute": return Zip(("/etc/passwd", Note));
            case "backslash": return Zip(("dir\\evil.txt", Note));
            case "drive": return Zip(("C:/evil.txt", Note));
            case "control": return Zip(("a\u0001.txt", Note));
            // Names that differ only in case count as the same, and the second one is blamed.
            case "duplicate": return Zip(("note.txt", Note), ("NOTE.TXT", Note));
            case "too many": return Zip(Enumerable.Range(0, SafeArchive.maxEntries + 1).Select(i => ($"e{i}.txt", Note)));
            // Each Find starts one byte past the previous hit, so the third hit is note.txt, after
            // manifest.json and t.json. A local header has 30 fixed bytes before the name, so
            // offset 31 is the name's second letter.
            case "local header":
            {
                // The local header of note.txt names "nOte.txt": the two records disagree.
                int local = Find(package, Local, Find(package, Local, Find(package, Local) + 1) + 1);
                package[local + 31] = (byte)'O';
                return package;
            }
            case "corrupt data":
            {
                // Stored, not deflated, so the damaged byte is still readable data and only the
                // checksum can object, not the inflater.
                var stored = Zip([("manifest.json", Text("{\"format\":1,\"name\":\"t\",\"template\":\"note.txt\",\"assets\":[\"note.txt\"]}")), ("note.txt", Note)], store: true);
                // Searching from 1 skips the manifest's header at 0. The data follows the 30 fixed
                // bytes and the name, so the flipped bit turns "a note" into "A note".
                stored[Find(stored, Local, 1) + 30 + "note.txt".Length] ^= 0x20;
                return stored;
            }
            case "no manifest": return Zip(("t.json", Text("{}")));
            // gone.png is listed second and has no entry, hence assets[1] in the message.
            case "missing asset": return ZipWithManifest(["t.json", "gone.png"], ("t.json", Text("{}")));
            case "format": return Zip(("manifest.json", Text("{\"format\":2,\"name\":\"t\",\"template\":\"t.json\",\"assets\":[\"t.json\"]}")), ("t.json", Text("{}")));
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(ArchiveCases))]
    public void Refuses_a_bad_archive_naming_the_entry(string name, string? entry, string problem)
    {
        var e = Refusal(Build(name));
        Assert.Equal("pkg", e.package);
        Assert.Equal(entry, e.entry);
        Assert.StartsWith($"pkg: {entry ?? "(archive)"}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Refuses_a_zip_bomb_by_its_ratio_whether_its_header_is_honest_or_lies()
    {
        var zeros = new byte[100 * 1024 * 1024];
        var bomb = Zip(("zeros.bin", zeros));
        // Guards the test itself: 100 MB must shrink to roughly 100 KB, or the ratio would not be
        // the limit that is reached.
        Assert.InRange(bomb.Length, 50_000, 200_000);

        // This load has to come first, because DeclareLength below changes the same array in
        // place.
        var honest = Refusal(bomb);
        Assert.Equal("zeros.bin", honest.entry);
        Assert.Contains("ratio over 200:1", honest.Message);

        // Declared as 1000 bytes, it passes the header checks; inflating must stop at the ratio, far short of 100 MB.
        DeclareLength(bomb, 0, 1000);
        var archive = SafeArchive.Open(bomb, "pkg");
        var lying = Assert.Throws<PackageException>(() => archive.Read(archive.entries[0]));
        Assert.Contains("ratio over 200:1", lying.Message);
        // The counter may reach 200 times the zip's length plus one byte, about 20 MB for a 100 KB
        // bomb.
        Assert.InRange(archive.inflatedBytes, 1, (long)bomb.Length * SafeArchive.maxRatio + 1);
    }

    [Fact]
    public void Refuses_an_entry_over_the_size_limit()
    {
        // Storing the zeros keeps the ratio at 1:1, so the size limit refuses the entry and not
        // the ratio.
        var big = Zip([("big.bin", new byte[SafeArchive.maxEntryBytes + 1])], store: true);
        var e = Refusal(big);
        Assert.Equal("big.bin", e.entry);
        Assert.Contains($"more than the {SafeArchive.maxEntryBytes}", e.Message);
    }

    /// <summary>
    /// The 500 bytes are declared as 510 and as 490. Both messages must give 500, so the reader has
    /// to count past a declared length that is too short.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-10)]
    public void Refuses_data_that_inflates_to_other_than_its_declared_length(int change)
    {
        var zip = Zip(("a.txt", Text(new string('x', 500))));
        DeclareLength(zip, 0, (uint)(500 + change));
        var archive = SafeArchive.Open(zip, "pkg");
        var e = Assert.Throws<PackageException>(() => archive.Read(archive.entries[0]));
        Assert.Equal("a.txt", e.entry);
        Assert.Contains("inflates to 500 bytes where its header declares", e.Message);
    }

    [Fact]
    public void Writes_the_same_bytes_for_the_same_input_and_other_zip_readers_agree()
    {
        (string, byte[])[] entries = [("t.json", Text("{\"kind\":\"template\"}")), ("img/a.png", Noise(300)), ("doc/n.txt", Note)];
        var first = Package("t.json", entries);
        Assert.Equal(first, Package("t.json", entries));

        using var zip = new ZipArchive(new MemoryStream(first), ZipArchiveMode.Read);
        Assert.Equal(["manifest.json", "t.json", "img/a.png", "doc/n.txt"], zip.Entries.Select(e => e.FullName));
        Assert.Equal(zip.Entries[2].Length, zip.Entries[2].CompressedLength); // PNG stored, not deflated again

        var archive = SafeArchive.Open(first, "pkg");
        var manifest = PackageManifest.Read(archive);
        // The manifest lists the assets in the order given to the writer and leaves itself out.
        Assert.Equal(["t.json", "img/a.png", "doc/n.txt"], manifest.assets.Select(a => a.name));
        Assert.Equal(Noise(300), archive.Read(archive.Find("img/a.png")!));
    }

    /// <summary>
    /// With a data descriptor the local header does not hold the sizes and checksum, so the reader
    /// must get them from elsewhere, such as the central directory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_zips_that_ZipArchive_writes_with_or_without_data_descriptors(bool streamed)
    {
        var text = Text(string.Concat(Enumerable.Repeat("every entry checks out. ", 400)));
        var zip = ZipArchiveBytes(streamed, ("a/n.txt", text), ("b.bin", Noise(5000)), ("empty.txt", []));
        Assert.Equal(streamed, (zip[6] & 8) != 0); // the first local header's data-descriptor flag
        var archive = SafeArchive.Open(zip, "pkg");
        Assert.Equal(["a/n.txt", "b.bin", "empty.txt"], archive.entries.Select(e => e.name));
        Assert.Equal(text, archive.Read(archive.entries[0]));
        Assert.Equal(Noise(5000), archive.Read(archive.entries[1]));
        Assert.Empty(archive.Read(archive.entries[2]));
    }

    /// <summary>
    /// The rows are a climbing path, a backslash, a clash with the manifest's own name, a repeat of
    /// t.json in other case, and a template path that no entry has.
    /// </summary>
    [Theory]
    [InlineData("t.json", "../up.txt")]
    [InlineData("t.json", "a\\b.txt")]
    [InlineData("t.json", "MANIFEST.json")]
    [InlineData("t.json", "T.JSON")]
    [InlineData("missing.json", "n.txt")]
    public void The_writer_refuses_what_the_loader_would(string templatePath, string path)
    {
        Assert.Throws<ArgumentException>(() => Package(templatePath, ("t.json", Text("{}")), (path, Note)));
    }
}

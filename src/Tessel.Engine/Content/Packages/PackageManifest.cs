// The package's manifest.json, read and checked against the archive: format 1, a name, the template document's
// path, and the asset table in package order with the template first, every path naming a file entry once.
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Read is the way in: it finds the manifest, has ParseJson decode and parse it, then checks the
/// tree one field after another and throws a PackageException at the first fault. The private
/// constructor checks nothing, so an instance exists only once Read's checks have passed.
/// PackageSession also calls DecodeText and ParseText for the package's .json entries, so a change
/// to either alters how those are read and how their faults are worded.
/// </summary>
internal sealed class PackageManifest
{
    /// <summary>
    /// The second argument makes invalid bytes throw DecoderFallbackException instead of turning
    /// into replacement characters; DecodeText depends on that to report them.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private PackageManifest(int format, string name, SafeArchiveEntry template, SafeArchiveEntry[] assets)
    {
        this.format = format;
        this.name = name;
        this.template = template;
        this.assets = assets;
    }

    public int format { get; }
    public string name { get; }
    public SafeArchiveEntry template { get; }
    /// <summary>
    /// PackageSession uses a position in this list as the index of the asset's result and parsed
    /// document, and takes index 0 for the template, so the order must be kept.
    /// </summary>
    public IReadOnlyList<SafeArchiveEntry> assets { get; }

    public static PackageManifest Read(SafeArchive archive)
    {
        const string file = PackageWriter.manifestName;
        string package = archive.package;
        var entry = archive.Find(file) ?? throw new PackageException(package, file, null, "the package has no manifest.json at its root");
        var json = ParseJson(package, file, archive.Read(entry));
        // Returns the exception instead of throwing it, so that each check can write "throw
        // Fail(...)" and the compiler knows the path ends there.
        PackageException Fail(string place, string problem) => new(package, file, place, problem);

        if (json.kind != JsonItemKind.Object) throw Fail("$", "the manifest is not a JSON object");
        var formatItem = json["format"];
        if (formatItem.kind != JsonItemKind.Number) throw Fail("format", "the manifest has no format number");
        // Compared as a double, so 1.5 is refused instead of being cut down to 1.
        if (formatItem.asDouble != PackageWriter.format)
            throw Fail("format", $"format {formatItem.asText} is not read; this engine reads format {PackageWriter.format}");
        var nameItem = json["name"];
        if (nameItem.kind != JsonItemKind.String || nameItem.asText.Length == 0) throw Fail("name", "the manifest names no experience");
        var templateItem = json["template"];
        if (templateItem.kind != JsonItemKind.String) throw Fail("template", "the manifest names no template document");
        var assetsItem = json["assets"];
        if (assetsItem.kind != JsonItemKind.Array || assetsItem.count == 0) throw Fail("assets", "the manifest has no asset table");

        var assets = new SafeArchiveEntry[assetsItem.count];
        // Ordinal, so two paths that differ only in case do not count as a repeat.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Length; i++)
        {
            string place = $"assets[{i}]";
            var item = assetsItem[i];
            if (item.kind != JsonItemKind.String) throw Fail(place, "an asset path is not a string");
            string path = item.asText;
            if (!listed.Add(path)) throw Fail(place, $"\"{path}\" is listed twice");
            var found = archive.Find(path);
            if (found is null || found.isFolder) throw Fail(place, $"names \"{SafeArchive.Printable(path)}\", which is not a file of the package");
            if (found.name == file) throw Fail(place, "lists the manifest itself as an asset");
            assets[i] = found;
        }
        // Index 0 exists because an empty table was refused above. Equality with an entry already
        // found also proves that the template is a file of the package, so it needs no lookup of
        // its own.
        if (assets[0].name != templateItem.asText)
            throw Fail("assets[0]", $"the asset table starts with \"{assets[0].name}\", not the template \"{SafeArchive.Printable(templateItem.asText)}\"");
        return new PackageManifest(PackageWriter.format, nameItem.asText, assets[0], assets);
    }

    /// <summary>Strict UTF-8 (a leading byte order mark allowed) parsed into a tree; faults name the line.</summary>
    public static JsonItem ParseJson(string package, string entry, byte[] bytes) => ParseText(package, entry, DecodeText(package, entry, bytes));

    public static string DecodeText(string package, string entry, byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep a byte order mark as a first character U+FEFF, so it is cut off
        // before decoding.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span.Slice(3);
        try
        {
            return s_strictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            // The index counts from the start of the span, so the length of a removed mark is
            // added back: index 10 after a three-byte mark is reported as byte 13.
            throw new PackageException(package, entry, $"byte {e.Index + (bytes.Length - span.Length)}", "the text is not valid UTF-8", e);
        }
    }

    public static JsonItem ParseText(string package, string entry, string text)
    {
        try
        {
            return JsonItem.Parse(text);
        }
        catch (JsonFormatException e)
        {
            // The parser's message repeats the line and position, which the place holds already.
            int reason = e.Message.IndexOf(": ", StringComparison.Ordinal);
            // Cuts at the first ": " only, so later colons in the reason survive; a message
            // without one is kept whole.
            string problem = "malformed JSON: " + (reason < 0 ? e.Message : e.Message[(reason + 2)..]);
            throw new PackageException(package, entry, $"line {e.line}, position {e.position}", problem, e);
        }
    }
}

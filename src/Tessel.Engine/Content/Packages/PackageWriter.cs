// Writes a content package: manifest.json at the root, then the entries in the order given, the template document
// heading the manifest's asset table. The same input always gives the same bytes, and the writer refuses anything
// the loader would refuse, so a package it writes is never turned back for its shape.
using System.Text;

namespace Tessel.Engine;

public static class PackageWriter
{
    public const string manifestName = "manifest.json";
    public const int format = 1;

    /// <param name="name">The experience's name, kept in the manifest.</param>
    /// <param name="templatePath">The entry holding the object template document.</param>
    /// <param name="entries">Paths from the package root ('/' between folders) and their bytes; every one joins the asset table.</param>
    /// <exception cref="ArgumentException">A path the loader refuses, a duplicate, a missing template, or data over the loader's limits.</exception>
    public static void Write(Stream output, string name, string templatePath, IReadOnlyList<(string Path, byte[] Data)> entries)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(templatePath);
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.Count + 1 > SafeArchive.maxEntries)
            throw new ArgumentException($"A package holds at most {SafeArchive.maxEntries - 1} entries besides its manifest, not {entries.Count}.", nameof(entries));

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { manifestName };
        bool hasTemplate = false;
        long total = 0;
        foreach (var (path, data) in entries)
        {
            ArgumentNullException.ThrowIfNull(path, nameof(entries));
            ArgumentNullException.ThrowIfNull(data, nameof(entries));
            string? problem = SafeArchive.NameProblem(path);
            if (problem != null) throw new ArgumentException($"\"{SafeArchive.Printable(path)}\": {problem}.", nameof(entries));
            if (path.EndsWith('/')) throw new ArgumentException($"\"{path}\" names a folder; entries are files.", nameof(entries));
            if (!seen.Add(path)) throw new ArgumentException($"\"{path}\" is given twice or is reserved (names are compared ignoring case).", nameof(entries));
            if (data.Length > SafeArchive.maxEntryBytes) throw new ArgumentException($"\"{path}\" holds {data.Length} bytes, more than {SafeArchive.maxEntryBytes}.", nameof(entries));
            total += data.Length;
            hasTemplate |= path == templatePath;
        }
        if (!hasTemplate) throw new ArgumentException($"The template \"{templatePath}\" is not among the entries.", nameof(templatePath));
        if (total > SafeArchive.maxTotalBytes) throw new ArgumentException($"The entries hold {total} bytes, more than {SafeArchive.maxTotalBytes}.", nameof(entries));

        var compressed = new ArchiveWriter.Compressed[entries.Count + 1];
        compressed[0] = ArchiveWriter.Compress(manifestName, Manifest(name, templatePath, entries), store: false);
        Parallel.For(0, entries.Count, i =>
        {
            var (path, data) = entries[i];
            compressed[i + 1] = ArchiveWriter.Compress(path, data, store: IsCompressedFormat(path));
        });
        foreach (var e in compressed)
        {
            if (e.Length > SafeArchive.ratioExemptBytes && e.Length > e.Data.LongLength * SafeArchive.maxRatio)
                throw new ArgumentException($"\"{e.Name}\" compresses more than {SafeArchive.maxRatio}:1, which the loader takes for a bomb.", nameof(entries));
        }
        ArchiveWriter.Write(output, compressed);
    }

    /// <summary>Formats that are compressed already gain nothing from deflate, and storing them saves the loader a pass.</summary>
    private static bool IsCompressedFormat(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    private static byte[] Manifest(string name, string templatePath, IReadOnlyList<(string Path, byte[] Data)> entries)
    {
        var sb = new StringBuilder(64 + entries.Count * 32);
        sb.Append("{\"format\":").Append(format).Append(",\"name\":");
        JsonText.AppendString(sb, name);
        sb.Append(",\"template\":");
        JsonText.AppendString(sb, templatePath);
        sb.Append(",\"assets\":[");
        JsonText.AppendString(sb, templatePath);
        foreach (var (path, _) in entries)
        {
            if (path == templatePath) continue;
            sb.Append(',');
            JsonText.AppendString(sb, path);
        }
        sb.Append("]}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}

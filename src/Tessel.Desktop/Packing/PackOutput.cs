// The pack tool's output folder: the manifest that says which files a pack wrote and from what content, and the
// replacement of the whole folder. A new output is built in a sibling folder and swapped in with one rename, so the
// content server sees either the old output or the new one, a pack that fails part-way leaves the old one whole,
// and packages of experiences that are gone from content/ go with the old folder.
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tessel.Desktop;

internal static class PackOutput
{
    public const string ManifestFile = ".pack.json";
    private const string TempMarker = ".packing-";

    /// <summary>A sibling build folder this old belongs to a pack that died; a live pack takes seconds.</summary>
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    /// <summary>An experience a pack left out of the index, with the faults that kept it out.</summary>
    public sealed record LeftOut(string folder, IReadOnlyList<string> errors);

    /// <summary><paramref name="source"/> is the content's fingerprint at the time of the pack.</summary>
    public sealed record Manifest(string source, IReadOnlyList<string> files, IReadOnlyList<LeftOut> leftOut);

    /// <summary>An experience's data/ folder is served as it stands and never packed, so its edits need no repack.</summary>
    public static bool IsLiveData(string relative)
    {
        var segments = relative.Split('/');
        return segments.Length >= 4 && segments[0] == "experiences" && segments[2] == "data";
    }

    /// <summary>A digest of every file's path, size and time under the content folder: it changes when a file is
    /// added, edited, renamed or removed, which a comparison of times alone misses for removals.</summary>
    public static string Fingerprint(string contentFolder)
    {
        var lines = new StringBuilder();
        var files = Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(contentFolder, f).Replace('\\', '/')))
            .Where(f => !IsLiveData(f.Relative))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (full, relative) in files)
        {
            var info = new FileInfo(full);
            if (!info.Exists) continue; // removed while we looked; the next look sees the change
            lines.Append(relative).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToString())));
    }

    /// <summary>The output's manifest; null when there is none or it cannot be read.</summary>
    public static Manifest? ReadManifest(string outFolder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(outFolder, ManifestFile)));
            var root = doc.RootElement;
            var files = root.GetProperty("files").EnumerateArray().Select(f => f.GetString() ?? "").ToList();
            var leftOut = root.GetProperty("left_out").EnumerateArray()
                .Select(l => new LeftOut(l.GetProperty("folder").GetString() ?? "",
                    l.GetProperty("errors").EnumerateArray().Select(e => e.GetString() ?? "").ToList()))
                .ToList();
            return new Manifest(root.GetProperty("source").GetString() ?? "", files, leftOut);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
            or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Makes <paramref name="outFolder"/> hold exactly <paramref name="files"/>, a manifest, and the files in it
    /// that no pack wrote (<paramref name="kept"/>); null when done, otherwise the reason, with the previous output
    /// untouched. The previous pack's files that the new one does not write are gone.</summary>
    public static string? Replace(string outFolder, IReadOnlyList<(string Path, byte[] Data)> files, string source,
        IReadOnlyList<LeftOut> leftOut, out List<string> written, out List<string> kept)
    {
        written = new List<string>();
        kept = new List<string>();
        outFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder));
        // A linked output folder keeps its link: the folder it leads to is the one replaced.
        if (Directory.Exists(outFolder) && new DirectoryInfo(outFolder).LinkTarget != null)
            outFolder = new DirectoryInfo(outFolder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? outFolder;

        string parent = Path.GetDirectoryName(outFolder)!;
        string temp = Path.Combine(parent, "." + Path.GetFileName(outFolder) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            var keep = FilesToKeep(outFolder, files, out string? refusal);
            if (keep == null) return refusal;
            kept = keep;
            Directory.CreateDirectory(parent);
            RemoveAbandoned(parent, outFolder);
            Directory.CreateDirectory(temp);
            foreach (var (path, data) in files)
            {
                string target = Path.Combine(temp, path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
            foreach (var relative in keep)
            {
                string target = Path.Combine(temp, relative.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(outFolder, relative.Replace('/', Path.DirectorySeparatorChar)), target);
            }
            File.WriteAllBytes(Path.Combine(temp, ManifestFile), ManifestDocument(source, files.Select(f => f.Path), leftOut));
            Swap(temp, outFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return $"{Packer.Shown(outFolder)}: the output could not be written ({e.Message}); the previous output is as it was";
        }
        foreach (var (path, _) in files) written.Add(Path.Combine(outFolder, path.Replace('/', Path.DirectorySeparatorChar)));
        return null;
    }

    /// <summary>The files of the folder that no pack wrote (someone's own, such as data served beside the packages),
    /// which the new output keeps. Null, with the reason in <paramref name="refusal"/>, when the folder must not be
    /// replaced at all: it is no pack's output (a folder given by mistake), or a kept file stands where the new
    /// output puts one.</summary>
    private static List<string>? FilesToKeep(string outFolder, IReadOnlyList<(string Path, byte[] Data)> files, out string? refusal)
    {
        refusal = null;
        string shownFolder = Packer.Shown(outFolder);
        if (File.Exists(outFolder))
        {
            refusal = $"{shownFolder}: is a file, not a folder; the output was not written";
            return null;
        }
        if (!Directory.Exists(outFolder)) return new List<string>();
        var present = Directory.EnumerateFiles(outFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outFolder, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        if (present.Count == 0) return new List<string>();

        Func<string, bool> ours;
        if (ReadManifest(outFolder) is { } manifest)
        {
            var listed = new HashSet<string>(manifest.files, StringComparer.Ordinal) { ManifestFile };
            ours = listed.Contains;
        }
        else if (File.Exists(Path.Combine(outFolder, Packer.IndexPath)))
        {
            ours = UnlistedOutputFiles(outFolder);
        }
        else
        {
            refusal = $"{shownFolder}: holds files ({Some(present)}) but no packed output, so it is not replaced; give --out " +
                "an empty folder or one a pack wrote";
            return null;
        }
        var keep = present.Where(f => !ours(f)).ToList();
        var written = new HashSet<string>(files.Select(f => f.Path), StringComparer.Ordinal);
        var clashes = keep.Where(written.Contains).ToList();
        if (clashes.Count > 0)
        {
            refusal = $"{shownFolder}: {Some(clashes)} was not written by a pack, and the pack would now write there; " +
                "move it away; the output was not written";
            return null;
        }
        return keep;
    }

    private static string Some(IReadOnlyList<string> files) =>
        string.Join(", ", files.Take(3)) + (files.Count > 3 ? $" and {files.Count - 3} more" : "");

    /// <summary>Recognises the files of an output written before outputs had a manifest: the index, the first scene,
    /// the packages the index links to, and the temporary files of single-file writes.</summary>
    private static Func<string, bool> UnlistedOutputFiles(string outFolder)
    {
        var links = new List<string>();
        try
        {
            var index = JsonItem.Parse(File.ReadAllText(Path.Combine(outFolder, Packer.IndexPath)));
            var entries = index["experiences"];
            for (int i = 0; i < entries.count; i++)
                foreach (var key in new[] { "android_url", "ios_url", "windows_url" })
                    if (entries[i][key].kind == JsonItemKind.String) links.Add(entries[i][key].asText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException)
        {
            // No readable index: nothing but the two fixed files can be told apart as the pack's own.
        }
        return f => f == Packer.IndexPath || f == Packer.AppScenePath || f.EndsWith(".tmp", StringComparison.Ordinal)
            || links.Any(l => l.EndsWith("/" + f, StringComparison.Ordinal) || (l + Packer.PlaceholderSuffix).EndsWith("/" + f, StringComparison.Ordinal));
    }

    private static byte[] ManifestDocument(string source, IEnumerable<string> files, IReadOnlyList<LeftOut> leftOut)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("source", source);
            w.WriteStartArray("files");
            foreach (var f in files) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteStartArray("left_out");
            foreach (var l in leftOut)
            {
                w.WriteStartObject();
                w.WriteString("folder", l.folder);
                w.WriteStartArray("errors");
                foreach (var e in l.errors) w.WriteStringValue(e);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void Swap(string built, string outFolder)
    {
        if (!Directory.Exists(outFolder))
        {
            try
            {
                Directory.Move(built, outFolder);
                return;
            }
            catch (IOException) when (Directory.Exists(outFolder))
            {
                // Another pack put its output there first; exchange with it like with any previous output.
            }
        }
        if (Exchange(built, outFolder))
        {
            TryDelete(built); // now the previous output
            return;
        }
        // Without an exchanging rename: the old output steps aside and the new one takes its place; a reader in
        // between gets a missing file, never a mixture of the two.
        string aside = built + "-old";
        Directory.Move(outFolder, aside);
        try
        {
            Directory.Move(built, outFolder);
        }
        catch (IOException)
        {
            Directory.Move(aside, outFolder);
            throw;
        }
        TryDelete(aside);
    }

    private const int AtCurrentFolder = -100;
    private const uint RenameExchange = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int renameat2(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath,
        int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath, uint flags);

    /// <summary>Swaps two folders in one step where the system can (Linux); false where it cannot.</summary>
    private static bool Exchange(string a, string b)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return renameat2(AtCurrentFolder, a, AtCurrentFolder, b, RenameExchange) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    private static void RemoveAbandoned(string parent, string outFolder)
    {
        foreach (var folder in Directory.EnumerateDirectories(parent, "." + Path.GetFileName(outFolder) + TempMarker + "*"))
            if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > AbandonedAfter) TryDelete(folder);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next pack's clean-up of abandoned build folders.
        }
    }
}

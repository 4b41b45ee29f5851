// The packed content the app runs on: the content folder (--content, else content/ here or above, else the one built
// into a published folder), packed first when the output is missing or was packed from other content, and the
// loopback server the app starts over it when no --server is given. One broken experience does not stop the app: it
// runs on the last good output, or, with none, on the experiences that pack.
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Desktop;

public static class EmbeddedContent
{
    /// <summary>Where packed content goes when it cannot go beside its content folder, below the data folder.</summary>
    public const string CacheFolder = "cache/content";

    /// <summary>The packed output folder, packed now if needed; null (with the reason written) when there is none.
    /// Pack progress goes to <paramref name="progress"/>; faults and fall-backs are warnings on <paramref name="log"/>
    /// (or lines on <paramref name="progress"/> without one).</summary>
    public static string? EnsurePacked(TextWriter progress, Logger? log = null) =>
        EnsurePackedForRun(null, PreferenceStore.DefaultDataDirectory(), progress, log);

    /// <summary>As above, for the content folder a run names (or the one found when it names none), with the data
    /// folder that holds the cache of content packed where it could not be packed beside its sources.</summary>
    public static string? EnsurePackedForRun(string? contentFolder, string dataDir, TextWriter progress, Logger? log = null)
    {
        string? content = contentFolder ?? Packer.FindContentFolder();
        if (content == null)
        {
            Warn(progress, log, "tessel: no content folder found (give --content DIR)");
            return null;
        }
        string? problem = !Directory.Exists(content) ? $"there is no folder {Packer.Shown(content)}"
            : !Directory.Exists(Path.Combine(content, "experiences")) ? $"{Packer.Shown(content)} holds no experiences/ folder"
            : !File.Exists(Path.Combine(content, Packer.AppFolder, Packer.AppSceneFile))
                ? $"{Packer.Shown(content)} holds no {Packer.AppFolder}/{Packer.AppSceneFile}, the app's own first scene " +
                  $"(\"tessel new NAME --content {Packer.Shown(content)}\" copies one in)"
            : null;
        if (problem != null)
        {
            Warn(progress, log, (contentFolder != null ? "tessel: --content: " : "tessel: ") + problem, error: true);
            return null;
        }
        // The content is looked at once: the output's place and its freshness both go by the same fingerprint.
        string? fingerprint = null;
        string Fingerprint() => fingerprint ??= PackOutput.Fingerprint(content);
        return EnsurePacked(content, OutputFor(content, dataDir, Fingerprint), progress, log, Fingerprint);
    }

    /// <summary>Where a content folder is packed: beside it in out/content, as `tessel pack` does, unless that place
    /// cannot be written (a content folder on a read-only disc) or the content is the copy built into a published
    /// folder, which is the program's and not the user's to write in; those go to a cache in the data folder, one
    /// folder per content folder, so two content folders never pack over each other.</summary>
    public static string OutputFor(string contentFolder, string dataDir) => OutputFor(contentFolder, dataDir, null);

    private static string OutputFor(string contentFolder, string dataDir, Func<string>? fingerprint)
    {
        string content = FullPath(contentFolder);
        string beside = Beside(content);
        if (!IsBuiltIn(content))
        {
            if (!Packer.IsStale(content, beside, fingerprint) || CanWriteBeside(beside)) return beside;
        }
        return Cache(content, dataDir);
    }

    /// <summary>Where the packed output of a run's content most likely is, without checking that it is current: a
    /// start may begin to load the first scene from there while the check goes on. Null without a content folder.</summary>
    public static string? LikelyOutputForRun(string? contentFolder, string dataDir)
    {
        string? found = contentFolder ?? Packer.FindContentFolder();
        if (found == null || !Directory.Exists(found)) return null;
        string content = FullPath(found);
        string beside = Beside(content);
        return !IsBuiltIn(content) && Packer.HasOutput(beside) ? beside : Cache(content, dataDir);
    }

    private static string FullPath(string contentFolder) => Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar);

    private static string Beside(string content) => Path.Combine(Path.GetDirectoryName(content)!, PackCommand.DefaultOut);

    private static bool IsBuiltIn(string content) =>
        string.Equals(content, Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")), StringComparison.Ordinal);

    private static string Cache(string content, string dataDir)
    {
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(content)), 0, 8).ToLowerInvariant();
        return Path.Combine(dataDir, CacheFolder, key);
    }

    private static bool CanWriteBeside(string outFolder)
    {
        // The pack builds its output in a folder beside the old one and renames it in, so it is the parent that
        // must take new entries.
        string parent = Path.GetDirectoryName(outFolder)!;
        try
        {
            Directory.CreateDirectory(parent);
            string probe = Path.Combine(parent, $".tessel-probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <param name="fingerprint">The content's <see cref="PackOutput.Fingerprint"/>, when the caller has it.</param>
    public static string? EnsurePacked(string content, string outFolder, TextWriter progress, Logger? log = null, Func<string>? fingerprint = null)
    {
        if (!Packer.IsStale(content, outFolder, fingerprint))
        {
            // Still say what the last pack left out, or a missing experience would look like a bug of the app.
            foreach (var left in PackOutput.ReadManifest(outFolder)?.leftOut ?? Array.Empty<PackOutput.LeftOut>())
                WarnLeftOut(progress, log, left.folder, left.errors);
            return outFolder;
        }

        bool previous = Packer.HasOutput(outFolder);
        var result = Packer.Pack(content, outFolder, null, progress, previous ? PackMode.Whole : PackMode.GoodSubset);
        foreach (var line in result.warnings) Warn(progress, log, "pack: " + line);
        if (result.ok)
        {
            foreach (var folder in result.broken)
                WarnLeftOut(progress, log, folder, result.errors.Where(e => e.StartsWith(folder + "/", StringComparison.Ordinal)).ToList());
            return outFolder;
        }
        foreach (var line in result.errors) Warn(progress, log, line);
        if (previous)
        {
            string broken = result.broken.Count > 0 ? string.Join(", ", result.broken) : "the content";
            Warn(progress, log, $"tessel: {broken} did not pack; running on the last good packed content in {Packer.Shown(outFolder)}");
            return outFolder;
        }
        Warn(progress, log, "tessel: the content did not pack", error: true);
        return null;
    }

    private static void WarnLeftOut(TextWriter progress, Logger? log, string folder, IReadOnlyList<string> errors)
    {
        foreach (var line in errors) Warn(progress, log, line);
        Warn(progress, log, $"tessel: {folder} did not pack and is left out of the index");
    }

    private static void Warn(TextWriter progress, Logger? log, string line, bool error = false)
    {
        if (log == null) progress.WriteLine(line);
        else if (error) log.Error(line);
        else log.Warning(line);
    }

    /// <summary>Starts the server over a packed output folder.</summary>
    public static ContentServer Start(string outFolder, TextWriter log)
    {
        var server = ContentServer.Start(outFolder);
        log.WriteLine($"tessel: content server at {server.baseAddress}");
        return server;
    }

    /// <summary>Packs if needed and starts the server; null (with the reason written) when there is nothing to serve.</summary>
    public static ContentServer? Start(TextWriter log) => EnsurePacked(log) is string folder ? Start(folder, log) : null;
}

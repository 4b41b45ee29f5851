// The packed content the app runs on: the repository's content, packed first when the output is missing or was
// packed from other content, and the loopback server the app starts over it when no --server is given. One broken
// experience does not stop the app: it runs on the last good output, or, with none, on the experiences that pack.
namespace Tessel.Desktop;

public static class EmbeddedContent
{
    /// <summary>The packed output folder, packed now if needed; null (with the reason written) when there is none.
    /// Pack progress goes to <paramref name="progress"/>; faults and fall-backs are warnings on <paramref name="log"/>
    /// (or lines on <paramref name="progress"/> without one).</summary>
    public static string? EnsurePacked(TextWriter progress, Logger? log = null)
    {
        string? content = Packer.FindContentFolder();
        if (content == null)
        {
            Warn(progress, log, "tessel: no content folder found");
            return null;
        }
        string outFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, PackCommand.DefaultOut);
        return EnsurePacked(content, outFolder, progress, log);
    }

    public static string? EnsurePacked(string content, string outFolder, TextWriter progress, Logger? log = null)
    {
        if (!Packer.IsStale(content, outFolder))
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

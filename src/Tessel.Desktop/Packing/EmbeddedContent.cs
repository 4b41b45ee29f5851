// The packed content the app runs on: the repository's content, packed first when the output is missing or older
// than its sources, and the loopback server the app starts over it when no --server is given.
namespace Tessel.Desktop;

public static class EmbeddedContent
{
    /// <summary>The packed output folder, packed now if needed; null (with the reason written) when there is none.</summary>
    public static string? EnsurePacked(TextWriter log)
    {
        string? content = Packer.FindContentFolder();
        if (content == null)
        {
            log.WriteLine("tessel: no content folder found");
            return null;
        }
        string outFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, PackCommand.DefaultOut);
        if (Packer.IsStale(content, outFolder))
        {
            var result = Packer.Pack(content, outFolder, null, log);
            foreach (var line in result.errors) log.WriteLine(line);
            if (!result.ok)
            {
                log.WriteLine("tessel: the content did not pack");
                return null;
            }
        }
        return outFolder;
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

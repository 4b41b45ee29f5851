// The content server the app starts for itself when no --server is given: the repository's content, packed
// first when the packed output is missing or older than its sources, served on a free loopback port.
namespace Tessel.Desktop;

public static class EmbeddedContent
{
    /// <summary>Packs if needed and starts the server; null (with the reason written) when there is nothing to serve.</summary>
    public static ContentServer? Start(TextWriter log)
    {
        string? content = Packer.FindContentFolder();
        if (content == null)
        {
            log.WriteLine("tessel: no content folder found, so no content server was started");
            return null;
        }
        string outFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, PackCommand.DefaultOut);
        if (Packer.IsStale(content, outFolder))
        {
            var result = Packer.Pack(content, outFolder, null, log);
            foreach (var line in result.errors) log.WriteLine(line);
            if (!result.ok)
            {
                log.WriteLine("tessel: the content did not pack, so no content server was started");
                return null;
            }
        }
        var server = ContentServer.Start(outFolder);
        log.WriteLine($"tessel: content server at {server.baseAddress}");
        return server;
    }
}

// A copy of the repository's content in a temporary folder, changed as a test needs and packed the way the app packs
// on start, so a test can break or edit an experience without touching the real one.
namespace Tessel.Desktop.Tests.Authoring;

internal sealed class ScratchContent : IDisposable
{
    private readonly string _root;

    public ScratchContent(Action<string>? change = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "tessel-authoring-" + Guid.NewGuid().ToString("N"));
        contentFolder = Path.Combine(_root, "content");
        Copy(Packer.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), contentFolder);
        change?.Invoke(contentFolder);
        packedFolder = EmbeddedContent.EnsurePacked(contentFolder, Path.Combine(_root, "out"), TextWriter.Null)
            ?? throw new InvalidOperationException("the scratch content did not pack");
    }

    public string contentFolder { get; }
    public string packedFolder { get; }

    public string PathOf(string relative) => Path.Combine(contentFolder, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Replaces <paramref name="from"/> by <paramref name="to"/> in a content file, failing when it is not there.</summary>
    public void Edit(string relative, string from, string to)
    {
        string path = PathOf(relative);
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

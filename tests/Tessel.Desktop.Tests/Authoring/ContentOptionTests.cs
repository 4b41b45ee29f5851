// --content on a run: a folder that cannot be started from is named with what it lacks, and the run exits 5.
namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Builds a content folder that is absent, empty, or holding only experiences/, runs the tool on it
/// in this process, and checks the exit code, the message and that no output was made.
/// </summary>
public sealed class ContentOptionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-content-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("missing", "there is no folder")]
    [InlineData("empty", "holds no experiences/ folder")]
    [InlineData("no-app", "holds no app/first-scene.scene.json, the app's own first scene")]
    public void A_content_folder_that_cannot_be_started_from_says_what_it_lacks(string shape, string message)
    {
        string content = Path.Combine(_folder, "content");
        if (shape != "missing") Directory.CreateDirectory(content);
        // This case gets past the check for experiences/, which leaves the missing first scene as
        // the only thing to report.
        if (shape == "no-app") Directory.CreateDirectory(Path.Combine(content, "experiences"));
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--duration", "0.1", "--content", content, "--data-dir", _folder], TextWriter.Null, error);

        Assert.Equal(Program.ExitNoContent, code);
        Assert.Contains("ERROR tessel: --content: ", error.ToString());
        Assert.Contains(message, error.ToString());
        // The data folder is _folder itself, so an "out" folder here would mean the run had begun
        // its work before refusing.
        Assert.False(Directory.Exists(Path.Combine(_folder, "out")));
    }
}

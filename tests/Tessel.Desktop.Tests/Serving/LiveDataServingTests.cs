// The content server's live data: each experience's data/ folder under /data/NAME/, read afresh at each request,
// with the root's guards against leaving the folder.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Runs a content server over a temporary tree that has a packed "out" folder and, beside it, an
/// "experiences" folder of live data. xUnit builds the class anew for each test case, so edits made
/// by one do not reach another. Requests go through RawHttp, which leaves dots and escapes in the
/// target as written. The last test needs no request: it compares fingerprints of the tree before
/// and after edits.
/// </summary>
[Collection("serving")]
public sealed class LiveDataServingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-live-").FullName;
    private readonly ContentServer _server;

    public LiveDataServingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "out"));
        File.WriteAllText(Path.Combine(_root, "out", "index.json"), "{}");
        Directory.CreateDirectory(Path.Combine(_root, "experiences", "harbour", "data"));
        // An experience without a data folder, for the case where the name exists but has nothing
        // to serve.
        Directory.CreateDirectory(Path.Combine(_root, "experiences", "empty"));
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "data", "tide.json"), """{"height": 1}""");
        // Lies one step above the data folder; its text is what the traversal cases look for in
        // answers.
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "secret.txt"), "not data");
        _server = ContentServer.Start(Path.Combine(_root, "out"));
        _server.experiencesDirectory = Path.Combine(_root, "experiences");
    }

    public void Dispose()
    {
        // The server stops before the folder it serves from is deleted.
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_data_file_is_read_at_each_request_so_an_edit_shows_at_once()
    {
        var first = RawHttp.Send(_server.port, "GET", "/data/harbour/tide.json?t=1");
        Assert.Equal((200, """{"height": 1}"""), (first.status, first.text));
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "data", "tide.json"), """{"height": 2.5}""");
        Assert.Equal("""{"height": 2.5}""", RawHttp.Send(_server.port, "GET", "/data/harbour/tide.json").text);
        Assert.Equal(200, RawHttp.Send(_server.port, "GET", "/index.json").status);
    }

    /// <summary>
    /// Climbing out of a known experience's data folder expects 403, plain or escaped as %2e%2e.
    /// Where ".." stands in place of the experience name, 404 is expected, as for an unknown name.
    /// </summary>
    [Theory]
    [InlineData("/data/harbour/absent.json", 404)]
    [InlineData("/data/empty/tide.json", 404)]
    [InlineData("/data/nobody/tide.json", 404)]
    [InlineData("/data/harbour/../secret.txt", 403)]
    [InlineData("/data/../experiences/harbour/secret.txt", 404)]
    [InlineData("/data/%2e%2e/harbour/data/tide.json", 404)]
    [InlineData("/data/harbour/%2e%2e/secret.txt", 403)]
    [InlineData("/data/harbour/", 404)]
    public void Nothing_outside_a_data_folder_is_served(string target, int status)
    {
        var answer = RawHttp.Send(_server.port, "GET", target);
        Assert.Equal(status, answer.status);
        Assert.DoesNotContain("not data", answer.text);
    }

    [Fact]
    public void Editing_live_data_does_not_make_the_packed_output_stale()
    {
        string before = PackOutput.Fingerprint(_root);
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "data", "tide.json"), "{\"height\": 30}");
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "data", "wind.json"), "{}");
        Assert.Equal(before, PackOutput.Fingerprint(_root));
        // A change beside the data folder must alter the fingerprint, which shows that the
        // equality above is not due to a constant value.
        File.WriteAllText(Path.Combine(_root, "experiences", "harbour", "notes.txt"), "packed");
        Assert.NotEqual(before, PackOutput.Fingerprint(_root));
    }
}

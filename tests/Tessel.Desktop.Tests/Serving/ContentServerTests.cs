// The content server: what it serves and with which headers, what it refuses (methods, missing files, every way a
// path can try to leave the root), large and concurrent transfers, its log, start and stop.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Drives a real ContentServer over local HTTP connections and checks the answers it gives. xUnit
/// builds a new instance per test case, so a case gets its own folder and its own running server,
/// and files written by one are not seen by another. Most cases put a file in the folder, send a
/// request and compare status, headers and body. RawHttp or a bare TcpClient is used where the
/// exact request text matters, and WebRequests where a whole download does. The "serving"
/// collection keeps these tests from running in parallel with others in it, which matters for the
/// timed ones.
/// </summary>
[Collection("serving")]
public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// The tests count on this already holding sub/deep.txt, the links and the outside secret,
    /// since none of them writes those.
    /// </summary>
    private readonly ServedFolder _folder = new();
    private readonly ContentServer _server;

    public ContentServerTests() => _server = ContentServer.Start(_folder.root);

    public void Dispose()
    {
        // The server stops first, so nothing is still being sent from the folder when that is
        // disposed.
        _server.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// UPPER.JSON shows that the extension is matched without regard to case. A name with no
    /// extension, a .tpk and an unlisted .bin share the general binary type.
    /// </summary>
    [Theory]
    [InlineData("scene.json", "application/json; charset=utf-8")]
    [InlineData("UPPER.JSON", "application/json; charset=utf-8")]
    [InlineData("art/logo.png", "image/png")]
    [InlineData("model.glb", "model/gltf-binary")]
    [InlineData("model.gltf", "model/gltf+json")]
    [InlineData("sound.wav", "audio/wav")]
    [InlineData("music.ogg", "audio/ogg")]
    [InlineData("notes.txt", "text/plain; charset=utf-8")]
    [InlineData("packages/main", "application/octet-stream")]
    [InlineData("packages/main.tpk", "application/octet-stream")]
    [InlineData("other.bin", "application/octet-stream")]
    public void Files_are_served_whole_with_their_type_and_length(string file, string type)
    {
        var bytes = ServedFolder.Noise(5000, file.Length);
        _folder.Write(file, bytes);

        var answer = RawHttp.Send(_server.port, "GET", "/" + file);

        Assert.Equal(200, answer.status);
        Assert.Equal(type, answer.headers["Content-Type"]);
        Assert.Equal("5000", answer.headers["Content-Length"]);
        Assert.Equal(bytes, answer.body);
    }

    [Fact]
    public void Head_gives_the_headers_of_get_without_the_body()
    {
        _folder.Write("scene.json", "{\"a\": 1}");
        // The query must not become part of the file name. The 8 below is the byte length of {"a":
        // 1}, which HEAD reports although it sends no body.
        var answer = RawHttp.Send(_server.port, "HEAD", "/scene.json?v=2");
        Assert.Equal(200, answer.status);
        Assert.Equal("8", answer.headers["Content-Length"]);
        Assert.Equal("application/json; charset=utf-8", answer.headers["Content-Type"]);
        Assert.Empty(answer.body);
    }

    /// <summary>
    /// A folder gets 404 with or without the trailing slash, so there is no listing, and the root
    /// has no default page.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nothing.json", 404)]
    [InlineData("GET", "/sub", 404)]
    [InlineData("GET", "/sub/", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/.hidden.json", 404)]
    [InlineData("GET", "/.git/config", 404)]
    [InlineData("HEAD", "/nothing.json", 404)]
    [InlineData("POST", "/sub/deep.txt", 405)]
    [InlineData("PUT", "/sub/deep.txt", 405)]
    [InlineData("DELETE", "/sub/deep.txt", 405)]
    public void Missing_files_folders_and_other_methods_are_refused(string method, string path, int status)
    {
        var answer = RawHttp.Send(_server.port, method, path);
        Assert.Equal(status, answer.status);
        if (status == 405) Assert.Equal("GET, HEAD", answer.headers["Allow"]);
        // Checked after each case because PUT and DELETE name this very file: a refusal must also
        // leave it in place.
        Assert.True(File.Exists(Path.Combine(_folder.root, "sub", "deep.txt")));
    }

    /// <summary>
    /// A dot segment gives 403, plain or percent-encoded, even in /sub/./deep.txt, which would stay
    /// inside. Decoding happens once: %252e becomes the literal text %2e, a name that does not
    /// exist, hence 404. Backslashes, a leading double slash, a colon and a NUL give 400. Links are
    /// judged by where they end, so link-in.txt is served and those leading out are not.
    /// </summary>
    [Theory]
    [InlineData("/../outside/secret.txt", 403)]
    [InlineData("/sub/../../outside/secret.txt", 403)]
    [InlineData("/%2e%2e/outside/secret.txt", 403)]
    [InlineData("/%2E%2E/outside/secret.txt", 403)]
    [InlineData("/.%2e/outside/secret.txt", 403)]
    [InlineData("/..%2foutside%2fsecret.txt", 403)]
    [InlineData("/sub/./deep.txt", 403)]
    [InlineData("/%252e%252e/outside/secret.txt", 404)]
    [InlineData("/..\\outside\\secret.txt", 400)]
    [InlineData("/%5c..%5coutside%5csecret.txt", 400)]
    [InlineData("//etc/passwd", 400)]
    [InlineData("/C:/Windows/win.ini", 400)]
    [InlineData("/sub/deep.txt%00.png", 400)]
    [InlineData("/etc/passwd", 404)]
    [InlineData("/link-out.txt", 403)]
    [InlineData("/link-up.txt", 403)]
    [InlineData("/dir-out/secret.txt", 403)]
    [InlineData("/sub/via.txt", 403)]
    [InlineData("/link-in.txt", 200)]
    public void Paths_that_leave_the_root_are_refused(string target, int status)
    {
        var answer = RawHttp.Send(_server.port, "GET", target);
        Assert.Equal(status, answer.status);
        // Checked for refusals too, as an error body could also carry the file's text.
        Assert.DoesNotContain(ServedFolder.Secret, answer.text);
        if (status == 200) Assert.Equal("deep inside", answer.text);
    }

    [Theory]
    [InlineData("swap.txt")]
    [InlineData("swap.json")]
    public void A_file_swapped_for_a_link_out_of_the_root_is_never_served(string name)
    {
        string path = Path.Combine(_folder.root, name);
        // Doubled braces in an interpolated string yield single ones, so the file holds {{base}},
        // the token that the host test below sees replaced in a JSON document.
        string inside = $"inside {{{{base}}}} {name}";
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            // Between a regular file and a link to the secret, as fast as the disk allows.
            string temp = path + ".tmp", link = path + ".lnk";
            while (!stop.IsCancellationRequested)
            {
                File.WriteAllText(temp, inside);
                // Moving over the old name swaps the entry in one step, so a request finds either
                // the regular file or the link, not a half-written file.
                File.Move(temp, path, overwrite: true);
                File.Delete(link);
                File.CreateSymbolicLink(link, Path.Combine(_folder.outside, "secret.txt"));
                File.Move(link, path, overwrite: true);
            }
        });
        int served = 0, leaked = 0;
        try
        {
            using var client = new HttpClient();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            // Also ends when the swapper fails, since without swapping the remaining requests
            // would prove nothing.
            while (DateTime.UtcNow < until && !swapper.IsCompleted)
            {
                var answer = client.GetAsync($"{_server.baseAddress}/{name}").GetAwaiter().GetResult();
                string text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                if (answer.IsSuccessStatusCode) served++;
                if (text.Contains(ServedFolder.Secret)) leaked++;
            }
        }
        finally
        {
            stop.Cancel();
            // The swapper must be finished before Dispose removes the folder, and Wait rethrows
            // whatever made it fail.
            swapper.Wait();
        }
        // Without this, a server that refused every request would pass the leak check.
        Assert.True(served > 0, "the regular file was never served");
        Assert.Equal(0, leaked);
    }

    [Theory]
    [InlineData("127.0.0.1:9\"><script>", 400)]
    [InlineData("127.0.0.1:9/evil", 400)]
    [InlineData("a b", 400)]
    [InlineData("[::1", 400)]
    [InlineData("example.org", 421)]
    [InlineData("localhost:8080", 200)]
    [InlineData("[::1]:8080", 200)]
    public void The_host_header_is_checked_before_it_reaches_the_index(string host, int status)
    {
        _folder.Write("index.json", "{\"url\": \"{{base}}/packages/a\"}");
        // A bare socket sends the Host value exactly as written, malformed ones included.
        using var client = new System.Net.Sockets.TcpClient("127.0.0.1", _server.port);
        var stream = client.GetStream();
        // Connection: close makes the server end the stream, which is what lets CopyTo return.
        stream.Write(System.Text.Encoding.Latin1.GetBytes($"GET /index.json HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n"));
        using var all = new MemoryStream();
        stream.CopyTo(all);
        string answer = System.Text.Encoding.UTF8.GetString(all.ToArray());

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        // The address is built from the header, so localhost:8080 appears in the document whatever
        // port the server listens on. A refused host must not be echoed back.
        if (status == 200) Assert.EndsWith($"{{\"url\": \"http://{host}/packages/a\"}}", answer);
        else Assert.DoesNotContain(host, answer);
    }

    [Fact]
    public void A_large_package_arrives_whole()
    {
        var bytes = ServedFolder.Noise(24 << 20);
        _folder.Write("packages/large.tpk", bytes);

        var download = WebWait.Done(WebRequests.DownloadPackage(_server.baseAddress + "/packages/large.tpk", 1, Crc32.Compute(bytes)));

        Assert.True(download.succeeded, download.error);
        Assert.Equal(bytes.Length, download.bytes!.Length);
    }

    [Fact]
    public void Idle_and_non_reading_clients_do_not_hold_up_anyone_else()
    {
        var files = Enumerable.Range(0, 4).Select(i => (path: $"/packages/p{i}.tpk", bytes: ServedFolder.Noise(1 << 20, i))).ToArray();
        // The leading slash belongs to the URL path; the slice drops it to get a name relative to
        // the folder.
        foreach (var (path, bytes) in files) _folder.Write(path[1..], bytes);
        _folder.Write("packages/large.tpk", ServedFolder.Noise(16 << 20));
        using var held = new HeldClients(_server.port);
        held.Idle(100);
        // 16 MiB is meant to exceed what socket buffers absorb, so these sends stay unfinished
        // while the downloads run.
        held.NotReading(32, "/packages/large.tpk");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // ToArray starts the four downloads together; a lazy query would start them one at a time,
        // and again at the assertion.
        var downloads = files.Select(f => WebRequests.DownloadPackage(_server.baseAddress + f.path, 1, Crc32.Compute(f.bytes))).ToArray();
        foreach (var d in downloads) WebWait.Done(d);

        Assert.All(downloads, d => Assert.True(d.succeeded, d.error));
        // A bound, not a speed figure: the starved server this replaced took 29 s or more here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the downloads took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Each_request_is_counted_and_logged()
    {
        _folder.Write("scene.json", "{}");
        var log = new List<ServedRequest>();
        // Subscribed before the first request so none is missed, and locked because the handler
        // can run on a server thread while the test reads the list.
        _server.requestServed += r => { lock (log) log.Add(r); };

        RawHttp.Send(_server.port, "GET", "/scene.json?x=1");
        RawHttp.Send(_server.port, "HEAD", "/scene.json");
        RawHttp.Send(_server.port, "GET", "/none.txt");
        // Refused by the server before any file is looked at: still a line of its own.
        RawHttp.Send(_server.port, "GET", "/bad path");
        // An entry may arrive after the client already has its answer, so the test waits for the
        // count.
        WebWait.Until(() => { lock (log) return log.Count == 4; }, "four log entries did not arrive");

        Assert.Equal(4, _server.requestCount);
        lock (log)
        {
            // The path is logged without its query, and 2 is the body length of {}. The HEAD entry
            // has 0 because no body was sent.
            Assert.Contains(new ServedRequest("GET", "/scene.json", 200, 2, null), log);
            Assert.Contains(new ServedRequest("HEAD", "/scene.json", 200, 0, null), log);
            Assert.Contains(log, r => r is { method: "GET", path: "/none.txt", statusCode: 404 });
            // No method could be read from the malformed request line, so it is logged as empty.
            Assert.Contains(log, r => r is { method: "", statusCode: 400 });
        }
    }

    [Fact]
    public void A_free_port_is_picked_and_an_explicit_one_in_use_is_refused()
    {
        Assert.NotEqual(0, _server.port);
        Assert.Equal($"http://127.0.0.1:{_server.port}", _server.baseAddress);
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => ContentServer.Start(_folder.root, _server.port));
        Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(Path.Combine(_folder.root, "absent")));
    }

    [Fact]
    public void Stop_ends_held_requests_and_closes_the_port()
    {
        _folder.Write("packages/large.tpk", ServedFolder.Noise(16 << 20));
        using var held = new HeldClients(_server.port);
        held.NotReading(4, "/packages/large.tpk");
        // Stop has to meet requests already under way, not connections still waiting to be taken
        // up.
        WebWait.Until(() => _server.requestCount == 4, "the held requests did not arrive");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        _server.Stop();
        // A second call must return without throwing or waiting afresh; the time limit covers
        // both.
        _server.Stop();

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"stopping took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.False(_server.isRunning);
        // deep.txt exists, so a failure here comes from the closed port and not from a missing
        // file.
        var after = WebWait.Done(WebRequests.GetText(_server.baseAddress + "/sub/deep.txt"));
        Assert.True(after.isNetworkError);
    }
}

// Package downloads: progress that never goes back and is exactly 1 at the end whatever the outcome, the checksum
// test, and the bytes kept only on success.
using static Tessel.Testing.LoopbackHttpServer;

using Tessel.Testing;

namespace Tessel.Engine.Tests.Net;

/// <summary>
/// Runs WebRequests.DownloadPackage against a loopback server whose scripts decide what arrives and
/// when. The tests poll the download through WebWait, sampling progress on each poll, and then
/// check the final state: success, error kind, bytes and checksum. Each test case gets its own
/// server, disposed with the test instance, while the failure scripts are static and shared by the
/// cases.
/// </summary>
[Collection("web")]
public sealed class PackageDownloadTests : IDisposable
{
    private const int Half = 64 * 1024;
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private static byte[] Body(int size)
    {
        var body = new byte[size];
        // Seeding with the size makes the content repeatable: the same size gives the same bytes.
        new Random(size).NextBytes(body);
        return body;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_rises_while_bytes_arrive_and_is_1_at_the_end(bool announced)
    {
        var body = Body(2 * Half);
        // Holds the server between the two halves, so the test can look at a download that is
        // surely half done without relying on timing.
        var release = new TaskCompletionSource();
        _server.On("/pkg", async (s, stop) =>
        {
            // Without a Content-Length the client cannot know the total, and the end of the body
            // is marked by the connection closing.
            var head = announced ? Head(200, $"Content-Length: {body.Length}") : Head(200);
            await s.WriteAsync(head, stop);
            await s.WriteAsync(body.AsMemory(0, Half), stop);
            // Waiting with the stop token lets the script end even if an assertion fails before
            // the release.
            await release.Task.WaitAsync(stop);
            await s.WriteAsync(body.AsMemory(Half), stop);
        });

        var download = WebRequests.DownloadPackage(_server.Url("/pkg"), 3, 0);
        var seen = new List<float>();
        // The condition doubles as a sampler, so each poll adds a progress value to the list.
        WebWait.Until(() => { seen.Add(download.progress); return download.downloadedBytes == Half; }, "the first half did not arrive");
        float midway = download.progress;
        Assert.False(download.isDone);
        release.SetResult();
        WebWait.Until(() => { seen.Add(download.progress); return download.isDone; }, "the download did not end");
        seen.Add(download.progress);

        Assert.True(download.succeeded, download.error);
        Assert.Equal(body, download.bytes);
        Assert.Equal(2 * Half, download.downloadedBytes);
        // With a known length, 65536 of 131072 bytes is exactly 0.5. Without one, progress can
        // only be an estimate, which must have left 0 but stay short of 1.
        if (announced) Assert.Equal(0.5f, midway);
        else Assert.InRange(midway, 0.01f, 0.98f);
        // The list equals its sorted copy only if progress never fell between samples. Equal
        // neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
    }

    private static readonly Dictionary<string, Script> Failures = new()
    {
        ["truncated"] = PartialThenClose(new byte[2 * Half], Half),
        ["missing"] = Reply(404, "gone"),
        ["garbage"] = Raw("\x00\x01 nonsense \r\n\r\n"u8.ToArray()),
    };

    [Theory]
    [InlineData("truncated", true, false)]
    [InlineData("missing", false, true)]
    [InlineData("garbage", true, false)]
    [InlineData("refused", true, false)]
    public void Failures_end_at_progress_1_without_bytes(string failure, bool networkError, bool httpError)
    {
        // A refused connection needs no script, because the address is one where nothing listens.
        string url = failure == "refused" ? RefusingUrl("/p") : _server.On("/p", Failures[failure]).Url("/p");
        var download = WebRequests.DownloadPackage(url, 1, 0);
        var seen = new List<float>();
        WebWait.Until(() => { seen.Add(download.progress); return download.isDone; }, "the download did not end");

        Assert.Equal(1f, download.progress);
        Assert.Equal(seen.Order(), seen);
        // Even when part of the body arrived, as in the truncated case, no bytes are exposed.
        Assert.Null(download.bytes);
        Assert.Equal(networkError, download.isNetworkError);
        Assert.Equal(httpError, download.isHttpError);
        Assert.NotEqual("", download.error);
    }

    [Theory]
    [InlineData("right")]
    [InlineData("wrong")]
    [InlineData("none")]
    public void The_checksum_is_tested_only_when_given(string given)
    {
        var body = Body(3000);
        uint actual = Crc32.Compute(body);
        // Flipping one bit guarantees a wrong value. A checksum of 0 means that none was given, so
        // the body is accepted untested.
        uint checksum = given switch { "right" => actual, "wrong" => actual ^ 0x10, _ => 0 };
        _server.On("/pkg", Reply(200, body));

        var download = WebWait.Done(WebRequests.DownloadPackage(_server.Url("/pkg"), 7, checksum));

        bool mismatch = given == "wrong";
        Assert.Equal(7, download.version);
        Assert.Equal(checksum, download.checksum);
        // A mismatch is an error kind of its own: the transfer worked, so the network and HTTP
        // flags stay false, but the bytes are withheld.
        Assert.Equal(mismatch, download.isChecksumError);
        Assert.False(download.isNetworkError);
        Assert.False(download.isHttpError);
        Assert.Equal(!mismatch, download.succeeded);
        Assert.Equal(mismatch ? null : body, download.bytes);
        if (mismatch) Assert.StartsWith("checksum mismatch", download.error);
        Assert.Equal(1f, download.progress);
    }
}

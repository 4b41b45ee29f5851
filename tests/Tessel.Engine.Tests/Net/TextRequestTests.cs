// Text GETs and the behaviour every request shares: status and flags for each kind of answer, the network failures
// (refused, closed, garbage, silence, a short body), refused addresses, the size limit, abort, and routines.
using System.Collections;
using System.Text;
using Tessel.Testing;
using static Tessel.Testing.LoopbackHttpServer;

namespace Tessel.Engine.Tests.Net;

/// <summary>
/// Runs web requests against a loopback HTTP server whose answers are scripted per path. A test
/// registers a script on the server, starts a request through WebRequests, waits for its end with
/// WebWait and then reads its code, text, flags and error. Cases driven by data carry a name that
/// picks a script from a static table. xUnit builds a new instance for each case, so scripts and
/// connection counts start fresh, and Dispose ends the server afterwards. Tests that need other
/// time or size limits hold the change in a using, so it ends with the test.
/// </summary>
[Collection("web")]
public sealed class TextRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the cases name an entry here rather than carry a
    /// script. Two entries pin down decoding: the leading EF BB BF must not reach the text, and the
    /// lone 0xFF must become U+FFFD instead of failing the request.
    /// </summary>
    private static readonly Dictionary<string, Script> Answers = new()
    {
        ["ok"] = Reply(200, "héllo wörld"),
        ["bom"] = Reply(200, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'], "text/plain"),
        ["bad-utf8"] = Reply(200, [(byte)'a', 0xFF, (byte)'b'], "text/plain"),
        ["empty"] = Reply(200, ""),
        ["unannounced"] = Unannounced(Encoding.UTF8.GetBytes("read to the close")),
        ["missing"] = Reply(404, "no such page"),
        ["broken"] = Reply(500, ""),
    };

    [Theory]
    [InlineData("ok", 200, "héllo wörld", false)]
    [InlineData("bom", 200, "hi", false)]
    [InlineData("bad-utf8", 200, "a\uFFFDb", false)]
    [InlineData("empty", 200, "", false)]
    [InlineData("unannounced", 200, "read to the close", false)]
    [InlineData("missing", 404, "no such page", true)]
    [InlineData("broken", 500, "", true)]
    public void Answers_give_code_text_and_flags(string answer, int code, string text, bool httpError)
    {
        // The case name serves as both the table key and the path.
        _server.On("/" + answer, Answers[answer]);
        var request = WebWait.Done(WebRequests.GetText(_server.Url("/" + answer)));

        Assert.Equal(code, request.responseCode);
        Assert.Equal(text, request.text);
        Assert.Equal(httpError, request.isHttpError);
        // A 404 or 500 is still a completed transfer: it sets the HTTP flag, never the network
        // flag, and its body stays readable as text.
        Assert.False(request.isNetworkError);
        Assert.Equal(!httpError, request.succeeded);
        // Only the start of the message is fixed, such as "HTTP 404"; what follows may change
        // freely.
        if (httpError) Assert.StartsWith($"HTTP {code}", request.error);
        else Assert.Equal("", request.error);
    }

    [Fact]
    public void Headers_are_kept_with_names_in_any_case()
    {
        // Raw bytes give control over the repeated X-Tag line. The two values must come back
        // joined in the order sent, as "a, b".
        _server.On("/h", Raw(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nX-Tag: a\r\nX-Tag: b\r\nContent-Length: 2\r\n\r\nok")));
        var request = WebWait.Done(WebRequests.GetText(_server.Url("/h")));
        Assert.Equal("a, b", request.headers["x-tag"]);
        Assert.Equal("2", request.headers["CONTENT-LENGTH"]);
    }

    /// <summary>
    /// Scripts for transfers that break off. The last two announce a body (10 and 100 bytes) but
    /// deliver 0 and 10 bytes of it, so the head arrives and the response code is already known
    /// when they fail.
    /// </summary>
    private static readonly Dictionary<string, Script> Failures = new()
    {
        ["closed"] = Drop,
        ["garbage"] = Raw(Encoding.ASCII.GetBytes("this is not HTTP at all\r\n\r\n")),
        ["silent"] = Silent,
        ["silent-after-head"] = PartialThenStall(new byte[10], 0),
        ["truncated"] = PartialThenClose(new byte[100], 10),
    };

    [Theory]
    [InlineData("refused", 0, "refused")]
    [InlineData("closed", 0, "closed")]
    [InlineData("garbage", 0, "invalid response")]
    [InlineData("silent", 0, "timed out")]
    [InlineData("silent-after-head", 200, "timed out")]
    [InlineData("truncated", 200, "closed")]
    public void Failed_transfers_are_network_errors_with_a_reason(string failure, int code, string reason)
    {
        // A one-second idle limit lets the silent cases end soon by timing out.
        using var _ = WebWait.Timeouts(new WebTimeouts { idle = TimeSpan.FromSeconds(1) });
        // The refused case has no script, since nothing may answer at its address; the table is
        // read only for the other names.
        string url = failure == "refused" ? RefusingUrl("/x") : _server.On("/" + failure, Failures[failure]).Url("/" + failure);

        var request = WebWait.Done(WebRequests.GetText(url));

        Assert.True(request.isNetworkError, request.error);
        Assert.False(request.isHttpError);
        Assert.False(request.succeeded);
        Assert.Equal(code, request.responseCode);
        // Text that arrived before the failure is withheld: the truncated case got 10 of 100 bytes
        // and still reports an empty string.
        Assert.Equal("", request.text);
        Assert.Contains(reason, request.error);
    }

    /// <summary>
    /// Covers other schemes, bare paths, an HTTP address without a host, the empty string and null.
    /// </summary>
    public static TheoryData<string?> Unsupported => new()
    {
        "file:///etc/hostname",
        "ftp://127.0.0.1/a.txt",
        "/etc/hostname",
        "content/a.json",
        "javascript:alert(1)",
        "http://",
        "",
        null,
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void Other_addresses_end_at_once_without_a_transfer(string? url)
    {
        // The exclamation mark only quiets the nullable check; null really is passed on.
        var text = WebRequests.GetText(url!);
        var image = WebRequests.GetTexture(url!);
        var package = WebRequests.DownloadPackage(url!, 1, 0);

        foreach (WebOperation request in new WebOperation[] { text, image, package })
        {
            // Nothing waits before these checks, so the requests must already be finished when the
            // calls return.
            Assert.True(request.isDone);
            Assert.True(request.isNetworkError);
            Assert.Equal(WebRequests.UnsupportedAddress, request.error);
            Assert.Equal(0, request.responseCode);
        }
        // A refused request still gives callers something defined to read: empty text, the
        // placeholder texture, null bytes and full progress.
        Assert.Equal("", text.text);
        Assert.Equal(ImageRequest.MissingName, image.texture!.name);
        Assert.Null(package.bytes);
        Assert.Equal(1f, package.progress);
    }

    /// <summary>
    /// The limit is inclusive: with 1000 set, 1000 bytes pass and 1001 fail. The unannounced cases
    /// state no length beforehand, so the limit has to hold on the bytes as they are read.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, true)]
    [InlineData(true, 1001, false)]
    [InlineData(false, 1000, true)]
    [InlineData(false, 70_000, false)]
    public void Bodies_over_the_limit_are_refused(bool announced, int size, bool accepted)
    {
        using var _ = WebWait.MaxBodyBytes(1000);
        var body = new byte[size];
        _server.On("/big", announced ? Reply(200, body) : Unannounced(body));

        var request = WebWait.Done(WebRequests.DownloadPackage(_server.Url("/big"), 1, 0));

        Assert.Equal(accepted, request.succeeded);
        Assert.Equal(!accepted, request.isNetworkError);
        if (accepted) Assert.Equal(size, request.bytes!.Length);
        else Assert.Contains("too large", request.error);
    }

    [Fact]
    public void Abort_ends_a_waiting_request_at_once_and_nothing_changes_after()
    {
        _server.On("/silent", Silent);
        var request = WebRequests.GetText(_server.Url("/silent"));
        // Waits until the server holds the connection, so that the abort meets a request under way
        // rather than one not yet sent.
        WebWait.Until(() => _server.connections > 0, "the request did not reach the server");

        request.Abort();

        // Checked straight after Abort with no waiting: the request must be finished by the time
        // the call returns.
        Assert.True(request.isDone);
        Assert.True(request.isNetworkError);
        Assert.Equal("aborted", request.error);
        // The connection may close a little later, so it is polled for. The error is then read
        // again, because the cancelled transfer's own ending must not overwrite it.
        WebWait.Until(() => _server.connections == 0, "the aborted request kept its connection");
        Assert.Equal("aborted", request.error);
    }

    [Fact]
    public void Abort_after_the_end_keeps_the_result()
    {
        _server.On("/ok", Reply(200, "kept"));
        var request = WebWait.Done(WebRequests.GetText(_server.Url("/ok")));
        request.Abort();
        Assert.True(request.succeeded);
        Assert.Equal("kept", request.text);
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_once_it_is_done()
    {
        // Holds the answer back until the test sets it, so the request stays open during the first
        // steps.
        var release = new TaskCompletionSource();
        _server.On("/later", After(release.Task, Reply(200, "late answer")));
        var tw = new TestWorld();
        var seen = new List<string>();
        tw.Add<RoutineHost>().Run(Fetch(_server.Url("/later"), seen));

        // Five frames pass with the answer held; an empty list shows that the routine is still
        // suspended at its yield.
        tw.Step(5);
        Assert.Empty(seen);

        release.SetResult();
        // Nap returns false, so it never ends the wait; it only adds a pause whenever the list is
        // still empty.
        tw.StepUntil(() => seen.Count > 0 || Nap(), 15_000);
        Assert.Equal(["done late answer"], seen);
    }

    private static IEnumerator Fetch(string url, List<string> seen)
    {
        var request = WebRequests.GetText(url);
        yield return request;
        // Records the state at the moment of resuming: resuming too early would give "running" or
        // lack the text.
        seen.Add((request.isDone ? "done " : "running ") + request.text);
    }

    /// <summary>Gives the transfer real time between frames, which a fixed-step world does not take.</summary>
    private static bool Nap()
    {
        Thread.Sleep(2);
        return false;
    }
}

// The content server's fault rules as the engine's client sees them, and how rules are counted, matched and cleared.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Serves one package of repeatable noise from a FaultServer and adds rules to its faults. Download
/// fetches it through the engine's client with the checksum of the true bytes, so damaged content
/// shows up as an error. The tests of held and dropped requests use RawHttp.Receive instead, to see
/// the exact bytes sent before the connection closes.
/// </summary>
[Collection("serving")]
public sealed class ServerFaultTests : IDisposable
{
    private const string Package = "/packages/main.tpk";
    private readonly ServedFolder _folder = new();
    private readonly FaultServer _server;
    private readonly byte[] _bytes = ServedFolder.Noise(200_000);

    public ServerFaultTests()
    {
        // The leading slash is cut off because Path.Combine would take a rooted path in place of
        // the folder.
        _folder.Write(Package[1..], _bytes);
        _server = FaultServer.Start(_folder.root);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    private PackageDownload Download() => WebWait.Done(WebRequests.DownloadPackage(_server.baseAddress + Package, 1, Crc32.Compute(_bytes)));

    /// <summary>
    /// A status of 0 means that the connection ended or timed out before any response head came.
    /// </summary>
    public static TheoryData<string, ServerFault, int, string> Faults => new()
    {
        // name, fault, status the client sees, what it reports ("" for success)
        { "status", ServerFault.Status(503), 503, "HTTP 503" },
        { "empty", ServerFault.EmptyBody(), 200, "checksum mismatch" },
        { "truncate", ServerFault.Truncate(1000), 200, "closed" },
        { "drop", ServerFault.Drop(), 0, "closed" },
        { "delay", ServerFault.Delay(TimeSpan.FromMilliseconds(100)), 200, "" },
        { "hang", ServerFault.Hang(), 0, "timed out" },
        { "stall", ServerFault.StallAfter(1000), 200, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_reaches_the_client_as_the_matching_error_and_clearing_restores_the_file(string name, ServerFault fault, int status, string reported)
    {
        // Keeps the hang and stall cases short, while the 100 ms delay stays well within the
        // limit.
        using var _ = WebWait.IdleTimeout(TimeSpan.FromSeconds(1));
        // Without a count the rule applies to every request, so the second download succeeds only
        // because of Clear.
        _server.faults.Add(Package, fault);

        var failed = Download();

        Assert.True(reported == "" ? failed.succeeded : failed.error.Contains(reported), $"{name}: {failed.error}");
        Assert.Equal(status, failed.responseCode);
        _server.faults.Clear();
        Assert.Equal(_bytes, Download().bytes);
    }

    [Fact]
    public void Counted_rules_are_used_in_order_then_the_file_is_served()
    {
        _server.faults.Add(Package, ServerFault.Status(500), times: 1);
        _server.faults.Add(Package, ServerFault.Status(404), times: 2);

        // The first request uses up the 500 rule, the next two take the 404 rule from 2 to 0, and
        // the fourth finds no rule.
        var codes = Enumerable.Range(0, 4).Select(_ => Download().responseCode).ToArray();

        Assert.Equal([500, 404, 404, 200], codes);
        Assert.Equal(0, _server.faults.count);
    }

    [Fact]
    public void A_rule_for_any_path_yields_to_a_rule_of_the_path_itself()
    {
        _folder.Write("other.txt", "other");
        // Added first, to show that the path's own rule wins whatever the order of adding.
        _server.faults.Add(ServerFaults.AnyPath, ServerFault.Status(410));
        _server.faults.Add(Package, ServerFault.Status(418));

        Assert.Equal(418, Download().responseCode);
        Assert.Equal(410, WebWait.Done(WebRequests.GetText(_server.baseAddress + "/other.txt")).responseCode);
    }

    [Theory]
    [InlineData("hang")]
    [InlineData("stall")]
    public async Task Clearing_releases_held_requests_by_closing_them(string kind)
    {
        _server.faults.Add(Package, kind == "hang" ? ServerFault.Hang() : ServerFault.StallAfter(10));
        // Receive returns when the server closes the connection, so it must wait on another
        // thread.
        var held = Task.Run(() => RawHttp.Receive(_server.port, "GET", Package));
        // If Clear ran before the request arrived, the rule would be gone and the file served
        // normally.
        WebWait.Until(() => _server.requestCount == 1, "the request did not arrive");
        Assert.False(held.IsCompleted);

        _server.faults.Clear();

        var received = await held.WaitAsync(WebWait.Patience);
        if (kind == "hang")
        {
            Assert.Empty(received);
        }
        else
        {
            Assert.StartsWith("HTTP/1.1 200", System.Text.Encoding.Latin1.GetString(received));
            // A stalled answer has its head and first 10 bytes out already, so these must be the
            // last ones received.
            Assert.Equal(_bytes[..10], received[^10..]);
        }
    }

    [Fact]
    public void A_dropped_request_gets_no_answer_at_all()
    {
        _server.faults.Add(Package, ServerFault.Drop());
        Assert.Empty(RawHttp.Receive(_server.port, "GET", Package));
    }
}

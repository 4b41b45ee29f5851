// Servers that misbehave on purpose: each request ends, in real time within its deadlines, with the error that names
// what happened; and a body that never ends costs no more memory than a small multiple of the body cap.
using Tessel.Testing;
using static Tessel.Testing.LoopbackHttpServer;

namespace Tessel.Engine.Tests.Net;

[CollectionDefinition(nameof(HostileServerTests), DisableParallelization = true)]
public sealed class HostileServerCollection;

[Collection(nameof(HostileServerTests))]
public sealed class HostileServerTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    public static TheoryData<string, bool, string> Cases => new()
    {
        { "drip", false, "timed out: not complete after 1 s" },
        { "drip", true, "timed out: not complete after 2 s" },
        { "hang", false, "timed out: no progress for 0.5 s" },
        { "endless", false, $"over the limit of {WebRequests.DefaultMaxTextBytes} bytes" },
        { "endless", true, "over the limit of 33554432 bytes" },
        { "cut", true, "connection closed before the response was complete" },
        { "reset", false, "connection" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_misbehaviour_ends_the_request_in_time_with_its_reason(string behaviour, bool package, string error)
    {
        _server.On("/x", behaviour switch
        {
            "drip" => Drip(TimeSpan.FromMilliseconds(100)),
            "hang" => Silent,
            "endless" => Endless(),
            "reset" => PartialThenReset(new byte[1 << 20], 1000),
            _ => PartialThenClose(new byte[1 << 20], 1000),
        });
        using var timeouts = WebWait.Timeouts(WebRequests.timeouts with
        {
            idle = TimeSpan.FromSeconds(0.5), total = TimeSpan.FromSeconds(1), packageTotal = TimeSpan.FromSeconds(2),
        });
        using var cap = WebWait.MaxBodyBytes(32 << 20);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        WebOperation request = package ? WebRequests.DownloadPackage(_server.Url("/x"), 1, 0) : WebRequests.GetText(_server.Url("/x"));
        WebWait.Done(request);

        Assert.True(request.isNetworkError);
        Assert.Contains(error, request.error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"{behaviour} took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void An_endless_text_body_costs_a_small_multiple_of_the_text_cap()
    {
        _server.On("/x", Endless());
        WebWait.Done(WebRequests.GetText(_server.Url("/x"))); // the first use of the client pays for its own set-up
        long before = GC.GetTotalAllocatedBytes(precise: true);

        for (int attempt = 0; attempt < 4; attempt++)
        {
            var request = WebWait.Done(WebRequests.GetText(_server.Url("/x")));
            Assert.Contains("response too large", request.error);
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Four attempts at a 4 MB cap; a buffer doubled toward the general 256 MB limit would be gigabytes.
        Assert.True(allocated < 16 * WebRequests.DefaultMaxTextBytes, $"{allocated / (1 << 20)} MB allocated");
    }
}

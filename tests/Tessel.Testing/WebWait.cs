// Waiting on requests in tests by wall-clock patience rather than frame counts, since a transfer runs on its own
// time; and the HTTP client's process-wide limits set for the length of one test.
namespace Tessel.Testing;

public static class WebWait
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Blocks until the request is done; fails the test after <see cref="Patience"/>.</summary>
    public static T Done<T>(T request) where T : WebOperation
    {
        Until(() => request.isDone, $"request to {request.url} did not end");
        return request;
    }

    public static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} within {Patience.TotalSeconds} s");
            Thread.Sleep(2);
        }
    }

    /// <summary>Sets the client's time-outs until the result is disposed.</summary>
    public static IDisposable Timeouts(WebTimeouts timeouts)
    {
        var before = WebRequests.timeouts;
        WebRequests.timeouts = timeouts;
        return new Restore(() => WebRequests.timeouts = before);
    }

    public static IDisposable IdleTimeout(TimeSpan idle) => Timeouts(WebRequests.timeouts with { idle = idle });

    public static IDisposable MaxBodyBytes(long limit)
    {
        long before = WebRequests.maxBodyBytes;
        WebRequests.maxBodyBytes = limit;
        return new Restore(() => WebRequests.maxBodyBytes = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

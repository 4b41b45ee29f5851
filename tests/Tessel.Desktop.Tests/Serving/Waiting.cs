// Waiting in the serving tests by wall-clock patience, and the engine client's time-outs set for one test.
namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Blocks the calling test thread, polling every 2 ms, until a condition holds or Patience runs
/// out; Done waits this way for a request to end, and IdleTimeout swaps a static setting until its
/// result is disposed.
/// </summary>
internal static class Waiting
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static T Done<T>(T request) where T : WebOperation
    {
        // Only the end is awaited: how the request ended is left to the caller to check.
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

    public static IDisposable IdleTimeout(TimeSpan idle)
    {
        // The whole old value is put back, so nested uses must be disposed innermost first.
        var before = WebRequests.timeouts;
        WebRequests.timeouts = before with { idle = idle };
        return new Restore(() => WebRequests.timeouts = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

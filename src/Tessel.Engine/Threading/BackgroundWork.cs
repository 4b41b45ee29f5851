// Counts the work running off the main thread (worker tasks, web transfers), so a run with a fixed frame step can
// let it finish before the next frame and come out the same however fast the machine or the network is.
namespace Tessel.Engine;

public static class BackgroundWork
{
    private static readonly object s_gate = new();
    private static int s_pending;

    /// <summary>Pieces of work begun and not yet ended, in the whole process.</summary>
    public static int pending => Volatile.Read(ref s_pending);

    internal static void Begin() => Interlocked.Increment(ref s_pending);

    internal static void End()
    {
        if (Interlocked.Decrement(ref s_pending) > 0) return;
        lock (s_gate) Monitor.PulseAll(s_gate);
    }

    /// <summary>Blocks until nothing is pending or <paramref name="timeout"/> has passed; true when idle. Work that
    /// hangs (a stalled server) only costs the timeout, after which the caller goes on as if it were real time.</summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        if (pending <= 0) return true;
        var deadline = DateTime.UtcNow + timeout;
        lock (s_gate)
        {
            while (pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_gate, left);
            }
        }
        return true;
    }
}

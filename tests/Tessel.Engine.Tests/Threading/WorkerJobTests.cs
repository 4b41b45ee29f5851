// A job run again and again on the pool: one run at a time, counted as background work while it runs, its failure
// kept for the owner rather than ending the process.
namespace Tessel.Engine.Tests.Threading;

public class WorkerJobTests
{
    [Fact]
    public void A_job_runs_once_per_start_is_pending_meanwhile_and_keeps_what_it_threw()
    {
        using var release = new ManualResetEventSlim();
        int runs = 0;
        bool fail = false;
        var job = new WorkerJob(() =>
        {
            release.Wait();
            Interlocked.Increment(ref runs);
            if (fail) throw new InvalidOperationException("broken");
        });

        job.Start();
        Assert.True(job.keepWaiting);
        Assert.True(BackgroundWork.pending >= 1);
        Assert.Throws<InvalidOperationException>(job.Start);
        release.Set();
        SpinWait.SpinUntil(() => !job.isRunning, TimeSpan.FromSeconds(10));
        Assert.Equal((1, false, null), (runs, job.keepWaiting, job.error));

        fail = true;
        job.Start();
        SpinWait.SpinUntil(() => !job.isRunning, TimeSpan.FromSeconds(10));
        Assert.Equal(2, runs);
        Assert.Equal("broken", job.error?.Message);
    }
}

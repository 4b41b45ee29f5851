// One piece of work run again and again on the thread pool: the same delegate and the same job object each time,
// so starting it allocates nothing on the caller's thread. A routine yields the job to wait for it; each run counts
// as background work, so a run in lockstep with its workers waits for it as for a download.
namespace Tessel.Engine;

public sealed class WorkerJob : CustomWait, IThreadPoolWorkItem
{
    private readonly Action _work;
    private int _running;
    private Exception? _error;

    public WorkerJob(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _work = work;
    }

    /// <summary>True from <see cref="Start"/> until the work has returned or thrown; once it reads false,
    /// everything the work wrote is visible to the reader.</summary>
    public bool isRunning => Volatile.Read(ref _running) != 0;

    /// <summary>What the last run threw, or null when it returned (or has not ended yet).</summary>
    public Exception? error => isRunning ? null : Volatile.Read(ref _error);

    public override bool keepWaiting => isRunning;

    /// <summary>Runs the work once more on a pool thread.</summary>
    /// <exception cref="InvalidOperationException">The previous run has not ended: one job runs once at a time.</exception>
    public void Start()
    {
        if (Interlocked.Exchange(ref _running, 1) != 0) throw new InvalidOperationException("The job is still running.");
        _error = null;
        BackgroundWork.Begin();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try { _work(); }
        catch (Exception e)
        {
            // An exception leaving a pool thread ends the process; the owner reads it from error instead.
            Volatile.Write(ref _error, e);
        }
        finally
        {
            // Release: the work's writes happen before isRunning reads false.
            Volatile.Write(ref _running, 0);
            BackgroundWork.End();
        }
    }
}

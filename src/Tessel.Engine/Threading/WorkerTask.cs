// Runs one piece of work on its own background thread at a chosen priority, capturing its outcome.
namespace Tessel.Engine;

public sealed class WorkerTask
{
    private readonly Thread _thread;
    private readonly Action _work;
    private Exception? _error;
    private bool _isDone;
    private bool _counted = true;

    private WorkerTask(Action work, string? name)
    {
        _work = work;
        _thread = new Thread(Run)
        {
            IsBackground = true,
            Name = name,
        };
    }

    /// <summary>Starts <paramref name="work"/> on a new dedicated background thread.</summary>
    public static WorkerTask Start(Action work, WorkerPriority priority = WorkerPriority.Normal, string? name = null) =>
        Start(work, priority, name, static (thread, threadPriority) => thread.Priority = threadPriority);

    /// <summary>Starts work that nothing in a world waits for (compiling ahead, warming caches), so a run in lockstep
    /// with its background work does not wait for it either.</summary>
    public static WorkerTask StartUncounted(Action work, WorkerPriority priority = WorkerPriority.Normal, string? name = null) =>
        Start(work, priority, name, static (thread, threadPriority) => thread.Priority = threadPriority, counted: false);

    internal static WorkerTask Start(Action work, WorkerPriority priority, string? name, Action<Thread, ThreadPriority> applyPriority,
        bool counted = true)
    {
        ArgumentNullException.ThrowIfNull(work);
        var task = new WorkerTask(work, name) { priority = priority, _counted = counted };
        try
        {
            applyPriority(task._thread, ToThreadPriority(priority));
            task.priorityApplied = true;
        }
        catch (Exception)
        {
            // The OS or runtime may refuse a priority; the work still runs, at the default one.
        }
        // Thread.Start is a full fence, so the fields set above are visible to the new thread.
        if (counted) BackgroundWork.Begin();
        task._thread.Start();
        return task;
    }

    public WorkerPriority priority { get; private init; }

    /// <summary>False when the priority could not be set and the thread runs at the default one.</summary>
    public bool priorityApplied { get; private set; }

    /// <summary>True once the work has returned or thrown; everything the work wrote is then visible to the reader.</summary>
    public bool isDone => Volatile.Read(ref _isDone);

    /// <summary>What the work threw, or null while it runs or when it returned normally.</summary>
    public Exception? error => Volatile.Read(ref _error);

    /// <summary>Blocks until the work has finished; it does not rethrow the work's exception.</summary>
    /// <exception cref="TimeoutException">The work did not finish within <paramref name="timeout"/>.</exception>
    /// <exception cref="InvalidOperationException">Called from the work itself, which would never return.</exception>
    public void Wait(TimeSpan? timeout = null)
    {
        if (Thread.CurrentThread == _thread)
        {
            throw new InvalidOperationException("A worker cannot wait for itself.");
        }
        if (!_thread.Join(timeout ?? Timeout.InfiniteTimeSpan))
        {
            throw new TimeoutException($"Worker '{_thread.Name}' did not finish within {timeout}.");
        }
    }

    private void Run()
    {
        try
        {
            _work();
        }
        catch (Exception e)
        {
            // An exception leaving a thread ends the process; the owner reads it from Error instead.
            Volatile.Write(ref _error, e);
        }
        finally
        {
            // Release write: the work's writes and Error happen before IsDone reads true,
            // and IsDone's acquire read keeps the reader's later reads after it.
            Volatile.Write(ref _isDone, true);
            if (_counted) BackgroundWork.End();
        }
    }

    private static ThreadPriority ToThreadPriority(WorkerPriority priority) => priority switch
    {
        WorkerPriority.Lowest => ThreadPriority.Lowest,
        WorkerPriority.BelowNormal => ThreadPriority.BelowNormal,
        WorkerPriority.AboveNormal => ThreadPriority.AboveNormal,
        WorkerPriority.Highest => ThreadPriority.Highest,
        _ => ThreadPriority.Normal,
    };
}

// Work that a routine hands to a worker thread of its own, and the wait that lets the routine go on once it is done.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class ThreadTools
{
    public sealed class WaitForThreadedTask : CustomWait
    {
        private bool _isRunning;

        public WaitForThreadedTask(Action task, ThreadPriority priority = ThreadPriority.Normal)
        {
            ArgumentNullException.ThrowIfNull(task);
            _isRunning = true;
            // The engine's worker counts as background work, so a lockstep run waits for the task like for a download.
            WorkerTask.Start(() => Run(task), ToWorkerPriority(priority), "WaitForThreadedTask");
        }

        /// <summary>Read with acquire ordering, so everything the task wrote is visible once this reads false.</summary>
        public bool isRunning => Volatile.Read(ref _isRunning);

        /// <summary>What the task threw, once it has ended; null when it returned.</summary>
        public Exception? error { get; private set; }

        public override bool keepWaiting => isRunning;

        private void Run(Action task)
        {
            try
            {
                task();
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the process, and a task that never clears the flag
                // would leave its routine waiting for ever.
                error = e;
            }
            finally
            {
                Volatile.Write(ref _isRunning, false);
            }
        }
    }

    private static WorkerPriority ToWorkerPriority(ThreadPriority priority) => priority switch
    {
        ThreadPriority.Lowest => WorkerPriority.Lowest,
        ThreadPriority.BelowNormal => WorkerPriority.BelowNormal,
        ThreadPriority.AboveNormal => WorkerPriority.AboveNormal,
        ThreadPriority.Highest => WorkerPriority.Highest,
        _ => WorkerPriority.Normal,
    };
}

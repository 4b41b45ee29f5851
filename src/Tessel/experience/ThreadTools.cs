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
            var thread = new Thread(() => Run(task)) { IsBackground = true, Name = "WaitForThreadedTask" };
            try
            {
                thread.Priority = priority;
            }
            catch (Exception)
            {
                // Some systems refuse thread priorities; the work still runs, at the default one.
            }
            thread.Start();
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
}

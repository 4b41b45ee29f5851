// Dedicated worker threads: where the work runs, completion and its visibility, captured errors, and priorities.
namespace Tessel.Engine.Tests.Threading;

/// <summary>
/// Starts real threads through WorkerTask.Start and checks what the caller can observe of them. The
/// work writes into captured locals or arrays, and the test reads these only after Wait has
/// returned or isDone has turned true. That order is what makes the plain reads without locks
/// valid, so keep it when adding a case.
/// </summary>
public class WorkerTaskTests
{
    /// <summary>
    /// Limits waits that are expected to succeed: a hang becomes a failure, while a passing run
    /// goes on as soon as the work ends.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Runs_on_its_own_named_background_thread()
    {
        int callerId = Environment.CurrentManagedThreadId;
        // This and the next three locals start with values the assertions reject, so work that
        // never ran cannot pass.
        int workerId = callerId;
        bool isBackground = false;
        bool isPoolThread = true;
        string? name = null;

        var task = WorkerTask.Start(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            isBackground = Thread.CurrentThread.IsBackground;
            isPoolThread = Thread.CurrentThread.IsThreadPoolThread;
            name = Thread.CurrentThread.Name;
        }, name: "mesh-loader");
        task.Wait(Patience);

        Assert.NotEqual(callerId, workerId);
        Assert.True(isBackground);
        Assert.False(isPoolThread);
        Assert.Equal("mesh-loader", name);
    }

    [Fact]
    public void IsDone_turns_true_only_after_the_work_returns()
    {
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();

        var task = WorkerTask.Start(() =>
        {
            started.Set();
            release.Wait();
        });
        // Makes sure the work is already inside its delegate, so isDone is checked against running
        // work and not a thread yet to begin.
        Assert.True(started.Wait(Patience));

        Assert.False(task.isDone);
        // A wait that runs out throws but does not end the task; the longer Wait below still
        // succeeds.
        Assert.Throws<TimeoutException>(() => task.Wait(TimeSpan.FromMilliseconds(20)));
        release.Set();
        task.Wait(Patience);
        Assert.True(task.isDone);
        Assert.Null(task.error);
    }

    [Fact]
    public void Results_written_by_the_work_are_visible_once_IsDone_is_seen()
    {
        var results = new int[1000];

        var task = WorkerTask.Start(() =>
        {
            for (int i = 0; i < results.Length; i++)
            {
                results[i] = i + 1;
            }
        });
        // Polls as a frame loop would, without Wait's join, so only IsDone orders the reads.
        var spinner = new SpinWait();
        while (!task.isDone)
        {
            spinner.SpinOnce();
        }

        for (int i = 0; i < results.Length; i++)
        {
            Assert.Equal(i + 1, results[i]);
        }
    }

    [Fact]
    public void An_exception_from_the_work_is_captured_instead_of_crashing()
    {
        var thrown = new InvalidDataException("bad mesh");

        var task = WorkerTask.Start(() => throw thrown);
        task.Wait(Patience);

        Assert.True(task.isDone);
        // The very object that was thrown is handed over, unwrapped, and Wait itself returns
        // normally.
        Assert.Same(thrown, task.error);
    }

    [Theory]
    [InlineData(WorkerPriority.Lowest, ThreadPriority.Lowest)]
    [InlineData(WorkerPriority.BelowNormal, ThreadPriority.BelowNormal)]
    [InlineData(WorkerPriority.Normal, ThreadPriority.Normal)]
    [InlineData(WorkerPriority.AboveNormal, ThreadPriority.AboveNormal)]
    [InlineData(WorkerPriority.Highest, ThreadPriority.Highest)]
    public void Applies_the_requested_priority(WorkerPriority priority, ThreadPriority expected)
    {
        // Nullable, so work that never ran leaves null, which matches neither expected priority.
        ThreadPriority? seen = null;

        var task = WorkerTask.Start(() => seen = Thread.CurrentThread.Priority, priority);
        task.Wait(Patience);

        Assert.Equal(priority, task.priority);
        // Where the platform refuses, the task must say so rather than pretend.
        Assert.Equal(task.priorityApplied ? expected : ThreadPriority.Normal, seen);
    }

    [Fact]
    public void A_refused_priority_still_runs_the_work_at_the_default()
    {
        ThreadPriority seen = ThreadPriority.Lowest;

        // The last argument replaces the step that sets the priority. Its exception must stay out
        // of task.error, which is for failures of the work itself.
        var task = WorkerTask.Start(
            () => seen = Thread.CurrentThread.Priority,
            WorkerPriority.Highest,
            "refused",
            (_, _) => throw new PlatformNotSupportedException("no priorities here"));
        task.Wait(Patience);

        Assert.False(task.priorityApplied);
        Assert.Null(task.error);
        Assert.Equal(ThreadPriority.Normal, seen);
    }
}

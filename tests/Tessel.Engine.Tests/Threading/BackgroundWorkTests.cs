// The process-wide count of work off the main thread, which fixed-step runs wait on before each frame.
namespace Tessel.Engine.Tests.Threading;

public class BackgroundWorkTests
{
    [Fact]
    public void A_running_worker_is_pending_until_it_returns_and_a_bounded_wait_gives_up_on_it()
    {
        using var release = new ManualResetEventSlim();
        var task = WorkerTask.Start(() => release.Wait());
        // Other tests run beside this one, so only what this worker adds can be relied on.
        Assert.True(BackgroundWork.pending >= 1);
        Assert.False(BackgroundWork.WaitForIdle(TimeSpan.FromMilliseconds(30)));
        release.Set();
        task.Wait(TimeSpan.FromSeconds(10));
        Assert.True(task.isDone);
    }
}

// Calls by name: host messages queued from any thread, and delayed calls after game time.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Methods are named by strings and called on a component, either through the world's message queue
/// or through a component's own Invoke. The lists and counters in the receivers show what arrived.
/// </summary>
public class MessageAndDelayTests
{
    public sealed class Receiver : Component
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Stays -1 until the call comes, so it cannot be taken for a real frame.
        /// </summary>
        public int frameOfCall = -1;
        public void DesignateExperience(string name) { got.Add(name); frameOfCall = world.time.frameCount; }
        public void Ping() => got.Add("ping");
        public void Explode() => throw new InvalidOperationException("bad call");
    }

    [Fact]
    public void Host_messages_from_another_thread_arrive_on_the_next_frame()
    {
        var tw = new TestWorld();
        var receiver = tw.Add<Receiver>("MasterList");
        // Uses up frame 1, which is why the message is expected in frame 2.
        tw.Step();
        var poster = new Thread(() => tw.world.PostMessage("MasterList", "DesignateExperience", "Apollo"));
        poster.Start();
        // Once the thread has ended the message is surely posted, so the empty list below means
        // that it is waiting for the next frame.
        poster.Join();
        Assert.Empty(receiver.got);
        tw.Step();
        Assert.Equal(new[] { "Apollo" }, receiver.got);
        Assert.Equal(2, receiver.frameOfCall);
    }

    [Fact]
    public void Undeliverable_and_failing_messages_are_logged()
    {
        var tw = new TestWorld();
        tw.Add<Receiver>("MasterList");
        // Three ways to fail in a single step: no such object, no such method, and a method that
        // throws. All three are logged, so none keeps the next from being handled.
        tw.world.PostMessage("Nobody", "Ping");
        tw.world.PostMessage("MasterList", "Missing");
        tw.world.PostMessage("MasterList", "Explode");
        tw.Step();
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "no active object is named \"Nobody\""));
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "has no operation of that name"));
        Assert.True(tw.LoggedFragment(LogLevel.Error, "bad call"));
    }

    [Fact]
    public void Delayed_calls_run_once_after_game_time_and_can_be_cancelled()
    {
        var tw = new TestWorld();
        var r = tw.Add<Receiver>();
        // Queued with the later one first: after 1 s only the second has run. Cancelling then
        // drops the first, and the count is still 1 after 3 s in all.
        r.Invoke("Ping", 2f);
        r.Invoke("Ping", 1f);
        Assert.True(r.IsInvoking("Ping"));
        tw.StepSeconds(1);
        Assert.Single(r.got);
        r.CancelInvoke("Ping");
        tw.StepSeconds(2);
        Assert.Single(r.got);
        Assert.False(r.IsInvoking("Ping"));

        // An unknown name is reported by Invoke itself, before any step.
        r.Invoke("NoSuchOperation", 0f);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "no operation \"NoSuchOperation\""));

        r.Invoke("Ping", 0.5f);
        // Destroying the component drops its pending call, which would have been due within the
        // second that follows.
        tw.world.DestroyImmediate(r);
        tw.StepSeconds(1);
        Assert.Single(r.got);
    }

    public sealed class Ticker : Component
    {
        public int ticks;
        public void Tick() => ticks++;
        public void Explode() => throw new InvalidOperationException("bad tick");
        public void Prepare() => PrepareInvoke(nameof(Tick));
    }

    /// <summary>A delayed call looked up ahead is scheduled and called without allocating, from its very first time;
    /// one that throws is logged with its own exception and the others still run.</summary>
    [Fact]
    public void A_prepared_delayed_call_allocates_nothing_and_a_failing_one_is_logged_with_its_exception()
    {
        var tw = new TestWorld();
        var t = tw.Add<Ticker>("Clock");
        // The lookup by name and the first frame come before the reading, so their cost stays out
        // of the measured part.
        t.Prepare();
        tw.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Invoke(nameof(Ticker.Tick), 0.5f);
        t.Invoke(nameof(Ticker.Tick), 1f);
        // 1.1 s takes in both calls, due at 0.5 s and at 1 s.
        tw.StepSeconds(1.1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, t.ticks);

        // Scheduled ahead of a good call with the same delay: the count going from 2 to 3 shows
        // that the failure did not stop the other.
        t.Invoke(nameof(Ticker.Explode), 0f);
        t.Invoke(nameof(Ticker.Tick), 0f);
        tw.Step(2);
        Assert.True(tw.LoggedFragment(LogLevel.Error, "Explode of Ticker on \"Clock\" failed: System.InvalidOperationException: bad tick"));
        Assert.Equal(3, t.ticks);
    }
}

// Routines in numbers: start order kept across every kind of wait, waits that change out of turn, long sleeps,
// and ends in the middle of the list, each checked frame by frame under a fixed step.
using System.Collections;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

public class RoutineOrderTests
{
    /// <summary>Logs (frame, id) at every resume, yielding the given waits in turn, forever.</summary>
    private static IEnumerator Logging(List<(int Frame, int Id)> log, World w, int id, params Func<object?>[] waits)
    {
        for (int k = 0; ; k++)
        {
            yield return waits[k % waits.Length]();
            log.Add((w.time.frameCount, id));
        }
    }

    private sealed class Flag : CustomWait
    {
        public bool open;
        public override bool keepWaiting => !open;
    }

    private static List<int> FramesOf(List<(int Frame, int Id)> log, int id) => log.Where(e => e.Id == id).Select(e => e.Frame).ToList();

    [Fact]
    public void Routines_resume_in_start_order_whatever_each_waits_for()
    {
        var tw = new TestWorld(1.0 / 60);
        var log = new List<(int Frame, int Id)>();
        var host = tw.Add<RoutineHost>();
        var flag = new Flag();
        var short1 = new WaitForSeconds(0.05f); // 3 frames
        var short2 = new WaitForSecondsRealtime(0.05f);
        Routine? sleeper = null;
        host.Run(Logging(log, tw.world, 0, () => null));
        host.Run(Logging(log, tw.world, 1, () => short1));
        host.Run(Logging(log, tw.world, 2, () => flag));
        sleeper = host.Run(Logging(log, tw.world, 3, () => short1, () => null));
        host.Run(Logging(log, tw.world, 4, () => short2, () => flag));
        host.Run(Logging(log, tw.world, 5, () => sleeper, () => null));
        host.Run(Logging(log, tw.world, 6, () => new WaitForSeconds(0f), () => null));
        tw.Step(3);
        flag.open = true;
        tw.Step(9);

        // Within a frame, ids strictly ascend: start order, and no routine twice.
        foreach (var frame in log.GroupBy(e => e.Frame))
        {
            var ids = frame.Select(e => e.Id).ToList();
            Assert.True(ids.SequenceEqual(ids.Distinct().Order()), $"frame {frame.Key}: {string.Join(",", ids)}");
        }
        Assert.Equal(Enumerable.Range(1, 12), FramesOf(log, 0));
        Assert.Equal(new[] { 3, 6, 9, 12 }, FramesOf(log, 1));
        Assert.Equal(Enumerable.Range(4, 9), FramesOf(log, 2));
        // 0.05 s, a frame, 0.05 s, a frame ...
        Assert.Equal(new[] { 3, 4, 7, 8, 11, 12 }, FramesOf(log, 3));
        Assert.Equal(new[] { 3, 4, 7, 8, 11, 12 }, FramesOf(log, 4));
        Assert.Equal(Enumerable.Range(1, 12), FramesOf(log, 6));
        // Routine 5 yields a routine that never ends, and so waits on.
        Assert.Empty(FramesOf(log, 5));
    }

    private static IEnumerator Briefly(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator Awaiting(List<int> frames, World w, IEnumerator inner)
    {
        yield return inner;
        frames.Add(w.time.frameCount);
        yield return new WaitForSeconds(0.05f);
        frames.Add(w.time.frameCount);
        yield return null;
        frames.Add(w.time.frameCount);
        yield return null;
        frames.Add(w.time.frameCount);
    }

    private static IEnumerator AwaitingHandle(List<int> frames, World w, Routine other)
    {
        yield return other;
        frames.Add(w.time.frameCount);
        yield return null;
        frames.Add(w.time.frameCount);
        yield return new WaitForSeconds(0f);
        frames.Add(w.time.frameCount);
    }

    /// <summary>A routine resumed out of turn, by the one it waited for ending, goes on from there: it sleeps or
    /// waits a frame from that moment, whether it stands before or after that one in start order.</summary>
    [Fact]
    public void A_waiter_resumed_by_the_end_of_another_goes_on_from_that_frame()
    {
        var tw = new TestWorld(1.0 / 60);
        var host = tw.Add<RoutineHost>();
        var before = new List<int>();
        host.Run(Awaiting(before, tw.world, Briefly(0.05f)));
        var first = host.Run(Briefly(0.05f));
        var after = new List<int>();
        host.Run(AwaitingHandle(after, tw.world, first));
        tw.Step(12);
        Assert.Equal(new[] { 3, 6, 7, 8 }, before);
        Assert.Equal(new[] { 3, 4, 5 }, after);
    }

    private sealed class StartsInUpdate : Component
    {
        public int atFrame;
        public readonly List<int> frames = new();

        protected override void OnUpdate()
        {
            if (world.time.frameCount == atFrame) StartRoutine(Once());
        }

        private IEnumerator Once()
        {
            yield return new WaitForSeconds(0f);
            frames.Add(world.time.frameCount);
        }
    }

    [Fact]
    public void A_wait_already_over_when_started_in_an_update_still_waits_for_the_next_frame()
    {
        var tw = new TestWorld(1.0 / 60);
        var c = tw.Add<StartsInUpdate>();
        c.atFrame = 5;
        tw.Step(8);
        Assert.Equal(new[] { 6 }, c.frames);
    }

    public static TheoryData<float, float, int> LongWaits => new()
    {
        // seconds, time scale, expected frame at 60 frames a second
        { 3.99f, 1f, 240 },
        { 4.5f, 1f, 270 },
        { 10f, 1f, 600 },
        { 100f, 4f, 1500 },
    };

    [Theory]
    [MemberData(nameof(LongWaits))]
    public void Long_waits_end_on_the_expected_frame(float seconds, float timeScale, int expectedFrame)
    {
        var tw = new TestWorld(1.0 / 60);
        tw.world.time.timeScale = timeScale;
        var log = new List<(int Frame, int Id)>();
        var host = tw.Add<RoutineHost>();
        host.Run(Logging(log, tw.world, 0, () => new WaitForSeconds(seconds)));
        tw.Step(expectedFrame + 2);
        Assert.Equal(new[] { expectedFrame }, FramesOf(log, 0));
    }

    private static IEnumerator ThrowsAt(World w, int frame)
    {
        while (w.time.frameCount < frame) yield return null;
        throw new InvalidOperationException("broke on purpose");
    }

    private static IEnumerator ThrowsAfterSleeping()
    {
        yield return new WaitForSeconds(0.05f);
        throw new InvalidOperationException("woke up broken");
    }

    [Fact]
    public void Ending_routines_in_the_middle_leaves_the_others_on_their_frames()
    {
        var tw = new TestWorld(1.0 / 60);
        var log = new List<(int Frame, int Id)>();
        var host = tw.Add<RoutineHost>();
        var wait = new WaitForSeconds(0.05f);
        var started = new List<Routine>();
        // Ids 0, 3, 6 ... wait a frame; 1, 4, 7 ... 0.05 s; 2, 5, 8 ... 5 s (beyond the near future).
        for (int id = 0; id < 12; id++)
        {
            int kind = id % 3;
            started.Add(host.Run(Logging(log, tw.world, id, kind == 0 ? () => null : kind == 1 ? () => wait : () => new WaitForSeconds(5f))));
        }
        host.Run(ThrowsAt(tw.world, 3));
        // Throws at frame 3 too, when its wait ends: taken from the timed waits, not the awake list.
        host.Run(ThrowsAfterSleeping());
        host.Run(Logging(log, tw.world, 99, () => null));
        tw.Step(2);
        // Stopped between frames: the next frame's walk meets them, and the one that throws comes after.
        foreach (int id in new[] { 0, 1, 2, 6, 7, 11 }) host.StopRoutine(started[id]);
        tw.Step(300);

        foreach (int id in new[] { 0, 6 }) Assert.Equal(new[] { 1, 2 }, FramesOf(log, id));
        foreach (int id in new[] { 1, 7 }) Assert.Empty(FramesOf(log, id));
        foreach (int id in new[] { 2, 11 }) Assert.Empty(FramesOf(log, id));
        foreach (int id in new[] { 3, 9 }) Assert.Equal(Enumerable.Range(1, 302), FramesOf(log, id));
        foreach (int id in new[] { 4, 10 }) Assert.Equal(Enumerable.Range(1, 100).Select(k => 3 * k), FramesOf(log, id));
        foreach (int id in new[] { 5, 8 }) Assert.Equal(new[] { 300 }, FramesOf(log, id));
        Assert.Equal(Enumerable.Range(1, 302), FramesOf(log, 99));
        var errors = tw.LogLines(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("broke on purpose", errors[0]);
        Assert.Contains("woke up broken", errors[1]);
        Assert.Equal(7, tw.world.routineCount);
    }

    private static IEnumerator ActingAt(List<(int Frame, int Id)> log, World w, int id, int frame, Action act)
    {
        while (true)
        {
            yield return null;
            log.Add((w.time.frameCount, id));
            if (w.time.frameCount == frame) act();
        }
    }

    [Fact]
    public void A_routine_stopped_by_another_or_by_itself_is_not_resumed_again()
    {
        var tw = new TestWorld(1.0 / 60);
        var log = new List<(int Frame, int Id)>();
        var host = tw.Add<RoutineHost>();
        Routine a = null!, b = null!, d = null!;
        a = host.Run(Logging(log, tw.world, 0, () => null));
        // At frame 3, b stops a (already resumed this frame) and itself; c stops d (not yet resumed this frame).
        b = host.Run(ActingAt(log, tw.world, 1, 3, () =>
        {
            a.Stop();
            b.Stop();
        }));
        host.Run(ActingAt(log, tw.world, 2, 3, () => d.Stop()));
        d = host.Run(Logging(log, tw.world, 3, () => null));
        tw.Step(6);
        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(log, 0));
        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(log, 1));
        Assert.Equal(Enumerable.Range(1, 6), FramesOf(log, 2));
        Assert.Equal(new[] { 1, 2 }, FramesOf(log, 3));
    }
}

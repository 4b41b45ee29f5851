// Routines: each kind of wait, measured in frames under a fixed step, and how routines end.
using System.Collections;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Runs iterators and kept bodies on a RoutineHost inside a TestWorld and compares the frame
/// numbers they write down with the frames worked out by hand. Starting a routine carries it to its
/// first yield at once, and each later Step can then resume it when its wait is over. Marks are
/// therefore counted from the frame the routine was started in, and a TestWorld made without a step
/// runs at 60 frames a second. The later tests cover the ways a routine ends: by itself, by a stop,
/// with its object or by an exception.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// Writes down the frame in which each wait ended. The one wait object is yielded on every
    /// pass, so repeats above 1 also test reuse, and a null wait means the next frame.
    /// </summary>
    private static IEnumerator Mark(List<int> frames, World w, object? wait, int repeats = 1)
    {
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            frames.Add(w.time.frameCount);
        }
    }

    /// <summary>
    /// At 60 frames a second and scale 0.5 a frame adds 1/120 of a game second, so one scaled
    /// second takes 120 frames, while the realtime wait ignores the scale and takes 60. A wait of
    /// zero seconds still costs one frame.
    /// </summary>
    public static TheoryData<string, int, float, int> Waits => new()
    {
        // kind, frames per second, time scale, expected frame of resumption
        { "seconds", 60, 1f, 60 },
        { "seconds", 60, 0.5f, 120 },
        { "seconds", 30, 1f, 30 },
        { "realtime", 60, 0.5f, 60 },
        { "zero-seconds", 60, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_end_on_the_expected_frame(string kind, int fps, float timeScale, int expectedFrame)
    {
        var tw = new TestWorld(1.0 / fps);
        tw.world.time.timeScale = timeScale;
        var frames = new List<int>();
        // The kind "seconds" has no arm of its own and falls to the default, as would a misspelt
        // kind in the table.
        object wait = kind switch
        {
            "realtime" => new WaitForSecondsRealtime(1f),
            "zero-seconds" => new WaitForSeconds(0f),
            _ => new WaitForSeconds(1f),
        };
        tw.Add<RoutineHost>().Run(Mark(frames, tw.world, wait));
        // Five frames more than needed, so that a second resumption would show up as an extra
        // mark.
        tw.Step(expectedFrame + 5);
        Assert.Equal(new[] { expectedFrame }, frames);
    }

    [Fact]
    public void Next_frame_waits_resume_once_per_frame_and_never_in_the_frame_they_yielded()
    {
        var tw = new TestWorld();
        var frames = new List<int>();
        // Moves the start away from frame 0: the routine first yields in frame 2, so its marks are
        // 3, 4 and 5. A mark of 2 would mean it resumed in the frame it yielded.
        tw.Step(2);
        tw.Add<RoutineHost>().Run(Mark(frames, tw.world, null, repeats: 3));
        tw.Step(5);
        Assert.Equal(new[] { 3, 4, 5 }, frames);
    }

    [Fact]
    public void A_cached_wait_object_can_be_yielded_again()
    {
        var tw = new TestWorld();
        var frames = new List<int>();
        // One instance serves all three waits, so each yield has to count its half second afresh.
        // If the first deadline stuck to the object, the second wait would end before frame 60.
        var half = new WaitForSeconds(0.5f);
        tw.Add<RoutineHost>().Run(Mark(frames, tw.world, half, repeats: 3));
        tw.StepSeconds(2);
        Assert.Equal(new[] { 30, 60, 90 }, frames);
    }

    /// <summary>
    /// A custom wait whose answer the test flips by hand; the routine stays suspended as long as
    /// keepWaiting is true.
    /// </summary>
    private sealed class Flag : CustomWait
    {
        public bool open;
        public override bool keepWaiting => !open;
    }

    [Fact]
    public void Condition_and_custom_waits_resume_in_the_frame_the_answer_changes()
    {
        var tw = new TestWorld();
        bool ready = false;
        var flag = new Flag();
        var a = new List<int>();
        var b = new List<int>();
        var host = tw.Add<RoutineHost>();
        host.Run(Mark(a, tw.world, new WaitUntil(() => ready)));
        host.Run(Mark(b, tw.world, flag));
        // Both conditions are still false through frame 5. They change between steps, so frame 6
        // is the first that can see the new answer.
        tw.Step(5);
        ready = true;
        flag.open = true;
        tw.Step();
        Assert.Equal(new[] { 6 }, a);
        Assert.Equal(new[] { 6 }, b);
    }

    /// <summary>
    /// Yields the inner iterator itself, not a handle from Run, so the host has to run it as a
    /// nested routine before going on here.
    /// </summary>
    private static IEnumerator Outer(List<string> log, World w)
    {
        log.Add("outer-begin");
        yield return Inner(log, w);
        log.Add("outer-end@" + w.time.frameCount);
    }

    private static IEnumerator Inner(List<string> log, World w)
    {
        log.Add("inner-begin");
        yield return new WaitForSeconds(0.1f);
        log.Add("inner-end@" + w.time.frameCount);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_in_the_frame_it_ends()
    {
        var tw = new TestWorld();
        var log = new List<string>();
        var host = tw.Add<RoutineHost>();
        var outer = host.Run(Outer(log, tw.world));
        // No frame has been stepped yet: Run alone carried the outer body to its yield and the
        // inner one on to its own first wait.
        Assert.Equal(new[] { "outer-begin", "inner-begin" }, log);
        tw.Step(10);
        // Both ends carry frame 6, so finishing a nested routine costs the waiting one no extra
        // frame.
        Assert.Equal(new[] { "outer-begin", "inner-begin", "inner-end@6", "outer-end@6" }, log);
        Assert.True(outer.isDone);

        // Yielding a routine handle works the same way.
        var frames = new List<int>();
        // Started after frame 10 with a wait of 0.05 s, or 3 frames, so it ends in frame 13. Its
        // own marks go to a list nobody reads; only the routine waiting on its handle is measured.
        var other = host.Run(Mark(new List<int>(), tw.world, new WaitForSeconds(0.05f)));
        host.Run(Mark(frames, tw.world, other));
        tw.Step(5);
        Assert.Equal(new[] { 13 }, frames);
    }

    [Fact]
    public void Stop_one_or_all()
    {
        var tw = new TestWorld();
        var a = new List<int>();
        var b = new List<int>();
        var host = tw.Add<RoutineHost>();
        // A hundred repeats are far more than the six frames stepped, so neither routine can end
        // except by being stopped.
        var ra = host.Run(Mark(a, tw.world, null, 100));
        host.Run(Mark(b, tw.world, null, 100));
        tw.Step(2);
        host.StopRoutine(ra);
        tw.Step(2);
        host.StopAllRoutines();
        tw.Step(2);
        Assert.Equal(new[] { 1, 2 }, a);
        // The second routine outlives the stop of the first by two frames, which shows that
        // StopRoutine ends only the handle it is given.
        Assert.Equal(new[] { 1, 2, 3, 4 }, b);
        Assert.True(ra.isDone);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_ends_its_routines_but_disabling_the_component_does_not()
    {
        var tw = new TestWorld();
        var onDisabled = new List<int>();
        var onDeactivated = new List<int>();
        var onDestroyed = new List<int>();
        var h1 = tw.Add<RoutineHost>("disabled");
        var h2 = tw.Add<RoutineHost>("deactivated");
        var h3 = tw.Add<RoutineHost>("destroyed");
        h1.Run(Mark(onDisabled, tw.world, null, 100));
        var r2 = h2.Run(Mark(onDeactivated, tw.world, null, 100));
        h3.Run(Mark(onDestroyed, tw.world, null, 100));
        tw.Step(2);
        // From here the three hosts differ: one component is disabled, one object is deactivated
        // and one is destroyed, each after two marks.
        h1.enabled = false;
        h2.sceneObject.SetActive(false);
        tw.world.DestroyImmediate(h3.sceneObject);
        tw.Step(2);
        // Activating the object again gives a routine that was merely paused the chance to make a
        // third mark. The count stays 2, so deactivation ended it for good.
        h2.sceneObject.SetActive(true);
        tw.Step();
        Assert.Equal(5, onDisabled.Count);
        Assert.Equal(2, onDeactivated.Count);
        Assert.Equal(2, onDestroyed.Count);
        Assert.True(r2.isDone);

        // An inactive object cannot start one.
        h2.sceneObject.SetActive(false);
        // Run still returns a handle when it refuses, one that is already done, so a caller can
        // read isDone without a null check.
        var refused = h2.Run(Mark(onDeactivated, tw.world, null));
        Assert.True(refused.isDone);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "was not started"));
    }

    /// <summary>
    /// Throws only after its first yield, so the exception comes up while frame 1 is being stepped
    /// and not inside the call to Run.
    /// </summary>
    private static IEnumerator Failing(List<int> frames, World w)
    {
        yield return null;
        frames.Add(w.time.frameCount);
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_throwing_routine_is_reported_with_its_object_and_ended()
    {
        var tw = new TestWorld();
        var frames = new List<int>();
        var others = new List<int>();
        var host = tw.Add<RoutineHost>("owner");
        var bad = host.Run(Failing(frames, tw.world));
        // Shares the host with the failing routine and starts after it. Its marks in frames 1, 2
        // and 3 show that the exception neither cuts the frame short nor ends its neighbours.
        host.Run(Mark(others, tw.world, null, 3));
        tw.Step(3);
        Assert.True(bad.isDone);
        Assert.Equal(new[] { 1 }, frames);
        Assert.Equal(new[] { 1, 2, 3 }, others);
        var error = Assert.Single(tw.LogLines(LogLevel.Error));
        Assert.Contains("RoutineHost on \"owner\"", error);
        Assert.Contains("routine broke", error);
    }

    /// <summary>Yields a frame, then half a second, noting the frame after each: the same as <see cref="Mark"/>
    /// with those waits, written as a kept body.</summary>
    private sealed class MarkBody : RoutineBody
    {
        /// <summary>
        /// Room for eight marks up front: the measured runs add three at most, so the list never
        /// grows and adds no allocation.
        /// </summary>
        public readonly List<int> frames = new(8);
        private readonly World _world;
        /// <summary>
        /// Held in a field because a new wait object on each pass would itself allocate.
        /// </summary>
        private readonly WaitForSeconds _half = new(0.5f);

        public MarkBody(Component owner) : base(owner) => _world = owner.world;

        /// <summary>
        /// Each call runs one step of the switch. The number given to Yield is the step the next
        /// call enters, so 0, 1 and 2 follow each other as the code between the yields of an
        /// iterator would.
        /// </summary>
        public override bool MoveNext()
        {
            switch (step)
            {
                case 0: return Yield(null, 1);
                case 1:
                    frames.Add(_world.time.frameCount);
                    return Yield(_half, 2);
                case 2:
                    frames.Add(_world.time.frameCount);
                    return End();
                default: return End();
            }
        }
    }

    /// <summary>
    /// The yardstick for MarkBody: the same two waits and marks as an ordinary iterator.
    /// </summary>
    private static IEnumerator NextThenHalf(List<int> frames, World w)
    {
        yield return null;
        frames.Add(w.time.frameCount);
        yield return new WaitForSeconds(0.5f);
        frames.Add(w.time.frameCount);
    }

    [Fact]
    public void A_kept_body_runs_as_its_iterator_and_started_again_runs_in_the_same_routine_without_allocating()
    {
        var tw = new TestWorld();
        var host = tw.Add<RoutineHost>();
        // Both routines then start in frame 1, so each marks frame 2 and, 30 frames later, frame
        // 32.
        tw.Step();
        var iterated = new List<int>();
        var body = new MarkBody(host);
        host.StartRoutine(NextThenHalf(iterated, tw.world));
        var first = host.StartRoutine(body);
        Assert.True(body.isRunning);
        tw.Step(40);
        Assert.Equal(iterated, body.frames);
        Assert.True(first.isDone);

        // Started again after its end, and again after a stop halfway: the same handle, from the start, and free.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Clear keeps the list's capacity, so refilling it costs nothing in the measured stretch.
        body.frames.Clear();
        body.Reset();
        var again = host.StartRoutine(body);
        // Restarted in frame 41, the body marks frame 42 and is stopped after frame 43, inside its
        // half second.
        tw.Step(2);
        host.StopRoutine(again);
        // A body is rewound before it is handed to StartRoutine again; this time it was left
        // halfway and not at its end.
        body.Reset();
        var third = host.StartRoutine(body);
        tw.Step(40);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Same(first, third);
        // The stopped run's first mark, then the new run's two, as far apart as the iterator's.
        Assert.Equal(3, body.frames.Count);
        // The third start falls in frame 43, so the marks are 42, 44 and 74: a gap of 2 between
        // the runs, then the iterator's gap of 30.
        Assert.Equal(body.frames[0] + 2, body.frames[1]);
        Assert.Equal(iterated[1] - iterated[0], body.frames[2] - body.frames[1]);
        Assert.Equal(0, allocated);

        // Even its first start is free: the routine is made with the body.
        var fresh = new MarkBody(host);
        // Read after the body is constructed, so only starting and stepping it are measured.
        before = GC.GetAllocatedBytesForCurrentThread();
        host.StartRoutine(fresh);
        tw.Step(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, fresh.frames.Count);
    }
}

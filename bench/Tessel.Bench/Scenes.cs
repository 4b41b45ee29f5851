// The engine side of every measurement: the components and routine bodies, and builders that fill a world
// with them. The quick harness and the BenchmarkDotNet classes share these so their figures describe the same scene.
using System.Collections;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>A component that a plain loop can also call directly, so the engine's dispatch can be compared with a
/// bare loop over the very same objects, where memory layout is identical and only the dispatch differs.</summary>
public abstract class TickingComponent : Component
{
    public abstract void Tick();
}

/// <summary>A component whose per-frame work is one field increment, the same body as <see cref="PlainCounter"/>.</summary>
public sealed class CountingBehaviour : TickingComponent
{
    public int count;
    protected override void OnUpdate() => count++;
    public override void Tick() => count++;
}

/// <summary>A component with no per-frame call; the frame loop should never touch it.</summary>
public sealed class IdleBehaviour : Component
{
    public int count;
}

/// <summary>Owns one routine; has no update of its own so only the routine is measured.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>Iterator bodies run both by the engine and by the plain baseline, so the two advance identical state machines.</summary>
public static class RoutineBodies
{
    public const float WaitSeconds = 0.5f;

    public static IEnumerator EveryFrame()
    {
        int ticks = 0;
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    public static IEnumerator EveryHalfSecond()
    {
        // Made once and yielded forever: the pattern that must not allocate while waiting.
        var wait = new WaitForSeconds(WaitSeconds);
        int ticks = 0;
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }
}

/// <summary>Iterators already started by the engine: the next-frame ones, and the timed ones with the game time
/// at which each first yielded.</summary>
public sealed class StartedRoutines(int count)
{
    public readonly List<IEnumerator> everyFrame = new(count - count / 2);
    public readonly List<(IEnumerator Body, double StartedAt)> timed = new(count / 2);
    public double now;
}

public static class Scenes
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Frames over which timed routines are started, so their resumes spread evenly instead of all
    /// landing on every thirtieth frame; this equals the wait divided by the frame step.</summary>
    public const int StaggerFrames = 30;

    public static World NewWorld() => new(new FixedStepClock(FrameSeconds));

    /// <summary>One object per component, as a scene of independent things has. With <paramref name="halfIdle"/>
    /// every second component has no update.</summary>
    public static List<CountingBehaviour> AddComponents(World world, int count, bool halfIdle)
    {
        var counting = new List<CountingBehaviour>(count);
        for (int i = 0; i < count; i++)
        {
            var obj = world.CreateObject("Item");
            if (halfIdle && (i & 1) == 1) obj.AddComponent<IdleBehaviour>();
            else counting.Add(obj.AddComponent<CountingBehaviour>());
        }
        return counting;
    }

    /// <summary>Starts <paramref name="count"/> routines, alternately next-frame and half-second ones, each on its
    /// own host object. Steps the world while staggering the timed starts. Returns the iterators handed to the
    /// engine, so a baseline can advance those same objects.</summary>
    public static StartedRoutines AddRoutines(World world, int count)
    {
        var started = new StartedRoutines(count);
        var timedHosts = new List<RoutineHost>(count / 2);
        for (int i = 0; i < count; i++)
        {
            var host = world.CreateObject("Routine").AddComponent<RoutineHost>();
            if ((i & 1) == 0)
            {
                var body = RoutineBodies.EveryFrame();
                host.StartRoutine(body);
                started.everyFrame.Add(body);
            }
            else timedHosts.Add(host);
        }
        for (int frame = 0; frame < StaggerFrames; frame++)
        {
            for (int i = frame; i < timedHosts.Count; i += StaggerFrames)
            {
                var body = RoutineBodies.EveryHalfSecond();
                timedHosts[i].StartRoutine(body);
                started.timed.Add((body, world.time.timeAsDouble));
            }
            world.Step();
        }
        started.now = world.time.timeAsDouble;
        return started;
    }

    /// <summary>Runs frames until starts, tiering and list growth have settled, then compacts the heap so
    /// a collection during measurement does not move the objects being walked.</summary>
    public static void Settle(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

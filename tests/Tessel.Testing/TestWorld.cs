// A world for tests: fixed frame step, a memory log, and a few lines to build a scene and step it.
using System.Collections;

namespace Tessel.Testing;

public sealed class TestWorld
{
    public const double DefaultStep = 1.0 / 60.0;

    public TestWorld(double stepSeconds = DefaultStep)
    {
        logSink = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(logSink);
        world = new World(new FixedStepClock(stepSeconds), logger);
        step = stepSeconds;
    }

    public World world { get; }
    public MemoryLogSink logSink { get; }
    public double step { get; }
    public GameTime time => world.time;

    /// <summary>An active root object with the given components added in order.</summary>
    public SceneObject Create(string name, params Type[] components)
    {
        var obj = world.CreateObject(name);
        foreach (var t in components) obj.AddComponent(t);
        return obj;
    }

    public SceneObject Create(string name, Transform parent, params Type[] components)
    {
        var obj = world.CreateObject(name, parent);
        foreach (var t in components) obj.AddComponent(t);
        return obj;
    }

    /// <summary>An object carrying one component of type <typeparamref name="T"/>, returned.</summary>
    public T Add<T>(string name = "Object", Transform? parent = null) where T : Component, new() =>
        world.CreateObject(name, parent).AddComponent<T>();

    public TestWorld Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step();
        return this;
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed from now.</summary>
    public TestWorld StepSeconds(double seconds)
    {
        double end = world.time.timeAsDouble + seconds - 1e-9;
        int guard = 0;
        while (world.time.timeAsDouble < end)
        {
            world.Step();
            if (++guard > 10_000_000) throw new InvalidOperationException("Game time does not advance; is the time scale 0?");
        }
        return this;
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public TestWorld StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            world.Step();
        }
        if (condition()) return this;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Steps until the condition holds while something outside the world (a server, a worker thread) does
    /// its work in real time: a millisecond's pause between frames, failing after <paramref name="realTimeout"/>.</summary>
    public TestWorld StepUntil(Func<bool> condition, TimeSpan realTimeout)
    {
        var end = DateTime.UtcNow + realTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"The condition did not hold within {realTimeout}.");
            world.Step();
            Thread.Sleep(1);
        }
        return this;
    }

    public IReadOnlyList<LogEntry> log => logSink.Entries;
    public IEnumerable<string> LogLines(LogLevel level) => logSink.Entries.Where(e => e.Level == level).Select(e => e.Text);
    public bool Logged(LogLevel level, string text) => logSink.Contains(level, text);
    public bool LoggedFragment(LogLevel level, string fragment) => logSink.ContainsFragment(level, fragment);
}

/// <summary>A component that runs a routine given by the test when it starts.</summary>
public sealed class RoutineHost : Component
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}

// "The one X in the scene": the world's lookups by type through its index, against the walk over every component
// that the lookups did before the index (kept in the world as the reference the index is tested against).
// The scene has 1,000 objects and 5,000 components (each object's transform and four others, every tenth object
// inactive); one operation is the lookups a frame of the system makes: the camera (half-way through the scene), a
// manager made last, a type the scene does not have, and an interface whose first holder is on an inactive object.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

internal sealed class LookupScene
{
    public const int Objects = 1000;
    public const int ComponentsPerObject = 5;

    private sealed class Spinner : Component { }
    private sealed class Label : Component { }
    private sealed class Tag : Component { }
    private sealed class Flag : Component { }
    private sealed class Manager : Component { }
    private sealed class Missing : Component { }
    private interface IHighlight { }
    private sealed class Highlight : Component, IHighlight { }

    private static readonly Type[] Fillers = { typeof(Spinner), typeof(Label), typeof(Tag), typeof(Flag) };

    public readonly World world;
    private readonly object[] _expected;

    public LookupScene()
    {
        world = new World(new FixedStepClock());
        for (int i = 0; i < Objects; i++)
        {
            var obj = world.CreateObject("object" + i);
            // Four besides the transform; the special ones take a filler's place so the count stays 5,000.
            var special = i switch
            {
                Objects / 2 + 1 => typeof(Camera),
                Objects - 1 => typeof(Manager),
                Objects / 4 or Objects * 3 / 4 + 1 => typeof(Highlight),
                _ => null,
            };
            for (int k = 0; k < ComponentsPerObject - 1; k++)
                obj.AddComponent(k == 0 && special != null ? special : Fillers[(i + k) % Fillers.Length]);
            if (i % 10 == 0) obj.SetActive(false);
        }
        if (world.componentCount != Objects * ComponentsPerObject)
            throw new InvalidOperationException($"The scene has {world.componentCount} components, not {Objects * ComponentsPerObject}.");
        _expected = new object[] { world.FindFirstByWalk<Camera>()!, world.FindFirstByWalk<Manager>()!, world.FindFirstByWalk<IHighlight>()! };
    }

    /// <summary>The number of lookups that found something, so neither side can be optimised away.</summary>
    public int Index()
    {
        int found = 0;
        if (world.firstCamera != null) found++;
        if (world.FindFirst<Manager>() != null) found++;
        if (world.FindFirst<Missing>() != null) found++;
        if (world.FindFirst<IHighlight>() != null) found++;
        return found;
    }

    public int Walk()
    {
        int found = 0;
        if (world.FindFirstByWalk<Camera>() != null) found++;
        if (world.FindFirstByWalk<Manager>() != null) found++;
        if (world.FindFirstByWalk<Missing>() != null) found++;
        if (world.FindFirstByWalk<IHighlight>() != null) found++;
        return found;
    }

    /// <summary>Both sides must find the same three components before anything is timed.</summary>
    public void Check()
    {
        object?[] got = { world.firstCamera, world.FindFirst<Manager>(), world.FindFirst<IHighlight>() };
        for (int i = 0; i < got.Length; i++)
            if (!ReferenceEquals(got[i], _expected[i]))
                throw new InvalidOperationException($"The index and the walk disagree on lookup {i}.");
        if (Index() != 3 || Walk() != 3 || world.FindFirst<IHighlight>() is not Component { name: "object751" })
            throw new InvalidOperationException("The lookup scene is not what it should be.");
    }
}

[MemoryDiagnoser]
public class LookupBench
{
    private LookupScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new LookupScene();
        _scene.Check();
    }

    /// <summary>The four lookups, each walking the world's components from the first.</summary>
    [Benchmark(Baseline = true)]
    public int WalkEveryComponent() => _scene.Walk();

    [Benchmark]
    public int IndexedLookups() => _scene.Index();
}

/// <summary>A short in-process run for the quick harness: index and walk alternate in rounds (the order swapped
/// each round); nanoseconds are per operation of four lookups, the ratio the median of per-round ratios.</summary>
public static class LookupQuick
{
    private const int Rounds = 41;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(4);

    public static IEnumerable<(string Name, double Value)> Run()
    {
        var scene = new LookupScene();
        scene.Check();
        Func<int>[] sides = { scene.Index, scene.Walk };
        int sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
            foreach (var side in sides) sink += Repeat(side, 50);

        var ops = sides.Select(s => (int)Math.Max(1, SampleTarget.TotalNanoseconds / Time(s, 20, ref sink))).ToArray();
        var ns = sides.Select(_ => new double[Rounds]).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                int s = (k + r) % sides.Length;
                ns[s][r] = Time(sides[s], ops[s], ref sink);
            }
        }

        const int AllocOps = 10_000;
        var index = sides[0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        sink += Repeat(index, AllocOps);
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocOps;
        GC.KeepAlive(sink);

        return new[]
        {
            ("lookup-ratio", QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => ns[0][r] / ns[1][r]).ToArray())),
            ("lookup-index-ns", QuickMeasure.Median(ns[0])),
            ("lookup-walk-ns", QuickMeasure.Median(ns[1])),
            ("lookup-alloc-bytes", alloc),
        };
    }

    private static int Repeat(Func<int> op, int times)
    {
        int sum = 0;
        for (int i = 0; i < times; i++) sum += op();
        return sum;
    }

    private static double Time(Func<int> op, int times, ref int sink)
    {
        long start = Stopwatch.GetTimestamp();
        sink += Repeat(op, times);
        return (Stopwatch.GetTimestamp() - start) * (1e9 / Stopwatch.Frequency) / times;
    }
}

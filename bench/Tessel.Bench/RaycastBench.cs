// Every hit of a ray among 1,000 turned and stretched box colliders: the physics world's queries (its per-query
// check of every collider for changes, then the broad-phase tree walk and the exact box tests it leads to) against
// a brute-force loop running the same ray-versus-oriented-box maths on all 1,000 boxes, with the same cached data.
// Each operation casts the same fixed set of rays, each of which hits a handful of boxes.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

internal sealed class RaycastScene
{
    public const int Boxes = 1000;
    public const int RayCount = 32;
    private const float Volume = 50f;

    public readonly World world;
    public readonly PhysicsWorld physics;
    public readonly Ray[] rays = new Ray[RayCount];
    public readonly RaycastHit[] results = new RaycastHit[64];
    private readonly BoxCollider[] _boxes = new BoxCollider[Boxes];

    public RaycastScene(int seed = 42)
    {
        world = new World(new FixedStepClock());
        physics = PhysicsWorld.Get(world);
        var rng = new Random(seed);
        for (int i = 0; i < Boxes; i++)
        {
            var obj = world.CreateObject("box" + i);
            obj.transform.position = RandomIn(rng, Volume * 0.5f);
            obj.transform.rotation = Quaternion.Euler((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360);
            obj.transform.localScale = new Vector3(Between(rng, 0.6f, 1.6f), Between(rng, 0.6f, 1.6f), Between(rng, 0.6f, 1.6f));
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(Between(rng, 1f, 3f), Between(rng, 1f, 3f), Between(rng, 1f, 3f));
            _boxes[i] = box;
        }
        // Rays across the volume that hit a handful of boxes (3 to 8), found by the brute-force pass.
        int found = 0;
        while (found < RayCount)
        {
            var from = RandomIn(rng, Volume * 0.5f);
            from[rng.Next(3)] = rng.Next(2) == 0 ? -Volume : Volume;
            var ray = new Ray(from, (RandomIn(rng, Volume * 0.4f) - from).normalized);
            int hits = Baseline(ray);
            if (hits >= 3 && hits <= 8) rays[found++] = ray;
        }
    }

    private static float Between(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 RandomIn(Random rng, float half) =>
        new(Between(rng, -half, half), Between(rng, -half, half), Between(rng, -half, half));

    public int EngineNonAlloc()
    {
        int total = 0;
        var r = rays;
        for (int i = 0; i < r.Length; i++) total += physics.RaycastNonAlloc(r[i], results);
        return total;
    }

    public int EngineAll()
    {
        int total = 0;
        var r = rays;
        for (int i = 0; i < r.Length; i++) total += physics.RaycastAll(r[i]).Length;
        return total;
    }

    public int Baseline()
    {
        int total = 0;
        var r = rays;
        for (int i = 0; i < r.Length; i++) total += Baseline(r[i]);
        return total;
    }

    /// <summary>Every box tested in turn with the colliders' own cached local frames and the same slab test and
    /// hit filling as the engine's narrow phase.</summary>
    private int Baseline(Ray ray)
    {
        Vector3 o = ray.origin, d = ray.direction;
        var boxes = _boxes;
        var into = results;
        int count = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            if (BoxCollider.CastLocalBox(b._worldToLocal, b._lo, b._hi, o, d, float.PositiveInfinity, out float t, out Vector3 n)
                && count < into.Length)
            {
                ref var h = ref into[count++];
                h.point = o + d * t;
                h.normal = n;
                h.distance = t;
                h.collider = b;
            }
        }
        return count;
    }
}

[MemoryDiagnoser]
public class RaycastBench
{
    private RaycastScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new RaycastScene();

    /// <summary>All 1,000 boxes tested for each of the rays.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForce() => _scene.Baseline();

    [Benchmark]
    public int RaycastNonAlloc() => _scene.EngineNonAlloc();

    [Benchmark]
    public int RaycastAll() => _scene.EngineAll();
}

public static class RaycastQuick
{
    private const int Rounds = 41;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(4);

    /// <summary>Nanoseconds are per cast; the ratios are medians of per-round ratios, rounds interleaving the sides
    /// with the order swapped every round.</summary>
    public static IEnumerable<(string Name, double Value)> Run()
    {
        var scene = new RaycastScene();
        if (scene.EngineNonAlloc() != scene.Baseline() || scene.EngineAll() != scene.Baseline())
            throw new InvalidOperationException("The engine and the brute-force pass disagree on the hits.");

        Func<int>[] sides = { scene.EngineNonAlloc, scene.Baseline, scene.EngineAll };
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
            foreach (var side in sides) Repeat(side, 20);

        var ops = sides.Select(OpsForTarget).ToArray();
        var ns = sides.Select(_ => new double[Rounds]).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                int s = (k + r) % sides.Length;
                ns[s][r] = Time(sides[s], ops[s]) / RaycastScene.RayCount;
            }
        }
        double RatioTo(int side, int baseline) => QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => ns[side][r] / ns[baseline][r]).ToArray());

        // Steady state: the scene is warm, so a non-allocating cast allocates nothing at all.
        for (int i = 0; i < 100; i++) scene.EngineNonAlloc();
        const int AllocOps = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocOps; i++) scene.EngineNonAlloc();
        double allocPerCast = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(AllocOps * RaycastScene.RayCount);

        return new[]
        {
            ("raycast-ratio", RatioTo(0, 1)),
            ("raycast-engine-ns", QuickMeasure.Median(ns[0])),
            ("raycast-baseline-ns", QuickMeasure.Median(ns[1])),
            ("raycast-alloc-bytes", allocPerCast),
            ("raycast-all-ratio", RatioTo(2, 1)),
        };
    }

    private static int OpsForTarget(Func<int> op)
    {
        double ns = Time(op, 20);
        return (int)Math.Max(1, SampleTarget.TotalNanoseconds / ns);
    }

    private static int s_sink;

    private static void Repeat(Func<int> op, int times)
    {
        for (int i = 0; i < times; i++) s_sink += op();
    }

    /// <summary>Nanoseconds per operation over <paramref name="times"/> operations.</summary>
    private static double Time(Func<int> op, int times)
    {
        long start = Stopwatch.GetTimestamp();
        Repeat(op, times);
        return (Stopwatch.GetTimestamp() - start) * (1e9 / Stopwatch.Frequency) / times;
    }

}

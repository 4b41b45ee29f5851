// Every hit of a ray among 1,000 turned and stretched box colliders: the physics world's queries (taking in the
// colliders that changed, then the broad-phase tree walk and the exact box tests it leads to) against a brute-force
// loop running the same ray-versus-oriented-box maths on all 1,000 boxes, with the same cached data. Each operation
// casts the same fixed set of rays, each of which hits a handful of boxes.
//
// And a frame in which half the boxes move: the moves and one all-hits cast, against a brute force that makes the
// same moves on plain objects, brings its own box data up to date for the boxes it moved and tests all 1,000.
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
            var (obj, size) = MakeBox(world, rng, i);
            var box = obj.AddComponent<BoxCollider>();
            box.size = size;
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

    /// <summary>The <paramref name="i"/>th box of the layout: an object placed, turned and stretched, and the box's
    /// size; the same seed gives the same layout in any world.</summary>
    public static (SceneObject Obj, Vector3 Size) MakeBox(World world, Random rng, int i)
    {
        var obj = world.CreateObject("box" + i);
        obj.transform.position = RandomIn(rng, Volume * 0.5f);
        obj.transform.rotation = Quaternion.Euler((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360);
        obj.transform.localScale = new Vector3(Between(rng, 0.6f, 1.6f), Between(rng, 0.6f, 1.6f), Between(rng, 0.6f, 1.6f));
        return (obj, new Vector3(Between(rng, 1f, 3f), Between(rng, 1f, 3f), Between(rng, 1f, 3f)));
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

/// <summary>Half of the 1,000 boxes (every other one) circling half a metre around where they were made, each a
/// step further every frame, so now and then one leaves its fat leaf; then one all-hits cast of the scene's rays in
/// turn. The brute-force side makes the same moves on a world of the same objects without colliders, re-derives its
/// box data (the world-to-local matrix) for the boxes it moved, and tests every box.</summary>
internal sealed class MovingScene
{
    private const int Cycle = 64;

    private readonly RaycastScene _scene;
    private readonly Transform[] _moving;
    private readonly Vector3[] _home;
    private readonly Vector3[] _circle = new Vector3[Cycle];
    private int _frame;

    private readonly World _plainWorld;
    private readonly Transform[] _plain;
    private readonly Vector3[] _plainHome;
    private readonly Matrix4x4[] _worldToLocal;
    private readonly Vector3[] _lo, _hi;
    private readonly int[] _movedIndex;
    private int _plainFrame;

    public MovingScene(RaycastScene scene, int seed = 42)
    {
        _scene = scene;
        for (int k = 0; k < Cycle; k++)
        {
            float a = k * (2f * MathF.PI / Cycle);
            _circle[k] = new Vector3(MathF.Cos(a), 0.5f * MathF.Sin(2f * a), MathF.Sin(a)) * 0.5f;
        }

        var engine = new List<Transform>();
        foreach (var c in scene.physics.world.FindAll<BoxCollider>())
            if (int.Parse(c.name.AsSpan(3)) % 2 == 1) engine.Add(c.transform);
        _moving = engine.ToArray();
        _home = _moving.Select(t => t.position).ToArray();

        _plainWorld = new World(new FixedStepClock());
        var rng = new Random(seed);
        int n = RaycastScene.Boxes;
        _plain = new Transform[n];
        _worldToLocal = new Matrix4x4[n];
        _lo = new Vector3[n];
        _hi = new Vector3[n];
        var moved = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var (obj, size) = RaycastScene.MakeBox(_plainWorld, rng, i);
            _plain[i] = obj.transform;
            _worldToLocal[i] = obj.transform.worldToLocalMatrix;
            var full = Collider.Abs(size);
            _lo[i] = full * -0.5f;
            _hi[i] = full * 0.5f;
            if (i % 2 == 1) moved.Add(i);
        }
        _movedIndex = moved.ToArray();
        _plainHome = _movedIndex.Select(i => _plain[i].position).ToArray();
        if (_moving.Length != _movedIndex.Length) throw new InvalidOperationException("The two sides move different boxes.");
    }

    public int Engine()
    {
        int f = _frame++;
        var moving = _moving;
        for (int i = 0; i < moving.Length; i++) moving[i].position = _home[i] + _circle[(f + i) & (Cycle - 1)];
        var rays = _scene.rays;
        return _scene.physics.RaycastNonAlloc(rays[f % rays.Length], _scene.results);
    }

    public int Baseline()
    {
        int f = _plainFrame++;
        var moved = _movedIndex;
        for (int i = 0; i < moved.Length; i++) _plain[moved[i]].position = _plainHome[i] + _circle[(f + i) & (Cycle - 1)];
        for (int i = 0; i < moved.Length; i++) _worldToLocal[moved[i]] = _plain[moved[i]].worldToLocalMatrix;

        var ray = _scene.rays[f % _scene.rays.Length];
        Vector3 o = ray.origin, d = ray.direction;
        var into = _scene.results;
        int count = 0;
        for (int i = 0; i < _worldToLocal.Length; i++)
        {
            if (BoxCollider.CastLocalBox(_worldToLocal[i], _lo[i], _hi[i], o, d, float.PositiveInfinity, out float t, out Vector3 n)
                && count < into.Length)
            {
                ref var h = ref into[count++];
                h.point = o + d * t;
                h.normal = n;
                h.distance = t;
            }
        }
        return count;
    }

    /// <summary>Both sides agree frame by frame while they run in step.</summary>
    public void Check(int frames)
    {
        for (int k = 0; k < frames; k++)
        {
            if (_frame != _plainFrame) throw new InvalidOperationException("The sides are not in step.");
            int a = Engine(), b = Baseline();
            if (a != b) throw new InvalidOperationException($"Frame {k}: the engine finds {a} hits, the brute force {b}.");
        }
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

[MemoryDiagnoser]
public class MovingRaycastBench
{
    private MovingScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new MovingScene(new RaycastScene());

    /// <summary>Half the boxes moved, their data re-derived, and all 1,000 tested for one ray.</summary>
    [Benchmark(Baseline = true)]
    public int BruteForce() => _scene.Baseline();

    /// <summary>Half the boxes moved, then one all-hits cast.</summary>
    [Benchmark]
    public int MovesAndRaycast() => _scene.Engine();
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

        // Half moving: a fresh scene, so the static figures above saw no moves.
        var moving = new MovingScene(new RaycastScene());
        moving.Check(2 * 64);
        var frame = QuickMeasure.Compare(() => moving.Engine(), () => moving.Baseline(), Rounds, WarmUp, SampleTarget);
        double allocPerFrame = QuickMeasure.AllocatedPerCall(() => moving.Engine(), 100, 2000);

        return new[]
        {
            ("raycast-ratio", RatioTo(0, 1)),
            ("raycast-engine-ns", QuickMeasure.Median(ns[0])),
            ("raycast-baseline-ns", QuickMeasure.Median(ns[1])),
            ("raycast-alloc-bytes", allocPerCast),
            ("raycast-all-ratio", RatioTo(2, 1)),
            ("raycast-moving-half-ratio", frame.ratio),
            ("raycast-moving-half-engine-ns", frame.engineNs),
            ("raycast-moving-half-baseline-ns", frame.baselineNs),
            ("raycast-moving-half-alloc-bytes", allocPerFrame),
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

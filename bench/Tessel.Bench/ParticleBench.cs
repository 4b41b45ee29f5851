// BenchmarkDotNet and a quick Stopwatch harness: one engine frame with 200 particle systems of about 50 live
// particles each, against the same particle arithmetic run by a bare loop over plain struct arrays.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

[MemoryDiagnoser]
public class ParticleBench
{
    private World _world = null!;
    private PlainParticles _plain = null!;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _world = ParticleScene.BuildWorld();
        ParticleScene.Compact();
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => _plain = ParticleScene.BuildPlain();

    [Benchmark(Baseline = true)]
    public void Plain() => _plain.Step();

    [Benchmark]
    public void Engine() => _world.Step();
}

/// <summary>The one effect both sides run: the default rate and lifetime (10 per second for 5 seconds, so 50 live),
/// a cone, a little gravity, and size and colour changing over each life.</summary>
public static class ParticleScene
{
    public const int Systems = 200;
    public const double FrameSeconds = 1.0 / 60.0;
    public const float GravityModifier = 0.5f;
    /// <summary>Long enough for births and deaths to balance at the full population.</summary>
    public const int SettleFrames = 6 * 60;

    public static ParticleCurve SizeCurve() => ParticleCurve.Linear(1f, 0.2f);
    public static Gradient FadeOut() => Gradient.Linear(Color.white, new Color(1f, 0.6f, 0.2f, 0f));

    public static World BuildWorld()
    {
        var world = new World(new FixedStepClock(FrameSeconds));
        AddSystems(world);
        for (int f = 0; f < SettleFrames; f++) world.Step();
        return world;
    }

    /// <summary>The particle systems alone, for scenes that mix them with other services.</summary>
    public static void AddSystems(World world)
    {
        for (int i = 0; i < Systems; i++)
        {
            var ps = world.CreateObject("Particles").AddComponent<ParticleSystem>();
            ps.randomSeed = (uint)i;
            ps.gravityModifier = GravityModifier;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = SizeCurve();
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = FadeOut();
        }
    }

    public static PlainParticles BuildPlain()
    {
        var plain = new PlainParticles(Systems);
        for (int f = 0; f < SettleFrames; f++) plain.Step();
        return plain;
    }

    /// <summary>A full collection before measuring, so one does not land inside it and move what is being walked.</summary>
    public static void Compact()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

/// <summary>The baseline: each emitter a struct array and a few numbers, stepped by the same formulas the engine's
/// systems use (ageing, swap-removal, gravity, curve and gradient, rate emission, cone sampling), with no world,
/// components or services around them.</summary>
public sealed class PlainParticles
{
    private sealed class Emitter
    {
        public readonly Particle[] items = new Particle[1000];
        public int count;
        public float time;
        public double debt;
        public ParticleRandom random;
    }

    private readonly Emitter[] _emitters;
    private readonly ParticleCurve _size = ParticleScene.SizeCurve();
    private readonly Gradient _color = ParticleScene.FadeOut();
    private readonly float _dt = (float)ParticleScene.FrameSeconds;

    public PlainParticles(int emitters)
    {
        _emitters = new Emitter[emitters];
        for (int i = 0; i < emitters; i++) _emitters[i] = new Emitter { random = new ParticleRandom((uint)i) };
    }

    public int liveParticles
    {
        get
        {
            int n = 0;
            foreach (var e in _emitters) n += e.count;
            return n;
        }
    }

    public void Step()
    {
        float dt = _dt;
        var dv = new Vector3(0f, -9.81f, 0f) * ParticleScene.GravityModifier * dt;
        var emitters = _emitters;
        for (int e = 0; e < emitters.Length; e++)
        {
            var em = emitters[e];
            var all = em.items;
            int i = 0;
            while (i < em.count)
            {
                ref var p = ref all[i];
                p.remainingLifetime -= dt;
                if (p.remainingLifetime <= 0f)
                {
                    p = all[--em.count];
                    continue;
                }
                p.velocity += dv;
                p.position += p.velocity * dt;
                float age = 1f - p.remainingLifetime / p.startLifetime;
                p.size = p.startSize * _size.Evaluate(age);
                p.color = p.startColor * _color.Evaluate(age);
                i++;
            }

            em.time += dt;
            if (em.time >= 5f) em.time = 0f;
            em.debt += 10.0 * dt;
            int due = (int)Math.Floor(em.debt + 1e-6);
            if (due <= 0) continue;
            em.debt -= due;
            float firstSize = _size.Evaluate(0f);
            var firstColor = _color.Evaluate(0f);
            for (int k = 0; k < due && em.count < all.Length; k++)
            {
                float around = 2f * MathF.PI * em.random.Value();
                float reach = MathF.Sqrt(em.random.Value());
                float c = MathF.Cos(around), s = MathF.Sin(around);
                float lean = 25f * Mathf.Deg2Rad * reach;
                float sl = MathF.Sin(lean);
                ref var p = ref all[em.count++];
                p.position = new Vector3(c * reach, s * reach, 0f);
                p.velocity = new Vector3(c * sl, s * sl, MathF.Cos(lean)) * 5f;
                p.startLifetime = 5f;
                p.remainingLifetime = 5f;
                p.startSize = 1f;
                p.size = firstSize;
                p.startColor = Color.white;
                p.color = firstColor;
            }
        }
    }
}

/// <summary>A short in-process comparison for the --quick run: engine and baseline in alternating rounds (order
/// swapped each round) so a slow patch of the machine lands on both; the ratio is the median of per-round ratios.</summary>
public static class ParticleQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(4);
    private const int AllocWarmUpFrames = 300;
    private const int AllocFrames = 1000;

    public static IEnumerable<(string Name, double Value)> Run()
    {
        var world = ParticleScene.BuildWorld();
        var plain = ParticleScene.BuildPlain();
        ParticleScene.Compact();
        var c = QuickMeasure.Compare(world.Step, plain.Step, Rounds, WarmUp, SampleTarget);
        double allocated = QuickMeasure.AllocatedPerFrame(world, AllocWarmUpFrames, AllocFrames);
        return new List<(string, double)>
        {
            ("particles-ratio", c.ratio),
            ("particles-engine-ns", c.engineNs),
            ("particles-baseline-ns", c.baselineNs),
            ("particles-alloc-bytes-per-frame", allocated),
        };
    }
}

// BenchmarkDotNet and a quick Stopwatch harness: one engine frame with 100 animators, each playing a looping clip
// of four curves (local position x, y, z and its renderer's material alpha) with an event carrying a float once
// per loop, against the same curve evaluations, writes and calls made by a bare loop.
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

[MemoryDiagnoser]
public class AnimatorBench
{
    private World _world = null!;
    private PlainAnimation _plain = null!;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _world = AnimatorScene.BuildWorld();
        AnimatorScene.Compact();
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain()
    {
        _plain = AnimatorScene.BuildPlain();
        AnimatorScene.Compact();
    }

    [Benchmark(Baseline = true)]
    public void Plain() => _plain.Step();

    [Benchmark]
    public void Engine() => _world.Step();
}

/// <summary>Receives the clip's event; the animator reaches it through a typed call, so the float is never boxed.</summary>
public sealed class BeatReceiver : Component
{
    public int beats;
    public float sum;

    public void OnBeat(float strength)
    {
        beats++;
        sum += strength;
    }
}

/// <summary>The scene both sides animate: one clip, its curves, and objects whose clocks are spread over the loop
/// so events do not all land on one frame.</summary>
public static class AnimatorScene
{
    public const int Animators = 100;
    public const double FrameSeconds = 1.0 / 60.0;
    public const float ClipLength = 1f;
    public const float EventTime = 0.5f;
    public const float EventStrength = 0.25f;
    public const int SettleFrames = 120;

    public static readonly AnimationCurve X = new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -2f, 0f));
    public static readonly AnimationCurve Y = AnimationCurve.EaseInOut(0f, 0f, 1f, 2f);
    public static readonly AnimationCurve Z = AnimationCurve.Linear(0f, -1f, 1f, 1f);
    public static readonly AnimationCurve Alpha = new(new Keyframe(0f, 1f), new Keyframe(0.25f, 0.2f), new Keyframe(0.75f, 0.8f), new Keyframe(1f, 1f));

    public static float Phase(int i) => i / (float)Animators;

    public static AnimatorController Controller()
    {
        var clip = new AnimationClip("Bob") { loop = true, length = ClipLength };
        clip.SetCurve("", typeof(Transform), "localPosition.x", X);
        clip.SetCurve("", typeof(Transform), "localPosition.y", Y);
        clip.SetCurve("", typeof(Transform), "localPosition.z", Z);
        clip.SetCurve("", typeof(Renderer), "material.color.a", Alpha);
        clip.AddEvent(new AnimationEvent { time = EventTime, functionName = nameof(BeatReceiver.OnBeat), floatParameter = EventStrength });
        var controller = new AnimatorController("Bobbing");
        controller.AddLayer("Base").stateMachine.AddState("Bob", clip);
        return controller;
    }

    private static (Transform Transform, MeshRenderer Renderer, BeatReceiver Receiver) MakeObject(World world, Material material)
    {
        var obj = world.CreateObject("Bobber");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        var receiver = obj.AddComponent<BeatReceiver>();
        return (obj.transform, renderer, receiver);
    }

    public static World BuildWorld()
    {
        var world = new World(new FixedStepClock(FrameSeconds));
        AddAnimators(world);
        for (int f = 0; f < SettleFrames; f++) world.Step();
        return world;
    }

    /// <summary>The animated objects alone, for scenes that mix them with other services.</summary>
    public static void AddAnimators(World world)
    {
        var controller = Controller();
        var material = new Material("Shared");
        for (int i = 0; i < Animators; i++)
        {
            var (t, _, _) = MakeObject(world, material);
            var animator = t.sceneObject.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.Play("Bob", 0, Phase(i));
        }
    }

    public static PlainAnimation BuildPlain()
    {
        // Its own world only to own the objects; it is never stepped.
        var world = new World(new FixedStepClock(FrameSeconds));
        var material = new Material("Shared");
        var plain = new PlainAnimation(Animators);
        for (int i = 0; i < Animators; i++)
        {
            var (t, r, b) = MakeObject(world, material);
            plain.Add(t, r, b, Phase(i) * ClipLength);
        }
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

/// <summary>The baseline: the same four curves evaluated at each object's looping clock, written straight to its
/// transform and its renderer's own material, and the event's receiver called directly when the clock passes it.</summary>
public sealed class PlainAnimation(int capacity)
{
    private readonly Transform[] _transforms = new Transform[capacity];
    private readonly Renderer[] _renderers = new Renderer[capacity];
    private readonly BeatReceiver[] _receivers = new BeatReceiver[capacity];
    private readonly double[] _times = new double[capacity];
    private int _count;
    private readonly float _dt = (float)AnimatorScene.FrameSeconds;

    public void Add(Transform transform, Renderer renderer, BeatReceiver receiver, double startTime)
    {
        _transforms[_count] = transform;
        _renderers[_count] = renderer;
        _receivers[_count] = receiver;
        _times[_count] = startTime;
        _count++;
    }

    public void Step()
    {
        var x = AnimatorScene.X;
        var y = AnimatorScene.Y;
        var z = AnimatorScene.Z;
        var alpha = AnimatorScene.Alpha;
        double length = AnimatorScene.ClipLength;
        for (int i = 0; i < _count; i++)
        {
            double before = _times[i];
            double now = before + _dt;
            _times[i] = now;
            // Passed the event time since the last frame, in whatever loop.
            if (Math.Floor((before - AnimatorScene.EventTime) / length) < Math.Floor((now - AnimatorScene.EventTime) / length))
                _receivers[i].OnBeat(AnimatorScene.EventStrength);

            float t = (float)(now - Math.Floor(now / length) * length);
            _transforms[i].localPosition = new Vector3(x.Evaluate(t), y.Evaluate(t), z.Evaluate(t));
            var material = _renderers[i].material!;
            var c = material.color;
            c.a = alpha.Evaluate(t);
            material.color = c;
        }
    }
}

/// <summary>A short in-process comparison for the --quick run: engine and baseline in alternating rounds (order
/// swapped each round) so a slow patch of the machine lands on both; the ratio is the median of per-round ratios.
/// Allocation is counted over 1,000 engine frames after warm-up, with every animator's event firing once a second.</summary>
public static class AnimatorQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(4);
    private const int AllocWarmUpFrames = 300;
    private const int AllocFrames = 1000;

    public static IEnumerable<(string Name, double Value)> Run()
    {
        var world = AnimatorScene.BuildWorld();
        var plain = AnimatorScene.BuildPlain();
        AnimatorScene.Compact();
        var c = QuickMeasure.Compare(world.Step, plain.Step, Rounds, WarmUp, SampleTarget);
        double allocated = QuickMeasure.AllocatedPerFrame(world, AllocWarmUpFrames, AllocFrames);
        return new List<(string, double)>
        {
            ("animator-ratio", c.ratio),
            ("animator-engine-ns", c.engineNs),
            ("animator-baseline-ns", c.baselineNs),
            ("animator-alloc-bytes-per-frame", allocated),
        };
    }
}

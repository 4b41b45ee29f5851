// 1,000 mixed triggers stepped per frame (200 taps, 200 gazes, 200 proximities, 200 volumes, 100 screen swipes and
// 100 swipes along two points) against a plain loop that takes the same measurements of the same objects: the
// camera's angle to each gaze target, its squared distance to each proximity target, its place in each volume's
// boxes, the hit test of each tap when a finger lifts, and each swipe's test. Both walk a camera round the town and
// swipe a finger across the screen once a second, so every kind of trigger activates, re-arms and fires.
using BenchmarkDotNet.Attributes;
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;

namespace Tessel.Bench;

internal sealed class TriggerScene
{
    public const int Taps = 200, Gazes = 200, Proximities = 200, Volumes = 200, ScreenSwipes = 100, RoadSwipes = 100;
    public const int Triggers = Taps + Gazes + Proximities + Volumes + ScreenSwipes + RoadSwipes;
    /// <summary>A finger goes down, moves and lifts once in each cycle of this many frames.</summary>
    private const int SwipeCycle = 60;
    private const int SwipeFrames = 30;

    public readonly World world;
    private readonly Camera _camera;
    private readonly InputState _input;
    private int _engineFrame;

    // What the plain loop walks: the same objects, with its own state.
    private readonly SceneObject[] _tapTargets = new SceneObject[Taps];
    private readonly Transform[] _gazeTargets = new Transform[Gazes];
    private readonly Transform[] _nearTargets = new Transform[Proximities];
    private readonly Collider[] _volumes = new Collider[Volumes];
    private readonly Transform[] _roadStarts = new Transform[RoadSwipes];
    private readonly Transform[] _roadEnds = new Transform[RoadSwipes];
    private readonly bool[] _gazeActive = new bool[Gazes];
    private readonly bool[] _nearActive = new bool[Proximities];
    private readonly bool[] _inside = new bool[Volumes];
    private readonly Vector2[] _swipeStarts = new Vector2[ScreenSwipes + RoadSwipes];
    private int _plainFrame;
    public int plainCompletions;

    public TriggerScene()
    {
        world = new World(new FixedStepClock(1.0 / 60.0));
        world.MakeCurrent();
        _input = InputState.Get(world);
        _camera = world.CreateObject("Camera").AddComponent<Camera>();
        var rng = new Random(7);
        Vector3 Spot() => new((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 2), (float)(rng.NextDouble() * 20 - 10));

        for (int i = 0; i < Taps; i++)
        {
            var house = world.CreateObject("House" + i);
            house.transform.position = Spot();
            house.AddComponent<BoxCollider>();
            house.AddComponent<TapAction>().Event.OnComplete.AddListener(Completed);
            _tapTargets[i] = house;
        }
        for (int i = 0; i < Gazes; i++)
        {
            var gaze = world.CreateObject("Gauge" + i).AddComponent<ConecastingAction>();
            gaze.transform.position = Spot();
            (gaze.activateAngle, gaze.deactivateAngle, gaze.timedActivate) = (10f, 20f, false);
            gaze.Event.OnComplete.AddListener(Completed);
            gaze.OnDeactivateAction.OnComplete.AddListener(Completed);
            _gazeTargets[i] = gaze.transform;
        }
        for (int i = 0; i < Proximities; i++)
        {
            var near = world.CreateObject("River" + i).AddComponent<ProximityAction>();
            near.transform.position = Spot();
            (near.activateDistance, near.deactivateDistance) = (2f, 3f);
            near.Event.OnComplete.AddListener(Completed);
            near.OnDeactivateAction.OnComplete.AddListener(Completed);
            _nearTargets[i] = near.transform;
        }
        for (int i = 0; i < Volumes; i++)
        {
            var shelter = world.CreateObject("Shelter" + i);
            shelter.transform.position = Spot();
            var box = shelter.AddComponent<BoxCollider>();
            box.size = new Vector3(2, 4, 2);
            // Volumes do not stand in the way of the taps' hit tests.
            shelter.layer = Layers.IgnoreRaycast;
            var volume = shelter.AddComponent<ColliderAction>();
            volume.inEvent.OnComplete.AddListener(Completed);
            volume.outEvent.OnComplete.AddListener(Completed);
            _volumes[i] = box;
        }
        for (int i = 0; i < ScreenSwipes; i++)
        {
            var swipe = world.CreateObject("Storm" + i).AddComponent<ScreenSpaceSwipeAction>();
            swipe.direction = (ScreenSpaceSwipeAction.SwipeDirection)(i % 4);
            swipe.OnSwipe.OnComplete.AddListener(Completed);
        }
        for (int i = 0; i < RoadSwipes; i++)
        {
            var road = world.CreateObject("Road" + i).AddComponent<TransformsSwipeAction>();
            road.StartTransform = _roadStarts[i] = world.CreateObject("RoadStart" + i).transform;
            road.EndTransform = _roadEnds[i] = world.CreateObject("RoadEnd" + i).transform;
            road.StartTransform.position = Spot();
            road.EndTransform.position = Spot();
            road.OnSwipe.OnComplete.AddListener(Completed);
        }
        for (int i = 0; i < 2 * SwipeCycle; i++) StepEngine();
    }

    public int engineCompletions;
    private void Completed() => engineCompletions++;

    /// <summary>The user walks a circle through the town, turning to look along it and a little towards its middle.</summary>
    private void Pose(int frame)
    {
        float a = frame * 0.01f;
        var t = _camera.transform;
        t.position = new Vector3(MathF.Cos(a) * 6f, 1.5f, MathF.Sin(a) * 6f);
        t.rotation = Quaternion.Euler(5f, -a * (180f / MathF.PI) + 150f, 0f);
    }

    /// <summary>The finger of this frame: down at the centre, across to the right, lifted; then nothing.</summary>
    private static bool Finger(int frame, out TouchPhase phase, out Vector2 at)
    {
        int f = frame % SwipeCycle;
        at = new Vector2(270 + f * 6f, 480 + f * 2f);
        phase = f == 0 ? TouchPhase.Began : f < SwipeFrames - 1 ? TouchPhase.Moved : TouchPhase.Ended;
        return f < SwipeFrames;
    }

    public void StepEngine()
    {
        int frame = _engineFrame++;
        Pose(frame);
        if (Finger(frame, out var phase, out var at)) _input.FeedTouch(0, phase, at);
        world.Step();
    }

    /// <summary>The same measurements and decisions as the triggers, in plain loops with the state in arrays.</summary>
    public void StepPlain()
    {
        int frame = _plainFrame++;
        Pose(frame);
        bool touching = Finger(frame, out var phase, out var at);
        var cam = _camera.transform;
        Vector3 eye = cam.position, forward = cam.forward;
        int done = 0;

        if (touching && phase == TouchPhase.Ended)
        {
            for (int i = 0; i < Taps; i++)
                if (RaycastingTools.RaycastForAnything(at, _tapTargets[i], Layers.All, _camera, true, true, true)) done++;
        }
        for (int i = 0; i < Gazes; i++)
        {
            float angle = Vector3.Angle(_gazeTargets[i].position - eye, forward);
            if (_gazeActive[i]) { if (angle > 20f) { _gazeActive[i] = false; done++; } }
            else if (angle < 10f) { _gazeActive[i] = true; done++; }
        }
        for (int i = 0; i < Proximities; i++)
        {
            float d2 = (eye - _nearTargets[i].position).sqrMagnitude;
            if (_nearActive[i]) { if (d2 > 9f) { _nearActive[i] = false; done++; } }
            else if (d2 < 4f) { _nearActive[i] = true; done++; }
        }
        for (int i = 0; i < Volumes; i++)
        {
            bool inside = _volumes[i].bounds.Contains(eye);
            if (inside != _inside[i]) { _inside[i] = inside; done++; }
        }
        if (touching)
        {
            for (int i = 0; i < ScreenSwipes + RoadSwipes; i++)
            {
                if (phase == TouchPhase.Began) { _swipeStarts[i] = at; continue; }
                if (phase != TouchPhase.Ended) continue;
                var d = at - _swipeStarts[i];
                if (i < ScreenSwipes)
                {
                    if (Fires(i % 4, d.x, d.y)) done++;
                }
                else
                {
                    int r = i - ScreenSwipes;
                    var from = _camera.WorldToScreenPoint(_roadStarts[r].position);
                    var to = _camera.WorldToScreenPoint(_roadEnds[r].position);
                    var wanted = new Vector2(to.x - from.x, to.y - from.y);
                    if (Vector2.Dot(d.normalized, wanted.normalized) > 0.5f && d.magnitude > 50f) done++;
                }
            }
        }
        plainCompletions += done;
    }

    private static bool Fires(int direction, float dx, float dy) => direction switch
    {
        0 => dy > 50f && dy > MathF.Abs(dx),
        1 => MathF.Abs(dy) > 50f && MathF.Abs(dy) > MathF.Abs(dx),
        2 => MathF.Abs(dx) > 50f && MathF.Abs(dx) > MathF.Abs(dy),
        _ => dx > 50f && dx > MathF.Abs(dy),
    };

    /// <summary>Both sides over the same frames from a fresh scene give the same number of completions.</summary>
    public static void CheckAgreement()
    {
        var scene = new TriggerScene();
        scene.engineCompletions = 0;
        scene._plainFrame = scene._engineFrame;
        // The plain loop's state starts as the triggers' state stands now.
        for (int i = 0; i < Gazes; i++) scene._gazeActive[i] = scene._gazeTargets[i].sceneObject.GetComponent<ConecastingAction>()!.active;
        for (int i = 0; i < Proximities; i++) scene._nearActive[i] = scene._nearTargets[i].sceneObject.GetComponent<ProximityAction>()!.active;
        for (int i = 0; i < Volumes; i++) scene._inside[i] = scene._volumes[i].sceneObject.GetComponent<ColliderAction>()!.isThoughtToBeInside;
        for (int i = 0; i < ScreenSwipes + RoadSwipes; i++) scene._swipeStarts[i] = new Vector2(270, 480);
        // The plain side measures a frame's pose before the engine does; run them in turn over whole swipe cycles.
        for (int f = 0; f < 10 * SwipeCycle; f++)
        {
            scene.StepPlain();
            scene.StepEngine();
        }
        if (scene.engineCompletions != scene.plainCompletions || scene.engineCompletions == 0)
            throw new InvalidOperationException(
                $"The triggers completed {scene.engineCompletions} events and the plain loop {scene.plainCompletions}.");
    }
}

[MemoryDiagnoser]
public class TriggerBench
{
    private TriggerScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new TriggerScene();

    [Benchmark(Baseline = true)]
    public void PlainLoop() => _scene.StepPlain();

    [Benchmark]
    public void Triggers() => _scene.StepEngine();
}

public static class TriggerQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(6);
    private const int AllocFrames = 3000;

    public static IEnumerable<(string Name, double Value)> Run()
    {
        TriggerScene.CheckAgreement();
        var scene = new TriggerScene();
        var c = QuickMeasure.Compare(scene.StepEngine, scene.StepPlain, Rounds, WarmUp, SampleTarget);
        scene.world.MakeCurrent();
        double allocated = QuickMeasure.AllocatedPerCall(scene.StepEngine, 300, AllocFrames);
        return new List<(string, double)>
        {
            ("trigger-ratio", c.ratio),
            ("trigger-engine-ns", c.engineNs),
            ("trigger-baseline-ns", c.baselineNs),
            ("trigger-alloc-bytes-per-frame", allocated),
        };
    }
}

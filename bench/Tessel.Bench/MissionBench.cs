// The launch lesson mid-gesture: a finger holds the fuel line's preview over a field of 200 colliders, moving round
// a circle, while the mission passes the drag to its stage each frame. The baseline is the same scene stepped
// without the lesson, with a plain loop casting the same ray and moving the same preview itself.
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// Holds one world of crates, a camera and a canvas, with or without the lesson on top. The crates
/// are drawn from a fixed seed before the lesson branch, so both variants get the same colliders.
/// With the lesson, the constructor also drives the mission until the drag holds its preview, so
/// timing starts mid-gesture. StepLesson or StepPlain then advances one frame; with two scenes
/// alive, the caller makes this one's world current first.
/// </summary>
internal sealed class MissionScene
{
    private const int Colliders = 200;

    public readonly World world;
    private readonly InputState _input;
    private readonly Camera _camera;
    private readonly SceneObject _plainPreview;
    /// <summary>
    /// Reused for each cast so the baseline allocates no hit array; it limits a cast to 64 hits.
    /// </summary>
    private readonly RaycastHit[] _hits = new RaycastHit[64];
    /// <summary>
    /// Advanced only by Finger, so each scene walks the same path at its own pace.
    /// </summary>
    private int _frame;

    public MissionScene(bool withLesson)
    {
        world = new World(new FixedStepClock(1.0 / 60.0));
        world.MakeCurrent();
        world.screen.SetSize(540, 960);
        _input = InputState.Get(world);
        _camera = world.CreateObject("Camera").AddComponent<Camera>();
        var rng = new Random(3);
        for (int i = 0; i < Colliders; i++)
        {
            var box = world.CreateObject("Crate" + i);
            // Crates land with x from -4 to 4, y from -3 to 3 and z from 4 to 10.
            box.transform.position = new Vector3((float)(rng.NextDouble() * 8 - 4), (float)(rng.NextDouble() * 6 - 3), 4 + (float)(rng.NextDouble() * 6));
            box.AddComponent<BoxCollider>();
        }
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var line = world.CreateObject("FuelLine", canvas.transform).AddComponent<RectTransform>();
        // With anchors and pivot at zero, the element spans (20, 20) to (120, 120) in canvas
        // units, and the touch at (70, 70) below aims at its centre.
        line.anchorMin = line.anchorMax = line.pivot = Vector2.zero;
        line.anchoredPosition = new Vector2(20, 20);
        line.sizeDelta = new Vector2(100, 100);
        line.sceneObject.AddComponent<Image>();
        _plainPreview = world.CreateObject("PlainPreview");
        if (withLesson)
        {
            var panel = world.CreateObject("Panel", canvas.transform);
            panel.AddComponent<EducationPanel>().title = world.CreateObject("Title", panel.transform).AddComponent<Text>();
            world.CreateObject("Clock", canvas.transform).AddComponent<Text>().sceneObject.AddComponent<TimeDisplay>();
            var mission = world.CreateObject("Mission").AddComponent<EducationMissionControl>();
            mission.sceneObject.AddComponent<AudioSource>().playOnAwake = false;
            var drag = world.CreateObject("Drag").AddComponent<UIDragAction>();
            drag.startObject = line.sceneObject;
            drag.toActivate = world.CreateObject("Fuelled");
            drag.previewObject = SceneObject.CreateTemplate("Hose");
            drag.snapCollider = world.CreateObject("Target").AddComponent<SphereCollider>();
            // Far from the crates, on the other side of the origin, to keep the circling preview
            // away from the snap target.
            drag.snapCollider.transform.position = new Vector3(0, 0, -20);
            mission.stages.Add(new EducationStage { time = 666, actions = new() { drag } });
            // These frames let the stage open first; showing the element before that would be
            // undone when the opening hides it.
            for (int i = 0; i < 3; i++) world.Step();
            // The lesson's opening hid the start element, as content shows it when its stage opens.
            line.sceneObject.SetActive(true);
            world.Step();
            _input.FeedTouch(0, TouchPhase.Began, new Vector2(70, 70));
            world.Step();
            // Stops the run here, since a drag that never started would time an idle lesson.
            if (drag.heldObject == null) throw new InvalidOperationException("The drag did not start.");
        }
    }

    /// <summary>
    /// Each call moves 0.05 radians, about 126 frames a lap, over x 120 to 420 and y 230 to 730,
    /// inside the 540 by 960 screen. The first call gives (420, 480).
    /// </summary>
    private Vector2 Finger()
    {
        double a = _frame++ * 0.05;
        return new Vector2(270 + (float)(Math.Cos(a) * 150), 480 + (float)(Math.Sin(a) * 250));
    }

    public void StepLesson()
    {
        // Fed before the step so that this frame's update sees the new position.
        _input.FeedTouch(0, TouchPhase.Moved, Finger());
        world.Step();
    }

    public void StepPlain()
    {
        _input.FeedTouch(0, TouchPhase.Moved, Finger());
        world.Step();
        var ray = _camera.ScreenPointToRay(_input.touches[0].position);
        int n = PhysicsWorld.Get(world).RaycastNonAlloc(ray, _hits, float.PositiveInfinity, Layers.DefaultRaycastMask);
        int best = -1;
        // Finds the nearest hit without relying on their order; distances 7, 5, 5 pick index 1, as
        // a tie keeps the earlier.
        for (int i = 0; i < n; i++)
            if (best < 0 || _hits[i].distance < _hits[best].distance) best = i;
        var t = _plainPreview.transform;
        // A ray that hits nothing puts the preview 2 units along it.
        t.position = best >= 0 ? _hits[best].point : ray.origin + ray.direction * 2f;
        var d = _camera.transform.position - t.position;
        // Dropping the height difference keeps the preview upright while it turns towards the
        // camera.
        d.y = 0;
        t.rotation = Quaternion.LookRotation(d, Vector3.up);
    }
}

public static class MissionQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(400);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(6);
    private const int AllocFrames = 3000;

    public static IEnumerable<(string Name, double Value)> Run()
    {
        var lesson = new MissionScene(withLesson: true);
        var plain = new MissionScene(withLesson: false);
        // Each side makes its own world current on every call, because the rounds alternate
        // between two worlds.
        var c = QuickMeasure.Compare(
            () => { lesson.world.MakeCurrent(); lesson.StepLesson(); },
            () => { plain.world.MakeCurrent(); plain.StepPlain(); },
            Rounds, WarmUp, SampleTarget);
        // The comparison may end on the plain world; one switch is enough here because only the
        // lesson steps from now on.
        lesson.world.MakeCurrent();
        double allocated = QuickMeasure.AllocatedPerCall(lesson.StepLesson, 300, AllocFrames);
        return new List<(string, double)>
        {
            ("mission-drag-ratio", c.ratio),
            ("mission-drag-engine-ns", c.engineNs),
            ("mission-drag-baseline-ns", c.baselineNs),
            ("mission-drag-alloc-bytes-per-frame", allocated),
        };
    }
}

[MemoryDiagnoser]
public class MissionBench
{
    private MissionScene _lesson = null!, _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new MissionScene(withLesson: false);
        _lesson = new MissionScene(withLesson: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // Both benchmarks pay for this switch, so it does not favour either side.
        _plain.world.MakeCurrent();
        _plain.StepPlain();
    }

    [Benchmark]
    public void LessonDrag()
    {
        _lesson.world.MakeCurrent();
        _lesson.StepLesson();
    }
}

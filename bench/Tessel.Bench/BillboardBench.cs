// 200 billboards of the five kinds turned per frame (40 each: billboards split between the framework's and the
// global class, limited and super billboards, look-downs under a parent, lookers aiming at the camera) against a
// plain loop that does the same maths to objects of its own, with its settings in arrays. The camera walks a circle
// round them, rising and falling, so the tilt, cone and soft limits all come into play.
using BenchmarkDotNet.Attributes;
using NativeComponents;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// Builds 200 signs of five component kinds, each paired with a plain transform at the same
/// starting pose, and turns both sets towards a moving camera. StepEngine lets the world run the
/// components, while StepPlain repeats their maths in one loop per kind. Both move the one shared
/// camera but keep their own frame counters, so each side sees the same path however the calls
/// interleave. CheckAgreement steps a fresh scene both ways and throws if a pair ends differently;
/// the quick run does this before timing. A change to a component's settings in the constructor
/// needs the same change in StepPlain.
/// </summary>
internal sealed class BillboardScene
{
    public const int PerKind = 40, Kinds = 5, Count = PerKind * Kinds;

    public readonly World world;
    private readonly Transform _camera;
    private readonly Transform _upMark;
    /// <summary>
    /// Separate from _plainFrame, so running one side many times in a row does not move the other
    /// side along the path.
    /// </summary>
    private int _frame;

    /// <summary>The engine's objects, in the order the plain loop's objects follow.</summary>
    public readonly Transform[] engineObjects = new Transform[Count];
    private readonly Transform[] _plain = new Transform[Count];
    /// <summary>
    /// Directions the limited billboards faced at the start; their cone is measured from these for
    /// the whole run.
    /// </summary>
    private readonly Vector3[] _rest = new Vector3[PerKind];
    private readonly Vector3[] _starting = new Vector3[PerKind];
    private readonly bool[] _isUI = new bool[PerKind];
    /// <summary>
    /// Tilt limit in degrees for the first kind; 180 means no limit, and StepPlain then skips the
    /// clamp.
    /// </summary>
    private readonly float[] _maxX = new float[PerKind];
    private int _plainFrame;

    public BillboardScene()
    {
        world = new World(new FixedStepClock(1.0 / 60.0));
        world.MakeCurrent();
        _camera = world.CreateObject("Camera").AddComponent<Camera>().transform;
        _upMark = world.CreateObject("Sky").transform;
        _upMark.position = new Vector3(0, 50, 0);
        var carrier = world.CreateObject("Carrier").transform;
        carrier.rotation = Quaternion.Euler(0, 30, 0);
        // The fixed seed gives every scene the same layout. An extra draw anywhere would shift
        // each later position and facing.
        var rng = new Random(11);
        Vector3 Spot() => new((float)(rng.NextDouble() * 16 - 8), (float)(rng.NextDouble() * 2), (float)(rng.NextDouble() * 16 - 8));
        Quaternion Facing() => Quaternion.Euler((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 360), 0);
        Pose(0);

        for (int i = 0; i < PerKind; i++)
        {
            _isUI[i] = i % 2 == 0;
            _maxX[i] = i % 3 == 0 ? 180f : 25f;
        }
        for (int k = 0; k < Kinds; k++)
        {
            for (int i = 0; i < PerKind; i++)
            {
                Vector3 at = Spot();
                Quaternion facing = Facing();
                // Kinds sit in blocks of 40, so kind 2, sign 5 is number 85; StepPlain finds its
                // twins by the same sum.
                int n = k * PerKind + i;
                // Only the look-downs get a parent, and StepPlain relies on it when it reads
                // t.parent.
                var parent = k == 3 ? carrier : null;
                var obj = world.CreateObject("Sign" + n, parent);
                var mirror = world.CreateObject("Plain" + n, parent).transform;
                obj.transform.SetPositionAndRotation(at, facing);
                mirror.SetPositionAndRotation(at, facing);
                engineObjects[n] = obj.transform;
                _plain[n] = mirror;
                switch (k)
                {
                    // The guard sends even signs to one Billboard class; odd ones fall to the
                    // unguarded case below, so this case must stay first.
                    case 0 when i % 2 == 0:
                        var a = obj.AddComponent<NativeComponents.Billboard>();
                        (a.isUI, a.maxXRotation) = (_isUI[i], _maxX[i]);
                        break;
                    case 0:
                        var b = obj.AddComponent<global::Billboard>();
                        (b.isUI, b.maxXRotation) = (_isUI[i], _maxX[i]);
                        break;
                    case 1:
                        var l = obj.AddComponent<LimitedBillboard>();
                        (l.isUI, l.maxDeflection) = (_isUI[i], 20f + i);
                        _rest[i] = mirror.forward * 100f;
                        break;
                    case 2:
                        var s = obj.AddComponent<SuperBillboard>();
                        (s.xLimit, s.yLimit) = (i % 15, i % 40);
                        // Wrapped to -180..180, so a pitch of 350 degrees is stored as -10.
                        _starting[i] = Wrap(facing.eulerAngles);
                        break;
                    case 3:
                        obj.AddComponent<LookDown>();
                        break;
                    default:
                        var look = obj.AddComponent<Looker>();
                        look.targetTransform = _camera;
                        look.useUp = i % 2 == 0;
                        look.optionalUpTransform = _upMark;
                        break;
                }
            }
        }
    }

    /// <summary>The user walks a circle round the signs, the phone rising and falling as they go.</summary>
    private void Pose(int frame)
    {
        float a = frame * 0.01f;
        // A circle of radius 9 with the height swinging between -2.5 and 5.5, three times per lap.
        // The signs sit between 0 and 2, so the camera passes both above and below them.
        _camera.position = new Vector3(MathF.Cos(a) * 9f, 1.5f + MathF.Sin(a * 3f) * 4f, MathF.Sin(a) * 9f);
    }

    public void StepEngine()
    {
        Pose(_frame++);
        world.Step();
    }

    /// <summary>The same turns as the components, in plain loops over the plain objects.</summary>
    public void StepPlain()
    {
        Pose(_plainFrame++);
        Vector3 eye = _camera.position;
        for (int i = 0; i < PerKind; i++)
        {
            var t = _plain[i];
            t.LookAt(eye, Vector3.up);
            // Multiplying on the right turns the sign about its own up axis, so a UI sign points
            // its back at the camera.
            if (_isUI[i]) t.rotation = t.rotation * Quaternion.AngleAxis(180f, Vector3.up);
            if (_maxX[i] < 180f)
            {
                var e = t.rotation.eulerAngles;
                // Euler angles above 180 stand for negative tilts: 330 becomes -30, which a limit
                // of 25 then clamps to -25. Clamping 330 directly would give +25.
                float tilt = e.x > 180f ? e.x - 360f : e.x;
                t.rotation = Quaternion.Euler(Mathf.Clamp(tilt, -_maxX[i], _maxX[i]), e.y, e.z);
            }
        }
        for (int i = 0; i < PerKind; i++)
        {
            var t = _plain[PerKind + i];
            var wanted = eye - t.position;
            if (_isUI[i]) wanted = -wanted;
            // Turns from the stored rest direction, not from the current facing, so the limit is a
            // fixed cone and does not creep along with the sign. Sign 10 may deflect 30 degrees;
            // the factor converts degrees to radians.
            var aim = Vector3.RotateTowards(_rest[i], wanted, (20f + i) * 0.017453292f, 0f);
            if (aim.sqrMagnitude < 1e-12f) continue;
            // Covers a fifth of the remaining turn each call, so the result depends on how many
            // steps have run, and the two sides agree only after equal counts.
            t.rotation = Quaternion.Slerp(t.rotation, Quaternion.LookRotation(aim, Vector3.up), 0.2f);
        }
        for (int i = 0; i < PerKind; i++)
        {
            var t = _plain[2 * PerKind + i];
            var dir = eye - t.position;
            if (dir.sqrMagnitude < 1e-12f) continue;
            var look = Quaternion.LookRotation(dir, Vector3.up);
            // Wrapping the difference keeps it the short way round: from -170 to 170 is 340
            // degrees, which becomes -20.
            var d = Wrap(look.eulerAngles - _starting[i]);
            d.x = Mathf.Clamp(d.x, -(i % 15), i % 15);
            d.y = Mathf.Clamp(d.y, -(i % 40), i % 40);
            // Goes a third of the way from the direct look to the limited one, so the limits are
            // soft and a sign may pass them. It starts from look each time, so nothing builds up
            // over frames.
            t.rotation = Quaternion.Slerp(look, Quaternion.Euler(d + _starting[i]), 0.33f);
        }
        for (int i = 0; i < PerKind; i++)
        {
            var t = _plain[3 * PerKind + i];
            // The view is almost straight down, nearly parallel to world up, so the parent's
            // forward supplies the up direction instead.
            t.LookAt(new Vector3(0f, -1000000f, 0f), t.parent!.forward);
        }
        for (int i = 0; i < PerKind; i++)
        {
            var t = _plain[4 * PerKind + i];
            t.LookAt(eye, i % 2 == 0 ? _upMark.position - t.position : Vector3.up);
        }
    }

    private static Vector3 Wrap(Vector3 v) => new(Wrap(v.x), Wrap(v.y), Wrap(v.z));

    /// <summary>
    /// Brings an angle into -180..180 with both ends allowed: 270 gives -90, -190 gives 170, and
    /// 180 stays.
    /// </summary>
    private static float Wrap(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }

    /// <summary>Over the same frames from a fresh scene, every component's object ends as its plain twin does.</summary>
    public static void CheckAgreement()
    {
        var scene = new BillboardScene();
        // The last pose is at 5.99 radians, just short of a full lap. Rotations are compared only
        // after the final frame.
        for (int f = 0; f < 600; f++)
        {
            scene.StepPlain();
            scene.StepEngine();
        }
        for (int n = 0; n < Count; n++)
        {
            if (scene.engineObjects[n].rotation != scene._plain[n].rotation)
                throw new InvalidOperationException(
                    $"{scene.engineObjects[n].name} turned to {scene.engineObjects[n].rotation} and its plain twin to {scene._plain[n].rotation}.");
        }
    }
}

[MemoryDiagnoser]
public class BillboardBench
{
    private BillboardScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new BillboardScene();

    [Benchmark(Baseline = true)]
    public void PlainLoop() => _scene.StepPlain();

    [Benchmark]
    public void Billboards() => _scene.StepEngine();
}

public static class BillboardQuick
{
    private const int Rounds = 31;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(6);
    private const int AllocFrames = 3000;

    public static IEnumerable<(string Name, double Value)> Run()
    {
        BillboardScene.CheckAgreement();
        // Created after the check, so both counters start at zero and its constructor is the last
        // to make a world current.
        var scene = new BillboardScene();
        var c = QuickMeasure.Compare(scene.StepEngine, scene.StepPlain, Rounds, WarmUp, SampleTarget);
        scene.world.MakeCurrent();
        // Continues on the scene just timed, so the camera path carries on from the frame the
        // comparison reached.
        double allocated = QuickMeasure.AllocatedPerCall(scene.StepEngine, 300, AllocFrames);
        return new List<(string, double)>
        {
            ("billboard-ratio", c.ratio),
            ("billboard-engine-ns", c.engineNs),
            ("billboard-baseline-ns", c.baselineNs),
            ("billboard-alloc-bytes-per-frame", allocated),
        };
    }
}

// The --quick mode: a short hand-written Stopwatch harness that prints one "name: value" line per figure.
//
// Why not a BenchmarkDotNet short job: each BenchmarkDotNet case builds and launches its own process, which alone
// takes most of the time budget, and its few short iterations give ratios that wander with whatever else the
// machine is doing. Here the engine and its baselines run in one process in interleaved rounds (who goes first
// rotates every round), so a slow patch of the machine lands on all sides; a ratio is the median of per-round ratios.
// Running in one process also lets a baseline walk the very objects the engine walks.
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Bench;

internal static class QuickRun
{
    private const int Rounds = 61;
    private static readonly TimeSpan WarmUp = TimeSpan.FromMilliseconds(800);
    private static readonly TimeSpan SampleTarget = TimeSpan.FromMilliseconds(4);
    private const int AllocWarmUpFrames = 300;
    private const int AllocFrames = 10_000;

    // The dispatch is held to the plain loop over the same components. Against fresh objects made back to back
    // (dispatch-ratio, printed beside it) the engine's frame also pays for where its components sit: each lives beside
    // its own scene object and transform, so ten thousand of them span megabytes where the fresh ones span a quarter
    // of one. That gap is the heap's layout, not the dispatch; it moves with the machine's caches and load (1.5-1.9
    // here), and no change to the dispatch closes it.
    private const double DispatchRatioTarget = 1.2;
    private const double RoutineRatioTarget = 1.5;
    /// <summary>Game seconds per wall second that the whole lesson's road runs at headless, at least.</summary>
    private const double RoadSpeedTarget = 100;

    public static int Run(TextWriter output)
    {
        WarnIfUnoptimised();
        void Emit(string name, string value)
        {
            output.WriteLine($"{name}: {value}");
            output.Flush();
        }

        var (dispatchWorld, dispatchSame) = FrameDispatch.Build(halfIdle: false);
        var dispatchPlain = new PlainLoop(FrameDispatch.Components);
        var dispatch = Compare(dispatchWorld.Step, dispatchPlain.Step, dispatchSame.Step);
        Emit("dispatch-ratio", Ratio(dispatch.Ratio));
        Emit("dispatch-engine-ns", Ns(dispatch.EngineNs));
        Emit("dispatch-baseline-ns", Ns(dispatch.BaselineNs));
        Emit("dispatch-same-objects-ratio", Ratio(dispatch.SecondRatio));
        Emit("dispatch-same-objects-baseline-ns", Ns(dispatch.SecondNs));

        var (halfWorld, halfSame) = FrameDispatch.Build(halfIdle: true);
        var halfPlain = new PlainLoop(FrameDispatch.Components / 2);
        var half = Compare(halfWorld.Step, halfPlain.Step, halfSame.Step);
        Emit("dispatch-half-idle-ratio", Ratio(half.Ratio));
        Emit("dispatch-half-idle-engine-ns", Ns(half.EngineNs));
        Emit("dispatch-half-idle-baseline-ns", Ns(half.BaselineNs));
        Emit("dispatch-half-idle-same-objects-ratio", Ratio(half.SecondRatio));

        var (routineWorld, routinePlain) = RoutineWaits.Build();
        var routine = Compare(routineWorld.Step, routinePlain.Step, null);
        Emit("routine-ratio", Ratio(routine.Ratio));
        Emit("routine-engine-ns", Ns(routine.EngineNs));
        Emit("routine-baseline-ns", Ns(routine.BaselineNs));
        double routineAlloc = QuickMeasure.AllocatedPerFrame(routineWorld, AllocWarmUpFrames, AllocFrames);

        var mixed = Scenes.NewWorld();
        Scenes.AddComponents(mixed, FrameDispatch.Components, halfIdle: false);
        Scenes.AddRoutines(mixed, RoutineWaits.Routines);
        double mixedAlloc = QuickMeasure.AllocatedPerFrame(mixed, AllocWarmUpFrames, AllocFrames);
        Emit("alloc-bytes-per-frame", Bytes(mixedAlloc));
        Emit("routine-alloc-bytes-per-frame", Bytes(routineAlloc));

        // The services: each reports its own figures; the shared scene below checks they allocate nothing together.
        var service = new Dictionary<string, double>();
        foreach (var source in new Func<IEnumerable<(string Name, double Value)>>[] { RaycastQuick.Run, UiHitQuick.Run, AnimatorQuick.Run, ParticleQuick.Run, JsonParseQuick.Run, PackageLoadQuick.Run, JpegTextureQuick.Run, LookupQuick.Run, TriggerQuick.Run, BillboardQuick.Run, MissionQuick.Run })
        {
            foreach (var (name, value) in source())
            {
                service[name] = value;
                Emit(name, name.Contains("alloc") || name.EndsWith("-bytes") ? Bytes(value) : name.EndsWith("-ratio") ? Ratio(value) : Ns(value));
            }
        }
        var services = new World(new FixedStepClock(AnimatorScene.FrameSeconds));
        AnimatorScene.AddAnimators(services);
        ParticleScene.AddSystems(services);
        double servicesAlloc = QuickMeasure.AllocatedPerFrame(services, AllocWarmUpFrames, AllocFrames);
        Emit("services-alloc-bytes-per-frame", Bytes(servicesAlloc));

        // What --stats costs: the dispatch scene timed section by section against the same scene untimed, and the
        // services and behaviours together under a profile, which must allocate nothing either.
        var (profiledWorld, _) = FrameDispatch.Build(halfIdle: false);
        var profiled = Compare(Profiled(profiledWorld), dispatchWorld.Step, null);
        Emit("profiled-dispatch-ratio", Ratio(profiled.Ratio));
        var profiledServices = new World(new FixedStepClock(AnimatorScene.FrameSeconds));
        AnimatorScene.AddAnimators(profiledServices);
        ParticleScene.AddSystems(profiledServices);
        Scenes.AddComponents(profiledServices, FrameDispatch.Components, halfIdle: false);
        profiledServices.MakeCurrent();
        double profiledAlloc = QuickMeasure.AllocatedPerCall(Profiled(profiledServices), AllocWarmUpFrames, AllocFrames);
        Emit("profiled-alloc-bytes-per-frame", Bytes(profiledAlloc));

        // Each sample's road, headless in this process over the real packed content and the embedded server.
        var roads = new Dictionary<string, double>();
        foreach (var (name, value) in RoadQuick.Run())
        {
            roads[name] = value;
            Emit(name, name.Contains("alloc") ? Bytes(value) : Ratio(value));
        }

        var missed = new List<string>();
        if (!(dispatch.SecondRatio <= DispatchRatioTarget)) missed.Add($"dispatch-same-objects-ratio {Ratio(dispatch.SecondRatio)} > {DispatchRatioTarget.ToString(CultureInfo.InvariantCulture)}");
        if (!(routine.Ratio <= RoutineRatioTarget)) missed.Add($"routine-ratio {Ratio(routine.Ratio)} > {RoutineRatioTarget.ToString(CultureInfo.InvariantCulture)}");
        if (mixedAlloc != 0) missed.Add($"alloc-bytes-per-frame {Bytes(mixedAlloc)} != 0");
        if (routineAlloc != 0) missed.Add($"routine-alloc-bytes-per-frame {Bytes(routineAlloc)} != 0");
        if (servicesAlloc != 0) missed.Add($"services-alloc-bytes-per-frame {Bytes(servicesAlloc)} != 0");
        if (profiledAlloc != 0) missed.Add($"profiled-alloc-bytes-per-frame {Bytes(profiledAlloc)} != 0");
        if (!(service.TryGetValue("trigger-alloc-bytes-per-frame", out var triggerAlloc) && triggerAlloc == 0))
            missed.Add($"trigger-alloc-bytes-per-frame {Bytes(triggerAlloc)} != 0");
        if (!(service.TryGetValue("billboard-alloc-bytes-per-frame", out var billboardAlloc) && billboardAlloc == 0))
            missed.Add($"billboard-alloc-bytes-per-frame {Bytes(billboardAlloc)} != 0");
        if (!(service.TryGetValue("mission-drag-alloc-bytes-per-frame", out var missionAlloc) && missionAlloc == 0))
            missed.Add($"mission-drag-alloc-bytes-per-frame {Bytes(missionAlloc)} != 0");
        // Casts and the moves they take in allocate nothing.
        foreach (var name in new[] { "raycast-alloc-bytes", "raycast-moving-half-alloc-bytes" })
        {
            if (!(service.TryGetValue(name, out var bytes) && bytes == 0)) missed.Add($"{name} {Bytes(bytes)} != 0");
        }
        foreach (var (name, limit) in new[] { ("raycast-ratio", 0.5), ("raycast-all-ratio", 0.35), ("raycast-moving-half-ratio", 3.0), ("ui-hit-ratio", 1.5), ("json-parse-ratio", 1.2), ("package-load-ratio", 1.5), ("lookup-ratio", 0.1), ("trigger-ratio", 1.5), ("billboard-ratio", 1.5), ("mission-drag-ratio", 1.5) })
        {
            if (!(service.TryGetValue(name, out var v) && v <= limit))
                missed.Add($"{name} {Ratio(v)} > {limit.ToString(CultureInfo.InvariantCulture)}");
        }
        foreach (var road in RoadQuick.Roads)
        {
            string alloc = $"road-{road.name}-alloc-bytes-per-frame";
            if (!(roads.TryGetValue(alloc, out var bytes) && bytes == 0)) missed.Add($"{alloc} {Bytes(bytes)} != 0");
        }
        const string launchSpeed = "road-rocket-launch-game-seconds-per-wall-second";
        if (!(roads.TryGetValue(launchSpeed, out var speed) && speed >= RoadSpeedTarget))
            missed.Add($"{launchSpeed} {Ratio(speed)} < {RoadSpeedTarget.ToString(CultureInfo.InvariantCulture)}");
        Emit("targets", missed.Count == 0 ? "met" : "missed (" + string.Join("; ", missed) + ")");
        return 0;
    }

    /// <summary>A frame of <paramref name="world"/> as a run with --stats steps it.</summary>
    private static Action Profiled(World world)
    {
        var profile = new FrameProfile();
        world.profile = profile;
        return () =>
        {
            profile.BeginFrame();
            world.Step();
            profile.EndFrame();
        };
    }

    /// <summary>Medians per frame; the ratios are medians of per-round ratios against the baseline, and the second
    /// figures belong to an optional extra baseline run in the same rounds.</summary>
    private readonly record struct Comparison(double Ratio, double EngineNs, double BaselineNs, double SecondRatio, double SecondNs);

    private static Comparison Compare(Action engine, Action baseline, Action? second)
    {
        var sides = second == null ? new[] { engine, baseline } : new[] { engine, baseline, second };

        // Long enough for tiered compilation to reach its optimised code on every side before anything counts.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < WarmUp)
            foreach (var side in sides) QuickMeasure.RunFrames(side, 50);

        var frames = sides.Select(FramesForTarget).ToArray();
        var ns = sides.Select(_ => new double[Rounds]).ToArray();
        for (int r = 0; r < Rounds; r++)
        {
            // Rotate who goes first, so no side always runs right after another's cache traffic.
            for (int k = 0; k < sides.Length; k++)
            {
                int s = (k + r) % sides.Length;
                ns[s][r] = QuickMeasure.Time(sides[s], frames[s]);
            }
        }
        double RatioTo(int side) => QuickMeasure.Median(Enumerable.Range(0, Rounds).Select(r => ns[0][r] / ns[side][r]).ToArray());
        return new Comparison(
            RatioTo(1), QuickMeasure.Median(ns[0]), QuickMeasure.Median(ns[1]),
            second == null ? double.NaN : RatioTo(2), second == null ? double.NaN : QuickMeasure.Median(ns[2]));
    }

    private static int FramesForTarget(Action step)
    {
        double ns = QuickMeasure.Time(step, 100);
        // Whole multiples of the stagger period, so every sample sees each timed routine resume the same number of times.
        int frames = (int)Math.Max(1, SampleTarget.TotalNanoseconds / ns);
        return Math.Max(Scenes.StaggerFrames, frames / Scenes.StaggerFrames * Scenes.StaggerFrames);
    }

    private static string Ratio(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
    private static string Ns(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    private static string Bytes(double v) =>
        v == Math.Floor(v) ? ((long)v).ToString(CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture);

    private static void WarnIfUnoptimised()
    {
        static bool Unoptimised(System.Reflection.Assembly a) =>
            a.GetCustomAttributes(typeof(DebuggableAttribute), false) is [DebuggableAttribute { IsJITOptimizerDisabled: true }];
        if (Unoptimised(typeof(World).Assembly) || Unoptimised(typeof(QuickRun).Assembly) || Debugger.IsAttached)
            Console.Error.WriteLine("warning: unoptimised build or debugger attached; run with -c Release for meaningful figures.");
    }
}

// BenchmarkDotNet: one engine frame dispatching 10,000 updating components against a plain virtual-call loop,
// and the same with half the components having no update, against a plain loop over the half that do.
// Each group also has a bare loop over the engine's own components, which separates memory layout from dispatch.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tessel.Engine;

namespace Tessel.Bench;

[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameDispatch
{
    public const int Components = 10_000;
    private const string AllUpdate = "AllUpdate";
    private const string HalfUpdate = "HalfUpdate";

    private World _world = null!;
    private PlainLoop _plain = null!;
    private ComponentLoop _sameObjects = null!;

    [GlobalSetup(Targets = new[] { nameof(Engine), nameof(SameObjects) })]
    public void SetupAll() => (_world, _sameObjects) = Build(halfIdle: false);

    [GlobalSetup(Targets = new[] { nameof(EngineHalfIdle), nameof(SameObjectsHalf) })]
    public void SetupHalfIdle() => (_world, _sameObjects) = Build(halfIdle: true);

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => _plain = new PlainLoop(Components);

    // Only the updating half needs a baseline: the idle half is meant to be free.
    [GlobalSetup(Target = nameof(PlainHalf))]
    public void SetupPlainHalf() => _plain = new PlainLoop(Components / 2);

    internal static (World World, ComponentLoop SameObjects) Build(bool halfIdle)
    {
        var world = Scenes.NewWorld();
        var counting = Scenes.AddComponents(world, Components, halfIdle);
        Scenes.Settle(world, 200);
        return (world, new ComponentLoop(counting));
    }

    [Benchmark(Baseline = true), BenchmarkCategory(AllUpdate)]
    public void Plain() => _plain.Step();

    [Benchmark, BenchmarkCategory(AllUpdate)]
    public void Engine() => _world.Step();

    [Benchmark, BenchmarkCategory(AllUpdate)]
    public void SameObjects() => _sameObjects.Step();

    [Benchmark(Baseline = true), BenchmarkCategory(HalfUpdate)]
    public void PlainHalf() => _plain.Step();

    [Benchmark, BenchmarkCategory(HalfUpdate)]
    public void EngineHalfIdle() => _world.Step();

    [Benchmark, BenchmarkCategory(HalfUpdate)]
    public void SameObjectsHalf() => _sameObjects.Step();
}

// BenchmarkDotNet: one engine frame with 10,000 waiting routines (half next-frame, half on a cached half-second
// wait) against the same iterators advanced by a bare loop and a bare deadline check.
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

[MemoryDiagnoser]
public class RoutineWaits
{
    public const int Routines = 10_000;

    private World _world = null!;
    private PlainRoutines _plain = null!;

    [GlobalSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        (_world, _) = Build();
        Scenes.Settle(_world, 200);
    }

    // The baseline borrows the engine's iterators; the world is only their owner and is not stepped again,
    // since the baseline's deadlines follow the engine's stagger from the moment of building.
    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain()
    {
        (_world, _plain) = Build();
        GC.Collect();
    }

    internal static (World World, PlainRoutines Plain) Build()
    {
        var world = Scenes.NewWorld();
        var started = Scenes.AddRoutines(world, Routines);
        return (world, new PlainRoutines(started));
    }

    [Benchmark(Baseline = true)]
    public void Plain() => _plain.Step();

    [Benchmark]
    public void Engine() => _world.Step();
}

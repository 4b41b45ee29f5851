// Advances every enabled particle system of a world once a frame, after the updates, by the frame's game time.
namespace Tessel.Engine;

public sealed class ParticleSimulation : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public ParticleSimulation(World world) => this.world = world;

    public static ParticleSimulation Get(World world) => world.Service(static w => new ParticleSimulation(w));

    public World world { get; }

    /// <summary>World acceleration that a system's gravity modifier scales.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    public int systemCount => _systems.Count;

    private int _members;

    /// <summary>Counts the particle systems in the world, enabled or not, and keeps room for all of them.</summary>
    internal void Reserve(int change)
    {
        _members += change;
        if (_systems.Capacity < _members) _systems.EnsureCapacity(_members);
    }

    internal void Add(ParticleSystem system)
    {
        if (system._simulationIndex >= 0) return;
        system._simulationIndex = _systems.Count;
        _systems.Add(system);
    }

    internal void Remove(ParticleSystem system)
    {
        int i = system._simulationIndex;
        if (i < 0) return;
        // Swap-remove: systems are independent of each other, so their order does not change any result.
        int last = _systems.Count - 1;
        var moved = _systems[last];
        _systems[i] = moved;
        moved._simulationIndex = i;
        _systems.RemoveAt(last);
        system._simulationIndex = -1;
    }

    public void Tick(World world, FrameStage stage)
    {
        if (stage != FrameStage.AfterUpdate) return;
        using var profiled = FrameProfile.Measure(world, FrameSection.Particles);
        // After updates, so what behaviours changed this frame (a Play, a move) is in this step.
        float dt = world.time.deltaTime;
        var g = gravity;
        for (int i = 0; i < _systems.Count; i++) _systems[i].Simulate(dt, g);
    }
}

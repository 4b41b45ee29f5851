// The particle renderer's bounds follow the live particles, in whichever space the system simulates.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

/// <summary>
/// Checks the box of a particle renderer before and after particles exist, in local and in world
/// simulation space. With no speed and no radius the particles stay at the object's position, so
/// both spaces must give the same world box.
/// </summary>
public class ParticleSystemRendererTests
{
    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local)]
    [InlineData(ParticleSystemSimulationSpace.World)]
    public void Bounds_enclose_the_particles_at_their_world_place(ParticleSystemSimulationSpace space)
    {
        var tw = new TestWorld();
        var obj = tw.world.CreateObject("Sparks");
        obj.transform.position = new Vector3(10, 0, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startSpeed = 0f;
        ps.startSize = 0.5f;
        ps.simulationSpace = space;
        ps.shape.radius = 0f;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        Assert.Equal(new Vector3(10, 0, 0), renderer.bounds.center);
        Assert.Equal(Vector3.zero, renderer.bounds.size);

        // Five particles of size 0.5 share one spot, so the box must be at least 0.5 wide; staying
        // below 1 shows it is not padded far.
        ps.Emit(5);
        tw.Step();
        var b = renderer.bounds;
        Assert.True(b.Contains(new Vector3(10, 0, 0)), b.ToString());
        Assert.True(b.size.x >= 0.5f - 1e-4f && b.size.x < 1f, b.ToString());
    }
}

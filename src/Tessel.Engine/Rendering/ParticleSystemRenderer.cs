// Draws the particles of the particle system on the same object as camera-facing quads in its material.
namespace Tessel.Engine;

public enum ParticleRenderMode
{
    /// <summary>Quads that always face the camera.</summary>
    Billboard,
    /// <summary>Quads lying flat in the system's x/z plane.</summary>
    HorizontalBillboard,
}

public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>The largest a particle may look, as a fraction of the screen's height.</summary>
    public float maxParticleSize = 0.5f;

    /// <summary>The system it draws: the one on this object.</summary>
    public ParticleSystem? system => GetComponent<ParticleSystem>();

    /// <summary>Around every live particle (in world space), or a point at the object when there is none.</summary>
    public override Bounds bounds
    {
        get
        {
            var ps = system;
            var b = new Bounds(transform.position, Vector3.zero);
            if (ps == null || ps.particleCount == 0) return b;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.localToWorldMatrix;
            bool first = true;
            foreach (var p in ps.particles)
            {
                var at = local ? m.MultiplyPoint3x4(p.position) : p.position;
                var size = new Vector3(p.size, p.size, p.size);
                var one = new Bounds(at, size);
                if (first) { b = one; first = false; }
                else b.Encapsulate(one);
            }
            return b;
        }
    }
}

// The settings groups of a particle system beyond its main ones: emission, emitter shape, and the changes
// of size and colour over each particle's life. [Serializable] so instantiated copies get their own.
namespace Tessel.Engine;

public enum ParticleShapeType
{
    /// <summary>From a disc across the object's x and y, outwards along +z, spreading up to the cone's angle at the rim.</summary>
    Cone,
    /// <summary>From inside a ball, each particle moving straight out from its centre.</summary>
    Sphere,
}

public struct ParticleBurst
{
    /// <summary>Seconds into each cycle of the system's duration.</summary>
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

[Serializable]
public sealed class ParticleEmission
{
    public bool enabled = true;
    /// <summary>Particles per second of the system's time, spread evenly with the fraction carried between frames.</summary>
    public float rateOverTime = 10f;
    /// <summary>Extra particles at moments of each cycle; a burst at or after the duration never fires.</summary>
    public List<ParticleBurst> bursts = new();
}

[Serializable]
public sealed class ParticleShape
{
    /// <summary>Off, every particle starts at the object's origin heading along its +z.</summary>
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>Cone half-angle in degrees (0 to 90): how far the rim's particles lean out from +z.</summary>
    public float angle = 25f;
    public float radius = 1f;
}

[Serializable]
public sealed class ParticleSizeOverLifetime
{
    public bool enabled;
    /// <summary>Multiplies the start size, over the particle's life from 0 to 1.</summary>
    public ParticleCurve size = ParticleCurve.Constant(1f);
}

[Serializable]
public sealed class ParticleColorOverLifetime
{
    public bool enabled;
    /// <summary>Multiplies the start colour, over the particle's life from 0 to 1.</summary>
    public Gradient color = new();
}

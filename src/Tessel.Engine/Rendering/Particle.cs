// One live particle as the simulation holds it and the renderer reads it.
namespace Tessel.Engine;

public struct Particle
{
    /// <summary>In the system's own space (local or world, by its simulation space).</summary>
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Seconds of the system's time left; the particle is gone once this reaches 0.</summary>
    public float remainingLifetime;
    public float startSize;
    /// <summary>The size now: the start size scaled by the size-over-lifetime curve.</summary>
    public float size;
    public Color startColor;
    /// <summary>The colour now: the start colour tinted by the colour-over-lifetime gradient.</summary>
    public Color color;

    /// <summary>How far through its life the particle is, 0 at birth and 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

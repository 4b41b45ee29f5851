// The particle systems' own random numbers (xorshift32): the same seed gives the same particles on every run
// and machine, which a shared or time-seeded generator would not.
namespace Tessel.Engine;

public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        // A bit-mixing step spreads nearby seeds (0, 1, 2...) to unrelated states; xorshift never leaves 0, so avoid it.
        uint z = seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 0x6D2B79F5u : z;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A uniformly random unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = 2f * Value() - 1f;
        float a = 2f * MathF.PI * Value();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

// Numbered handles on a list of particle systems, started and stopped by index from content.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class ParticleEffectsBank : Component
{
    // --- Authoring settings ---

    public List<ParticleSystem> particleSystems = new();

    // --- Operations content calls ---

    public void PlayEffect(int index) => EffectAt(index, nameof(PlayEffect))?.Play();

    public void StopEffect(int index) => EffectAt(index, nameof(StopEffect))?.Stop();

    // --- Helpers ---

    private ParticleSystem? EffectAt(int index, string operation)
    {
        if (index >= 0 && index < particleSystems.Count && particleSystems[index].Exists()) return particleSystems[index];
        Log.Error($"ParticleEffectsBank on \"{name}\": {operation}({index}) names no effect; the bank holds {particleSystems.Count}.");
        return null;
    }
}

// A box of the scene whose surroundings are captured in a cube map, which shiny surfaces inside it reflect.
namespace Tessel.Engine;

public enum ReflectionProbeMode
{
    /// <summary>Captured ahead of time from the scene.</summary>
    Baked,
    /// <summary>Uses <see cref="ReflectionProbe.customBakedTexture"/> as given.</summary>
    Custom,
    /// <summary>Captured again while running.</summary>
    Realtime,
}

public sealed class ReflectionProbe : Component
{
    public ReflectionProbeMode mode = ReflectionProbeMode.Baked;
    public Texture? customBakedTexture;
    /// <summary>Size of the box of influence in world units; the object's rotation and scale do not turn or stretch it.</summary>
    public Vector3 size = new(10f, 10f, 10f);
    /// <summary>The box's centre, offset from the object's position.</summary>
    public Vector3 center = Vector3.zero;
    public float intensity = 1f;
    /// <summary>Where boxes overlap, the higher importance wins; equal ones blend.</summary>
    public int importance = 1;

    /// <summary>The world box of influence.</summary>
    public Bounds bounds => new(transform.position + center, size);
}

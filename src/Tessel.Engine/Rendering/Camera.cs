// A camera: what it sees (field of view, clip planes, culling mask) and the order it draws in.
namespace Tessel.Engine;

public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Bit per layer; the camera draws objects whose layer bit is set.</summary>
    public int cullingMask = Layers.All;
    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
}

// Throws its material onto the surfaces in its view, along the object's +z (the desktop draws it as a soft shadow).
namespace Tessel.Engine;

public sealed class Projector : Component
{
    public bool orthographic = true;
    /// <summary>Half the vertical size of the projected area in world units, when orthographic.</summary>
    public float orthographicSize = 1f;
    /// <summary>Width over height of the projected area.</summary>
    public float aspectRatio = 1f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    /// <summary>Vertical field of view in degrees, when not orthographic.</summary>
    public float fieldOfView = 30f;
    public Material? material;
    /// <summary>Layer bits it does not fall on (the object casting the shadow, usually).</summary>
    public int ignoreLayers;

    public bool Ignores(int layer) => Layers.Contains(ignoreLayers, layer);
}

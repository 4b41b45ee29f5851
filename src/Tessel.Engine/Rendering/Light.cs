// A light source in the scene: its kind, colour, strength, reach and shadows. The desktop renderer reads it.
namespace Tessel.Engine;

public enum LightType
{
    /// <summary>Parallel rays along the object's +z, like the sun; position and range do not matter.</summary>
    Directional,
    /// <summary>From the object's position in every direction, fading out at <see cref="Light.range"/>.</summary>
    Point,
    /// <summary>From the object's position along its +z, within <see cref="Light.spotAngle"/>.</summary>
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>World units from the light at which a point or spot light has faded to nothing.</summary>
    public float range = 10f;
    /// <summary>Full angle of a spot light's cone, in degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
}

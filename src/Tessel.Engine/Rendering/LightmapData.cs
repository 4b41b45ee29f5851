// One baked lightmap set of a scene: the light's colour, its main direction, and the shadow mask, all optional.
namespace Tessel.Engine;

public enum LightmapsMode
{
    /// <summary>Colour only: the baked light ignores the surface's normal detail.</summary>
    NonDirectional,
    /// <summary>Colour plus a direction texture, so normal maps still catch the baked light.</summary>
    CombinedDirectional,
}

public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}

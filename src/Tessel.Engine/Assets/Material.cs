// How a surface is drawn: colour with alpha, texture, lit or not, opaque or transparent, one side or both, and
// its render queue.
namespace Tessel.Engine;

public enum ShadingMode
{
    Lit,
    Unlit,
}

public sealed class Material : Asset
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;

    private int? _renderQueue;

    public Material(string name = "Material")
    {
        this.name = name;
    }

    /// <summary>A copy that can be changed without touching the original (a renderer's own instance).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        shading = source.shading;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
        emission = source.emission;
        _renderQueue = source._renderQueue;
    }

    public Color color = Color.white;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.one;
    public Vector2 mainTextureOffset = Vector2.zero;
    public ShadingMode shading = ShadingMode.Lit;
    /// <summary>Blended with what lies behind it by its alpha, drawn back to front after opaque surfaces.</summary>
    public bool transparent;
    public Color emission = Color.black;
    /// <summary>Both sides of each triangle are drawn, as for a leaf or a sheet modelled without thickness.</summary>
    public bool doubleSided;

    /// <summary>Draw order: lower queues draw first. Defaults to the geometry or transparent queue by <see cref="transparent"/>.</summary>
    public int renderQueue
    {
        get => _renderQueue ?? (transparent ? TransparentQueue : GeometryQueue);
        set => _renderQueue = value < 0 ? null : value;
    }
}

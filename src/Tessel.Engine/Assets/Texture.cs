// Images: a texture's size and, for a 2D texture, its pixels (rows from the bottom, as screen points are).
namespace Tessel.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public abstract class Texture : Asset
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change, so a renderer re-uploads the texture.</summary>
    public int version { get; protected set; }
}

public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1x1.");
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Row-major pixels, the first row at the bottom of the image.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width}x{height} texture takes {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        _pixels = (Color32[])pixels.Clone();
        version++;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return _pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = color;
        version++;
    }

    /// <summary>Direct access for loaders and the renderer; callers that write must call <see cref="MarkChanged"/>.</summary>
    internal Color32[] pixelsInternal => _pixels;
    internal void MarkChanged() => version++;
}

// A sprite (or a plain colour when it has none) stretched over its rect, or a filled part of it for progress
// bars. The renderer reads the drawn area and texture coordinates from GetDrawRect and GetDrawUV.
namespace Tessel.Engine;

public enum ImageType
{
    Simple,
    /// <summary>Only fillAmount of the image shows, cut along fillMethod from fillOrigin.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Fits the sprite inside the rect at its own aspect ratio, about the pivot, instead of stretching it.</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    public float fillAmount = 1f;

    /// <summary>The sprite's size in canvas units (100 pixels per unit is one unit per pixel).</summary>
    public Vector2 nativeSize => sprite == null ? Vector2.zero : sprite.rect.size * (100f / sprite.pixelsPerUnit);

    /// <summary>Sizes the rect to the sprite.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = nativeSize;
    }

    /// <summary>The part of the rect (in its local space) that is drawn.</summary>
    public Rect GetDrawRect()
    {
        var rt = rectTransform;
        var r = rt.rect;
        if (preserveAspect && sprite != null && sprite.rect.width > 0f && sprite.rect.height > 0f && r.width > 0f && r.height > 0f)
        {
            float spriteAspect = sprite.rect.width / sprite.rect.height;
            float rectAspect = r.width / r.height;
            var pivot = rt.pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.width / spriteAspect;
                r.y += (r.height - h) * pivot.y;
                r.height = h;
            }
            else
            {
                float w = r.height * spriteAspect;
                r.x += (r.width - w) * pivot.x;
                r.width = w;
            }
        }
        if (type == ImageType.Filled) r = Cut(r);
        return r;
    }

    /// <summary>Texture coordinates matching <see cref="GetDrawRect"/>.</summary>
    public Rect GetDrawUV()
    {
        var uv = sprite?.uvRect ?? new Rect(0f, 0f, 1f, 1f);
        return type == ImageType.Filled ? Cut(uv) : uv;
    }

    private Rect Cut(Rect r)
    {
        float amount = Mathf.Clamp01(fillAmount);
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * amount;
            if (fillOrigin == 1) r.x += r.width - w;
            r.width = w;
        }
        else
        {
            float h = r.height * amount;
            if (fillOrigin == 1) r.y += r.height - h;
            r.height = h;
        }
        return r;
    }
}

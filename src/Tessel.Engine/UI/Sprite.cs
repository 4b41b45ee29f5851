// A picture cut from a texture: the part of the texture (in pixels), the point it hangs from, and how many
// texture pixels make one world unit.
namespace Tessel.Engine;

public sealed class Sprite : Asset
{
    public Texture2D? texture { get; private set; }
    /// <summary>The area of the texture, in texture pixels from its bottom-left.</summary>
    public Rect rect { get; private set; }
    /// <summary>Normalised: (0.5, 0.5) is the centre of the rect.</summary>
    public Vector2 pivot { get; private set; }
    public float pixelsPerUnit { get; private set; } = 100f;

    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "A sprite needs a positive pixels per unit.");
        return new Sprite { texture = texture, rect = rect, pivot = pivot, pixelsPerUnit = pixelsPerUnit, name = texture?.name ?? "" };
    }

    /// <summary>The whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <summary>The rect in texture coordinates (0..1); the unit square when there is no texture.</summary>
    public Rect uvRect
    {
        get
        {
            if (texture == null) return new Rect(0f, 0f, 1f, 1f);
            var r = rect;
            return new Rect(r.x / texture.width, r.y / texture.height, r.width / texture.width, r.height / texture.height);
        }
    }
}

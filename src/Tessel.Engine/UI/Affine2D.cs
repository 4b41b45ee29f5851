// A 2D affine map (x' = a·x + c·y + tx, y' = b·x + d·y + ty): how a rect transform's local space lands in its
// canvas's root space, composed down the hierarchy.
namespace Tessel.Engine;

internal struct Affine2D
{
    public float a, b, c, d, tx, ty;

    public static Affine2D identity => new() { a = 1f, d = 1f };

    public static Affine2D Translation(Vector2 t) => new() { a = 1f, d = 1f, tx = t.x, ty = t.y };

    /// <summary>Uniform scale then translation.</summary>
    public static Affine2D ScaleThenMove(float scale, Vector2 t) => new() { a = scale, d = scale, tx = t.x, ty = t.y };

    /// <summary>No rotation or skew, so the image of a rect is a rect.</summary>
    public readonly bool isAxisAligned => b == 0f && c == 0f;

    public readonly Vector2 Apply(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);

    public readonly Vector2 ApplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    /// <summary>This map after <paramref name="inner"/>: first inner, then this.</summary>
    public readonly Affine2D Then(in Affine2D inner) => new()
    {
        a = a * inner.a + c * inner.b,
        b = b * inner.a + d * inner.b,
        c = a * inner.c + c * inner.d,
        d = b * inner.c + d * inner.d,
        tx = a * inner.tx + c * inner.ty + tx,
        ty = b * inner.tx + d * inner.ty + ty,
    };

    /// <summary>False for a map that flattens the plane (a zero scale); then nothing maps back.</summary>
    public readonly bool TryInvert(out Affine2D inverse)
    {
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f)
        {
            inverse = default;
            return false;
        }
        float k = 1f / det;
        inverse = new Affine2D
        {
            a = d * k,
            b = -b * k,
            c = -c * k,
            d = a * k,
        };
        inverse.tx = -(inverse.a * tx + inverse.c * ty);
        inverse.ty = -(inverse.b * tx + inverse.d * ty);
        return true;
    }

    /// <summary>The smallest axis-aligned rect holding the image of <paramref name="r"/>.</summary>
    public readonly Rect Bounds(Rect r)
    {
        var p0 = Apply(new Vector2(r.xMin, r.yMin));
        var p1 = Apply(new Vector2(r.xMin, r.yMax));
        var p2 = Apply(new Vector2(r.xMax, r.yMax));
        var p3 = Apply(new Vector2(r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x));
        float x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        float y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y));
        float y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

// Color: an RGBA colour with float channels, nominally 0..1 (values outside are kept, e.g. for HDR).
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// Neither the constructor nor the operators clamp, so sums can leave 0..1. A default Color has
/// alpha 0 and equals clear; the alpha of 1 applies only when the constructor is called with three
/// channels.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not the sum of red and green, which would be (1, 1, 0) with alpha 2.
    /// </summary>
    public static Color yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 luma weights); alpha is ignored.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t)
    {
        // A t outside 0..1 extrapolates: from 0.2 to 0.6 with t = 1.5 a channel becomes 0.2 + 0.4
        // * 1.5 = 0.8.
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled with the rest, so white * 0.5f is half-transparent grey, not opaque grey.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(float k, Color c) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    /// <summary>
    /// Dividing by zero does not throw; channels become infinite, or NaN where they were 0.
    /// </summary>
    public static Color operator /(Color c, float k) => new(c.r / k, c.g / k, c.b / k, c.a / k);

    /// <summary>
    /// Exact comparison without tolerance, so colours that differ only by rounding are unequal. A
    /// NaN channel makes a colour unequal even to itself.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Unlike ==, float.Equals counts NaN as equal to NaN, so such a colour can still be found as a
    /// dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3");

    public readonly string ToString(string format)
    {
        // The invariant culture keeps the decimal point on every machine; a decimal comma would
        // blur with the separators between channels.
        CultureInfo c = CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, c) + ", " + g.ToString(format, c) + ", "
            + b.ToString(format, c) + ", " + a.ToString(format, c) + ")";
    }
}

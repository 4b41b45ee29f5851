// Color32: an RGBA colour with one byte per channel, as textures and vertex colours store it.
using System.Globalization;

namespace Tessel.Engine;

public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Clamps each channel to 0..1 and rounds to the nearest of the 256 levels.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte ToByte(float channel)
    {
        // NaN fails both comparisons in Clamp and would survive it; treat it as 0.
        if (float.IsNaN(channel)) return 0;
        return (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);
    }

    public static bool operator ==(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color32 x, Color32 y) => !(x == y);

    public readonly bool Equals(Color32 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(c) + ", " + g.ToString(c) + ", " + b.ToString(c) + ", " + a.ToString(c) + ")";
    }
}

// ColorUtility: parsing and formatting colours as HTML hex strings ("#RRGGBB") and CSS colour names.
namespace Tessel.Engine;

public static class ColorUtility
{
    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hex in any case, short forms double each
    /// digit, alpha defaulting to opaque) or one of a fixed set of CSS colour names. Returns false,
    /// leaving color as default, for anything else; never throws.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(htmlString)) return false;

        if (htmlString[0] != '#')
        {
            if (!TryNamed(htmlString, out Color32 named)) return false;
            color = named;
            return true;
        }

        ReadOnlySpan<char> hex = htmlString.AsSpan(1);
        byte r, g, b, a = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                if (!TryShort(hex[0], out r) || !TryShort(hex[1], out g) || !TryShort(hex[2], out b)) return false;
                if (hex.Length == 4 && !TryShort(hex[3], out a)) return false;
                break;
            case 6:
            case 8:
                if (!TryPair(hex, 0, out r) || !TryPair(hex, 2, out g) || !TryPair(hex, 4, out b)) return false;
                if (hex.Length == 8 && !TryPair(hex, 6, out a)) return false;
                break;
            default:
                return false;
        }
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>"RRGGBB" in upper case, without '#'; channels are clamped and rounded to bytes.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return c.r.ToString("X2") + c.g.ToString("X2") + c.b.ToString("X2");
    }

    /// <summary>"RRGGBBAA" in upper case, without '#'; channels are clamped and rounded to bytes.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return c.r.ToString("X2") + c.g.ToString("X2") + c.b.ToString("X2") + c.a.ToString("X2");
    }

    private static bool TryShort(char c, out byte value)
    {
        int d = HexDigit(c);
        value = (byte)(d * 17);
        return d >= 0;
    }

    private static bool TryPair(ReadOnlySpan<char> hex, int start, out byte value)
    {
        int hi = HexDigit(hex[start]);
        int lo = HexDigit(hex[start + 1]);
        value = (byte)(hi * 16 + lo);
        return hi >= 0 && lo >= 0;
    }

    // Hand-rolled so that signs, spaces and "0x" prefixes, which number parsers accept, are refused.
    private static int HexDigit(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'f') return c - 'a' + 10;
        if (c >= 'A' && c <= 'F') return c - 'A' + 10;
        return -1;
    }

    private static bool TryNamed(string name, out Color32 color)
    {
        switch (name.ToLowerInvariant())
        {
            case "red": color = new Color32(0xFF, 0x00, 0x00, 0xFF); return true;
            case "cyan": color = new Color32(0x00, 0xFF, 0xFF, 0xFF); return true;
            case "aqua": color = new Color32(0x00, 0xFF, 0xFF, 0xFF); return true;
            case "blue": color = new Color32(0x00, 0x00, 0xFF, 0xFF); return true;
            case "darkblue": color = new Color32(0x00, 0x00, 0xA0, 0xFF); return true;
            case "lightblue": color = new Color32(0xAD, 0xD8, 0xE6, 0xFF); return true;
            case "purple": color = new Color32(0x80, 0x00, 0x80, 0xFF); return true;
            case "yellow": color = new Color32(0xFF, 0xFF, 0x00, 0xFF); return true;
            case "lime": color = new Color32(0x00, 0xFF, 0x00, 0xFF); return true;
            case "fuchsia": color = new Color32(0xFF, 0x00, 0xFF, 0xFF); return true;
            case "magenta": color = new Color32(0xFF, 0x00, 0xFF, 0xFF); return true;
            case "white": color = new Color32(0xFF, 0xFF, 0xFF, 0xFF); return true;
            case "silver": color = new Color32(0xC0, 0xC0, 0xC0, 0xFF); return true;
            case "grey": color = new Color32(0x80, 0x80, 0x80, 0xFF); return true;
            case "gray": color = new Color32(0x80, 0x80, 0x80, 0xFF); return true;
            case "black": color = new Color32(0x00, 0x00, 0x00, 0xFF); return true;
            case "orange": color = new Color32(0xFF, 0xA5, 0x00, 0xFF); return true;
            case "brown": color = new Color32(0xA5, 0x2A, 0x2A, 0xFF); return true;
            case "maroon": color = new Color32(0x80, 0x00, 0x00, 0xFF); return true;
            case "green": color = new Color32(0x00, 0x80, 0x00, 0xFF); return true;
            case "olive": color = new Color32(0x80, 0x80, 0x00, 0xFF); return true;
            case "navy": color = new Color32(0x00, 0x00, 0x80, 0xFF); return true;
            case "teal": color = new Color32(0x00, 0x80, 0x80, 0xFF); return true;
            default: color = default; return false;
        }
    }
}

// Tests for Color, Color32 and ColorUtility: constants, arithmetic, byte conversion and HTML parsing.
using Tessel.Engine;

namespace Tessel.Engine.Tests.Maths;

/// <summary>
/// Pins colour arithmetic, conversion between float and byte channels, and the reading and writing
/// of HTML colour strings. Float channels may leave the range 0 to 1 during arithmetic, and
/// clamping happens only on the way to Color32 or to hex text. The ColorUtility tests build on that
/// conversion: they cast parsed colours to Color32, so that expected values can be written as exact
/// bytes.
/// </summary>
public class ColorTests
{
    [Fact]
    public void Constants_have_their_documented_values()
    {
        Assert.Equal(new Color(0f, 1f, 0f, 1f), Color.green);
        Assert.Equal(new Color(1f, 0.92f, 0.016f, 1f), Color.yellow);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.gray);
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        // The constructor without an alpha argument yields an opaque colour.
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);
    }

    [Fact]
    public void Arithmetic_is_component_wise_over_all_four_channels()
    {
        // These inputs are exact in binary, so exact comparison is fine. Results such as alpha 1.5
        // or green -0.25 show that operators do not clamp.
        Color a = new(0.5f, 0.25f, 1f, 0.5f);
        Color b = new(0.5f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(1f, 0.75f, 1.25f, 1.5f), a + b);
        Assert.Equal(new Color(0f, -0.25f, 0.75f, -0.5f), a - b);
        Assert.Equal(new Color(0.25f, 0.125f, 0.25f, 0.5f), a * b);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), a * 2f);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), 2f * a);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.25f), a / 2f);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_does_not()
    {
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), Color.Lerp(Color.red, Color.blue, 0.5f));
        // A factor of 4 is treated as 1 and gives the end colour, whereas the unclamped form at 2
        // goes on past it: red runs 1, 0, -1 and blue 0, 1, 2.
        Assert.Equal(Color.blue, Color.Lerp(Color.red, Color.blue, 4f));
        Assert.Equal(new Color(-1f, 0f, 2f, 1f), Color.LerpUnclamped(Color.red, Color.blue, 2f));
        // Alpha is interpolated like the other channels.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), Color.Lerp(Color.black, Color.clear, 0.5f));
    }

    [Fact]
    public void Grayscale_weights_green_most()
    {
        // White giving 1 means the three channel weights add up to 1.
        MathAssert.Near(1f, Color.white.grayscale);
        MathAssert.Near(0.587f, Color.green.grayscale);
        Assert.True(Color.green.grayscale > Color.red.grayscale && Color.red.grayscale > Color.blue.grayscale);
    }

    [Fact]
    public void Converts_to_and_from_Vector4()
    {
        // Both conversions are implicit and map r, g, b, a to x, y, z, w in that order; the second
        // shows that values above 1 survive.
        Vector4 v = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), v);
        Color c = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new Color(1f, 2f, 3f, 4f), c);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.499f, 127)]
    [InlineData(-0.3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Color32_rounds_and_clamps_each_channel(float channel, byte expected)
    {
        // Scaling is by 255 with rounding to nearest: 0.5 gives 127.5 and so 128, while 0.499
        // gives 127.245 and so 127. Out-of-range input is clamped instead of wrapping round the
        // byte, and NaN becomes 0.
        Color32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Color32_converts_back_to_unit_floats()
    {
        // Dividing by 255 turns 51 into 0.2 and 102 into 0.4; converting back must restore the
        // same bytes despite float rounding.
        Color c = new Color32(255, 0, 51, 102);
        MathAssert.Near(new Vector4(1f, 0f, 0.2f, 0.4f), c);
        Color32 back = c;
        Assert.Equal(new Color32(255, 0, 51, 102), back);
    }

    [Fact]
    public void ToString_formats()
    {
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
        Assert.Equal("RGBA(255, 0, 51, 102)", new Color32(255, 0, 51, 102).ToString());
    }
}

public class ColorUtilityTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff80", 0, 255, 128, 255)]
    [InlineData("#aBcDeF", 171, 205, 239, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#1a2", 0x11, 0xAA, 0x22, 255)]
    [InlineData("#1234", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    public void Parses_hex_forms(string text, int r, int g, int b, int a)
    {
        // Three or four digits are shorthand in which each digit is doubled, so #1a2 reads as 11,
        // AA, 22. Forms without alpha digits come out opaque.
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)color);
    }

    [Theory]
    [InlineData("red", 0xFF, 0x00, 0x00)]
    [InlineData("cyan", 0x00, 0xFF, 0xFF)]
    [InlineData("aqua", 0x00, 0xFF, 0xFF)]
    [InlineData("blue", 0x00, 0x00, 0xFF)]
    [InlineData("darkblue", 0x00, 0x00, 0xA0)]
    [InlineData("lightblue", 0xAD, 0xD8, 0xE6)]
    [InlineData("purple", 0x80, 0x00, 0x80)]
    [InlineData("yellow", 0xFF, 0xFF, 0x00)]
    [InlineData("lime", 0x00, 0xFF, 0x00)]
    [InlineData("fuchsia", 0xFF, 0x00, 0xFF)]
    [InlineData("magenta", 0xFF, 0x00, 0xFF)]
    [InlineData("white", 0xFF, 0xFF, 0xFF)]
    [InlineData("silver", 0xC0, 0xC0, 0xC0)]
    [InlineData("grey", 0x80, 0x80, 0x80)]
    [InlineData("gray", 0x80, 0x80, 0x80)]
    [InlineData("black", 0x00, 0x00, 0x00)]
    [InlineData("orange", 0xFF, 0xA5, 0x00)]
    [InlineData("brown", 0xA5, 0x2A, 0x2A)]
    [InlineData("maroon", 0x80, 0x00, 0x00)]
    [InlineData("green", 0x00, 0x80, 0x00)]
    [InlineData("olive", 0x80, 0x80, 0x00)]
    [InlineData("navy", 0x00, 0x00, 0x80)]
    [InlineData("teal", 0x00, 0x80, 0x80)]
    [InlineData("Red", 0xFF, 0x00, 0x00)]
    [InlineData("LightBlue", 0xAD, 0xD8, 0xE6)]
    [InlineData("TEAL", 0x00, 0x80, 0x80)]
    public void Parses_colour_names_in_any_case(string name, int r, int g, int b)
    {
        // Names follow the HTML palette, not the Color constants: "green" is 0, 128, 0 here, while
        // Color.green equals "lime". Letter case is ignored.
        Assert.True(ColorUtility.TryParseHtmlString(name, out Color color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), (Color32)color);
        Assert.Equal(1f, color.a);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GGG")]
    [InlineData("#12345G")]
    [InlineData("12345")]
    [InlineData("FF0000")]
    [InlineData("#FF0000 ")]
    [InlineData(" #FF0000")]
    [InlineData("#+F0000")]
    [InlineData("#-1-1-1")]
    [InlineData("#0x1234")]
    [InlineData("red ")]
    [InlineData("#red")]
    [InlineData("redd")]
    [InlineData("darkgreen")]
    public void Rejects_anything_else_and_leaves_the_default(string? text)
    {
        // Only 3, 4, 6 or 8 hex digits after the hash are accepted, with no trimming of spaces.
        // Rows such as #+F0000, #-1-1-1 and #0x1234 have a valid length, so they catch a parser
        // that lets a sign or prefix through as part of a number.
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color color));
        // The out value must be the type's default after a failure, even when some leading digits
        // were valid, as in #12345G.
        Assert.Equal(default, color);
    }

    [Fact]
    public void Formats_upper_case_hex_without_a_hash()
    {
        Assert.Equal("FF0000", ColorUtility.ToHtmlStringRGB(Color.red));
        Assert.Equal("FF0000FF", ColorUtility.ToHtmlStringRGBA(Color.red));
        Assert.Equal("00000000", ColorUtility.ToHtmlStringRGBA(Color.clear));
        // Bytes are rounded as in Color32, so alpha 0.5 is written as 80.
        Assert.Equal("ABCDEF80", ColorUtility.ToHtmlStringRGBA(new Color(171f / 255f, 205f / 255f, 239f / 255f, 0.5f)));
        // Channels outside 0 to 1 are clamped first: 3 becomes FF and -1 becomes 00.
        Assert.Equal("FF00FF", ColorUtility.ToHtmlStringRGB(new Color(3f, -1f, 1f)));
    }

    [Theory]
    [InlineData("#C0FFEE")]
    [InlineData("#00000000")]
    [InlineData("#7F3A09D2")]
    public void Formatting_and_parsing_round_trip(string text)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color color));
        // Seven characters means a hash and six digits, so the formatter without alpha is the
        // match. The inputs are upper case and full length because that is the form the formatters
        // write.
        string formatted = text.Length == 7 ? ColorUtility.ToHtmlStringRGB(color) : ColorUtility.ToHtmlStringRGBA(color);
        Assert.Equal(text.Substring(1), formatted);
    }
}

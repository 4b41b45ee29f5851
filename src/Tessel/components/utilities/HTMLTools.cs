// Text from web sources: escaping the five markup characters, removing tags and reading a quoted attribute value.
using System.Text.RegularExpressions;

namespace NativeComponents.Utilities;

public static class HTMLTools
{
    // "." stops at a line break, so a tag spread over lines is left in place rather than swallowing the text between.
    private static readonly Regex Tag = new("<.*?>", RegexOptions.CultureInvariant);

    public static string HtmlEncode(string value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        // The ampersand goes first, or the entities written after it would be escaped again.
        return value.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")
            .Replace("\"", "&quot;").Replace("'", "&apos;");
    }

    public static string HtmlDecode(string value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        // The ampersand goes last, so "&amp;lt;" becomes "&lt;" and not "<".
        return value.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"")
            .Replace("&apos;", "'").Replace("&amp;", "&");
    }

    /// <summary>The quoted text that follows the first <paramref name="tag"/> in <paramref name="url"/> (with an
    /// attribute name and its equals sign as the tag, the attribute's value); empty when there is none.</summary>
    public static string GrabHTMLTagValue(string url, string tag)
    {
        if (string.IsNullOrEmpty(url) || tag == null) return "";
        int at = url.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0) return "";
        var pieces = url[(at + tag.Length)..].Split('"', '\'');
        return pieces.Length > 1 ? pieces[1] : "";
    }

    public static string StripHTML(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        return Tag.Replace(input, "");
    }
}

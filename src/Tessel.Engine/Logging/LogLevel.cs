// Severity of a log line; the text form is what the file sink writes and what scripts grep for.
namespace Tessel.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public static class LogLevelText
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    /// <summary>"LEVEL text" as one line: line breaks and other control characters in the text (a name from an
    /// index, a server's message) are written as escapes, so no text can start a line of its own choosing.</summary>
    public static string Line(LogLevel level, string text)
    {
        string tag = Tag(level);
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (NeedsEscape(text[i])) { first = i; break; }
        if (first < 0) return tag + " " + text;
        var line = new System.Text.StringBuilder(tag.Length + 1 + text.Length + 16).Append(tag).Append(' ').Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) line.Append(c);
            else if (c == '\n') line.Append("\\n");
            else if (c == '\r') line.Append("\\r");
            else line.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return line.ToString();
    }

    /// <summary>True when the text can be written after its tag as it stands.</summary>
    public static bool NeedsNoEscape(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (NeedsEscape(c)) return false;
        return true;
    }

    // Tabs stay; line and paragraph separators count as breaks to the terminals and editors that read logs.
    private static bool NeedsEscape(char c) => (char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029' or '\u0085';
}

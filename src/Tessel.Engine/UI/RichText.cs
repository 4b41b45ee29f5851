// Markup inside a text: <b>, <i>, <color=red|#RRGGBB|#RRGGBBAA> and <size=N>, nested. Anything that is not a
// well-formed pair (an unknown tag, a bad value, a tag never closed, a closing tag with no opener, tags that
// cross) stays in the text as typed, so a stray '<' never makes text vanish; parsing never throws.
namespace Tessel.Engine;

/// <summary>A stretch of text in one style. Color and size are null where the text's own apply.</summary>
public readonly record struct TextRun(string text, bool bold, bool italic, Color? color, float? size);

public static class RichText
{
    private enum TagKind { Bold, Italic, Color, Size }

    private struct Tag
    {
        public int start, end;
        public TagKind kind;
        public bool closing;
        public Color color;
        public float size;
        public bool matched;
    }

    /// <summary>The runs of <paramref name="text"/>; adjacent runs of the same style are merged.</summary>
    public static List<TextRun> Parse(string? text) => Parse(text, bold: false, italic: false);

    public static List<TextRun> Parse(string? text, bool bold, bool italic)
    {
        var runs = new List<TextRun>();
        Parse(text, bold, italic, runs);
        return runs;
    }

    /// <summary>The working lists of a parse, kept per thread: a text parsed again allocates only its runs' texts,
    /// and a text without markup not even those (its one run is the text itself).</summary>
    private sealed class Scratch
    {
        public readonly List<Tag> tags = new();
        public readonly Stack<int> open = new();
        public readonly List<Color> colors = new();
        public readonly List<float> sizes = new();
        public readonly List<RunStyle> styles = new();
        public int[] starts = new int[8];
        public char[] plain = new char[64];
    }

    [ThreadStatic] private static Scratch? s_scratch;

    /// <summary>As <see cref="Parse(string?, bool, bool)"/>, into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(string? text, bool bold, bool italic, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var scratch = s_scratch ??= new Scratch();
        int length = ParseStyled(text, bold, italic, scratch.styles, ref scratch.starts, ref scratch.plain);
        var styles = scratch.styles;
        for (int i = 0; i < styles.Count; i++)
        {
            var st = styles[i];
            string piece = length < 0 ? text : new string(scratch.plain, scratch.starts[i], scratch.starts[i + 1] - scratch.starts[i]);
            runs.Add(new TextRun(piece, st.bold, st.italic, st.color, st.size));
        }
    }

    /// <summary>Parses <paramref name="text"/> into styled runs over its characters without the tags: the runs'
    /// styles (adjacent runs of one style merged), where each starts (<paramref name="starts"/>, one more than the
    /// runs, the last the end) and the characters in <paramref name="plain"/>, grown when too small. Returns their
    /// count, or -1 for a text without markup, whose characters are the text itself. Allocates nothing once the
    /// buffers are as large as the text (and a color tag's value is read).</summary>
    internal static int ParseStyled(string? text, bool bold, bool italic, List<RunStyle> styles, ref int[] starts, ref char[] plain)
    {
        styles.Clear();
        if (string.IsNullOrEmpty(text))
        {
            starts[0] = 0;
            return -1;
        }

        var scratch = s_scratch ??= new Scratch();
        var tags = scratch.tags;
        tags.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = -1;
            for (int j = i + 1; j < text.Length; j++)
            {
                if (text[j] == '<') break;
                if (text[j] == '>') { close = j; break; }
            }
            if (close < 0) continue;
            if (TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag))
            {
                tag.start = i;
                tag.end = close + 1;
                tags.Add(tag);
                i = close;
            }
        }

        if (tags.Count == 0)
        {
            styles.Add(new RunStyle(bold, italic, null, null));
            if (starts.Length < 2) starts = new int[2];
            starts[0] = 0;
            starts[1] = text.Length;
            return -1;
        }

        // Pair tags like brackets: a closing tag matches only the innermost open tag, and only of its own kind.
        var open = scratch.open;
        open.Clear();
        for (int k = 0; k < tags.Count; k++)
        {
            if (!tags[k].closing)
            {
                open.Push(k);
                continue;
            }
            if (open.Count > 0 && tags[open.Peek()].kind == tags[k].kind)
            {
                int o = open.Pop();
                MarkMatched(tags, o);
                MarkMatched(tags, k);
            }
        }

        if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, 2 * plain.Length)];
        if (starts.Length < tags.Count + 2) starts = new int[Math.Max(tags.Count + 2, 2 * starts.Length)];
        var chars = plain;
        int boldDepth = bold ? 1 : 0, italicDepth = italic ? 1 : 0;
        var colors = scratch.colors;
        var sizes = scratch.sizes;
        colors.Clear();
        sizes.Clear();
        int pos = 0, length = 0, runStart = 0;
        foreach (var tag in tags)
        {
            if (!tag.matched) continue;
            text.AsSpan(pos, tag.start - pos).CopyTo(chars.AsSpan(length));
            length += tag.start - pos;
            pos = tag.end;
            Flush(ref runStart, length, styles, starts, boldDepth, italicDepth, colors, sizes);
            switch (tag.kind)
            {
                case TagKind.Bold: boldDepth += tag.closing ? -1 : 1; break;
                case TagKind.Italic: italicDepth += tag.closing ? -1 : 1; break;
                case TagKind.Color:
                    if (tag.closing) colors.RemoveAt(colors.Count - 1);
                    else colors.Add(tag.color);
                    break;
                case TagKind.Size:
                    if (tag.closing) sizes.RemoveAt(sizes.Count - 1);
                    else sizes.Add(tag.size);
                    break;
            }
        }
        text.AsSpan(pos).CopyTo(chars.AsSpan(length));
        length += text.Length - pos;
        Flush(ref runStart, length, styles, starts, boldDepth, italicDepth, colors, sizes);
        starts[styles.Count] = length;
        return length;
    }

    // Closes the run of characters since runStart in the style now open; one of the style of the run before only
    // lengthens that run.
    private static void Flush(ref int runStart, int length, List<RunStyle> styles, int[] starts, int boldDepth,
        int italicDepth, List<Color> colors, List<float> sizes)
    {
        if (length == runStart) return;
        var style = new RunStyle(boldDepth > 0, italicDepth > 0, colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null);
        if (styles.Count == 0 || !styles[^1].SameAs(style))
        {
            starts[styles.Count] = runStart;
            styles.Add(style);
        }
        runStart = length;
    }

    /// <summary>The text with its well-formed tags taken out.</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].text;
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }

    private static void MarkMatched(List<Tag> tags, int k)
    {
        var t = tags[k];
        t.matched = true;
        tags[k] = t;
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.closing = true;
            body = body[1..];
            if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) tag.kind = TagKind.Bold;
            else if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) tag.kind = TagKind.Italic;
            else if (body.Equals("color", StringComparison.OrdinalIgnoreCase)) tag.kind = TagKind.Color;
            else if (body.Equals("size", StringComparison.OrdinalIgnoreCase)) tag.kind = TagKind.Size;
            else return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.kind = TagKind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!ColorUtility.TryParseHtmlString(value.ToString(), out tag.color)) return false;
            tag.kind = TagKind.Color;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out tag.size)
                || !(tag.size > 0f) || !float.IsFinite(tag.size)) return false;
            tag.kind = TagKind.Size;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }
}

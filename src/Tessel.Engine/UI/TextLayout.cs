// Breaking styled text into lines for a box: explicit newlines always break; with wrapping on, lines break at
// spaces, and a word longer than the box breaks between characters. Positions are in the text's local rect
// space (y up), so the renderer maps them to the screen the same way as the rect itself. Lines and segments point
// into the text's own characters rather than holding strings of their own, so laying out allocates nothing.
namespace Tessel.Engine;

/// <summary>A piece of a line in one style; <see cref="x"/> is from the line's left edge.</summary>
public struct TextSegment
{
    /// <summary>Its characters, in the text's own storage: valid until the text changes.</summary>
    public ReadOnlyMemory<char> chars;
    /// <summary>Its characters as a string, made at each read (for checks and tools; drawing reads <see cref="chars"/>).</summary>
    public readonly string text => chars.ToString();
    public float x;
    public float width;
    public float fontSize;
    public bool bold;
    public bool italic;
    /// <summary>Null where the text's own colour applies.</summary>
    public Color? color;
}

/// <summary>One laid-out line: its characters, where it sits in the text's rect, and its styled segments.</summary>
public struct TextLine
{
    /// <summary>Its characters, in the text's own storage: valid until the text changes.</summary>
    public ReadOnlyMemory<char> chars;
    /// <summary>Its characters as a string, made at each read.</summary>
    public readonly string text => chars.ToString();
    /// <summary>In the text's local rect space; the glyphs hang from the top edge.</summary>
    public Rect rect;
    public int firstSegment;
    public int segmentCount;
}

/// <summary>The style of one run of a laid-out text; color and size are null where the text's own apply.</summary>
internal readonly struct RunStyle
{
    public readonly bool bold;
    public readonly bool italic;
    public readonly Color? color;
    public readonly float? size;

    public RunStyle(bool bold, bool italic, Color? color, float? size) => (this.bold, this.italic, this.color, this.size) = (bold, italic, color, size);

    public bool SameAs(in RunStyle other) =>
        bold == other.bold && italic == other.italic && color.HasValue == other.color.HasValue
        && (!color.HasValue || color.GetValueOrDefault().Equals(other.color.GetValueOrDefault()))
        && size.HasValue == other.size.HasValue && (!size.HasValue || size.GetValueOrDefault() == other.size.GetValueOrDefault());
}

internal struct TextLayoutSettings
{
    public float fontSize;
    public bool wrap;
    public bool truncate;
    public float lineSpacing;
    public TextAnchor alignment;
    public IFontMetrics metrics;
}

internal static class TextLayout
{
    /// <summary>Lays out <paramref name="runs"/> in <paramref name="box"/>. With null lists it only measures:
    /// the widest line and the total height before truncation.</summary>
    public static (float Width, float Height) Run(List<TextRun> runs, in TextLayoutSettings s, Rect box,
        List<TextLine>? lines, List<TextSegment>? segments)
    {
        var styles = new List<RunStyle>(runs.Count);
        foreach (var r in runs) styles.Add(new RunStyle(r.bold, r.italic, r.color, r.size));
        var starts = new int[runs.Count + 1];
        for (int i = 0; i < runs.Count; i++) starts[i + 1] = starts[i] + runs[i].text.Length;
        return Run(styles, Concat(runs).AsMemory(), starts, s, box, lines, segments);
    }

    /// <summary>As above, with the runs' characters joined (<paramref name="plain"/>) and where each run starts in
    /// them (<paramref name="starts"/>, one more than the runs), as the text keeps them. Lines and segments are
    /// written over the lists' earlier entries and point into <paramref name="plain"/>, so a layout allocates
    /// nothing once the lists have grown to the text.</summary>
    public static (float Width, float Height) Run(List<RunStyle> runs, ReadOnlyMemory<char> plainChars, int[] starts, in TextLayoutSettings s, Rect box,
        List<TextLine>? lines, List<TextSegment>? segments)
    {
        var plain = plainChars.Span;
        var scratch = s_scratch ??= new Scratch();
        float maxWidth = s.wrap ? MathF.Max(0f, box.width) : float.PositiveInfinity;

        // Line ranges first; heights and positions once the count is known.
        var ranges = scratch.ranges;
        ranges.Clear();
        int p = 0;
        while (true)
        {
            int end = plain.Slice(p).IndexOf('\n');
            end = end < 0 ? plain.Length : p + end;
            BreakParagraph(plain, p, end, runs, starts, s, maxWidth, ranges);
            if (end >= plain.Length) break;
            p = end + 1;
        }

        float widest = 0f, total = 0f;
        if (scratch.heights.Length < ranges.Count)
        {
            scratch.heights = new float[Math.Max(ranges.Count, scratch.heights.Length * 2)];
            scratch.widths = new float[scratch.heights.Length];
        }
        var heights = scratch.heights;
        var widths = scratch.widths;
        for (int i = 0; i < ranges.Count; i++)
        {
            var (a, b) = ranges[i];
            widths[i] = Measure(plain, a, b, runs, starts, s);
            heights[i] = LineHeight(a, b, runs, starts, s);
            widest = MathF.Max(widest, widths[i]);
            total += heights[i];
        }
        if (lines == null || segments == null) return (widest, total);

        int kept = ranges.Count;
        float shown = total;
        if (s.truncate)
        {
            shown = 0f;
            kept = 0;
            while (kept < ranges.Count && shown + heights[kept] <= box.height + 1e-3f) shown += heights[kept++];
        }
        float h = TextAnchorMath.Horizontal(s.alignment);
        float top = box.yMax - (box.height - shown) * TextAnchorMath.FromTop(s.alignment);
        int segment = 0;
        for (int i = 0; i < kept; i++)
        {
            var (a, b) = ranges[i];
            var line = new TextLine
            {
                chars = plainChars.Slice(a, b - a),
                rect = new Rect(box.x + (box.width - widths[i]) * h, top - heights[i], widths[i], heights[i]),
                firstSegment = segment,
            };
            segment = AddSegments(plainChars, a, b, runs, starts, s, segments, segment);
            line.segmentCount = segment - line.firstSegment;
            if (i < lines.Count) lines[i] = line;
            else lines.Add(line);
            top -= heights[i];
        }
        if (lines.Count > kept) lines.RemoveRange(kept, lines.Count - kept);
        if (segments.Count > segment) segments.RemoveRange(segment, segments.Count - segment);
        return (widest, total);
    }

    /// <summary>The layout's working lists, kept per thread so a layout allocates only what it hands back.</summary>
    private sealed class Scratch
    {
        public readonly List<(int Start, int End)> ranges = new();
        public float[] heights = new float[8];
        public float[] widths = new float[8];
    }

    [ThreadStatic] private static Scratch? s_scratch;

    // One pass over the paragraph: each word is measured once and widths are added up as the line grows (advances
    // add), so a line, or a word longer than many lines, costs its length and never its length squared.
    private static void BreakParagraph(ReadOnlySpan<char> plain, int start, int end, List<RunStyle> runs, int[] starts,
        in TextLayoutSettings s, float maxWidth, List<(int, int)> ranges)
    {
        if (start == end || float.IsPositiveInfinity(maxWidth))
        {
            ranges.Add((start, end));
            return;
        }
        int lineStart = start, fitEnd = start, cur = start;
        float fitWidth = 0f; // the width of [lineStart, fitEnd)
        while (cur < end)
        {
            int ws = cur;
            while (ws < end && plain[ws] == ' ') ws++;
            if (ws == end) break;
            int we = ws;
            while (we < end && plain[we] != ' ') we++;
            float gap = Measure(plain, fitEnd, ws, runs, starts, s);
            float word = Measure(plain, ws, we, runs, starts, s);
            if (fitWidth + gap + word <= maxWidth)
            {
                fitWidth += gap + word;
                fitEnd = cur = we;
                continue;
            }
            if (fitEnd > lineStart)
            {
                ranges.Add((lineStart, fitEnd));
                lineStart = fitEnd = cur = ws;
                fitWidth = 0f;
                if (word <= maxWidth)
                {
                    fitWidth = word;
                    fitEnd = cur = we;
                    continue;
                }
            }
            // A word wider than the box: as many characters per line as fit, at least one, walked once.
            int k = lineStart;
            float width = 0f;
            while (k < we)
            {
                float c = Measure(plain, k, k + 1, runs, starts, s);
                if (k > lineStart && width + c > maxWidth)
                {
                    ranges.Add((lineStart, k));
                    lineStart = k;
                    width = 0f;
                }
                width += c;
                k++;
            }
            fitEnd = cur = we;
            fitWidth = width;
        }
        if (fitEnd > lineStart || lineStart == start) ranges.Add((lineStart, fitEnd));
    }

    /// <summary>The runs' texts joined: the one run's own text where there is one.</summary>
    public static string Concat(List<TextRun> runs)
    {
        if (runs.Count == 0) return "";
        if (runs.Count == 1) return runs[0].text;
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }

    private static float SizeOf(in RunStyle r, in TextLayoutSettings s) => r.size ?? s.fontSize;

    private static float Measure(ReadOnlySpan<char> plain, int a, int b, List<RunStyle> runs, int[] starts, in TextLayoutSettings s)
    {
        float w = 0f;
        // Started at the run holding a, found by halving: text with a style change every few characters stays linear.
        for (int r = RunAt(starts, runs.Count, a); r < runs.Count && a < b; r++)
        {
            int rs = starts[r], re = starts[r + 1];
            if (re <= a) continue;
            int from = Math.Max(a, rs), to = Math.Min(b, re);
            if (to > from) w += s.metrics.Measure(plain.Slice(from, to - from), SizeOf(runs[r], s), runs[r].bold);
            if (re >= b) break;
        }
        return w;
    }

    private static int RunAt(int[] starts, int runCount, int index)
    {
        int i = Array.BinarySearch(starts, 0, runCount, index);
        if (i < 0) i = ~i - 1;
        // Empty runs share a start; the first of them is as good as any, as Measure skips what holds nothing.
        while (i > 0 && starts[i - 1] == starts[i]) i--;
        return Math.Max(0, i);
    }

    private static float LineHeight(int a, int b, List<RunStyle> runs, int[] starts, in TextLayoutSettings s)
    {
        float size = 0f;
        for (int r = RunAt(starts, runs.Count, a); r < runs.Count; r++)
        {
            int rs = starts[r], re = starts[r + 1];
            if (rs >= b && r > 0) break;
            if (re <= a || rs >= b) continue;
            size = MathF.Max(size, SizeOf(runs[r], s));
        }
        if (size == 0f) size = s.fontSize;
        return s.metrics.LineHeight(size) * s.lineSpacing;
    }

    /// <summary>Writes the segments of plain[a..b] from index <paramref name="next"/> on; returns the index after them.</summary>
    private static int AddSegments(ReadOnlyMemory<char> plain, int a, int b, List<RunStyle> runs, int[] starts, in TextLayoutSettings s,
        List<TextSegment> segments, int next)
    {
        float x = 0f;
        for (int r = RunAt(starts, runs.Count, a); r < runs.Count; r++)
        {
            int rs = starts[r], re = starts[r + 1];
            if (rs >= b) break;
            int from = Math.Max(a, rs), to = Math.Min(b, re);
            if (to <= from) continue;
            var run = runs[r];
            float size = SizeOf(run, s);
            float w = s.metrics.Measure(plain.Span.Slice(from, to - from), size, run.bold);
            var piece = new TextSegment
            {
                chars = plain.Slice(from, to - from),
                x = x,
                width = w,
                fontSize = size,
                bold = run.bold,
                italic = run.italic,
                color = run.color,
            };
            if (next < segments.Count) segments[next] = piece;
            else segments.Add(piece);
            next++;
            x += w;
        }
        return next;
    }
}

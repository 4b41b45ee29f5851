// A block of text in its rect: size, style, alignment, wrapping and optional markup. The laid-out lines are
// cached until anything they depend on changes (the text, its settings, its rect, the metrics provider).
using System.Runtime.InteropServices;

namespace Tessel.Engine;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rect's width.</summary>
    Wrap,
    /// <summary>Lines run past the rect; only newlines break them.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Only the lines that fit wholly inside the rect's height are shown.</summary>
    Truncate,
    Overflow,
}

public sealed class Text : Graphic
{
    /// <summary>The most characters laid out and drawn; a longer text shows its start, with one warning.</summary>
    public const int MaxShownLength = 10_000;

    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool supportRichText = true;
    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;

    private readonly List<TextLine> _lines = new();
    private readonly List<TextSegment> _segments = new();
    private readonly List<TextRun> _runs = new();
    // The runs' texts joined and where each starts in it, kept with the runs so a layout of the same text (a rect
    // that moved, a size fitter's measure) neither joins nor counts again.
    private string _plain = "";
    private int[] _starts = [0];
    private bool _hasLayout;
    private string? _keyText;
    private int _keySize;
    private FontStyle _keyStyle;
    private TextAnchor _keyAlignment;
    private HorizontalWrapMode _keyHorizontal;
    private VerticalWrapMode _keyVertical;
    private bool _keyRich;
    private float _keySpacing;
    private Rect _keyRect;
    private IFontMetrics? _keyMetrics;
    private string? _runsText;
    private bool _runsRich;
    private FontStyle _runsStyle;
    private bool _warnedLong;

    /// <summary>The lines to draw, top to bottom.</summary>
    public ReadOnlySpan<TextLine> GetLines()
    {
        Refresh();
        return CollectionsMarshal.AsSpan(_lines);
    }

    /// <summary>The styled pieces of one of <see cref="GetLines"/>' lines, left to right.</summary>
    public ReadOnlySpan<TextSegment> GetSegments(in TextLine line)
    {
        Refresh();
        return CollectionsMarshal.AsSpan(_segments).Slice(line.firstSegment, line.segmentCount);
    }

    /// <summary>The text split into styled runs (markup applied when supportRichText is on).</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            RefreshRuns();
            return _runs;
        }
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            RefreshRuns();
            var s = Settings();
            s.wrap = false;
            return TextLayout.Run(_runs, _plain, _starts, s, default, null, null).Width;
        }
    }

    /// <summary>The height of all lines wrapped at the rect's current width, before any truncation.</summary>
    public float preferredHeight
    {
        get
        {
            RefreshRuns();
            var s = Settings();
            return TextLayout.Run(_runs, _plain, _starts, s, rectTransform.rect, null, null).Height;
        }
    }

    private TextLayoutSettings Settings() => new()
    {
        fontSize = Math.Max(1, fontSize),
        wrap = horizontalOverflow == HorizontalWrapMode.Wrap,
        truncate = verticalOverflow == VerticalWrapMode.Truncate,
        lineSpacing = lineSpacing,
        alignment = alignment,
        metrics = TextMetrics.provider,
    };

    private void RefreshRuns()
    {
        var current = text ?? "";
        if (_runsText != null && ReferenceEquals(_runsText, current) && _runsRich == supportRichText && _runsStyle == fontStyle) return;
        _runsText = current;
        if (current.Length > MaxShownLength)
        {
            // Texts reach the screen from indexes, live data and subtitles; a screenful is all anyone can read.
            // Once per text: live data that keeps sending the same long text says so once, not at every update.
            if (!_warnedLong)
            {
                _warnedLong = true;
                var log = sceneObject.world?.log;
                string warning = $"the text of {sceneObject.name} has {current.Length} characters; only the first {MaxShownLength} are shown";
                if (log != null) log.Warning(warning);
                else Log.Warning(warning);
            }
            current = current[..MaxShownLength];
        }
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (supportRichText) RichText.Parse(current, bold, italic, _runs);
        else
        {
            _runs.Clear();
            if (current.Length > 0) _runs.Add(new TextRun(current, bold, italic, null, null));
        }
        _plain = TextLayout.Concat(_runs);
        if (_starts.Length != _runs.Count + 1) _starts = new int[_runs.Count + 1];
        TextLayout.FillStarts(_runs, _starts);
        _runsRich = supportRichText;
        _runsStyle = fontStyle;
    }

    private void Refresh()
    {
        var box = rectTransform.rect;
        var metrics = TextMetrics.provider;
        var current = text ?? "";
        if (_hasLayout && ReferenceEquals(_keyText, current) && _keySize == fontSize && _keyStyle == fontStyle
            && _keyAlignment == alignment && _keyHorizontal == horizontalOverflow && _keyVertical == verticalOverflow
            && _keyRich == supportRichText && _keySpacing == lineSpacing && _keyRect == box && ReferenceEquals(_keyMetrics, metrics)) return;
        RefreshRuns();
        TextLayout.Run(_runs, _plain, _starts, Settings(), box, _lines, _segments);
        _hasLayout = true;
        _keyText = current;
        _keySize = fontSize;
        _keyStyle = fontStyle;
        _keyAlignment = alignment;
        _keyHorizontal = horizontalOverflow;
        _keyVertical = verticalOverflow;
        _keyRich = supportRichText;
        _keySpacing = lineSpacing;
        _keyRect = box;
        _keyMetrics = metrics;
    }
}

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

    [Authored] private string _text = "";

    /// <summary>What it shows. Set from characters with <see cref="SetText"/>, the text is made only when read.</summary>
    public string text
    {
        get
        {
            if (_pendingLength >= 0)
            {
                _text = new string(_pending, 0, _pendingLength);
                _pendingLength = -1;
            }
            return _text;
        }
        set
        {
            _text = value;
            _pendingLength = -1;
        }
    }

    // Characters set with SetText and not made into the text yet (-1: none). A clock or a live figure that changes
    // often is then copied here and nowhere else until something reads it; headless, nothing does.
    private char[] _pending = [];
    private int _pendingLength = -1;

    // A copy takes the text field, so characters not yet made into the text are made into it first.
    internal override void OnSettingsCopying() => _ = text;

    /// <summary>Shows <paramref name="value"/>. Nothing is allocated while it reads as what is shown, and a new text
    /// is made only when someone reads <see cref="text"/> or the text is laid out (drawn, measured).</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextEquals(value)) return;
        if (_pending.Length < value.Length) _pending = new char[Math.Max(value.Length, 2 * _pending.Length)];
        value.CopyTo(_pending);
        _pendingLength = value.Length;
    }

    /// <summary>Makes room for <see cref="SetText"/> to take up to <paramref name="characters"/> characters, for a
    /// text whose longest reading is known ahead (a clock), so no later one grows the room.</summary>
    public void ReserveCharacters(int characters)
    {
        if (_pending.Length >= characters) return;
        var room = new char[characters];
        if (_pendingLength > 0) _pending.AsSpan(0, _pendingLength).CopyTo(room);
        _pending = room;
    }

    /// <summary>Whether what it shows reads as <paramref name="value"/>, without making the text.</summary>
    public bool TextEquals(ReadOnlySpan<char> value) =>
        _pendingLength >= 0 ? value.SequenceEqual(_pending.AsSpan(0, _pendingLength)) : value.SequenceEqual(_text);

    /// <summary>The characters it shows, without making the text; valid until the text next changes.</summary>
    public ReadOnlySpan<char> textSpan => _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _text.AsSpan();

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
    // The runs' styles, where each starts in the characters shown (the text without its markup) and those
    // characters: the text itself when it has no markup, else kept in a buffer of the text's own, so a new text
    // allocates nothing once the buffers have grown to it.
    private readonly List<RunStyle> _styles = new();
    private int[] _starts = new int[2];
    private char[] _plainBuffer = [];
    private ReadOnlyMemory<char> _plain;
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

    /// <summary>The text split into styled runs (markup applied when supportRichText is on); made at each read.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            RefreshRuns();
            var runs = new List<TextRun>(_styles.Count);
            for (int i = 0; i < _styles.Count; i++)
            {
                var st = _styles[i];
                runs.Add(new TextRun(_plain.Slice(_starts[i], _starts[i + 1] - _starts[i]).ToString(), st.bold, st.italic, st.color, st.size));
            }
            return runs;
        }
    }

    /// <summary>Lays out <paramref name="candidate"/> once, unseen, in the current rect: a text that will be shown
    /// later (a panel's next pages) then finds room for its characters, runs, lines and segments, and showing it
    /// allocates nothing. What is shown does not change.</summary>
    public void ReserveLayout(string? candidate)
    {
        if (string.IsNullOrEmpty(candidate)) return;
        _ = text;
        ParseRuns(candidate.Length > MaxShownLength ? candidate[..MaxShownLength] : candidate);
        TextLayout.Run(_styles, _plain, _starts, Settings(), rectTransform.rect, _lines, _segments);
        // A little over, for a rect a bit narrower by the time the text is shown.
        _lines.EnsureCapacity(_lines.Count + _lines.Count / 4 + 2);
        _segments.EnsureCapacity(_segments.Count + _segments.Count / 4 + 2);
        _hasLayout = false;
        _runsText = null;
        _keyText = null;
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            RefreshRuns();
            var s = Settings();
            s.wrap = false;
            return TextLayout.Run(_styles, _plain, _starts, s, default, null, null).Width;
        }
    }

    /// <summary>The height of all lines wrapped at the rect's current width, before any truncation.</summary>
    public float preferredHeight
    {
        get
        {
            RefreshRuns();
            var s = Settings();
            return TextLayout.Run(_styles, _plain, _starts, s, rectTransform.rect, null, null).Height;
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
        ParseRuns(current);
        _runsRich = supportRichText;
        _runsStyle = fontStyle;
    }

    private void ParseRuns(string current)
    {
        bool bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (supportRichText)
        {
            int length = RichText.ParseStyled(current, bold, italic, _styles, ref _starts, ref _plainBuffer);
            _plain = length < 0 ? current.AsMemory() : _plainBuffer.AsMemory(0, length);
            return;
        }
        _styles.Clear();
        _starts[0] = 0;
        if (current.Length > 0)
        {
            _styles.Add(new RunStyle(bold, italic, null, null));
            _starts[1] = current.Length;
        }
        _plain = current.AsMemory();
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
        TextLayout.Run(_styles, _plain, _starts, Settings(), box, _lines, _segments);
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

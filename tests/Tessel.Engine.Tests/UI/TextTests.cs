// Markup parsing (well-formed and malformed) and text layout with the built-in metrics: wrapping, overflow,
// alignment, styled segments and re-layout on change.
namespace Tessel.Engine.Tests.UI;

/// <summary>
/// Checks text in two stages: markup parsed into styled runs, then text broken into placed lines
/// and segments. The parsing tests call RichText.Parse directly and compare its runs in a compact
/// notation written by Describe. The layout tests make a Text in a UiScene and read its lines,
/// which are brought up to date on reading, so no frame is stepped. Their expected numbers rest on
/// the fixed character sizes of the built-in metrics at font size 20.
/// </summary>
public class RichTextTests
{
    /// <summary>
    /// Writes each run as {flags#colour@size:text}, leaving out whatever is unset, so bold red "b"
    /// is {b#FF0000FF:b}. An unset colour or size thus reads differently from one set to a default
    /// value.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Concat(runs.Select(r =>
        "{" + (r.bold ? "b" : "") + (r.italic ? "i" : "")
        + (r.color is Color c ? "#" + ColorUtility.ToHtmlStringRGBA(c) : "")
        + (r.size is float s ? "@" + s : "") + ":" + r.text + "}"));

    /// <summary>
    /// An inner tag overrides the outer one and its close restores it, as in the nested colours.
    /// Tag names ignore case, a colour without alpha gets FF, and a tag pair around nothing gives
    /// no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "{:plain}")]
    [InlineData("a <b>bold</b> c", "{:a }{b:bold}{: c}")]
    [InlineData("<b><i>x</i></b>", "{bi:x}")]
    [InlineData("<B>caps</B>", "{b:caps}")]
    [InlineData("<color=red>r</color>", "{#FF0000FF:r}")]
    [InlineData("<color=#00FF0080>g</color>", "{#00FF0080:g}")]
    [InlineData("<color=#0000FF>b</color>", "{#0000FFFF:b}")]
    [InlineData("<color=\"yellow\">y</color>", "{#FFFF00FF:y}")]
    [InlineData("<size=30>big</size> small", "{@30:big}{: small}")]
    [InlineData("<b>a<color=red>b</color>c</b>", "{b:a}{b#FF0000FF:b}{b:c}")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "{#FF0000FF:a}{#0000FFFF:b}{#FF0000FF:c}")]
    [InlineData("<b></b>", "")]
    [InlineData("", "")]
    public void Well_formed_markup_gives_styled_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    /// <summary>
    /// A tag takes effect only with a valid value and a matching close; otherwise it stays in the
    /// text, along with its closing tag. In the crossed case the i pair is matched, so both b tags
    /// remain as characters. Literal pieces join their neighbours in one run.
    /// </summary>
    [Theory]
    [InlineData("<b>unclosed", "{:<b>unclosed}")]
    [InlineData("closing</b> only", "{:closing</b> only}")]
    [InlineData("<u>unknown</u>", "{:<u>unknown</u>}")]
    [InlineData("<color=nope>x</color>", "{:<color=nope>x</color>}")]
    [InlineData("<color=#12345>x</color>", "{:<color=#12345>x</color>}")]
    [InlineData("<size=-4>x</size>", "{:<size=-4>x</size>}")]
    [InlineData("<size=big>x</size>", "{:<size=big>x</size>}")]
    [InlineData("a < b > c", "{:a < b > c}")]
    [InlineData("<b>cross<i>ed</b></i>", "{:<b>cross}{i:ed</b>}")]
    [InlineData("<<b>x</b>", "{:<}{b:x}")]
    [InlineData("<b", "{:<b}")]
    [InlineData("<", "{:<}")]
    [InlineData("<>", "{:<>}")]
    [InlineData("x</>y", "{:x</>y}")]
    public void Malformed_markup_stays_as_typed(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    /// <summary>
    /// Markup adds to the base style: "a" is bold from the base and italic from its tag, and "b"
    /// keeps the bold after the tag closes.
    /// </summary>
    [Fact]
    public void The_base_style_applies_under_the_markup() =>
        Assert.Equal("{bi:a}{b:b}", Describe(RichText.Parse("<i>a</i>b", bold: true, italic: false)));
}

/// <summary>Layout with the built-in metrics: at size 20 a character is 11 wide (12 in bold), a line 25 high.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// The default height holds 20 lines of 25, so nothing is cut off vertically unless a test asks
    /// for less. The font size must stay 20 for the widths used in these tests. Passing a scene
    /// puts several texts in one world.
    /// </summary>
    private static Text MakeText(string content, float width, float height = 500, UiScene? scene = null)
    {
        var ui = scene ?? new UiScene();
        var text = ui.Add<Text>("text", 0, 0, width, height);
        text.fontSize = 20;
        text.text = content;
        return text;
    }

    private static string[] Lines(Text t) => t.GetLines().ToArray().Select(l => l.text).ToArray();

    /// <summary>
    /// At width 100 a line holds 9 plain characters (99). Bold ones count 12: "ab" plus six bold is
    /// 22 + 72 = 94, and a seventh would make 106. Spaces at a wrap are dropped but leading ones
    /// stay, and the tail of a broken word shares its line with the words after it, as in "jkl mn
    /// op".
    /// </summary>
    [Theory]
    [InlineData("hello world again", 130f, new[] { "hello world", "again" })]
    [InlineData("hello world again", 1000f, new[] { "hello world again" })]
    [InlineData("abcdefghijklmnop", 100f, new[] { "abcdefghi", "jklmnop" })]
    [InlineData("one  two", 50f, new[] { "one", "two" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("<b>aaaa</b> bbbb", 100f, new[] { "aaaa", "bbbb" })]
    [InlineData("<b>aaaa</b> bb", 100f, new[] { "aaaa bb" })]
    [InlineData("ab cdefghijklmnopqrstuvwxyz", 100f, new[] { "ab", "cdefghijk", "lmnopqrst", "uvwxyz" })]
    [InlineData("abcdefghijkl mn op", 100f, new[] { "abcdefghi", "jkl mn op" })]
    [InlineData("abcdefghijkl mnopqrst", 100f, new[] { "abcdefghi", "jkl", "mnopqrst" })]
    [InlineData("ab<b>cdefghij</b>klmnop", 100f, new[] { "abcdefgh", "ijklmnop" })]
    [InlineData("  abcdefghijk", 100f, new[] { "  abcdefg", "hijk" })]
    public void Lines_wrap_at_spaces_and_long_words_break_between_characters(string content, float width, string[] expected) =>
        Assert.Equal(expected, Lines(MakeText(content, width)));

    /// <summary>Characters set on a text show as its text wherever it is read: laid out, read back, copied with its
    /// object; the same characters again keep the text it already has.</summary>
    [Fact]
    public void A_text_set_from_characters_shows_them_everywhere_and_the_same_ones_again_change_nothing()
    {
        var ui = new UiScene();
        var text = MakeText("T- 7d 00h", 1000, scene: ui);
        string before = text.text;
        text.SetText("T- 7d 00h".AsSpan());
        // Checks the reference, not just the characters: setting equal characters must not build a
        // new string.
        Assert.Same(before, text.text);

        text.SetText("T- 6d 23h".AsSpan());
        // Compared before the text property is read, so the new characters must already count
        // without that read.
        Assert.True(text.TextEquals("T- 6d 23h"));
        Assert.Equal(["T- 6d 23h"], Lines(text));
        text.SetText("T- 6d 22h".AsSpan());
        // Copied straight after the characters are set, with no read in between, so the copy
        // cannot depend on an earlier read of the text.
        var copy = ui.world.Instantiate(text.sceneObject).GetComponent<Text>()!;
        Assert.Equal(("T- 6d 22h", "T- 6d 22h"), (text.text, copy.text));

        text.text = "plain";
        Assert.Equal(["plain"], Lines(text));
    }

    /// <summary>A layout writes over the last one's lines and segments: each change of text, markup or box must
    /// leave exactly the new lines and their own pieces, none left over from before.</summary>
    [Fact]
    public void A_text_laid_out_again_keeps_nothing_of_its_earlier_lines()
    {
        var text = MakeText("<b>one</b> two\nthree\nfour", 1000);
        Assert.Equal(["one two", "three", "four"], Lines(text));
        // The bold "one" and the plain " two" are separate segments, which gives the next layout
        // something to leave behind by mistake.
        Assert.Equal(2, text.GetSegments(text.GetLines()[0]).Length);

        text.text = "five";
        var only = Assert.Single(Lines(text));
        Assert.Equal("five", only);
        Assert.Equal(["five"], text.GetSegments(text.GetLines()[0]).ToArray().Select(s => s.text));

        text.text = "six seven eight";
        // 60 holds five characters (55), so "seven" just fits and no two words share a line.
        text.rectTransform.sizeDelta = new Vector2(60, 500);
        Assert.Equal(["six", "seven", "eight"], Lines(text));
        // Each line's segments joined together must give that line's text; a stale or misplaced
        // segment would show up here.
        var segments = text.GetLines().ToArray().Select(l => string.Concat(text.GetSegments(l).ToArray().Select(s => s.text)));
        Assert.Equal(["six", "seven", "eight"], segments);
    }

    /// <summary>
    /// Puts text, position, width, size and weight into one string per segment, so two layouts can
    /// be compared as plain lists.
    /// </summary>
    private static string[] Segments(Text t) =>
        t.GetLines().ToArray().SelectMany(l => t.GetSegments(l).ToArray().Select(s => $"{s.text}@{s.x}:{s.width}:{s.fontSize}:{s.bold}")).ToArray();

    /// <summary>A page reserved ahead (a panel's next stage) is shown without allocating, markup included, and laid
    /// out exactly as on a text that never reserved it; reserving shows nothing new.</summary>
    [Fact]
    public void A_text_reserved_ahead_is_shown_without_allocating_and_as_any_text_lays_it_out()
    {
        const string first = "In the hangar";
        const string next = "A week before launch the rocket has two stages: the tall <b>booster</b> with nine engines, and the <size=30>second stage</size>.\nTap the rocket.";
        var ui = new UiScene();
        var text = MakeText(first, 200, scene: ui);
        // Lays out the first page before reserving, so the check below shows that reserving leaves
        // the current lines in place.
        text.GetLines();
        text.ReserveLayout(next);
        Assert.Equal([first], Lines(text));

        // Everything up to the second reading must be free of allocation, so this stretch uses
        // constant strings and a bare count; the Lines helper would allocate arrays.
        long before = GC.GetAllocatedBytesForCurrentThread();
        text.text = next;
        int shown = text.GetLines().Length;
        // Going back and forward again covers repeated page changes as well as the first showing.
        text.text = first;
        text.GetLines();
        text.text = next;
        text.GetLines();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Made only after the measurement, since creating a text allocates.
        var fresh = MakeText(next, 200, scene: ui);
        Assert.Equal(Lines(fresh), Lines(text));
        Assert.Equal(Segments(fresh), Segments(text));
        // Guards against an empty success: the page must really have wrapped into several lines.
        Assert.True(shown > 4);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_text_longer_than_the_cap_shows_its_start_with_one_warning()
    {
        var ui = new UiScene();
        // The huge height and the vertical overflow keep lines from being dropped, so the cap is
        // the only thing that can shorten the text.
        var text = MakeText(new string('w', Text.MaxShownLength * 3), 200, height: 1e9f, scene: ui);
        text.verticalOverflow = VerticalWrapMode.Overflow;

        var lines = text.GetLines().ToArray();
        // A second overlong text on the same object must not add another warning; the log is
        // checked for exactly one.
        text.text = new string('v', Text.MaxShownLength + 1);
        text.GetLines();

        Assert.Equal(Text.MaxShownLength, lines.Sum(l => l.text.Length));
        Assert.All(lines, l => Assert.True(l.rect.width <= 200f));
        Assert.Single(ui.tw.log, e => e.Level == LogLevel.Warning && e.Text.Contains($"only the first {Text.MaxShownLength}"));
    }

    [Fact]
    public void Overflow_modes_keep_lines_whole_and_truncation_drops_what_does_not_fit()
    {
        var text = MakeText("aaa bbb ccc", 40, height: 60);
        // Three characters take 33 of the 40, so each word gets its own line. Two lines need 50 of
        // the 60 high box and a third would need 75, so it is dropped.
        Assert.Equal(new[] { "aaa", "bbb" }, Lines(text));
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(new[] { "aaa", "bbb", "ccc" }, Lines(text));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var only = text.GetLines()[0];
        Assert.Equal("aaa bbb ccc", only.text);
        // Unwrapped, the 11 characters measure 11 * 11 = 121, well past the box width of 40.
        Assert.Equal(121, only.rect.width, 3);
        Assert.Equal(121, text.preferredWidth, 3);
    }

    [Fact]
    public void Lines_are_placed_by_the_alignment_in_local_space()
    {
        var text = MakeText("ab\nabcd", 200, height: 100);
        text.alignment = TextAnchor.MiddleCenter;
        var lines = text.GetLines();
        // The rect is 200x100 about its pivot at the bottom-left; two lines of 25 sit in the middle.
        RectTransformTests.AssertRect(new Rect(89, 50, 22, 25), lines[0].rect);
        RectTransformTests.AssertRect(new Rect(78, 25, 44, 25), lines[1].rect);

        text.alignment = TextAnchor.LowerRight;
        // Right-aligned, the 44 wide line starts at 200 - 44 = 156, and the last line rests on the
        // bottom edge.
        RectTransformTests.AssertRect(new Rect(156, 0, 44, 25), text.GetLines()[1].rect);
    }

    [Fact]
    public void Segments_carry_the_markup_styles_and_the_tallest_run_sets_the_line_height()
    {
        var text = MakeText("a<color=red><size=40>B</size></color>c", 500);
        var line = text.GetLines()[0];
        Assert.Equal("aBc", line.text);
        // The size 40 run doubles the metrics: its line is 50 high and "B" is 22 wide, so "c"
        // starts at 11 + 22 = 33.
        Assert.Equal(50, line.rect.height, 3);
        var segments = text.GetSegments(line).ToArray();
        Assert.Equal(new[] { "a", "B", "c" }, segments.Select(s => s.text));
        Assert.Equal(new[] { 0f, 11f, 33f }, segments.Select(s => s.x));
        Assert.Equal(Color.red, segments[1].color);
        // A segment outside any colour tag has a null colour, which keeps it apart from one
        // coloured by markup.
        Assert.Null(segments[0].color);

        text.supportRichText = false;
        // With markup off the tags are ordinary characters: 38 of them take 418, still one line in
        // the 500 wide box.
        Assert.Equal("a<color=red><size=40>B</size></color>c", text.GetLines()[0].text);
    }

    [Fact]
    public void Lines_follow_changes_to_the_text_and_the_rect_without_a_frame()
    {
        var text = MakeText("aaa bbb", 1000);
        Assert.Single(Lines(text));
        text.rectTransform.sizeDelta = new Vector2(40, 500);
        Assert.Equal(new[] { "aaa", "bbb" }, Lines(text));
        text.text = "ccc";
        Assert.Equal(new[] { "ccc" }, Lines(text));
        Assert.Equal(25, text.preferredHeight, 3);
        text.lineSpacing = 2;
        // Line spacing multiplies the line height and counts even for a single line: 25 * 2 = 50.
        Assert.Equal(50, text.preferredHeight, 3);
    }
}

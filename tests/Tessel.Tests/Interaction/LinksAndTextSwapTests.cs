// Links opened directly and behind a confirmation dialog, and text swapped among authored variants, run through the
// engine at a fixed step with a recording device; plus the web-text helpers.
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Interaction;

/// <summary>
/// The device records addresses instead of opening them. It is reached through the static Platform,
/// so it is installed anew for each case and removed afterwards.
/// </summary>
public sealed class LinksAndTextSwapTests : IDisposable
{
    private const string Url = "https://example.com/story";
    private readonly TestWorld _t = new();
    private readonly FakeDevice _device = new();

    public LinksAndTextSwapTests()
    {
        Platform.Reset();
        // Has to follow the reset, which drops any device; the test without a device relies on
        // exactly that.
        Platform.SetDevice(_device);
    }

    public void Dispose() => Platform.Reset();

    [Fact]
    public void An_opener_hands_its_address_to_the_device_each_time()
    {
        var opener = _t.Add<URLOpener>("Link");
        opener.m_urlToOpen = Url;
        _t.Step();
        opener.OpenURL();
        opener.OpenURL();
        // Opening the same address twice gives two entries, so repeated requests are not merged.
        Assert.Equal(new[] { Url, Url }, _device.openedAddresses);
    }

    [Fact]
    public void Without_a_device_an_opener_warns_instead_of_failing()
    {
        Platform.Reset();
        var opener = _t.Add<URLOpener>("Link");
        opener.m_urlToOpen = Url;
        opener.OpenURL();
        Assert.True(_t.LoggedFragment(LogLevel.Warning, Url));
    }

    // A dialog with a bound listener of its own on the confirm button, so the test sees it is left alone.
    private (URLOpenerDialog dialog, Button open, Button cancel, List<string> bound) Dialog(
        string openPath = "Buttons/Open", string cancelPath = "Cancel")
    {
        var root = _t.Create("Dialog");
        var buttons = _t.Create("Buttons", root.transform);
        var open = _t.Create("Open", buttons.transform, typeof(Button)).GetComponent<Button>()!;
        var cancel = _t.Create("Cancel", root.transform, typeof(Button)).GetComponent<Button>()!;
        // Has no Button, so it serves as a child that exists but cannot be used as the cancel
        // button.
        _t.Create("Label", root.transform);
        var bound = new List<string>();
        // Gives the confirm button one listener from the start. The pairs (open, cancel) below
        // therefore read (1, 0) while unwired and (2, 1) while the dialog is shown.
        open.onClick.AddListener(() => bound.Add("own"));
        var dialog = _t.Add<URLOpenerDialog>("Opener");
        dialog.urlToOpen = Url;
        dialog.dialogToOpen = root;
        dialog.openButtonChildName = openPath;
        dialog.cancelButtonChildName = cancelPath;
        // The dialog's root is created active and is hidden by the end of this step, so tests
        // receive it closed.
        _t.Step();
        return (dialog, open, cancel, bound);
    }

    [Fact]
    public void The_dialog_opens_the_address_only_on_confirm_and_wires_each_button_once_at_a_time()
    {
        var (dialog, open, cancel, bound) = Dialog();
        var root = dialog.dialogToOpen!;
        Assert.False(root.activeSelf);

        dialog.OpenDialog();
        Assert.True(root.activeSelf);
        Assert.Same(open, dialog.openURLButton);
        Assert.Same(cancel, dialog.cancelButton);
        Assert.Equal((2, 1), (open.onClick.listenerCount, cancel.onClick.listenerCount));
        Assert.True(cancel.Press());
        Assert.False(root.activeSelf);
        Assert.Empty(_device.openedAddresses);
        // Closing removes only the listeners that opening had added; the button's own one remains.
        Assert.Equal((1, 0), (open.onClick.listenerCount, cancel.onClick.listenerCount));

        dialog.OpenDialog();
        Assert.Equal((2, 1), (open.onClick.listenerCount, cancel.onClick.listenerCount));
        Assert.True(open.Press());
        // A listener left over from the first opening would have handed over the address twice.
        Assert.Equal(new[] { Url }, _device.openedAddresses);
        Assert.False(root.activeSelf);
        Assert.Equal((1, 0), (open.onClick.listenerCount, cancel.onClick.listenerCount));
        Assert.Equal(new[] { "own" }, bound);
        Assert.Empty(_t.LogLines(LogLevel.Error));
    }

    [Fact]
    public void A_second_opening_while_shown_logs_once_and_changes_nothing()
    {
        var (dialog, open, cancel, _) = Dialog();
        dialog.OpenDialog();
        dialog.OpenDialog();
        Assert.Single(_t.LogLines(LogLevel.Error),
            "OpenDialog() called when dialogToOpen is already active. Close this dialog first");
        // Wiring again on the second call would have given (3, 2), and one press would then open
        // the address twice.
        Assert.Equal((2, 1), (open.onClick.listenerCount, cancel.onClick.listenerCount));
        Assert.True(dialog.dialogToOpen!.activeSelf);
    }

    [Theory]
    [InlineData("Buttons/Missing", "Cancel", "OpenURLButton child Buttons/Missing not found on scenenode dialogToOpen.")]
    [InlineData("Open", "Cancel", "OpenURLButton child Open not found on scenenode dialogToOpen.")]
    [InlineData("Buttons/Open", "Label", "CancelButton child Label not found on scenenode dialogToOpen.")]
    [InlineData("Buttons/Open", "", "CancelButton child  not found on scenenode dialogToOpen.")]
    public void A_button_that_is_not_found_leaves_the_dialog_shown_unwired_until_closed(string openPath, string cancelPath, string error)
    {
        var (dialog, open, cancel, _) = Dialog(openPath, cancelPath);
        dialog.OpenDialog();
        Assert.True(_t.Logged(LogLevel.Error, error));
        Assert.True(dialog.dialogToOpen!.activeSelf);
        // Where only the cancel button is missing, the confirm button was found and still carries
        // no extra listener, so the dialog is never left half wired. "Open" alone fails because
        // paths start at the root and the button lies under Buttons.
        Assert.Equal((1, 0), (open.onClick.listenerCount, cancel.onClick.listenerCount));

        // Closing has to work with no wired buttons, since here it is the only way to hide the
        // dialog.
        dialog.CloseDialog();
        Assert.False(dialog.dialogToOpen.activeSelf);
        Assert.Equal((1, 0), (open.onClick.listenerCount, cancel.onClick.listenerCount));
        Assert.Empty(_device.openedAddresses);
    }

    private SimpleTextSwap Swap(params (string name, string content)[] options)
    {
        var text = _t.Create("Headline", typeof(Text)).GetComponent<Text>()!;
        // Serves as the marker for no change: a test that still reads "start" knows that neither
        // starting nor selecting touched the text.
        text.text = "start";
        var swap = _t.Add<SimpleTextSwap>("Swap");
        swap.dco.Display = text;
        swap.dco.Options = options.Select(o => new SimpleTextSwap.ContentOption { name = o.name, content = o.content }).ToArray();
        _t.Step();
        return swap;
    }

    [Theory]
    [InlineData("b", "second")]
    [InlineData("a", "<b>first</b>")]
    [InlineData("B", "start")]
    [InlineData("c", "start")]
    [InlineData("", "start")]
    public void Selecting_by_name_shows_the_first_option_of_that_exact_name(string name, string shown)
    {
        // Two options share the name b, and the earlier one wins. Names compare by case, so "B"
        // matches nothing.
        var swap = Swap(("a", "<b>first</b>"), ("b", "second"), ("b", "third"));
        swap.SelectContentOption(name);
        Assert.Equal(shown, swap.dco.Display!.text);
        // An unknown name is ignored silently, whereas an index out of range logs an error.
        Assert.Empty(_t.LogLines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, "first", false)]
    [InlineData(2, "third", false)]
    [InlineData(3, "start", true)]
    [InlineData(-1, "start", true)]
    public void Selecting_by_index_shows_that_option_or_logs_and_keeps_the_text(int index, string shown, bool error)
    {
        var swap = Swap(("a", "first"), ("b", "second"), ("b", "third"));
        swap.SelectContentOption(index);
        Assert.Equal(shown, swap.dco.Display!.text);
        // With three options the valid indices are 0 to 2, so 3 and -1 test the nearest values
        // outside each end.
        Assert.Equal(error, _t.LoggedFragment(LogLevel.Error, $"SimpleTextSwap: no content option at index {index}"));
    }

    // --- Web text ---

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("a < b && c > \"d\" 'e'")]
    [InlineData("&amp;lt; already escaped &quot;")]
    public void Decoding_what_was_encoded_gives_the_text_back(string text)
    {
        // The last case already contains entities, so decoding must undo exactly one level;
        // decoding twice would turn them into the bare characters.
        Assert.Equal(text, HTMLTools.HtmlDecode(HTMLTools.HtmlEncode(text)));
    }

    [Theory]
    [InlineData("<a href=\"x\">Tom & 'Jo'</a>", "&lt;a href=&quot;x&quot;&gt;Tom &amp; &apos;Jo&apos;&lt;/a&gt;")]
    [InlineData("&lt;", "&amp;lt;")]
    public void Encoding_escapes_the_five_characters_once(string text, string encoded)
    {
        // The ampersands that escaping itself introduces must not be escaped again, while one
        // already in the input must be.
        Assert.Equal(encoded, HTMLTools.HtmlEncode(text));
        Assert.Equal(text, HTMLTools.HtmlDecode(encoded));
    }

    [Theory]
    [InlineData("Storm <b>warning</b> today", "Storm warning today")]
    [InlineData("<p class=\"x\">a</p><br/>b", "ab")]
    [InlineData("keep <span\nclass=\"x\">this</span>", "keep <span\nclass=\"x\">this")]
    [InlineData("3 < 4 and 5 > 2", "3  2")]
    [InlineData("no tags", "no tags")]
    public void Stripping_removes_each_tag_on_one_line(string input, string stripped)
    {
        // Everything from an opening angle bracket to the next closing one goes, tag or not, so "3
        // < 4 and 5 > 2" keeps only "3", two spaces and "2". A tag broken across lines stays,
        // though its closing tag is removed.
        Assert.Equal(stripped, HTMLTools.StripHTML(input));
    }

    [Theory]
    [InlineData("<img src=\"a.png\" alt='Sky'>", "src=", "a.png")]
    [InlineData("<img src=\"a.png\" alt='Sky'>", "alt=", "Sky")]
    [InlineData("<img src=\"a.png\">", "href=", "")]
    [InlineData("<img src=a.png>", "src=", "")]
    [InlineData("<a href=\"\">", "href=", "")]
    public void The_tag_value_is_the_quoted_text_after_the_first_occurrence(string html, string tag, string value)
    {
        // An absent attribute, an unquoted value and an empty value all give the empty string, so
        // a caller cannot tell them apart.
        Assert.Equal(value, HTMLTools.GrabHTMLTagValue(html, tag));
    }

    [Fact]
    public void Milliseconds_are_counted_from_1970_in_utc_and_shown_in_local_time()
    {
        var epoch = DateTimeTools.MStoDateTimeLocal(0);
        Assert.Equal(DateTimeKind.Local, epoch.Kind);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), epoch.ToUniversalTime());
        var later = DateTimeTools.MStoDateTimeLocal(1_700_000_000_123.5);
        // Half a millisecond is 5000 ticks of 100 nanoseconds, so the fraction is kept. Comparing
        // in UTC makes the result independent of the machine's time zone.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc).AddTicks(5000), later.ToUniversalTime());
        // Values that cannot be a date, NaN or far out of range, fall back to the epoch and log an
        // error instead of throwing.
        Assert.Equal(epoch, DateTimeTools.MStoDateTimeLocal(double.NaN));
        Assert.Equal(epoch, DateTimeTools.MStoDateTimeLocal(1e300));
        Assert.True(_t.LoggedFragment(LogLevel.Error, "DateTimeTools: "));
    }
}

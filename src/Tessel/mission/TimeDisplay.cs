// The mission clock's text: "T- " before the launch and "T+ " after it, then the two largest units of the clock
// ("T- 7d 00h", "T- 01h 02m", "T+ 01m 15s").
using Tessel.Engine;

[Tessel.ContentType]
public sealed class TimeDisplay : Component
{
    // --- What it finds ---

    /// <summary>The text on this object, found at start.</summary>
    [NonSerialized] public Text? timerText;

    // --- Authoring settings ---

    /// <summary>Kept for authors; the clock does not read it.</summary>
    public bool useAppTime;

    // --- Run-time state ---

    // The last value shown, in whole seconds with its sign: the clock is set every frame of a glide, and most frames
    // show the same text, so the text is only made again when it changes.
    private long _shownSeconds = long.MinValue;
    private bool _shownPositive;

    // --- Life cycle ---

    protected override void OnStart() => timerText = GetComponent<Text>();

    // --- Operations peers call ---

    public void SetTime(TimeSpan t)
    {
        bool positive = t > TimeSpan.Zero;
        var a = t.Duration();
        long seconds = (long)Math.Floor(a.TotalSeconds);
        if (timerText == null) return;
        if (seconds == _shownSeconds && positive == _shownPositive && timerText.textSpan.Length > 0) return;
        _shownSeconds = seconds;
        _shownPositive = positive;
        // Written as characters: the text takes them without making a new string, and most new seconds read as
        // before anyway, as the clock shows only its two largest units.
        Span<char> shown = stackalloc char[MaxLength];
        timerText.SetText(shown[..Format(t, shown)]);
    }

    /// <summary>The longest clock text: "T- " and two units of at most ten digits each.</summary>
    private const int MaxLength = 32;

    public void SetInvisible()
    {
        if (timerText != null) timerText.text = "";
    }

    /// <summary>The clock's text for <paramref name="t"/>, as <see cref="SetTime"/> shows it.</summary>
    public static string Format(TimeSpan t)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Format(t, text)]);
    }

    /// <summary>Writes the clock's text for <paramref name="t"/> into <paramref name="into"/> and returns its length.</summary>
    public static int Format(TimeSpan t, Span<char> into)
    {
        var a = t.Duration();
        int days = a.Days, hours = a.Hours, minutes = a.Minutes, seconds = a.Seconds;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        bool written = days > 0
            ? into.TryWrite(inv, $"{(t > TimeSpan.Zero ? "T+ " : "T- ")}{days:D}d {hours:D2}h", out int length)
            : hours > 0
                ? into.TryWrite(inv, $"{(t > TimeSpan.Zero ? "T+ " : "T- ")}{hours:D2}h {minutes:D2}m", out length)
                : into.TryWrite(inv, $"{(t > TimeSpan.Zero ? "T+ " : "T- ")}{minutes:D2}m {seconds:D2}s", out length);
        return written ? length : 0;
    }
}

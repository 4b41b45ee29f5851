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

    protected override void OnStart()
    {
        timerText = GetComponent<Text>();
        timerText?.ReserveCharacters(MaxLength);
    }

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

    /// <summary>Writes the clock's text for <paramref name="t"/>, as <see cref="SetTime"/> shows it, into
    /// <paramref name="into"/> and returns its length.</summary>
    public static int Format(TimeSpan t, Span<char> into)
    {
        // Digits written by hand: the clock changes every second of a lesson, and this way it allocates nothing.
        var a = t.Duration();
        int days = a.Days, hours = a.Hours, minutes = a.Minutes, seconds = a.Seconds;
        int at = 0;
        (t > TimeSpan.Zero ? "T+ " : "T- ").CopyTo(into);
        at += 3;
        if (days > 0)
        {
            at += Digits(days, 1, into[at..]);
            into[at++] = 'd';
            into[at++] = ' ';
            at += Digits(hours, 2, into[at..]);
            into[at++] = 'h';
        }
        else
        {
            at += Digits(hours > 0 ? hours : minutes, 2, into[at..]);
            into[at++] = hours > 0 ? 'h' : 'm';
            into[at++] = ' ';
            at += Digits(hours > 0 ? minutes : seconds, 2, into[at..]);
            into[at++] = hours > 0 ? 'm' : 's';
        }
        return at;
    }

    /// <summary>Writes <paramref name="value"/> (not negative) with at least <paramref name="width"/> digits.</summary>
    private static int Digits(int value, int width, Span<char> into)
    {
        int count = 1;
        for (int v = value / 10; v > 0; v /= 10) count++;
        if (count < width) count = width;
        for (int i = count - 1; i >= 0; i--, value /= 10) into[i] = (char)('0' + value % 10);
        return count;
    }
}

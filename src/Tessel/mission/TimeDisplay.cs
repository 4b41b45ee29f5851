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
        if (seconds == _shownSeconds && positive == _shownPositive && timerText.text.Length > 0) return;
        _shownSeconds = seconds;
        _shownPositive = positive;
        timerText.text = Format(t);
    }

    public void SetInvisible()
    {
        if (timerText != null) timerText.text = "";
    }

    /// <summary>The clock's text for <paramref name="t"/>, as <see cref="SetTime"/> shows it.</summary>
    public static string Format(TimeSpan t)
    {
        string prefix = t > TimeSpan.Zero ? "T+ " : "T- ";
        var a = t.Duration();
        int days = a.Days, hours = a.Hours, minutes = a.Minutes, seconds = a.Seconds;
        string format = days > 0 ? "{0:D}d {1:D2}h" : hours > 0 ? "{1:D2}h {2:D2}m" : "{2:D2}m {3:D2}s";
        return prefix + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, days, hours, minutes, seconds);
    }
}

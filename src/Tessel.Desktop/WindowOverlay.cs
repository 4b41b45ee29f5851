// What the window draws over the app for the person at the desktop, outside the world: the controls' help (F1 or H),
// a short hint at start, a notice (where F12 saved its picture), both fingers while Alt makes a second one, the
// phone's vibration as a pulse of the window's edge, and the frame counter and frame times (F3). Times are the world's unscaled seconds; a steady frame allocates nothing.
using Tessel.Desktop.Rendering;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tessel.Desktop;

internal sealed class WindowOverlay
{
    public const string HintText = "F1: controls";
    public const double HintSeconds = 6.0;
    public const double NoticeSeconds = 5.0;
    private const double FadeSeconds = 1.5;
    public const float FingerRadius = 16f;

    /// <summary>Keys and what they do, in the order a new user needs them.</summary>
    [Tessel.NeedsNoReset("a fixed table")]
    public static readonly (string keys, string action)[] Controls =
    {
        ("W / S", "move the device forward / back"),
        ("A / D", "move the device left / right"),
        ("Q / Z", "move the device up / down"),
        ("right mouse, drag", "look around (starts level)"),
        ("mouse wheel", "move the device forward / back"),
        ("R", "back to the starting pose"),
        ("left mouse", "one finger: tap, drag"),
        ("Alt + left mouse", "two fingers: pinch and turn"),
        ("Shift+Alt + left", "two fingers moving together"),
        ("Tab / Enter", "move the focus / press"),
        ("M", "the phone's mute switch"),
        ("Escape", "close a dialog, else back"),
        ("F3", "frame counter and times"),
        ("F12", "save a screenshot"),
        ("F1 or H", "this help"),
    };

    private readonly char[] _line = new char[96];
    private double _hintUntil = double.NegativeInfinity;
    private string _noticeTitle = "";
    private string _noticeDetail = "";
    private double _noticeUntil = double.NegativeInfinity;

    /// <summary>How strongly the phone vibrates now, 0 to 1; the window's edge pulses with it.</summary>
    public Func<float>? vibration { get; set; }
    public const int VibrationEdgePixels = 10;

    public bool showHelp { get; set; }
    public bool showFrameTimes { get; set; }

    public bool IsHintShowing(double now) => now < _hintUntil;
    public bool IsNoticeShowing(double now) => now < _noticeUntil;

    public void ShowHint(double now) => _hintUntil = now + HintSeconds;

    public void ShowNotice(string title, string detail, double now)
    {
        _noticeTitle = title;
        _noticeDetail = detail;
        _noticeUntil = now + NoticeSeconds;
    }

    public void Draw(World world, InterfaceDrawer text, FontFaces fonts, FrameTimes? frameTimes, int width, int height)
    {
        double now = world.time.unscaledTimeAsDouble;
        if (vibration?.Invoke() is float strength and > 0f) DrawVibration(strength, width, height);
        DrawFingers(world, height);
        if (IsNoticeShowing(now)) DrawNotice(text, fonts, now);
        else if (IsHintShowing(now)) DrawHint(text, fonts, now);
        if (showFrameTimes) DrawFrameTimes(world, text, frameTimes, height);
        if (showHelp) DrawHelp(text, width, height);
    }

    /// <summary>Two fingers or more: each is drawn, since only the pointer's own is on screen otherwise.</summary>
    private static void DrawFingers(World world, int height)
    {
        var touches = InputState.Get(world).touches;
        if (touches.Length < 2) return;
        for (int i = 0; i < touches.Length; i++)
        {
            var p = touches[i].position;
            int x = (int)MathF.Round(p.x), y = (int)MathF.Round(height - p.y);
            // A white ring on a dark one reads over a bright wall and a dark floor alike.
            Raylib.DrawCircle(x, y, FingerRadius + 2f, new RlColor(0, 0, 0, 110));
            Raylib.DrawCircle(x, y, FingerRadius, new RlColor(255, 255, 255, 90));
            Raylib.DrawCircleLines(x, y, FingerRadius, new RlColor(255, 255, 255, 230));
        }
    }

    /// <summary>A warm band around the window, as bright as the buzz is strong, over whatever the app shows.</summary>
    private static void DrawVibration(float strength, int width, int height)
    {
        var colour = new RlColor(255, 170, 40, (int)(230 * Math.Clamp(strength, 0f, 1f)));
        const int e = VibrationEdgePixels;
        Raylib.DrawRectangle(0, 0, width, e, colour);
        Raylib.DrawRectangle(0, height - e, width, e, colour);
        Raylib.DrawRectangle(0, e, e, height - 2 * e, colour);
        Raylib.DrawRectangle(width - e, e, e, height - 2 * e, colour);
    }

    private static byte Fade(double until, double now, int full)
    {
        double left = until - now;
        return (byte)(left >= FadeSeconds ? full : Math.Max(0.0, left / FadeSeconds) * full);
    }

    private static void Pill(float x, float top, float w, float h, int alpha) =>
        Raylib.DrawRectangleRounded(new RlRectangle(x, top, w, h), 0.35f, 8, new RlColor(0, 0, 0, alpha));

    private void DrawHint(InterfaceDrawer text, FontFaces fonts, double now)
    {
        byte alpha = Fade(_hintUntil, now, 255);
        const float px = 16f;
        float w = fonts.Measure(HintText, px, false);
        Pill(8f, 8f, w + 20f, 28f, alpha * 180 / 255);
        text.DrawRun(HintText, px, false, 18f, 13f, 1f, new RlColor(255, 255, 255, (int)alpha));
    }

    private void DrawNotice(InterfaceDrawer text, FontFaces fonts, double now)
    {
        byte alpha = Fade(_noticeUntil, now, 255);
        const float px = 15f;
        float w = Math.Max(fonts.Measure(_noticeTitle, px, true),
            fonts.Measure(_noticeDetail, px, false));
        Pill(8f, 8f, w + 20f, 48f, alpha * 190 / 255);
        var colour = new RlColor(255, 255, 255, (int)alpha);
        text.DrawRun(_noticeTitle, px, true, 18f, 12f, 1f, colour);
        text.DrawRun(_noticeDetail, px, false, 18f, 32f, 1f, colour);
    }

    private void DrawFrameTimes(World world, InterfaceDrawer text, FrameTimes? frameTimes, int height)
    {
        var white = RlColor.RayWhite;
        float top = height - (frameTimes != null ? 52f : 30f);
        Pill(4f, top - 4f, 250f, height - top, 150);
        int n = Append(0, "Tessel  frame ");
        n = AppendNumber(n, world.time.frameCount, "0");
        text.DrawRun(_line.AsSpan(0, n), 16f, 8f, top, white);
        if (frameTimes == null) return;
        n = AppendNumber(0, frameTimes.averageSeconds * 1000, "0.0");
        n = Append(n, " ms avg  ");
        n = AppendNumber(n, frameTimes.longestSeconds * 1000, "0.0");
        n = Append(n, " max  ");
        n = AppendNumber(n, frameTimes.perSecond, "0");
        n = Append(n, " fps");
        text.DrawRun(_line.AsSpan(0, n), 16f, 8f, top + 22f, white);
    }

    private static void DrawHelp(InterfaceDrawer text, int width, int height)
    {
        const float rowHeight = 24f, keysWidth = 170f, pad = 18f, titleHeight = 34f, fullWidth = 470f;
        float fullHeight = pad * 2f + titleHeight + Controls.Length * rowHeight;
        // A window smaller than the list gets all of it, smaller.
        float scale = Math.Min(1f, Math.Min((width - 16f) / fullWidth, (height - 16f) / fullHeight));
        float w = fullWidth * scale, h = fullHeight * scale;
        float x = (width - w) * 0.5f, top = (height - h) * 0.5f;
        Raylib.DrawRectangleRounded(new RlRectangle(x, top, w, h), 0.06f, 8, new RlColor(12, 14, 20, 245));
        var white = new RlColor(255, 255, 255, 255);
        var soft = new RlColor(200, 215, 240, 255);
        text.DrawRun("Controls", 20f, true, x + pad * scale, top + pad * scale, scale, white);
        float y = top + (pad + titleHeight) * scale;
        foreach (var (keys, action) in Controls)
        {
            text.DrawRun(keys, 16f, true, x + pad * scale, y, scale, soft);
            text.DrawRun(action, 16f, false, x + (pad + keysWidth) * scale, y, scale, white);
            y += rowHeight * scale;
        }
    }

    private int Append(int at, string chars)
    {
        int count = Math.Min(chars.Length, _line.Length - at);
        chars.AsSpan(0, count).CopyTo(_line.AsSpan(at));
        return at + count;
    }

    private int AppendNumber(int at, double value, string format)
    {
        value.TryFormat(_line.AsSpan(at), out int written, format, System.Globalization.CultureInfo.InvariantCulture);
        return at + written;
    }
}

// The desktop command line: what the user asked for, and the hand-written parser that reads it.
using System.Globalization;

namespace Tessel.Desktop;

public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const double DefaultStep = 1.0 / 60.0;
    public const double DefaultHeadlessDuration = 10.0;

    public int width { get; init; } = DefaultWidth;
    public int height { get; init; } = DefaultHeight;
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public bool headless { get; init; }
    public double? duration { get; init; }
    public double? frameStep { get; init; }
    public bool help { get; init; }
    /// <summary>The content server's base address; none means the app serves its own content.</summary>
    public string? server { get; init; }

    public const string Usage =
        """
        Usage: tessel [run] [options]
               tessel pack [--out DIR] [--content DIR] [--base-url URL]
               tessel serve [--port N] [--dir DIR] [--host HOST]
               tessel make-samples [CONTENT_DIR]

          --server URL           content server base address (default: an embedded server over the packed content)
          --size WxH             window size in pixels (default 540x960)
          --frames N             stop after N frames
          --screenshot FILE      save a PNG of the last frame (default: after 1 frame)
          --headless             run the scene without a window, on a fixed frame step
          --duration SECONDS     stop after this much game time (headless default: 10)
          --frame-step SECONDS   fixed frame length (headless default: 1/60; window: real time)
          -h, --help             show this text

        In the window: F3 shows frame times, F12 saves a screenshot, Escape quits.
        """;

    /// <summary>Reads the arguments; on a mistake returns null and a message meant for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        int i = 0;
        if (args.Count > 0 && args[0] == "run") i++;

        for (; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "-h" or "--help":
                    o = o with { help = true };
                    break;
                case "--server":
                    string? url = Value();
                    if (!(Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == "http" || address.Scheme == "https")))
                        return Fail(out error, "--server needs an http or https address, e.g. http://127.0.0.1:8080");
                    o = o with { server = url!.TrimEnd('/') };
                    break;
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int w, out int h))
                        return Fail(out error, "--size needs WIDTHxHEIGHT in pixels, e.g. 540x960");
                    o = o with { width = w, height = h };
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail(out error, "--frames needs a whole number of frames, at least 1");
                    o = o with { frames = n };
                    break;
                case "--screenshot":
                    string? file = Value();
                    if (string.IsNullOrWhiteSpace(file))
                        return Fail(out error, "--screenshot needs a file name, e.g. shot.png");
                    o = o with { screenshot = file };
                    break;
                case "--duration":
                    if (!TryParseSeconds(Value(), out double d))
                        return Fail(out error, "--duration needs a positive number of seconds");
                    o = o with { duration = d };
                    break;
                case "--frame-step":
                    if (!TryParseSeconds(Value(), out double s))
                        return Fail(out error, "--frame-step needs a positive number of seconds, e.g. 0.0166667");
                    o = o with { frameStep = s };
                    break;
                default:
                    return Fail(out error, $"unknown argument \"{args[i]}\" (see --help)");
            }
        }

        if (o.headless && o.screenshot != null)
            return Fail(out error, "--screenshot needs a window; it cannot be combined with --headless");
        return o;
    }

    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 16384 && height is >= 16 and <= 16384;
    }

    private static bool TryParseSeconds(string? text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && seconds > 0;

    /// <summary>A world on the clock this run asked for: a fixed step (always, headless) or the wall clock.</summary>
    public World CreateWorld()
    {
        IFrameClock clock = frameStep is double step ? new FixedStepClock(step)
            : headless ? new FixedStepClock(DefaultStep)
            : new RealClock();
        var world = new World(clock);
        world.screen.SetSize(width, height);
        // The world caps long frames to ride out stalls; an asked-for step is no stall.
        if (frameStep is double s && s > world.time.maximumDeltaTime) world.time.maximumDeltaTime = (float)s;
        return world;
    }

    /// <summary>True once the run has done what the limits ask; a window without limits runs until it is closed.</summary>
    public bool IsFinished(int frameCount, double seconds)
    {
        int? frameLimit = frames ?? (screenshot != null && duration == null ? 1 : null);
        if (frameLimit is int n && frameCount >= n) return true;
        double? limit = duration ?? (headless && frames == null ? DefaultHeadlessDuration : null);
        // Summed fixed steps land a hair short of the limit; that frame still counts as the last.
        return limit is double end && seconds >= end - 1e-9;
    }
}

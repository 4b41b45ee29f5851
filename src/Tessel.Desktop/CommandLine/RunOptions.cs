// The options of "tessel [run]": one set per command that takes them, with parsers whose errors name the option.
// Every option with a value holds the word it was given, checked, and Read turns it into its type: the parser's
// generic code over a string is compiled ahead of time with it, while each value type would be compiled at start.
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tessel.Desktop.CommandLine;

/// <summary>
/// Defines the command-line options of a run and turns a finished parse into a DesktopOptions.
/// AddTo registers the options on a command, together with the checks that involve two options at
/// once; Read is for the parse result of that same command, once it has no errors. An option whose
/// word needs checking does so in its CustomParser, which either hands the word on unchanged or
/// records an error through Fail. Where Read needs a typed value it runs the same Parse helper
/// again, so a change to a helper alters both what is accepted and what comes out.
/// </summary>
internal sealed class RunOptions
{
    private readonly Option<string?> _server = Text("--server", "URL", "content server base address (default: an embedded loopback server over the built content)", Address);
    private readonly Option<string?> _experience = Text("--experience", "NAME", "the experience the host designates (default: a picker; headless: the first entry of the index)");
    private readonly Option<string?> _content = Text("--content", "DIR", "the content folder, packed on start (default: content/ here or above, else the one built into a published folder)");
    /// <summary>
    /// Both camera options carry a default word, so their value is there even when the option is
    /// not typed; Read's Enum.Parse relies on that.
    /// </summary>
    private readonly Option<string?> _camera = Choice("--camera", "permission state of the camera at start", CameraState.prompt);
    private readonly Option<string?> _cameraAnswer = Choice("--camera-answer", "how a headless run answers the camera dialog", CameraAnswer.allow);
    private readonly Option<bool> _headless = new("--headless") { Description = "no window, no audio output; a fixed frame step, as fast as the machine goes" };
    /// <summary>
    /// The lower limit is inclusive: a step of exactly MinFrameStep passes.
    /// </summary>
    private readonly Option<string?> _frameStep = Seconds("--frame-step", "frame duration, a fixed step in a window too (default 1/60 headless, scripted or recorded; otherwise a window runs in real time)",
        DesktopOptions.MinFrameStep);
    private readonly Option<string?> _duration = Seconds("--duration", "stop after this much game time (headless default: 10)");
    private readonly Option<string?> _frames = new("--frames")
    {
        Description = "stop after N frames",
        HelpName = "N",
        CustomParser = r => ParseFrames(One(r)) != null ? One(r) : Fail(r, "--frames needs a whole number of frames, at least 1"),
    };
    private readonly Option<string?> _size = new("--size")
    {
        Description = $"screen size in pixels (default {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, a phone held upright)",
        HelpName = "WxH",
        CustomParser = r => ParseSize(One(r)) != null ? One(r) : Fail(r, "--size needs WIDTHxHEIGHT in pixels, e.g. 540x960"),
    };
    private readonly Option<string?> _screenshot = Text("--screenshot", "FILE", "save a PNG of the last frame (window only; alone it stops after one frame)");
    private readonly Option<string?> _script = Text("--script", "FILE", "scripted input: lines \"at <seconds> <command> [args]\"");
    private readonly Option<string?> _record = Text("--record", "FILE",
        "write the window session's input as a script that replays frame-exact (a fixed step: --frame-step, else 1/60)");
    private readonly Option<string?> _analytics = Text("--analytics", "FILE", "write the flow's analytics events as JSON lines");
    private readonly Option<string?> _metrics = Text("--metrics", "FILE", "write the host's analytics records as JSON lines");
    private readonly Option<string?> _log = Text("--log", "FILE", "write log lines \"INFO|WARN|ERROR <text>\"");
    private readonly Option<bool> _verbose = new("--verbose") { Description = "information lines on the terminal too (warnings and errors always go to standard error)" };
    private readonly Option<string?> _failOn = new("--fail-on")
    {
        Description = "fail the run with exit code 7 once an error (or, with warning, a warning too) is logged",
        HelpName = "error|warning",
        CustomParser = r => ParseLevel(One(r)) != null ? One(r) : Fail(r, $"--fail-on takes error or warning, not \"{One(r)}\""),
    };
    private readonly Option<string?> _dataDir = Text("--data-dir", "DIR", "preference store and caches (default: the user's data folder)");
    private readonly Option<string?> _location = new("--location")
    {
        Description = "the simulated device's location in degrees",
        HelpName = "LAT,LON",
        CustomParser = r => ParseLocation(One(r)) != null ? One(r) : Fail(r, "--location needs LATITUDE,LONGITUDE in degrees, e.g. 48.85,2.35"),
    };

    private readonly Option<bool> _preview = new("--preview") { Description = "skip the placement road: the content stands on the floor in front of the device at once, running" };
    private readonly Option<bool> _stats = new("--stats")
    {
        Description = "print run statistics as \"name: value\" lines at the end: frames, game and wall seconds of the frame loop, "
            + "median and 99th-percentile frame times per section, bytes allocated per frame once the content runs",
    };
    private readonly Option<bool> _watch = new("--watch") { Description = "watch the content folder: a changed experience is repacked and the running content replaced in place" };

    /// <summary>
    /// An option must be in this list to be recognised on the command line; declaring its field
    /// alone is not enough.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var o in new Option[]
                 {
                     _server, _experience, _content, _camera, _cameraAnswer, _headless, _frameStep, _duration, _frames, _size,
                     _screenshot, _script, _record, _analytics, _metrics, _log, _verbose, _dataDir, _location, _failOn,
                     _preview, _watch, _stats,
                 })
            command.Options.Add(o);
        // Each option's own parser sees only its own word, so combinations are refused here,
        // during the parse and before Read.
        command.Validators.Add(r =>
        {
            if (r.GetValue(_headless) && r.GetValue(_screenshot) != null)
                r.AddError("--screenshot needs a window; it cannot be combined with --headless");
            if (r.GetValue(_watch) && r.GetValue(_server) != null)
                r.AddError("--watch repacks the content the app serves itself; it cannot be combined with --server");
            // A headless or scripted run's input is a script already; recording it would only copy it.
            // Asked by presence: reading the value of an option given without one throws here.
            if (r.GetResult(_record) != null && (r.GetValue(_headless) || r.GetResult(_script) != null))
                r.AddError("--record records a window session; it cannot be combined with --headless or --script");
        });
    }

    /// <summary>
    /// Expects a parse without errors: a refused camera word would arrive as null and make
    /// Enum.Parse throw. An option that was not given comes through as null or false; ParseSeconds
    /// takes that null itself, while ParseFrames, ParseSize, ParseLevel and ParseLocation need a
    /// string and so stand behind a pattern test.
    /// </summary>
    public DesktopOptions Read(ParseResult r)
    {
        // Held apart from the initializer because one word fills two properties, and only when it
        // was given.
        var size = r.GetValue(_size) is string sizeText ? ParseSize(sizeText) : null;
        var o = new DesktopOptions
        {
            server = r.GetValue(_server)?.TrimEnd('/'),
            experience = r.GetValue(_experience),
            content = r.GetValue(_content),
            camera = Enum.Parse<CameraState>(r.GetValue(_camera)!),
            cameraAnswer = Enum.Parse<CameraAnswer>(r.GetValue(_cameraAnswer)!),
            headless = r.GetValue(_headless),
            frameStep = ParseSeconds(r.GetValue(_frameStep)),
            duration = ParseSeconds(r.GetValue(_duration)),
            frames = r.GetValue(_frames) is string frames ? ParseFrames(frames) : null,
            screenshot = r.GetValue(_screenshot),
            script = r.GetValue(_script),
            analyticsPath = r.GetValue(_analytics),
            metricsPath = r.GetValue(_metrics),
            log = r.GetValue(_log),
            verbose = r.GetValue(_verbose),
            location = r.GetValue(_location) is string location ? ParseLocation(location) : null,
            preview = r.GetValue(_preview),
            watch = r.GetValue(_watch),
            stats = r.GetValue(_stats),
            failOn = r.GetValue(_failOn) is string level ? ParseLevel(level) : null,
        };
        // The pattern matches only a non-null pair, so without --size the width and height stay as
        // DesktopOptions sets them. The steps from here on copy the record with single properties
        // replaced; a frame step the user gave outranks the default step in both cases below.
        if (size is var (w, h)) o = o with { width = w, height = h };
        // Real time cannot be replayed frame for frame, so a recorded session runs on a fixed step.
        if (r.GetValue(_record) is string record) o = o with { record = record, frameStep = o.frameStep ?? DesktopOptions.DefaultStep };
        // A script's times are game times: on a fixed step (and so in lockstep with the downloads) a scripted window
        // reaches each line in the state a headless run of the same script does.
        if (o.script != null && !o.headless && o.frameStep == null) o = o with { frameStep = DesktopOptions.DefaultStep };
        // Assigned only when given, since a plain assignment above would overwrite the default
        // folder with null.
        if (r.GetValue(_dataDir) is string dir) o = o with { dataDir = dir };
        return o;
    }

    /// <summary>
    /// Builds an option for free text. The optional check returns null for a good value, or the
    /// rest of an error sentence that is put after the option's name.
    /// </summary>
    private static Option<string?> Text(string name, string helpName, string description, Func<string, string?>? check = null) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            // With "--log --verbose" the value here is "--verbose", refused with "--log needs a
            // file". A file whose name really starts with two dashes can still be given as
            // ./--name.
            string value = One(r);
            // The parser hands an option its next word even when that word is another option.
            if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--"))
                return Fail(r, $"{name} needs a {helpName.ToLowerInvariant()}");
            return check?.Invoke(value) is string problem ? Fail(r, $"{name} {problem}") : value;
        },
    };

    /// <summary>One of <typeparamref name="T"/>'s names, exactly as written: not a number, nor another case.</summary>
    private static Option<string?> Choice<T>(string name, string description, T fallback) where T : struct, Enum => new(name)
    {
        // Enum.TryParse also reads numbers, and IsDefined lets through a number that belongs to a
        // member, so "0" would pass as the member with value 0; the test of the first character
        // refuses it. IsDefined stops values that no member has.
        Description = description,
        HelpName = string.Join('|', Enum.GetNames<T>()),
        DefaultValueFactory = _ => fallback.ToString(),
        CustomParser = r => Enum.TryParse(One(r), ignoreCase: false, out T v) && Enum.IsDefined(v) && !char.IsDigit(One(r).FirstOrDefault())
            ? One(r)
            : Fail(r, $"{name} takes {string.Join(", ", Enum.GetNames<T>())}, not \"{One(r)}\""),
    };

    /// <summary>
    /// With least left at 0 the real bound is ParseSeconds, which already refuses zero: "--duration
    /// 0" gets the "positive number" message. Only a least above zero is named in the error.
    /// </summary>
    private static Option<string?> Seconds(string name, string description, double least = 0) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        CustomParser = r => ParseSeconds(One(r)) is double s && s >= least
            ? One(r) : Fail(r, least > 0
                ? $"{name} needs at least {least.ToString(CultureInfo.InvariantCulture)} seconds, e.g. 0.0166667"
                : $"{name} needs a positive number of seconds, e.g. 0.0166667"),
    };

    private static string? Address(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var a) && (a.Scheme == "http" || a.Scheme == "https")
            ? null : "needs an http or https address, e.g. http://127.0.0.1:8080";

    /// <summary>A finite, positive number of seconds.</summary>
    private static double? ParseSeconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 ? s : null;

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" give null, as do "0" and a
    /// number too large for an int.
    /// </summary>
    private static int? ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;

    /// <summary>
    /// The match is case-sensitive: "Error" gives null and is refused.
    /// </summary>
    private static LogLevel? ParseLevel(string text) => text switch
    {
        "error" => LogLevel.Error,
        "warning" => LogLevel.Warning,
        _ => null,
    };

    /// <summary>
    /// Gives width then height, each from 16 to 16384 inclusive, or null.
    /// </summary>
    internal static (int, int)? ParseSize(string text)
    {
        // "540x960" becomes (540, 960); "540x960x2" has three parts and "15x960" is below the
        // range, so both give null.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384
            ? (w, h) : null;
    }

    /// <summary>
    /// Latitude comes first: "120,30" gives null because 120 is beyond 90.
    /// </summary>
    private static (double, double)? ParseLocation(string text)
    {
        // The comma only separates, and decimals take a point whatever the machine's culture:
        // "48,85,2,35" makes four parts and gives null.
        var parts = text.Split(',');
        // The range tests also turn away NaN and the infinities, which double.TryParse accepts.
        return parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double lon)
            && lat is >= -90 and <= 90 && lon is >= -180 and <= 180
            ? (lat, lon) : null;
    }

    /// <summary>
    /// The last word counts if there are several. With none the result is empty, which each
    /// option's parser refuses, so callers need no test of their own.
    /// </summary>
    private static string One(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>
    /// Returns null only so that a parser can end in this call; what marks the option as refused is
    /// the error added to the result.
    /// </summary>
    private static string? Fail(ArgumentResult r, string message)
    {
        r.AddError(message);
        return null;
    }
}

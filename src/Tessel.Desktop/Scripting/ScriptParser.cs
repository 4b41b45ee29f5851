// Reads script text ("at <seconds> <command> [args]" lines) into commands, or into faults that name their line.
using System.Globalization;

namespace Tessel.Desktop.Scripting;

/// <summary>
/// The line number counts from 1, with blank and comment lines included, so it matches what an
/// editor shows.
/// </summary>
public sealed record ScriptFault(int line, string message)
{
    public override string ToString() => $"line {line}: {message}";
}

/// <summary>
/// Parse strips the comment from each line and hands its words to ParseLine, which picks the
/// command by its third word and leaves expect lines to Expect. The helpers report bad input by
/// throwing FormatException with the text for the user, and Parse turns that into a fault. Another
/// exception type would escape Parse. Numbers are read with the invariant culture, so a script
/// means the same on each machine.
/// </summary>
public static class ScriptParser
{
    /// <summary>How far, in metres (or the parent's units for "local"), a position may be from the one expected
    /// when the line names no tolerance.</summary>
    public const float DefaultTolerance = 0.01f;

    /// <summary>The commands in file order; any fault means the script must not run, so none are returned then.</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text, out IReadOnlyList<ScriptFault> faults)
    {
        var commands = new List<ScriptCommand>();
        var found = new List<ScriptFault>();
        // A carriage return left by a Windows line ending counts as white space, so the word split
        // and the trim in Rest drop it.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i];
            // The cut comes before the word split. In: at 1 expect Sign text "Lane #4" # note, the
            // first # stays because it is inside quotes, and the second ends the line.
            int hash = CommentStart(line);
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Catching per line lets one pass report the first fault of each bad line instead of
            // stopping at the first bad line.
            try
            {
                // Commands keep file order and are not sorted by time; the runner accepts a later
                // line that is due earlier.
                commands.Add(ParseLine(words, line, number));
            }
            catch (FormatException e)
            {
                found.Add(new ScriptFault(number, e.Message));
            }
        }
        faults = found;
        return found.Count == 0 ? commands : Array.Empty<ScriptCommand>();
    }

    /// <summary>
    /// A file that cannot be read throws to the caller; only faults in its text come back through
    /// the out list.
    /// </summary>
    public static IReadOnlyList<ScriptCommand> Load(string path, out IReadOnlyList<ScriptFault> faults) =>
        Parse(File.ReadAllText(path), out faults);

    private static ScriptCommand ParseLine(string[] w, string line, int n)
    {
        // This test runs before the length test so that a line of one wrong word, such as "tap",
        // is told which word was wrong.
        if (w[0] != "at") throw new FormatException($"expected \"at <seconds> <command>\", not \"{w[0]}\"");
        if (w.Length < 3) throw new FormatException("expected \"at <seconds> <command>\"");
        // The parser accepts NaN and Infinity as numbers, so the finite test is needed. A NaN time
        // would compare as not later than now, and the runner would fire it at once.
        if (!double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            throw new FormatException($"\"{w[1]}\" is not a time in seconds (0 or more)");
        string verb = w[2];
        var a = w[3..];
        switch (verb)
        {
            case "tap":
                Count(verb, a, 2, "X Y");
                return new TapCommand(t, n, Point(a, 0));
            case "touch":
                Count(verb, a, 4, "FINGER began|moved|stationary|ended X Y");
                // NumberStyles.None admits digits only, so "-1" and "+1" are faults.
                if (!int.TryParse(a[0], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
                    throw new FormatException($"touch: \"{a[0]}\" is not a finger number");
                TouchPhase phase = a[1] switch
                {
                    "began" => TouchPhase.Began,
                    "moved" => TouchPhase.Moved,
                    "stationary" => TouchPhase.Stationary,
                    "ended" => TouchPhase.Ended,
                    "canceled" => TouchPhase.Canceled,
                    _ => throw new FormatException($"touch: the phase is began, moved, stationary, ended or canceled, not \"{a[1]}\""),
                };
                return new TouchCommand(t, n, finger, phase, Point(a, 2));
            case "drag":
                Count(verb, a, 5, "X1 Y1 X2 Y2 SECONDS");
                return new DragCommand(t, n, Point(a, 0), Point(a, 2), Seconds(verb, a[4]));
            case "pinch":
                Count(verb, a, 7, "CX CY D1 D2 DEG1 DEG2 SECONDS");
                return new PinchCommand(t, n, Point(a, 0), Number(a[2]), Number(a[3]), Number(a[4]), Number(a[5]), Seconds(verb, a[6]));
            case "key":
                Count(verb, a, 2, "down|up KEYNAME");
                bool down = a[0] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw new FormatException($"key: expected down or up, not \"{a[0]}\""),
                };
                // Enum.TryParse also reads a value written in digits, such as "27"; the test of
                // the first character refuses that form. IsDefined refuses values that have no
                // name. Indexing the first character cannot fail, since the split drops empty
                // words.
                if (!Enum.TryParse(a[1], ignoreCase: true, out KeyCode key) || key == KeyCode.None || !Enum.IsDefined(key) || char.IsDigit(a[1][0]))
                    throw new FormatException($"key: no key is named \"{a[1]}\"");
                return new KeyCommand(t, n, key, down);
            case "press":
                // Words here are split at blanks and quotes do not group them, so a name holding a
                // blank gives two arguments and fails the count.
                Count(verb, a, 1, "OBJECTNAME");
                return new PressCommand(t, n, a[0]);
            case "send":
                // Count does not fit here, as the text may hold any number of words.
                if (a.Length < 2) throw new FormatException("send: expected OBJECTNAME METHOD [TEXT]");
                // Word 5 follows at, the time, send, the object and the method. The text is taken
                // from the raw line, so "hello  there" keeps both spaces and any quotes stay in
                // it. Without text the command carries null.
                return new SendCommand(t, n, a[0], a[1], a.Length > 2 ? Rest(line, 5) : null);
            case "pose":
                Count(verb, a, 5, "X Y Z YAW PITCH");
                return new PoseCommand(t, n, new Vector3(Number(a[0]), Number(a[1]), Number(a[2])), Number(a[3]), Number(a[4]));
            case "screenshot":
                Count(verb, a, 1, "FILE");
                return new ScreenshotCommand(t, n, a[0]);
            case "expect":
                // Expect gets the line, not the words, because a quoted path may hold blanks that
                // the split has already broken.
                return Expect(t, n, line);
            case "mouse":
                Count(verb, a, 2, "X Y");
                return new MouseCommand(t, n, Point(a, 0));
            case "scroll":
                Count(verb, a, 2, "X Y");
                return new ScrollCommand(t, n, Point(a, 0));
            case "size":
                Count(verb, a, 2, "WIDTH HEIGHT");
                return new SizeCommand(t, n, Pixels(a[0]), Pixels(a[1]));
            case "pause":
                Count(verb, a, 1, "on|off");
                return new PauseCommand(t, n, a[0] switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new FormatException($"pause: expected on or off, not \"{a[0]}\""),
                });
            case "replay":
                Count(verb, a, 0, "");
                return new ReplayCommand(t, n);
            case "quit":
                Count(verb, a, 0, "");
                return new QuitCommand(t, n);
            default:
                throw new FormatException($"unknown command \"{verb}\"");
        }
    }

    /// <summary>
    /// NextWord eats the front of rest step by step. For: at 2 expect "Wheel FL/Hub" near 0 1 0
    /// 0.05, head becomes Wheel FL/Hub, what becomes near, and rest is left as 0 1 0 0.05.
    /// </summary>
    private static ExpectCommand Expect(double t, int n, string line)
    {
        // Starts at the word expect itself; the runner puts this text in front of the reason when
        // the check fails.
        string source = Rest(line, 2);
        string rest = Rest(line, 3);
        string head = NextWord(ref rest, out bool quotedHead);
        if (head.Length == 0 && !quotedHead)
            throw new FormatException("expect: expected expect PATH active|inactive|text|near|local ..., expect event NAME or expect phase N");
        // Only the bare word selects this form, so an object named event can still be checked by
        // quoting its name. The same holds for phase below.
        if (head == "event" && !quotedHead)
        {
            // Without quotes the name is the whole remainder, blanks included: expect event tour
            // started looks for "tour started".
            string name = rest.StartsWith('"') ? Quoted("expect event", rest) : rest;
            if (name.Length == 0) throw new FormatException("expect event: expected expect event NAME");
            return new ExpectEventCommand(t, n, source, name);
        }
        if (head == "phase" && !quotedHead)
        {
            var words = Words(rest);
            Count("expect phase", words, 1, "N");
            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int phase))
                throw new FormatException($"expect phase: \"{words[0]}\" is not a phase number (0 or more)");
            return new ExpectPhaseCommand(t, n, source, phase);
        }
        var path = ObjectPath.Parse(head);
        string what = NextWord(ref rest, out _);
        switch (what)
        {
            case "active":
            case "inactive":
                Count($"expect PATH {what}", Words(rest), 0, "");
                return new ExpectActiveCommand(t, n, source, path, what == "active");
            case "text":
                if (rest.Length == 0) throw new FormatException("expect PATH text: expected expect PATH text \"TEXT\"");
                // Quotes are required here, and the string must fill the rest of the line, so a
                // word after the closing quote is a fault.
                return new ExpectTextCommand(t, n, source, path, Quoted("expect PATH text", rest));
            case "near":
            case "local":
                var args = Words(rest);
                if (args.Length is not (3 or 4)) throw new FormatException($"expect PATH {what}: expected expect PATH {what} X Y Z [TOLERANCE]");
                float tolerance = DefaultTolerance;
                if (args.Length == 4)
                {
                    tolerance = Number(args[3]);
                    // Number has already refused NaN, so this comparison catches each unusable
                    // tolerance; 0 is allowed.
                    if (tolerance < 0) throw new FormatException($"expect PATH {what}: the tolerance must be 0 or more, not \"{args[3]}\"");
                }
                return new ExpectPositionCommand(t, n, source, path, what == "local",
                    new Vector3(Number(args[0]), Number(args[1]), Number(args[2])), tolerance);
            case "":
                throw new FormatException("expect: expected expect PATH active|inactive|text|near|local ...");
            default:
                throw new FormatException($"expect: expected active, inactive, text, near or local after the path, not \"{what}\"");
        }
    }

    private static string[] Words(string text) => text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Takes the first word off <paramref name="rest"/>: up to the next blank, or a whole double-quoted
    /// string (so an object path may hold blanks: "Wheel FL/Hub").</summary>
    private static string NextWord(ref string rest, out bool quoted)
    {
        rest = rest.TrimStart();
        quoted = rest.StartsWith('"');
        int end = 0;
        if (quoted)
        {
            // Starts after the opening quote. A backslash moves end by two, so an escaped quote
            // does not close the name: for "A\"B" it goes 1, 2, 4, 5 and stops at the last quote.
            // A backslash at the very end can carry it one past the length, hence the >= in the
            // test that follows.
            end = 1;
            while (end < rest.Length && rest[end] != '"') end += rest[end] == '\\' ? 2 : 1;
            if (end >= rest.Length) throw new FormatException("expect: a \" opens a quoted name that is never closed");
            end++;
        }
        else
        {
            while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
        }
        string word = rest[..end];
        // Trimming both ends matters to Quoted, which looks for quotes at the first and last
        // characters.
        rest = rest[end..].Trim();
        return quoted ? Quoted("expect", word) : word;
    }

    /// <summary>The text of a double-quoted string that is all of <paramref name="text"/>; \" and \\ stand for " and \,
    /// \n for a line break (signs and cards break their lines).</summary>
    private static string Quoted(string verb, string text)
    {
        // The length test refuses a lone quote, which would otherwise pass as both the opening and
        // the closing one.
        if (text.Length < 2 || text[0] != '"' || text[^1] != '"')
            throw new FormatException($"{verb}: the text goes in double quotes, as in \"Launch now\"");
        var unquoted = new System.Text.StringBuilder();
        for (int i = 1; i < text.Length - 1; i++)
        {
            char c = text[i];
            // The bound keeps an escape from taking the closing quote as its second character. A
            // backslash before any other character, apart from the n handled next, is kept as
            // written.
            if (c == '\\' && i + 1 < text.Length - 1 && text[i + 1] is '"' or '\\') c = text[++i];
            else if (c == '\\' && i + 1 < text.Length - 1 && text[i + 1] == 'n')
            {
                c = '\n';
                i++;
            }
            else if (c == '"') throw new FormatException($"{verb}: a \" inside the text is written \\\"");
            unquoted.Append(c);
        }
        return unquoted.ToString();
    }

    /// <summary>Where a comment starts: the first '#' outside double quotes, or -1.</summary>
    private static int CommentStart(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Skips the escaped character, so \" does not end the quoted stretch and expose a
            // later #. Outside quotes a backslash has no special meaning.
            if (quoted && c == '\\') i++;
            else if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return i;
        }
        return -1;
    }

    /// <summary>
    /// The count must match exactly. With wanted 0 the shape is not used, so callers pass an empty
    /// one.
    /// </summary>
    private static void Count(string verb, string[] args, int wanted, string shape)
    {
        if (args.Length != wanted)
            throw new FormatException(wanted == 0 ? $"{verb} takes nothing more" : $"{verb}: expected {verb} {shape}");
    }

    /// <summary>
    /// Accepts whole numbers from 1 to 16384; "0", "-5", "12.5" and values too large for an int are
    /// faults.
    /// </summary>
    private static int Pixels(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= 16384
            ? v
            : throw new FormatException($"size: \"{text}\" is not a number of pixels");

    /// <summary>
    /// Reads a[at] and a[at + 1], so the caller must have checked the count first.
    /// </summary>
    private static Vector2 Point(string[] a, int at) => new(Number(a[at]), Number(a[at + 1]));

    /// <summary>
    /// A value too large for a float, such as "1e39", can parse as infinity, which the finite test
    /// refuses.
    /// </summary>
    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"\"{text}\" is not a number");

    /// <summary>
    /// Unlike a line's start time, a duration of 0 is a fault.
    /// </summary>
    private static double Seconds(string verb, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > 0
            ? v
            : throw new FormatException($"{verb}: the duration must be a positive number of seconds, not \"{text}\"");

    /// <summary>The text from the word at <paramref name="wordIndex"/> to the end, with its inner spaces kept.</summary>
    private static string Rest(string line, int wordIndex)
    {
        // Each round skips blanks and then one word, matching how the split counts words. Quotes
        // are ignored, so the index must not lie beyond a quoted argument with blanks. For "at 2
        // expect Hub active", index 3 gives "Hub active"; a line with too few words gives an empty
        // string, which Expect relies on to report what is missing.
        int i = 0;
        for (int word = 0; word < wordIndex; word++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }
}

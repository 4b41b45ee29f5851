// Reading script files: each command's form, comments and blank lines, and faults named by their line.
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop.Tests.Scripting;

/// <summary>
/// Every test hands script text to ScriptParser.Parse and checks both of its results, the returned
/// commands and the faults from the out parameter. Good lines come from a table that pairs a line
/// with the record it must become; bad lines come from pairs of a line and a word that its fault
/// message must contain. No world is built and no command is played here, so these tests hold the
/// parser to its syntax alone.
/// </summary>
public sealed class ScriptParserTests
{
    /// <summary>
    /// Each record starts with its time in seconds and its line number, which is 1 in every row
    /// because a row is parsed as a whole script. The expect records also carry their own text from
    /// the word expect on, without a trailing comment, since the runner quotes it when a check
    /// fails. In position checks true means local and false means near, and the last number is the
    /// tolerance, 0.01 where the line gives none. A send without text holds null, and one with text
    /// keeps the blanks inside it but not those around it.
    /// </summary>
    public static TheoryData<string, ScriptCommand> Commands => new()
    {
        { "at 0.5 tap 10 20", new TapCommand(0.5, 1, new Vector2(10, 20)) },
        { "at 1 touch 2 moved 3.5 4", new TouchCommand(1, 1, 2, TouchPhase.Moved, new Vector2(3.5f, 4)) },
        { "at 1 touch 0 stationary 1 1", new TouchCommand(1, 1, 0, TouchPhase.Stationary, new Vector2(1, 1)) },
        { "at 2 drag 0 0 100 50 0.25", new DragCommand(2, 1, new Vector2(0, 0), new Vector2(100, 50), 0.25) },
        { "at 0 pinch 270 480 100 200 0 90 1", new PinchCommand(0, 1, new Vector2(270, 480), 100, 200, 0, 90, 1) },
        { "at 3 key down Escape", new KeyCommand(3, 1, KeyCode.Escape, true) },
        { "at 3 key up leftarrow", new KeyCommand(3, 1, KeyCode.LeftArrow, false) },
        { "at 4 press Start", new PressCommand(4, 1, "Start") },
        { "at 4 send Host OnReady", new SendCommand(4, 1, "Host", "OnReady", null) },
        { "at 4 send Host Say  two  words ", new SendCommand(4, 1, "Host", "Say", "two  words") },
        { "at 5 pose 0 1.6 -2 90 -10", new PoseCommand(5, 1, new Vector3(0, 1.6f, -2), 90, -10) },
        { "at 6 screenshot out/a.png", new ScreenshotCommand(6, 1, "out/a.png") },
        { "at 7 quit   # and a comment", new QuitCommand(7, 1) },
        { "at 8 expect Storm/Gauge/Label active", new ExpectActiveCommand(8, 1, "expect Storm/Gauge/Label active", Path("Storm/Gauge/Label"), true) },
        { "at 8 expect /Storm inactive", new ExpectActiveCommand(8, 1, "expect /Storm inactive", Path("/Storm"), false) },
        // A '#' inside the quotes is text, after them a comment; \" and \\ stand for " and \, \n for a line break (\\n stays a backslash and n).
        { "at 8 expect Label text \"No #1 \\\"ready\\\" \\\\ \" # see", new ExpectTextCommand(8, 1, "expect Label text \"No #1 \\\"ready\\\" \\\\ \"", Path("Label"), "No #1 \"ready\" \\ ") },
        { "at 8 expect Sign text \"Too close!\\nStep back \\\\n\"", new ExpectTextCommand(8, 1, "expect Sign text \"Too close!\\nStep back \\\\n\"", Path("Sign"), "Too close!\nStep back \\n") },
        { "at 8 expect Duck/Parent local 2 0 0", new ExpectPositionCommand(8, 1, "expect Duck/Parent local 2 0 0", Path("Duck/Parent"), true, new Vector3(2, 0, 0), 0.01f) },
        { "at 8 expect Duck near 1 -2 3.5 0.25", new ExpectPositionCommand(8, 1, "expect Duck near 1 -2 3.5 0.25", Path("Duck"), false, new Vector3(1, -2, 3.5f), 0.25f) },
        { "at 8 expect event Completed Download Time", new ExpectEventCommand(8, 1, "expect event Completed Download Time", "Completed Download Time") },
        { "at 8 expect event \"Real Session Time\"", new ExpectEventCommand(8, 1, "expect event \"Real Session Time\"", "Real Session Time") },
        { "at 8 expect phase 6", new ExpectPhaseCommand(8, 1, "expect phase 6", 6) },
        // A quoted path may hold blanks, and names a path even where it reads "event".
        { "at 8 expect \"Car 2/Wheel FL\" local 0 0 1", new ExpectPositionCommand(8, 1, "expect \"Car 2/Wheel FL\" local 0 0 1", Path("Car 2/Wheel FL"), true, new Vector3(0, 0, 1), 0.01f) },
        { "at 8 expect \"Sign post\" text \"Exit\"", new ExpectTextCommand(8, 1, "expect \"Sign post\" text \"Exit\"", Path("Sign post"), "Exit") },
        { "at 8 expect \"event\" active", new ExpectActiveCommand(8, 1, "expect \"event\" active", Path("event"), true) },
        { "at 1 touch 1 canceled 5 6", new TouchCommand(1, 1, 1, TouchPhase.Canceled, new Vector2(5, 6)) },
        { "at 1 key down Mouse1", new KeyCommand(1, 1, KeyCode.Mouse1, true) },
        { "at 0.016666666666666666 mouse 270.25 -3", new MouseCommand(1.0 / 60.0, 1, new Vector2(270.25f, -3)) },
        { "at 2 scroll 0 -1", new ScrollCommand(2, 1, new Vector2(0, -1)) },
        { "at 0 replay", new ReplayCommand(0, 1) },
        { "at 3 size 800 600", new SizeCommand(3, 1, 800, 600) },
        { "at 3 pause on", new PauseCommand(3, 1, true) },
        { "at 4 pause off", new PauseCommand(4, 1, false) },
    };

    /// <summary>
    /// Expected paths go through the same ObjectPath.Parse that is under the parser's feet, so the
    /// rows check which text is taken as the path, not how a path is split into names.
    /// </summary>
    private static ObjectPath Path(string text) => ObjectPath.Parse(text);

    /// <summary>
    /// The comparison is on the whole record, so a wrong time, line number, source text or default
    /// fails the row as surely as a wrong command type. Times must match as doubles:
    /// 0.016666666666666666 has to read back as exactly 1.0 / 60.0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_reads_into_its_record(string line, ScriptCommand expected)
    {
        var commands = ScriptParser.Parse(line, out var faults);
        // Faults are checked first because a faulty script returns no commands, and the fault's
        // message tells more than a missing command would.
        Assert.Empty(faults);
        Assert.Equal(expected, Assert.Single(commands));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers_and_order()
    {
        var commands = ScriptParser.Parse("# a script\n\n  at 2 quit\r\nat 1 tap 1 2 # early, but after in the file\n", out var faults);
        Assert.Empty(faults);
        Assert.Equal([3, 4], commands.Select(c => c.line));
        // The quit at 2 s stays ahead of the tap at 1 s, as the parser keeps file order and does
        // not sort by time.
        Assert.IsType<QuitCommand>(commands[0]);
    }

    /// <summary>
    /// The second string must appear in the fault's message, with its own quotes where it has them.
    /// Some lines are well formed but out of range: a drag of no duration, a size of 0, a time or
    /// tolerance below zero. The key 7 is refused although Enum.Parse would take a number for an
    /// enum value.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", "at")]
    [InlineData("at soon tap 1 2", "soon")]
    [InlineData("at -1 tap 1 2", "-1")]
    [InlineData("at 1", "at")]
    [InlineData("at 1 tap 1", "tap")]
    [InlineData("at 1 tap 1 y", "\"y\"")]
    [InlineData("at 1 touch x began 1 1", "finger")]
    [InlineData("at 1 touch 0 lifted 1 1", "lifted")]
    [InlineData("at 1 drag 0 0 1 1 0", "duration")]
    [InlineData("at 1 pinch 0 0 1 2 0 0", "pinch")]
    [InlineData("at 1 key press A", "press")]
    [InlineData("at 1 key down Hyper", "Hyper")]
    [InlineData("at 1 key down 7", "7")]
    [InlineData("at 1 send Host", "send")]
    [InlineData("at 1 pose 0 0 0 90", "pose")]
    [InlineData("at 1 quit now", "quit")]
    [InlineData("at 1 mouse 1", "mouse")]
    [InlineData("at 1 scroll 1 up", "\"up\"")]
    [InlineData("at 1 replay now", "replay")]
    [InlineData("at 1 size 800 0", "\"0\"")]
    [InlineData("at 1 size 800", "size")]
    [InlineData("at 1 pause yes", "yes")]
    [InlineData("at 1 jump", "jump")]
    [InlineData("at 1 expect", "expect")]
    [InlineData("at 1 expect Label", "expect")]
    [InlineData("at 1 expect Label visible", "\"visible\"")]
    [InlineData("at 1 expect Label active now", "active")]
    [InlineData("at 1 expect A//B active", "\"A//B\"")]
    [InlineData("at 1 expect Label text Launch", "double quotes")]
    [InlineData("at 1 expect Label text \"Launch", "double quotes")]
    [InlineData("at 1 expect Label text \"say \"hi\"\"", "inside the text")]
    [InlineData("at 1 expect Duck near 1 2", "X Y Z [TOLERANCE]")]
    [InlineData("at 1 expect Duck local 1 2 z", "\"z\"")]
    [InlineData("at 1 expect Duck near 1 2 3 -0.1", "tolerance")]
    [InlineData("at 1 expect event", "NAME")]
    [InlineData("at 1 expect phase six", "\"six\"")]
    [InlineData("at 1 expect phase", "phase")]
    [InlineData("at 1 expect \"Car 2 active", "never closed")]
    public void A_bad_line_is_a_fault_at_its_line_and_nothing_runs(string bad, string named)
    {
        // The bad line stands third, between good ones, to show that a single fault empties the
        // result: neither the tap before it nor the quit after it comes back.
        var commands = ScriptParser.Parse($"at 0 tap 1 1\n# fine so far\n{bad}\nat 9 quit", out var faults);
        Assert.Empty(commands);
        // One bad line gives one fault, so the parser must not report a line twice or let it spoil
        // the lines that follow.
        var fault = Assert.Single(faults);
        Assert.Equal(3, fault.line);
        Assert.Contains(named, fault.message);
    }
}

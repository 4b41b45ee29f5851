// Damaged scripts: every line reads as a command or as a fault naming its line and what is wrong, never an exception.
using CsCheck;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop.Tests.Fuzz;

/// <summary>
/// CsCheck draws random damage to one good script, and each damaged text goes through
/// ScriptParser.Parse; the checks rest on the faults it hands back.
/// </summary>
public sealed class ScriptFuzzTests
{
    private const string Script = """
        # a comment
        at 0 pose 0 1.5 -1.5 0 -45
        at 0.5 tap 270 480
        at 1 drag 100 100 300 300 0.5
        at 1.5 pinch 270 480 100 200 0 90 1
        at 2 key down Escape
        at 2.1 expect Storm/Gauge/Label text "Level \"3\" \\ ok"
        at 3 expect /Phase2_Download/Card active
        at 3.5 expect phase 6
        at 4 send MasterList DesignateExperience "Storm Watch"
        at 5 screenshot out/a.png
        at 6 quit
        """;

    /// <summary>
    /// The 400 nines and 1e999 lie beyond the range of a double.
    /// </summary>
    private static readonly string[] Pieces = ["at", " ", "\"", "\\", "#", "-1", "1e999", "NaN", "\n", "\r\n", "\t", "\u0000", "∞", new string('9', 400)];

    [Fact]
    public void A_damaged_script_gives_commands_or_faults_naming_their_lines()
    {
        // Up to 16 characters after a random position give way to a piece or to noise; Math.Min
        // keeps a cut near the end inside the text.
        var damaged = Gen.Select(Gen.Int[0, Script.Length], Gen.Int[0, 16], Gen.Int[0, Pieces.Length - 1], Gen.String[0, 10], Gen.Bool,
            (at, cut, piece, noise, syntax) => Script[..at] + (syntax ? Pieces[piece] : noise) + Script[Math.Min(Script.Length, at + cut)..]);
        damaged.Sample(text =>
        {
            // Nothing catches here, so an exception out of Parse fails the sample.
            var commands = ScriptParser.Parse(text, out var faults);
            int lines = text.Split('\n').Length;
            Assert.All(faults, f => Assert.InRange(f.line, 1, lines));
            Assert.All(faults, f => Assert.False(string.IsNullOrWhiteSpace(f.message)));
            Assert.NotNull(commands);
        }, iter: 5000);
    }
}

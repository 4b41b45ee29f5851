// Damaged texts from the content server reaching the system's own readers: the experience index read by the flow, and
// live data walked by data paths. Whatever arrives, the reader says what is wrong in its own words and the frame goes
// on: no exception escapes to the world, and the data paths never throw.
using System.Text;
using CsCheck;
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Fuzz;

/// <summary>
/// Damages two well-formed JSON texts at random and feeds them to the code that has to cope with
/// them. The index goes the long way, from the loopback server through MasterList while a TestWorld
/// steps its frames, and the log is then searched for exceptions. The data text goes straight to
/// JsonItem.Parse and GenericJSONParser.TryResolve. The server address is static state, so the
/// constructor resets the process state before setting it and Dispose resets it again.
/// </summary>
public sealed class OutsideTextFuzzTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public OutsideTextFuzzTests()
    {
        ProcessState.Reset();
        MasterList.ServerBaseAddress = _server.baseAddress;
    }

    public void Dispose()
    {
        _server.Dispose();
        ProcessState.Reset();
    }

    private const string Index = """
        {"experiences": [
          {"name": "Rocket Garden", "android_url": "{{base}}/packages/rocket", "min_scale": 0.5, "max_scale": "3",
           "framework_version": 1.31, "instruction_text": [{"index": 1, "text": "Look around"}, {"text": "Tap"}]},
          {"name": "Storm Watch", "android_url": "u/storm", "arrow_tolerance": 12}
        ]}
        """;

    private const string Data = """{"town": {"name": "Harbour", "levels": [1.5, 2, {"peak": "3.1"}], "ok": true, "none": null}}""";

    /// <summary>
    /// Fragments that strain a JSON reader: stray punctuation, a number beyond the range of double,
    /// a NUL, a lone surrogate, a long string and 300 nested arrays.
    /// </summary>
    private static readonly string[] Pieces =
        ["{", "}", "[", "]", "\"", ",", ":", "null", "-1", "1e999", "\"\\u0000\"", "\"\\ud800\"", "\"" + new string('w', 3000) + "\"", new string('[', 300)];

    /// <summary>
    /// Keeps the text before a random position, inserts a fragment or noise, and resumes up to 20
    /// characters later. Math.Min holds the resume point inside the text: with 10 characters,
    /// position 8 and cut 5, it resumes at 10 and the last two are lost.
    /// </summary>
    private static Gen<string> Damaged(string source) =>
        Gen.Select(Gen.Int[0, source.Length], Gen.Int[0, 20], Gen.Int[0, Pieces.Length - 1], Gen.String[0, 12], Gen.Bool,
            (at, cut, piece, noise, syntax) => source[..at] + (syntax ? Pieces[piece] : noise) + source[Math.Min(source.Length, at + cut)..]);

    [Fact]
    public void A_damaged_index_is_read_or_refused_without_an_exception_reaching_the_frame()
    {
        Damaged(Index).Sample(text =>
        {
            var t = new TestWorld();
            _server.handler = path => path == MasterList.MASTERLIST_PATH ? LoopbackHttpServer.Reply(200, text, "application/json") : null;
            t.Add<IntroPlacementManager>("Placement");
            t.Add<ModelMover>("Mover");
            var index = t.Add<MasterList>("MasterList");
            // The cut is far shorter than the index, so the body is never empty and does not count
            // as a failed fetch, which would be retried.
            t.StepUntil(() => index.Experiences != null, TimeSpan.FromSeconds(20));
            t.Step(3);

            // Other error lines are allowed, since refusing the text may be logged.
            Assert.DoesNotContain(t.LogLines(LogLevel.Error), line => line.Contains("Exception", StringComparison.Ordinal));
        }, iter: 60, threads: 1);
    }

    [Fact]
    public void Data_paths_over_damaged_data_resolve_or_say_why()
    {
        var paths = Gen.OneOf(Gen.Const("town/name"), Gen.Const("town/levels[2]/peak"), Gen.Const("town/levels[-1]"),
            Gen.Const("town/ok/deeper"), Gen.Const("town/levels[x]"), Gen.Const("[0]"), Gen.Const(""), Gen.String[0, 16]);
        Gen.Select(Damaged(Data), paths).Sample((text, path) =>
        {
            JsonItem data;
            try { data = JsonItem.Parse(text); }
            catch (JsonFormatException) { return; }
            bool found = GenericJSONParser.TryResolve(data, path, out string value, out string? error);
            // Success needs a value and no error; failure needs a message that is not empty.
            Assert.True(found ? error == null && value != null : !string.IsNullOrEmpty(error));
        }, iter: 3000);
    }
}

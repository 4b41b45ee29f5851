// "tessel serve": the arguments it takes and refuses, and a run that serves a folder until told to stop.
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Serving;

/// <summary>
/// Covers the serve command at three levels: parsing alone, ServeCommand.Run called in the test
/// process, and a real child process. The parsing and refusal cases write their command line as one
/// string, which Split turns into arguments. The two serving tests learn the address from the
/// server's own output through AddressIn, then request a file and stop the server, by token in one
/// and by SIGTERM in the other.
/// </summary>
[Collection("serving")]
public sealed class ServeCommandTests
{
    /// <summary>
    /// The leading word "serve" may be left out, and both "--name value" and "--name=value" are
    /// accepted. Options not given must keep their defaults, since the whole object is compared.
    /// </summary>
    public static TheoryData<string, ServeOptions> Accepted => new()
    {
        { "", new ServeOptions() },
        { "serve", new ServeOptions() },
        { "serve --port 8080 --dir site --host 0.0.0.0", new ServeOptions { port = 8080, directory = "site", host = "0.0.0.0" } },
        { "--port=0 --dir=out/x", new ServeOptions { port = 0, directory = "out/x" } },
        { "--help", new ServeOptions { help = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_forms(string line, ServeOptions expected)
    {
        Assert.Equal(expected, ServeOptions.Parse(Split(line), out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// The second value must appear in the error text. 65536 is one above the highest port, and in
    /// "--dir --port 1" the next option must not be taken as the folder, so --dir is the one named.
    /// </summary>
    [Theory]
    [InlineData("--port", "--port")]
    [InlineData("--port 65536", "--port")]
    [InlineData("--port -1", "--port")]
    [InlineData("--port eighty", "--port")]
    [InlineData("--dir", "--dir")]
    [InlineData("--dir --port 1", "--dir")]
    [InlineData("--host", "--host")]
    [InlineData("--host=a/b", "--host")]
    [InlineData("--verbose", "--verbose")]
    [InlineData("stray", "stray")]
    public void Refused_forms_exit_2_naming_the_culprit(string line, string named)
    {
        var error = new StringWriter();
        int code = ServeCommand.Run(Split(line), new StringWriter(), error, CancellationToken.None);
        Assert.Equal(ServeCommand.ExitBadArguments, code);
        Assert.Contains(named, error.ToString());
    }

    [Fact]
    public void A_missing_folder_is_a_bad_argument()
    {
        var error = new StringWriter();
        int code = ServeCommand.Run(["--dir", "/nonexistent/tessel/content"], new StringWriter(), error, CancellationToken.None);
        Assert.Equal(ServeCommand.ExitBadArguments, code);
        Assert.Contains("/nonexistent/tessel/content", error.ToString());
    }

    [Fact]
    public async Task Serves_the_folder_and_logs_requests_until_stopped()
    {
        using var folder = new ServedFolder();
        folder.Write("scene.json", "{\"ok\": true}");
        // Output and errors share one writer, so a failure message also shows up in the text the
        // assertions read.
        var output = new SharedWriter();
        using var stop = new CancellationTokenSource();
        // Run blocks until the token is cancelled, so it needs a thread of its own.
        var run = Task.Run(() => ServeCommand.Run(["serve", "--dir", folder.root], output, output, stop.Token));

        string? address = null;
        // Also ends when the command returns early, so the next assertion fails on the text
        // printed instead of the wait running out.
        WebWait.Until(() => (address = AddressIn(Read(output))) != null || run.IsCompleted, "the server did not say where it serves");
        Assert.StartsWith($"serving {folder.root} at http://127.0.0.1:", Read(output));
        var request = WebWait.Done(WebRequests.GetText(address + "/scene.json"));
        Assert.Equal("{\"ok\": true}", request.text);
        // Polled, because the log line may be written after the client has its answer. The body
        // {"ok": true} is 12 bytes.
        WebWait.Until(() => Read(output).Contains("GET /scene.json 200 12 B"), "the request was not logged");

        stop.Cancel();
        Assert.Equal(ServeCommand.ExitDone, await run.WaitAsync(WebWait.Patience));
        Assert.EndsWith("stopped", Read(output).TrimEnd());
    }

    [Fact]
    public void A_server_whose_input_is_dev_null_keeps_serving_until_SIGTERM()
    {
        using var folder = new ServedFolder();
        folder.Write("scene.json", "{}");
        // As "tessel serve < /dev/null &" starts it: the input ends at once.
        using var server = TesselProcess.StartRaw(["serve", "--dir", folder.root], stdinFromDevNull: true);
        // Output lines arrive on other threads, and taking from this collection can wait for the
        // first one.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        server.BeginOutputReadLine();
        try
        {
            Assert.True(lines.TryTake(out var first, WebWait.Patience), "the server did not say where it serves");
            // The event delivers lines without their ending, which AddressIn requires.
            string address = AddressIn(first + "\n") ?? throw new Xunit.Sdk.XunitException(first);

            // Gives the server time to react to the ended input; checked at once, it might not
            // have exited yet.
            Thread.Sleep(TimeSpan.FromSeconds(1));
            Assert.False(server.HasExited, "the server stopped when its input ended");
            Assert.True(WebWait.Done(WebRequests.GetText(address + "/scene.json")).succeeded);

            Assert.Equal(0, TesselProcess.Signal(server, TesselProcess.SIGTERM));
            Assert.True(server.WaitForExit(WebWait.Patience), "SIGTERM did not stop the server");
            // The wait with a timeout can return before the output events are all delivered; this
            // one waits for them, so the last line is in the collection.
            server.WaitForExit(); // the rest of the output
            Assert.Equal(ServeCommand.ExitDone, server.ExitCode);
            Assert.Equal("stopped", lines.Last());
        }
        finally
        {
            // Disposing a process object does not end the process, so a failed assertion would
            // leave it running.
            if (!server.HasExited) server.Kill();
        }
    }

    private static string Read(SharedWriter output) => output.ToString();

    /// <summary>Written by the server's threads while the test reads it.</summary>
    private sealed class SharedWriter : StringWriter
    {
        /// <summary>
        /// Each override takes the same lock as ToString, since StringWriter does not guard its
        /// text. The lock is re-entrant, so a base method may call another override.
        /// </summary>
        public override void Write(char value) { lock (this) base.Write(value); }
        public override void Write(string? value) { lock (this) base.Write(value); }
        public override void Write(char[] buffer, int index, int count) { lock (this) base.Write(buffer, index, count); }
        public override void WriteLine(string? value) { lock (this) base.WriteLine(value); }
        public override string ToString() { lock (this) return base.ToString(); }
    }

    private static string? AddressIn(string text)
    {
        int at = text.IndexOf(" at http://", StringComparison.Ordinal);
        if (at < 0) return null;
        int end = text.IndexOf('\n', at);
        return end < 0 ? null : text[(at + 4)..end].Trim();
    }

    /// <summary>
    /// Dropping empty entries makes "" an empty argument list instead of one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

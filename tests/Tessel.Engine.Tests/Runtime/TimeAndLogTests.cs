// The clock components read, and where log lines end up.
using Tessel.Testing;

namespace Tessel.Engine.Tests.Runtime;

/// <summary>
/// Checks the world clock by stepping known frame lengths, and the log by writing through sinks and
/// reading back what arrived. The static Log writes to the world's log on the thread that runs the
/// test, and to the process log on a worker thread. Tests that need a file use a fresh name in the
/// temporary folder and delete it in a finally block.
/// </summary>
public class TimeAndLogTests
{
    [Fact]
    public void Game_time_follows_the_time_scale_and_unscaled_time_does_not()
    {
        var tw = new TestWorld(0.1);
        // Thirty frames of 0.1 s at scales 1, 0.5 and 0 add 1.0, 0.5 and 0 to game time, 1.5 in
        // all, against 3.0 unscaled. Frames are still counted while the scale is 0.
        tw.Step(10);
        tw.world.time.timeScale = 0.5f;
        tw.Step(10);
        tw.world.time.timeScale = 0f;
        tw.Step(10);
        var t = tw.world.time;
        Assert.Equal(1.5, t.timeAsDouble, 9);
        Assert.Equal(3.0, t.unscaledTimeAsDouble, 9);
        Assert.Equal(0f, t.deltaTime);
        Assert.Equal(30, t.frameCount);

        // A negative scale is stored as 0, so game time cannot run backwards.
        t.timeScale = -2f;
        Assert.Equal(0f, t.timeScale);
    }

    [Fact]
    public void A_stalled_frame_is_cut_to_the_longest_accepted_frame()
    {
        var tw = new TestWorld();
        tw.world.Step(5.0);
        Assert.Equal(tw.world.time.maximumDeltaTime, tw.world.time.deltaTime, 5);
        // A frame length that is not a number counts as zero; added to the clock, it would turn
        // every later time into NaN.
        tw.world.Step(double.NaN);
        Assert.Equal(0f, tw.world.time.deltaTime);
    }

    /// <summary>
    /// More than 300 characters with nothing to escape, so it must come through whole.
    /// </summary>
    private const string LongLine = "A line longer than a short buffer: " +
        "0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789" +
        "0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789" +
        "0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789";

    /// <summary>
    /// Line breaks and control characters turn into visible escapes, and "\r\n" becomes two of
    /// them. Tabs and backslashes pass unchanged, so a backslash followed by n in the text reads
    /// the same as an escaped line feed.
    /// </summary>
    [Theory]
    [InlineData("Rocket\nERROR forged", "WARN Rocket\\nERROR forged")]
    [InlineData("a\r\nb", "WARN a\\r\\nb")]
    [InlineData("bell\u0007 esc\u001b[31m", "WARN bell\\u0007 esc\\u001b[31m")]
    [InlineData("sep\u2028next\u0085", "WARN sep\\u2028next\\u0085")]
    [InlineData("tab\tand C:\\path stay", "WARN tab\tand C:\\path stay")]
    [InlineData("0.0166666675", "WARN 0.0166666675")]
    [InlineData(LongLine, "WARN " + LongLine)]
    public void A_logged_text_cannot_start_a_line_of_its_own(string text, string line)
    {
        var path = Path.Combine(Path.GetTempPath(), "tessel-log-" + Guid.NewGuid().ToString("N") + ".log");
        var console = new StringWriter();
        try
        {
            // The block disposes the sink before the file is read back below.
            using (var file = new FileLogSink(path))
            {
                file.Write(LogLevel.Warning, text);
                new ConsoleLogSink(console).Write(LogLevel.Warning, text);
                // The same text given as characters is the same line.
                file.Write(LogLevel.Warning, text.AsSpan());
                new ConsoleLogSink(console).Write(LogLevel.Warning, text.AsSpan());
            }
            // ReadAllLines splits at carriage returns and line feeds, so either one left unescaped
            // would give more than two lines.
            Assert.Equal([line, line], File.ReadAllLines(path));
            Assert.Equal(line + Environment.NewLine + line + Environment.NewLine, console.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Log_lines_reach_every_sink_and_the_file_has_level_tags()
    {
        var path = Path.Combine(Path.GetTempPath(), "tessel-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var tw = new TestWorld();
            using (var file = new FileLogSink(path))
            {
                tw.world.log.AddSink(file);
                Log.Info("Attempted to send Java call");
                Log.Warning("careful");
                tw.world.log.Error("broken");
                // Taken out before the block disposes it, so the next line reaches only the sinks
                // that remain.
                tw.world.log.RemoveSink(file);
                Log.Info("after");
            }
            Assert.Equal(new[] { "INFO Attempted to send Java call", "WARN careful", "ERROR broken" }, File.ReadAllLines(path));
            Assert.True(tw.Logged(LogLevel.Info, "after"));
            // Three lines from before the removal and "after": the test world's own list received
            // all four.
            Assert.Equal(4, tw.log.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Worker_threads_log_to_the_process_log_not_to_a_world()
    {
        var tw = new TestWorld();
        var sink = new MemoryLogSink();
        // The process log outlives this test, which is why the sink is removed in the finally
        // block.
        Log.Process.AddSink(sink);
        try
        {
            var task = WorkerTask.Start(() => Log.Warning("from worker " + Environment.CurrentManagedThreadId));
            // The line is written on another thread, so the checks have to wait for the task; the
            // limit keeps a stuck worker from hanging the run.
            task.Wait(TimeSpan.FromSeconds(10));
            Assert.True(sink.ContainsFragment(LogLevel.Warning, "from worker"));
            Assert.Empty(tw.log);
        }
        finally
        {
            Log.Process.RemoveSink(sink);
        }
    }
}

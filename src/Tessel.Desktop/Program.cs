// Entry point of the tessel executable: reads the command line, loads the script if any, and runs the app in a
// window or headless (or one of the authoring verbs).
using Tessel.Desktop.CommandLine;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop;

public static class Program
{
    public const int ExitDone = 0;
    public const int ExitBadCommandLine = 2;
    public const int ExitNoWindow = 3;
    public const int ExitScreenshotFailed = 4;
    public const int ExitNoContent = 5;
    public const int ExitScriptFailed = 6;
    public const int ExitFailOn = 7;

    public static int Main(string[] args)
    {
        // A run that will likely want a window opens it from the start, on this thread, while another reads the
        // command line and sets the app up: done one after the other, they were most of a start.
        if (TesselCommandLine.MayOpenWindow(args)) return EarlyWindow.Run(args, () => Run(args, Console.Out, Console.Error));
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Exit codes: 0 done, 2 bad command line, 3 no window could be opened, 4 the screenshot failed,
    /// 5 no content to start from, 6 a script line failed (an expectation, or a line that could not be carried out),
    /// 7 a line was logged at the --fail-on level. Where several apply, the lowest is given.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        TesselCommandLine.Invoke(args, output, error, options => RunApp(options, output, error));

    private static int RunApp(DesktopOptions options, TextWriter output, TextWriter error)
    {
        IReadOnlyList<ScriptCommand> script = Array.Empty<ScriptCommand>();
        if (options.script is string path)
        {
            // A broken script is refused before anything starts, so a run never stops half-way on a typo.
            if (!File.Exists(path))
            {
                error.WriteLine($"tessel: --script: no file at {path}");
                return ExitBadCommandLine;
            }
            script = ScriptParser.Load(path, out var faults);
            if (faults.Count > 0)
            {
                foreach (var fault in faults) error.WriteLine($"tessel: {path}:{fault.line}: {fault.message}");
                return ExitBadCommandLine;
            }
        }

        // Every file the run will write is tried now, so a wrong path fails the command line rather than the run's end.
        foreach (var (option, file) in new[] { ("--log", options.log), ("--analytics", options.analyticsPath), ("--metrics", options.metricsPath), ("--record", options.record) })
        {
            if (file == null || OutputFileProblem(file) is not string problem) continue;
            error.WriteLine($"tessel: {option}: cannot write {file}: {problem}");
            return ExitBadCommandLine;
        }

        FileLogSink? logFile;
        try
        {
            logFile = options.log != null ? new FileLogSink(options.log, failures: error) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessel: --log: cannot write {options.log}: {e.Message}");
            return ExitBadCommandLine;
        }
        using (logFile)
        {
            var logger = new Logger();
            var tally = new LogTally();
            logger.AddSink(tally);
            if (logFile != null) logger.AddSink(logFile);
            // Warnings and errors also reach the terminal, so a run without --log does not fail in silence;
            // information lines only when asked, so an ordinary run keeps the terminal quiet.
            logger.AddSink(new ConsoleLogSink(error) { MinimumLevel = options.verbose ? LogLevel.Info : LogLevel.Warning });
            ContentServer? server = null;
            // The first scene ships in the packed output, so it is packed even when another server is named. A window
            // run does this beside the window system's set-up, which is most of its start.
            AppContent? Prepare(TextWriter problems)
            {
                // The first scene begins to load from the output the check below most likely keeps.
                var firstScene = FirstScenePreload.Begin(EmbeddedContent.LikelyOutputForRun(options.content, options.dataDir));
                string? packed = EmbeddedContent.EnsurePackedForRun(options.content, options.dataDir, output, logger);
                if (packed == null)
                {
                    problems.WriteLine("tessel: no packed content, so the app has no first scene to show");
                    return null;
                }
                server = options.server == null ? EmbeddedContent.Start(packed, output) : null;
                if (server != null && (options.content ?? Packer.FindContentFolder()) is string sources)
                    server.experiencesDirectory = Path.Combine(sources, "experiences");
                return new AppContent(packed, options.server ?? server!.baseAddress,
                    options.server == null ? options.content ?? Packer.FindContentFolder() : null) { firstScene = firstScene };
            }
            try
            {
                int code = !options.headless ? WindowRun.Run(options, Prepare, script, logger, output, error)
                    : Prepare(error) is AppContent content ? HeadlessRun.Run(options, content, script, logger, output, error)
                    : ExitNoContent;
                return FailOn(code, options, tally, error);
            }
            finally
            {
                server?.Dispose();
            }
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be written, or null when it can: it is opened for appending (so
    /// nothing in it is lost yet), its folder made if missing.</summary>
    internal static string? OutputFileProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            if (Path.GetDirectoryName(full) is string folder) Directory.CreateDirectory(folder);
            using var probe = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>A run that went well otherwise still fails when it logged a line at the --fail-on level.</summary>
    private static int FailOn(int code, DesktopOptions options, LogTally tally, TextWriter error)
    {
        if (code != ExitDone || options.failOn is not LogLevel level || tally.AtLeast(level) == 0) return code;
        string what = level == LogLevel.Error ? Count(tally.errors, "error") : $"{Count(tally.warnings, "warning")} and {Count(tally.errors, "error")}";
        error.WriteLine($"tessel: the run logged {what}, and --fail-on {(level == LogLevel.Error ? "error" : "warning")} fails it");
        return ExitFailOn;
    }

    /// <summary>At a run's end: the script's failed lines decide the exit code unless something worse came first.</summary>
    internal static int ScriptOutcome(int code, ScriptRunner? runner, TextWriter error)
    {
        if (code != ExitDone || runner == null || runner.failures == 0) return code;
        error.WriteLine($"tessel: {Count(runner.failures, "script line")} failed (the ERROR script line lines say which)");
        return ExitScriptFailed;
    }

    private static string Count(int n, string thing) => n == 1 ? $"1 {thing}" : $"{n} {thing}s";
}

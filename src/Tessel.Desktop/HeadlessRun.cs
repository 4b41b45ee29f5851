// The app without a window: a fixed frame step, scripted input, a line of progress (frames, game time, the flow's
// phase) each second of game time and one at the end. It touches Raylib only to draw a script's screenshots, and
// only once a display has been found, so it runs where no display or GPU is.
using System.Globalization;
using Tessel.Desktop.Rendering;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop;

internal static class HeadlessRun
{
    public static readonly TimeSpan BackgroundWaitLimit = TimeSpan.FromSeconds(20);

    /// <summary>How far the wall clock may run ahead of game time while frames wait for the network: within it a run
    /// is in lockstep and comes out the same on any machine; past it (a server that hangs or drips) frames stop
    /// waiting, so a run's wall time is at most its game time plus this, never open-ended.</summary>
    public static readonly TimeSpan LockstepGrace = TimeSpan.FromSeconds(30);

    /// <summary>The grace in force; tests shorten it to see the bound in seconds.</summary>
    internal static TimeSpan lockstepGrace { get; set; } = LockstepGrace;

    internal static void ResetProcessState() => lockstepGrace = LockstepGrace;

    public static int Run(DesktopOptions options, AppContent content, IReadOnlyList<ScriptCommand> script, Logger logger,
        TextWriter output, TextWriter error)
    {
        var world = options.CreateWorld(logger);
        // Before the scene, so the script's feeds come ahead of the input state's frame start.
        var runner = script.Count > 0 ? ScriptRunner.Attach(world, script) : null;
        var shots = new Queue<ScreenshotCommand>();
        // Opened before the first frame, as the window is: the renderer's fonts are also the text layout's measure,
        // and a picture matches the window's only if the text was laid out with them all along.
        using var frames = runner != null && ScriptRunner.TakesScreenshots(script) ? OpenFrames(options, runner, shots) : null;
        using var session = AppSession.Start(world, options, content, error);
        if (session == null) return Program.ExitNoContent;
        logger.Info($"headless run started, {options.width}x{options.height}");
        int lastSecond = 0;
        // A watched run keeps to the wall clock, so an author's edits land in it while it runs.
        var wall = options.watch ? System.Diagnostics.Stopwatch.StartNew() : null;
        var elapsed = System.Diagnostics.Stopwatch.StartNew();
        var stats = RunStatistics.Attach(world, options, () => session.phase);
        do
        {
            stats?.BeginFrame();
            if (wall != null && TimeSpan.FromSeconds(world.time.timeAsDouble) - wall.Elapsed is { Ticks: > 0 } ahead)
                Thread.Sleep(ahead);
            // Lockstep with the network and the workers: what a frame started has finished before the next frame,
            // so a run comes out the same on a fast or a slow machine. A transfer that hangs only costs the wait.
            var budget = TimeSpan.FromSeconds(world.time.timeAsDouble) + lockstepGrace - elapsed.Elapsed;
            if (budget > TimeSpan.Zero) BackgroundWork.WaitForIdle(budget < BackgroundWaitLimit ? budget : BackgroundWaitLimit);
            world.Step();
            if (shots.Count > 0)
            {
                using var drawing = FrameProfile.Measure(world, FrameSection.Drawing);
                frames!.Draw(world, () => { while (shots.TryDequeue(out var shot)) ScreenCapture.SaveScripted(shot, runner!, world, output); });
            }
            int second = (int)Math.Floor(world.time.timeAsDouble + 1e-9);
            if (second > lastSecond)
            {
                lastSecond = second;
                RunStatistics.Report(stats, () => output.WriteLine(Line(world, session)));
            }
            stats?.EndFrame();
        }
        while (!options.IsFinished(world.time.frameCount, world.time.timeAsDouble) && !world.quitRequested);
        stats?.Stop();

        runner?.Finish(world);
        output.WriteLine("done: " + Line(world, session));
        logger.Info("done: " + Line(world, session));
        if (IndexNeverArrived(world) is string summary) error.WriteLine(summary);
        stats?.Write(output);
        world.Shutdown();
        // A preview that never showed its content has nothing to show for the run.
        return Program.ScriptOutcome(session.preview?.failure != null ? Program.ExitNoContent : Program.ExitDone, runner, error);
    }

    /// <summary>The hidden window a script's screenshots are drawn in; without one, each screenshot line says why.</summary>
    private static OffscreenFrames? OpenFrames(DesktopOptions options, ScriptRunner runner, Queue<ScreenshotCommand> shots)
    {
        var frames = OffscreenFrames.Open(options.width, options.height, out string? problem);
        if (frames != null) runner.takeScreenshot = shots.Enqueue;
        else runner.screenshotUnavailable = $"screenshot: not taken, as a headless run draws its pictures on a display: {problem}";
        return frames;
    }

    /// <summary>The one line that says why a run showed nothing: every fetch of the index failed. A run that ended
    /// before the first answer came says nothing, as it cannot know.</summary>
    internal static string? IndexNeverArrived(World world)
    {
        var index = world.FindFirst<NativeComponents.MasterList>(true);
        if (index == null || index.Experiences != null || index.lastFetchFailure is not string reason) return null;
        return $"tessel: the experience index never arrived from {NativeComponents.MasterList.MASTERLIST_URL} (last attempt: {reason})";
    }

    private static string Line(World world, AppSession session) => string.Create(CultureInfo.InvariantCulture,
        $"{world.time.frameCount} frames, {world.time.timeAsDouble:0.000} s, phase {session.phase}");
}

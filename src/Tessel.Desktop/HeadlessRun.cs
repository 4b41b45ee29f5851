// The app without a window: a fixed frame step, scripted input, a line of progress (frames, game time, the flow's
// phase) each second of game time and one at the end. It must not touch Raylib, so it runs where no display or GPU is.
using System.Globalization;
using Tessel.Desktop.Scripting;

namespace Tessel.Desktop;

internal static class HeadlessRun
{
    public static readonly TimeSpan BackgroundWaitLimit = TimeSpan.FromSeconds(20);

    public static int Run(DesktopOptions options, AppContent content, IReadOnlyList<ScriptCommand> script, Logger logger,
        TextWriter output, TextWriter error)
    {
        var world = options.CreateWorld(logger);
        // Before the scene, so the script's feeds come ahead of the input state's frame start.
        if (script.Count > 0) ScriptRunner.Attach(world, script);
        using var session = AppSession.Start(world, options, content, error);
        if (session == null) return Program.ExitNoContent;
        logger.Info($"headless run started, {options.width}x{options.height}");
        int lastSecond = 0;
        // A watched run keeps to the wall clock, so an author's edits land in it while it runs.
        var wall = options.watch ? System.Diagnostics.Stopwatch.StartNew() : null;
        do
        {
            if (wall != null && TimeSpan.FromSeconds(world.time.timeAsDouble) - wall.Elapsed is { Ticks: > 0 } ahead)
                Thread.Sleep(ahead);
            // Lockstep with the network and the workers: what a frame started has finished before the next frame,
            // so a run comes out the same on a fast or a slow machine. A transfer that hangs only costs the wait.
            BackgroundWork.WaitForIdle(BackgroundWaitLimit);
            world.Step();
            int second = (int)Math.Floor(world.time.timeAsDouble + 1e-9);
            if (second > lastSecond)
            {
                lastSecond = second;
                output.WriteLine(Line(world, session));
            }
        }
        while (!options.IsFinished(world.time.frameCount, world.time.timeAsDouble) && !world.quitRequested);

        output.WriteLine("done: " + Line(world, session));
        logger.Info("done: " + Line(world, session));
        if (IndexNeverArrived(world) is string summary) error.WriteLine(summary);
        world.Shutdown();
        // A preview that never showed its content has nothing to show for the run.
        return session.preview?.failure != null ? Program.ExitNoContent : Program.ExitDone;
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

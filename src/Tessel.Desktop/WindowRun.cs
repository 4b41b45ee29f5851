// The app in a native window: real time (or a fixed step if asked), vsync at 60 fps, mouse and keys fed in as
// touches and keys, scripted input, a recording of the input if asked, and the window's own keys: F1/H help, F3
// frame times, F12 a screenshot. A forced orientation turns the window.
using System.Diagnostics;
using Tessel.Desktop.InputMapping;
using Tessel.Desktop.Rendering;
using Tessel.Desktop.Scripting;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tessel.Desktop;

internal static class WindowRun
{
    /// <summary><paramref name="content"/> packs and serves the content, on a worker while the window opens; null,
    /// with the reason written, when there is none.</summary>
    public static int Run(DesktopOptions options, Func<TextWriter, AppContent?> content, IReadOnlyList<ScriptCommand> script, Logger logger,
        TextWriter output, TextWriter error)
    {
        try
        {
            return RunWindow(options, content, script, logger, output, error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error.WriteLine($"tessel: cannot load the Raylib native library: {e.Message}");
            return Program.ExitNoWindow;
        }
    }

    private static int RunWindow(DesktopOptions options, Func<TextWriter, AppContent?> content, IReadOnlyList<ScriptCommand> script, Logger logger,
        TextWriter output, TextWriter error)
    {
        TextWriter? recording = null;
        if (options.record is string recordPath)
        {
            try
            {
                recording = new StreamWriter(recordPath, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error.WriteLine($"tessel: --record: cannot write {recordPath}: {e.Message}");
                return Program.ExitBadCommandLine;
            }
        }
        var world = options.CreateWorld(logger);
        // Before the scene, so the script's feeds come ahead of the input state's frame start.
        var runner = script.Count > 0 ? ScriptRunner.Attach(world, script) : null;
        using var recorder = recording != null ? ScriptRecorder.Attach(world, recording, options) : null;
        var shots = new Queue<ScreenshotCommand>();
        if (runner != null) runner.takeScreenshot = shots.Enqueue;
        // The window system's set-up is most of a start, so the app's own goes on beside it: the content's pack and
        // server, the first scene, the stand-ins and the first frame on one worker, the font atlases on another and,
        // unless the build was compiled ahead of time, compiling what the frames run on the rest. The main thread
        // touches the world only once the first worker is done.
        AppSession? session = null;
        FontFaces.Prepared? fonts = null;
        var prepareErrors = new StringWriter();
        var prepare = WorkerTask.Start(() =>
        {
            if (content(prepareErrors) is not AppContent ready) return;
            session = AppSession.Start(world, options, ready, prepareErrors);
            // The first frame has no input yet and the screen already has its size, so it needs no window either.
            if (session != null) world.Step();
        }, WorkerPriority.AboveNormal, "App start");
        var fontWork = WorkerTask.Start(() => fonts = FontFaces.Prepare(), WorkerPriority.AboveNormal, "Font atlases");
        if (JitWarmup.needed) WorkerTask.StartUncounted(JitWarmup.Run, WorkerPriority.BelowNormal, "JIT warm-up");
        try
        {
            return OpenAndRun(options, world, prepare, () => session, prepareErrors, () => { fontWork.Wait(); return fonts; },
                runner, recorder, shots, logger, output, error);
        }
        finally
        {
            prepare.Wait();
            fontWork.Wait();
            session?.Dispose();
        }
    }

    private static int OpenAndRun(DesktopOptions options, World world, WorkerTask prepare, Func<AppSession?> prepared,
        StringWriter prepareErrors, Func<FontFaces.Prepared?> preparedFonts, ScriptRunner? runner, ScriptRecorder? recorder, Queue<ScreenshotCommand> shots,
        Logger logger, TextWriter output, TextWriter error)
    {
        // Raylib 5.5 carries on after its platform layer fails to start and then crashes in the GL set-up,
        // so find out first whether a window can open at all.
        if (DisplayProbe.WhyNoWindow() is string reason)
        {
            // Content that cannot be started from is told as it was when the pack came before the window.
            prepare.Wait();
            if (prepared() == null)
            {
                error.Write(prepareErrors.ToString());
                return Program.ExitNoContent;
            }
            error.WriteLine($"tessel: cannot open a window: {reason}");
            return Program.ExitNoWindow;
        }

        // Raylib's information lines would bury ours; its errors still come through.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The sound device opens beside the window too. Its opening silences the process's standard error for a
        // moment, which is why it waits until the display is known to be there: that error would be lost.
        IAudioBackend? opened = null;
        var audioWork = WorkerTask.Start(() => opened = Audio.RaylibAudioBackend.Open(error), WorkerPriority.AboveNormal, "Audio device");
        IDisposable? TakeAudio()
        {
            audioWork.Wait();
            return opened as IDisposable;
        }
        // A window opened early, on the process's main thread, is used there; otherwise the window opens here.
        var early = EarlyWindow.Take();
        return early != null ? early.Invoke(Opened) : Opened();

        int Opened()
        {
            if (early == null)
            {
                Raylib.SetConfigFlags(EarlyWindow.Flags);
                Raylib.InitWindow(options.width, options.height, EarlyWindow.Title);
            }
            DisplayProbe.Release();
            if (!Raylib.IsWindowReady())
            {
                TakeAudio()?.Dispose();
                error.WriteLine("tessel: cannot open a window: the display or its OpenGL 3.3 driver refused");
                return Program.ExitNoWindow;
            }
            early?.Show(options.width, options.height);
            // The input's own connection to the display opens on a worker while the renderer's shaders and font
            // atlases go to the GPU, and both while the app may still be starting.
            InputMapping.X11RawButtons? rawButtons = null;
            var rawWork = WorkerTask.StartUncounted(() => rawButtons = InputMapping.X11RawButtons.Open(), WorkerPriority.AboveNormal, "Raw buttons");
            var renderer = new DesktopRenderer(preparedFonts(), measureText: false);
            prepare.Wait();
            world.MakeCurrent();
            var session = prepared();
            if (session == null)
            {
                error.Write(prepareErrors.ToString());
                if (prepare.error != null) error.WriteLine($"tessel: the app could not start: {prepare.error.Message}");
                TakeAudio()?.Dispose();
                renderer.Dispose();
                rawWork.Wait();
                rawButtons?.Dispose();
                Raylib.CloseWindow();
                return Program.ExitNoContent;
            }
            renderer.MeasureText();
            Raylib.SetTargetFPS(60);
            // Escape is the phone's back key; the app decides whether it quits, and closing the window still does.
            Raylib.SetExitKey(KeyboardKey.Null);
            recorder?.Watch(session.platform);
            rawWork.Wait();
            using var input = new WindowInput(world, recorder, rawButtons);

            int status = 0;
            var overlay = renderer.overlay;
            var device = session.platform.device;
            overlay.vibration = () => device.cueStrength;
            // The size a forced orientation turned to, held for the world until the window has it.
            (int width, int height)? turning = null;
            int turningFrames = 0;
            var dismissal = Device.StandInDismissal.Get(world);
            var keys = InputState.Get(world);
            // The hint is for a person at the window; a scripted run or one taking its picture has nobody to tell.
            if (runner == null && options.screenshot == null) overlay.ShowHint(world.time.unscaledTimeAsDouble);
            string screenshotFolder = Path.Combine(options.dataDir, ScreenshotFolder);
            using var audio = TakeAudio();
            AudioSystem.Get(world).backend = opened!;
            var frameWatch = Stopwatch.StartNew();
            var frameTimes = new FrameTimes(60);
            string startFolder = Directory.GetCurrentDirectory();
            int raylibCaptures = 0;
            int drawnFrames = 0;
            var lockstep = options.frameStep != null ? new WindowLockstep() : null;
            var stats = RunStatistics.Attach(world, options, () => session.phase);
            try
            {
                while (!Raylib.WindowShouldClose())
                {
                    stats?.BeginFrame();
                    frameTimes.Add(frameWatch.Elapsed.TotalSeconds);
                    frameWatch.Restart();
                    // A resized (or minimised, 0 x 0) window: the world sees the last real size.
                    if (device.TakeRequestedSize() is var (turnWidth, turnHeight))
                    {
                        Raylib.SetWindowSize(turnWidth, turnHeight);
                        (turning, turningFrames) = ((turnWidth, turnHeight), 30);
                    }
                    int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
                    if (turning is var (tw, th))
                    {
                        if ((width == tw && height == th) || --turningFrames <= 0) turning = null;
                        else (width, height) = (tw, th);
                    }
                    if (width > 0 && height > 0) world.screen.SetSize(width, height);
                    // Minimising is the phone's home button: the input's poll pauses the app, and resumes it when restored.
                    input.Poll();
                    // The first frame was stepped while the window opened; it only needs drawing.
                    if (drawnFrames > 0)
                    {
                        if (lockstep != null && !lockstep.Wait() && recorder != null)
                            recorder.Note($"from here the network was slower than the frames (it held the window {WindowLockstep.Grace.TotalSeconds:0} s in all); a replay may differ");
                        world.Step();
                    }
                    drawnFrames++;
                    // The window's own keys are read as the app reads its keys, so a script's key lines reach them too.
                    if (keys.GetKeyDown(KeyCode.F3)) overlay.showFrameTimes = !overlay.showFrameTimes;
                    if (keys.GetKeyDown(KeyCode.F1) || keys.GetKeyDown(KeyCode.H)) ToggleHelp(overlay, dismissal);
                    bool last = options.IsFinished(world.time.frameCount, world.time.timeAsDouble) || world.quitRequested;

                    Raylib.BeginDrawing();
                    using (FrameProfile.Measure(world, FrameSection.Drawing)) renderer.Draw(world, frameTimes);
                    // The back buffer holds the finished frame only until EndDrawing swaps it away.
                    bool capture = keys.GetKeyDown(KeyCode.F12);
                    var capturedAt = DateTime.UtcNow;
                    if (capture) SaveAndTell(Path.Combine(screenshotFolder, TimestampedName()), overlay, world, output, error);
                    while (shots.TryDequeue(out var shot))
                        ScreenCapture.SaveScripted(shot, runner!, world, output);
                    if (last && options.screenshot != null && !Save(options.screenshot, output, error))
                        status = Program.ExitScreenshotFailed;
                    Raylib.EndDrawing();
                    if (capture && RemoveRaylibCopy(startFolder, raylibCaptures, capturedAt)) raylibCaptures++;
                    stats?.EndFrame();

                    if (last) break;
                }
                stats?.Stop();
                runner?.Finish(world);
                stats?.Write(output);
            }
            finally
            {
                renderer.Dispose();
                Raylib.CloseWindow();
                world.Shutdown();
            }
            return Program.ScriptOutcome(status, runner, error);
        }
    }

    /// <summary>A window on a fixed step (a recording, a script, or --frame-step) keeps in lockstep with the network
    /// and the workers as a headless run does, so what a frame started has finished before the next one and a
    /// recorded session replays headless to the same frames. A server that hangs holds the window for at most
    /// <see cref="Grace"/> in all; after that the frames keep to the wall clock and no longer wait.</summary>
    internal sealed class WindowLockstep
    {
        public static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);
        private TimeSpan _left = Grace;
        private readonly Stopwatch _waited = new();

        public bool spent => _left <= TimeSpan.Zero;

        /// <summary>Waits for the background work; false only on the frame whose wait used up the grace.</summary>
        public bool Wait()
        {
            if (spent || BackgroundWork.pending <= 0) return true;
            _waited.Restart();
            BackgroundWork.WaitForIdle(_left);
            _left -= _waited.Elapsed;
            return !spent;
        }
    }

    /// <summary>F12's pictures go in this folder of the data folder.</summary>
    public const string ScreenshotFolder = "screenshots";

    /// <summary>The help opens over the app, and Escape closes it as it closes a dialog.</summary>
    private static void ToggleHelp(WindowOverlay overlay, Device.StandInDismissal dismissal)
    {
        overlay.showHelp = !overlay.showHelp;
        if (overlay.showHelp) dismissal.Register("the controls' help", () => overlay.showHelp, () => overlay.showHelp = false);
    }

    /// <summary>F12: the picture, its path on standard output and, for a few seconds, on the screen.</summary>
    private static void SaveAndTell(string path, WindowOverlay overlay, World world, TextWriter output, TextWriter error)
    {
        double now = world.time.unscaledTimeAsDouble;
        if (Save(path, output, error)) overlay.ShowNotice("Screenshot saved", ShortPath(Path.GetFullPath(path)), now);
        else overlay.ShowNotice("Screenshot not saved", "see the terminal for why", now);
    }

    /// <summary>The home folder as "~", so the usual path fits on a phone-wide window.</summary>
    public static string ShortPath(string full)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && full.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + full[home.Length..];
        return full;
    }

    private static bool Save(string path, TextWriter output, TextWriter error)
    {
        string full = Path.GetFullPath(path);
        if (ScreenCapture.Save(full) is string problem)
        {
            error.WriteLine($"tessel: could not write the screenshot {full}: {problem}");
            return false;
        }
        output.WriteLine($"screenshot: {full}");
        return true;
    }

    /// <summary>This Raylib build also saves "screenshotNNN.png" by itself when it sees F12 go down, counting from 0
    /// in each run, into the folder the app started in; that second copy of the frame goes, so one press leaves one
    /// file. A press too short for Raylib's own check leaves no copy and does not count; true when one was there.</summary>
    private static bool RemoveRaylibCopy(string folder, int index, DateTime capturedUtc)
    {
        string path = Path.Combine(folder, $"screenshot{index:000}.png");
        try
        {
            if (!File.Exists(path) || File.GetLastWriteTimeUtc(path) < capturedUtc.AddSeconds(-2)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string TimestampedName() => $"tessel-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
}

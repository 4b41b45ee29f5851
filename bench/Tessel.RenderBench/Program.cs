// Drawing and start-up costs of the desktop app as ratios over bare Raylib-cs doing the same work.
// Run it with: xvfb-run -n DISPLAY -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Tessel.RenderBench
// Prints "name: value" lines:
// - render-ratio: a test scene of 50 lit meshes and a canvas of panels, text and buttons.
// - render-lesson-ratio: the Rocket Launch lesson's busiest frame (Lesson.cs): its real content played to just after
//   lift-off, exhaust and smoke streaming, the mission panel up, a narration line on screen and the clock's text new in
//   every frame; its alloc-bytes-per-frame lines are the renderer's steady state, with and without that new text.
// - startup-ratio: the published app (compiled ahead of time, as `dotnet publish -c Release` makes it; published into
//   a temporary folder first unless --app DIR names one) starting, drawing and saving its first frame and quitting,
//   against --bare-window: a bare window of the app's size doing the same.
// --frames N, --rounds N, --starts N change the counts; --shots DIR saves one frame of each side to compare.
// Figures on the shared 15-core machine under Xvfb (Mesa's software rasteriser), medians of interleaved rounds:
//   render-ratio 1.03-1.07; render-lesson-ratio 1.00-1.19 (about 10-14 ms a frame; 1.25 before the surfaces' light
//   moved to the vertices), 680 bytes a frame, all of it the engine's layout of the clock's new text (0 with the
//   text unchanged); startup-ratio 1.11-1.19 with the machine busy (load 9-14; about 290-380 ms against 250-340 ms),
//   1.21-1.38 in the same rounds before the window opened from the process's start beside the command line and the
//   first scene loaded beside the pack check (1.32-1.45 before the display probe and the OpenGL driver's loading
//   moved beside the command line and the run options' parse onto code compiled ahead of time, 1.64 from a build).
using System.Diagnostics;
using System.Globalization;
using Tessel.Desktop;
using Tessel.RenderBench;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length >= 1 && args[0] == "--bare-window") return BareWindow.Run(args.Length >= 2 ? args[1] : null);

int frames = 200, rounds = 10, starts = 5;
string? shots = null, app = null;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[++i]);
    else if (args[i] == "--rounds") rounds = int.Parse(args[++i]);
    else if (args[i] == "--starts") starts = int.Parse(args[++i]);
    else if (args[i] == "--shots") shots = args[++i];
    else if (args[i] == "--app") app = args[++i];
}

if (RenderRatio.Run(frames, rounds, shots) is int failed) return failed;
return StartupRatio.Run(starts, app);

internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}

/// <summary>The desktop renderer against the bare loop, interleaved in one window so both see the same machine state:
/// first the test scene, then the launch lesson's busiest frame.</summary>
internal static class RenderRatio
{
    public static int? Run(int frames, int rounds, string? shots)
    {
        // Raylib crashes rather than fails without a display, so ask first (run under xvfb-run).
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("render bench: no display; run it under xvfb-run");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The app's flags without vsync, and no target rate: frames run as fast as they draw.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Layout.Width, Layout.Height, "Tessel render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render bench: the window did not open");
            return 2;
        }
        if (shots != null) Directory.CreateDirectory(shots);
        // The renderer comes first: its fonts are the text layout's measure for every world made after it.
        var renderer = new DesktopRenderer();
        try
        {
            var world = TesselScene.Build();
            var bare = new BareScene(renderer.fonts.regularFile);
            try
            {
                var (t, b, r) = Compare(() => renderer.Draw(world, null), bare.Draw, frames, rounds, shots, "scene");
                Console.WriteLine($"render-ratio: {Stats.F(r)}");
                Console.WriteLine($"render-tessel-ms-per-frame: {Stats.F(t)}");
                Console.WriteLine($"render-bare-ms-per-frame: {Stats.F(b)}");
            }
            finally
            {
                bare.Dispose();
                world.Shutdown();
            }

            using var lesson = new LessonWorld();
            // One frame drawn puts the lesson's meshes and textures on the GPU, for the bare side to draw too.
            Frame(() => renderer.Draw(lesson.world, null));
            using var bareLesson = new BareLesson(lesson, renderer.assets, renderer.fonts, Layout.Width, Layout.Height);
            Action ours = () => { lesson.NextFrame(); renderer.Draw(lesson.world, null); };
            var (lt, lb, lr) = Compare(ours, bareLesson.Draw, frames, rounds, shots, "lesson");
            Console.WriteLine($"render-lesson-ratio: {Stats.F(lr)}");
            Console.WriteLine($"render-lesson-tessel-ms-per-frame: {Stats.F(lt)}");
            Console.WriteLine($"render-lesson-bare-ms-per-frame: {Stats.F(lb)}");
            Console.WriteLine($"render-lesson-draws: {bareLesson.meshes} meshes, {bareLesson.particles} particles, {bareLesson.texts} text runs");
            // The steady state: frames after the warm-up, the clock's text new in each.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Frame(ours);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"render-lesson-alloc-bytes-per-frame: {Stats.F((double)allocated / frames)}");
            // The same frames with the clock's text left as it is: what the drawing itself allocates, apart from
            // laying out a changed text.
            Action still = () => renderer.Draw(lesson.world, null);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Frame(still);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"render-lesson-unchanged-text-alloc-bytes-per-frame: {Stats.F((double)allocated / frames)}");
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return null;
    }

    /// <summary>Median milliseconds per frame of each side and the median of the rounds' ratios.</summary>
    private static (double ours, double bare, double ratio) Compare(Action tessel, Action plain, int frames, int rounds, string? shots, string name)
    {
        // To see by eye that both sides draw the same frame.
        if (shots != null)
        {
            Shot(tessel, Path.Combine(shots, $"{name}-tessel.png"));
            Shot(plain, Path.Combine(shots, $"{name}-bare.png"));
        }
        // Warm-up: shaders, uploads and the JIT settle before anything counts.
        Time(tessel, frames);
        Time(plain, frames);
        var tesselMs = new List<double>();
        var bareMs = new List<double>();
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternating which goes first keeps drift from favouring one side.
            double t, b;
            if (r % 2 == 0) { t = Time(tessel, frames); b = Time(plain, frames); }
            else { b = Time(plain, frames); t = Time(tessel, frames); }
            tesselMs.Add(t);
            bareMs.Add(b);
            ratios.Add(t / b);
        }
        return (Stats.Median(tesselMs), Stats.Median(bareMs), Stats.Median(ratios));
    }

    private static void Shot(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/> whole frames, buffer swap included.</summary>
    private static double Time(Action draw, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(draw);
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>Whole processes from start to exit: the published app (compiled ahead of time, as it ships) drawing and
/// saving its first frame, against this program's own bare window doing the same.</summary>
internal static class StartupRatio
{
    public static int Run(int starts, string? app)
    {
        string? published = null;
        if (app == null)
        {
            published = Publish();
            if (published == null) return 2;
            app = published;
        }
        if (Directory.Exists(app)) app = Path.Combine(app, OperatingSystem.IsWindows() ? "tessel.exe" : "tessel");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"render bench: no published app at {app}");
            return 2;
        }
        try
        {
            string self = typeof(StartupRatio).Assembly.Location;
            string shot = Path.Combine(Path.GetTempPath(), $"tessel-renderbench-{Environment.ProcessId}.png");
            string[] appArgs = { app, "--frames", "1", "--screenshot", shot, "--size", $"{Layout.Width}x{Layout.Height}", "--server", "http://127.0.0.1:9" };
            string[] bareArgs = { "dotnet", self, "--bare-window", shot };
            // One of each unmeasured, so the file cache holds both (and the app its packed content) before the runs that count.
            Start(appArgs);
            Start(bareArgs);
            var appMs = new List<double>();
            var bareMs = new List<double>();
            for (int i = 0; i < starts; i++)
            {
                if (i % 2 == 0) { appMs.Add(Start(appArgs)); bareMs.Add(Start(bareArgs)); }
                else { bareMs.Add(Start(bareArgs)); appMs.Add(Start(appArgs)); }
            }
            File.Delete(shot);
            double a = Stats.Median(appMs), b = Stats.Median(bareMs);
            Console.WriteLine($"startup-ratio: {Stats.F(a / b)}");
            Console.WriteLine($"startup-tessel-ms: {a:0.0}");
            Console.WriteLine($"startup-bare-ms: {b:0.0}");
            return 0;
        }
        finally
        {
            if (published != null) Directory.Delete(published, recursive: true);
        }
    }

    private static double Start(string[] args)
    {
        var info = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode}: {error.Result}{output.Result}");
        return ms;
    }

    /// <summary>The app published as the README says, into a folder of its own; null when that fails.</summary>
    private static string? Publish()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tessel.sln"))) root = root.Parent;
        if (root == null)
        {
            Console.Error.WriteLine("render bench: the repository was not found above the bench; give --app DIR");
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), $"tessel-renderbench-publish-{Environment.ProcessId}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root.FullName, "src", "Tessel.Desktop"), "-c", "Release", "-o", folder, "-nologo" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0) return folder;
        Console.Error.WriteLine($"render bench: dotnet publish failed:\n{output.Result}{error.Result}");
        return null;
    }
}

/// <summary>The start-up baseline: Raylib's window at the app's size, one cleared frame with a line of text, saved
/// as the app saves its screenshot.</summary>
internal static class BareWindow
{
    public static int Run(string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Layout.Width, Layout.Height, "bare");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawText("bare", 8, 8, 20, Raylib_cs.Color.RayWhite);
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}

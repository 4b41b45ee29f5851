// Drawing and start-up costs of the desktop app as ratios over bare Raylib-cs doing the same work.
// Run it with: xvfb-run -a dotnet run -c Release --project bench/Tessel.RenderBench
// (xvfb-run -a -s "-screen 0 1280x1024x24" for the screen the tests use). Prints "name: value" lines.
// --frames N, --rounds N, --starts N change the counts; --shots DIR saves one frame of each side to compare.
// --bare-window is the start-up baseline: a window of the app's size, one frame drawn and saved, then out.
using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Tessel.Desktop;
using Tessel.RenderBench;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length >= 1 && args[0] == "--bare-window") return BareWindow.Run(args.Length >= 2 ? args[1] : null);

int frames = 200, rounds = 10, starts = 5;
string? shots = null;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[++i]);
    else if (args[i] == "--rounds") rounds = int.Parse(args[++i]);
    else if (args[i] == "--starts") starts = int.Parse(args[++i]);
    else if (args[i] == "--shots") shots = args[++i];
}

if (RenderRatio.Run(frames, rounds, shots) is int failed) return failed;
return StartupRatio.Run(starts);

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

/// <summary>The desktop renderer against the bare loop, interleaved in one window so both see the same machine state.</summary>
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
        var (renderer, draw, dispose) = DesktopRendererHandle.Create();
        var world = TesselScene.Build();
        var bare = new BareScene(DesktopRendererHandle.FontFile(renderer));
        try
        {
            Action tessel = () => draw(world);
            Action plain = bare.Draw;
            // To see by eye that both sides draw the same scene.
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                Shot(tessel, Path.Combine(shots, "tessel.png"));
                Shot(plain, Path.Combine(shots, "bare.png"));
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
            Console.WriteLine($"render-ratio: {Stats.F(Stats.Median(ratios))}");
            Console.WriteLine($"render-tessel-ms-per-frame: {Stats.F(Stats.Median(tesselMs))}");
            Console.WriteLine($"render-bare-ms-per-frame: {Stats.F(Stats.Median(bareMs))}");
        }
        finally
        {
            bare.Dispose();
            dispose();
            Raylib.CloseWindow();
            world.Shutdown();
        }
        return null;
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

    /// <summary>Milliseconds per frame over <paramref name="frames"/> whole frames, buffer swap included.</summary>
    private static double Time(Action draw, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>The renderer is internal to the desktop app and its sources stay as they are, so it is reached by
/// reflection once; the compiled call costs a frame no more than a direct one.</summary>
internal static class DesktopRendererHandle
{
    private static readonly Type s_type = typeof(Tessel.Desktop.Program).Assembly.GetType("Tessel.Desktop.DesktopRenderer", throwOnError: true)!;

    public static (object renderer, Action<World> draw, Action dispose) Create()
    {
        var renderer = Activator.CreateInstance(s_type, nonPublic: true)!;
        var method = s_type.GetMethod("Draw", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        var world = Expression.Parameter(typeof(World), "world");
        var frameTimes = method.GetParameters()[1].ParameterType;
        var call = Expression.Call(Expression.Constant(renderer, s_type), method, world, Expression.Constant(null, frameTimes));
        var draw = Expression.Lambda<Action<World>>(call, world).Compile();
        return (renderer, draw, ((IDisposable)renderer).Dispose);
    }

    /// <summary>The TrueType file the renderer's text uses, so the bare loop draws with the same face.</summary>
    public static string? FontFile(object renderer)
    {
        var fonts = s_type.GetProperty("fonts", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(renderer);
        return fonts?.GetType().GetProperty("regularFile")?.GetValue(fonts) as string;
    }
}

/// <summary>Whole processes from start to exit: the built app drawing and saving its first frame, against this
/// program's own bare window doing the same.</summary>
internal static class StartupRatio
{
    public static int Run(int starts)
    {
        string? app = FindApp();
        if (app == null)
        {
            Console.Error.WriteLine("render bench: Tessel.Desktop.dll not found; build the solution first");
            return 2;
        }
        string self = typeof(StartupRatio).Assembly.Location;
        string shot = Path.Combine(Path.GetTempPath(), $"tessel-renderbench-{Environment.ProcessId}.png");
        string[] appArgs = { app, "--frames", "1", "--screenshot", shot, "--size", $"{Layout.Width}x{Layout.Height}", "--server", "http://127.0.0.1:9" };
        string[] bareArgs = { self, "--bare-window", shot };
        // One of each unmeasured, so the file cache holds both before the runs that count.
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

    private static double Start(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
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

    /// <summary>The app as built beside this bench in the same configuration, else the copy in this output.</summary>
    private static string? FindApp()
    {
        string here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        string? configuration = null, framework = null;
        // .../bench/Tessel.RenderBench/bin/<configuration>/<framework>/
        if (dir.Parent is { } conf && conf.Parent is { Name: "bin" } bin && bin.Parent?.Parent?.Parent is { } root)
        {
            configuration = conf.Name;
            framework = dir.Name;
            string built = Path.Combine(root.FullName, "src", "Tessel.Desktop", "bin", configuration, framework, "Tessel.Desktop.dll");
            if (File.Exists(built) && File.Exists(Path.ChangeExtension(built, ".runtimeconfig.json"))) return built;
        }
        string copy = Path.Combine(here, "Tessel.Desktop.dll");
        return File.Exists(copy) && File.Exists(Path.ChangeExtension(copy, ".runtimeconfig.json")) ? copy : null;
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

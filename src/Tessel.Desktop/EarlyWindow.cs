// A window run's window, opened on the process's main thread as soon as the display has answered, while another
// thread reads the command line and sets the app up: the window system's set-up is most of a start, and the rest
// need not wait for it. The window stays hidden until the run takes it; a command line that turns out not to want
// it (a mistake, say) closes it unseen. Everything the run then does with the window runs on that main thread.
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tessel.Desktop;

internal sealed class EarlyWindow
{
    /// <summary>The flags every window of the app opens with.</summary>
    public const ConfigFlags Flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
    public const string Title = "Tessel";

    // The main thread's default; the command line's thread runs all the set-up the main thread ran before.
    private const int AppStackBytes = 8 * 1024 * 1024;

    // The window being opened for this process, until a run takes it.
    private static EarlyWindow? s_pending;

    private readonly int _width, _height;
    private readonly ManualResetEventSlim _opened = new();
    private readonly BlockingCollection<Action> _work = new();
    private bool _initialised;

    private EarlyWindow(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>Runs <paramref name="app"/> (the whole command line) on a thread of its own while this thread opens
    /// the window at the size the words ask for; returns what <paramref name="app"/> returns. Call it from the
    /// process's main thread, before anything else touches the display.</summary>
    public static int Run(IReadOnlyList<string> args, Func<int> app)
    {
        var (width, height) = SizeHint(args);
        var window = new EarlyWindow(width, height);
        Volatile.Write(ref s_pending, window);
        DisplayProbe.ExpectEarly();
        int code = 0;
        var thread = new Thread(() =>
        {
            try
            {
                code = app();
            }
            finally
            {
                window._work.CompleteAdding();
            }
        }, AppStackBytes) { Name = "Command line" };
        thread.Start();
        window.Open();
        foreach (var work in window._work.GetConsumingEnumerable()) work();
        thread.Join();
        // Not taken: the run wanted no window, or ended before it needed one.
        if (Interlocked.CompareExchange(ref s_pending, null, window) == window)
        {
            if (window._initialised) Raylib.CloseWindow();
            DisplayProbe.Release();
        }
        return code;
    }

    /// <summary>The early window, once it has opened (or failed to: Raylib's IsWindowReady says which); null when
    /// none was begun or the display refused one, and the run opens its own as before.</summary>
    public static EarlyWindow? Take()
    {
        var window = Interlocked.Exchange(ref s_pending, null);
        if (window == null) return null;
        window._opened.Wait();
        return window._initialised ? window : null;
    }

    /// <summary>Runs <paramref name="work"/> on the window's thread and returns its result, or throws what it threw.</summary>
    public int Invoke(Func<int> work)
    {
        int result = 0;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    /// <summary>On the window's thread: shows the window, at the run's size when the words' hint was another.</summary>
    public void Show(int width, int height)
    {
        if (width != _width || height != _height) Raylib.SetWindowSize(width, height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Puts a fresh process's state back: no window is pending.</summary>
    public static void Reset() => Volatile.Write(ref s_pending, null);

    private void Open()
    {
        try
        {
            // Raylib crashes rather than fails without a display, so the probe comes first; its answer is the run's too.
            if (DisplayProbe.ProbeEarly() != null) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(Flags | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(_width, _height, Title);
            _initialised = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The run opens its own window and reports the library's problem as it always does.
        }
        finally
        {
            _opened.Set();
        }
    }

    /// <summary>The size <c>--size</c> asks for, read as the command line reads it, else the default; only a hint,
    /// as the run shows the window at the size its options hold.</summary>
    private static (int width, int height) SizeHint(IReadOnlyList<string> args)
    {
        var size = (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        for (int i = 0; i < args.Count; i++)
        {
            string word = args[i];
            string? value = word == "--size" && i + 1 < args.Count ? args[i + 1]
                : word.StartsWith("--size=", StringComparison.Ordinal) || word.StartsWith("--size:", StringComparison.Ordinal) ? word[7..]
                : null;
            // The last one given counts, as it does for the parser.
            if (value != null && CommandLine.RunOptions.ParseSize(value) is var (w, h)) size = (w, h);
        }
        return size;
    }
}

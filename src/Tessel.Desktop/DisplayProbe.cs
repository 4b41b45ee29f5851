// Checks, before Raylib is asked for a window, that an X display with OpenGL is there to give one; and, started early,
// does so beside the command line's set-up, loading the OpenGL driver the window will need on the way.
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

internal static class DisplayProbe
{
    public const string NoDisplay = "no display (DISPLAY is not set)";

    private static EarlyProbe? _early;

    /// <summary>A probe begun before the command line was read, and its connection, held open so the OpenGL driver
    /// it loaded stays loaded until the window has it.</summary>
    private sealed class EarlyProbe
    {
        public Thread? thread;
        public string? reason;
        public IntPtr display;
        public IntPtr closeDisplay;

        public string? Answer()
        {
            thread?.Join();
            return reason;
        }

        public unsafe void Close()
        {
            thread?.Join();
            if (display != IntPtr.Zero && closeDisplay != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)closeDisplay)(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>Null when a window can likely open; otherwise a reason the user can act on. Takes the early probe's
    /// answer when <see cref="StartEarly"/> began one.</summary>
    public static string? WhyNoWindow()
    {
        string? reason = _early is EarlyProbe early ? early.Answer() : WhyNoDisplay();
        return reason == NoDisplay ? reason + "; run it under xvfb-run, or use --headless" : reason;
    }

    /// <summary>Starts the probe on a thread of its own, for a process that will likely open a window: it then also
    /// loads the display's OpenGL driver (a large library, tens of milliseconds to load and set up), which the
    /// window's own set-up would otherwise do on the main thread. Nothing here touches Raylib.</summary>
    public static void StartEarly()
    {
        if (!OperatingSystem.IsLinux() || _early != null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var early = new EarlyProbe();
        early.thread = new Thread(() => early.reason = Probe(early)) { IsBackground = true, Name = "Display probe" };
        early.thread.Start();
        _early = early;
    }

    /// <summary>Once the window is open (or will not be): the early probe's connection goes; the driver stays loaded
    /// for as long as the window's own connection uses it. Also what puts a fresh process's state back.</summary>
    public static void Release() => Interlocked.Exchange(ref _early, null)?.Close();

    /// <summary>As <see cref="WhyNoWindow"/>, without advice on running headless.
    /// Only Linux is checked: Raylib's GLFW there talks to X11 (or XWayland), which these same calls reach.</summary>
    public static string? WhyNoDisplay() => Probe(null);

    private static unsafe string? Probe(EarlyProbe? holder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library is missing (Debian: apt-get install libx11-6)";

        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = openDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return $"the X display \"{name}\" does not answer; is the X server (or Xvfb) running?";
        bool held = false;
        try
        {
            // The libraries stay loaded: GLFW opens the same ones moments later.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return "OpenGL is missing (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryAddress))
                return "the OpenGL library has no GLX entry points";
            var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)queryAddress;
            int errorBase, eventBase;
            if (queryExtension(display, &errorBase, &eventBase) == 0)
                return $"the X display \"{name}\" has no OpenGL (GLX) support";
            // Asking the screen for its GLX extensions makes the GL library pick the screen's driver and set it up.
            if (holder != null && NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsAddress)
                && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screenAddress))
            {
                int screen = ((delegate* unmanaged<IntPtr, int>)screenAddress)(display);
                ((delegate* unmanaged<IntPtr, int, IntPtr>)extensionsAddress)(display, screen);
                holder.closeDisplay = (IntPtr)closeDisplay;
                holder.display = display;
                held = true;
            }
            return null;
        }
        finally
        {
            if (!held) closeDisplay(display);
        }
    }
}

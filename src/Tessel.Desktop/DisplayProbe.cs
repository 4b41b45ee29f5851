// Checks, before Raylib is asked for a window, that an X display with OpenGL is there to give one. A process that
// opens its window early probes once, on the thread that opens it, and the run takes that answer.
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

internal static class DisplayProbe
{
    public const string NoDisplay = "no display (DISPLAY is not set)";

    private static EarlyProbe? _early;

    /// <summary>The one probe of a process that opens its window early: its answer (null: a window can open), made
    /// by whichever thread asks first, and its connection, held open until the window has its own, as closing the
    /// last connection would unload the OpenGL driver the probe loaded for the window to load again.</summary>
    private sealed class EarlyProbe
    {
        public readonly Lazy<string?> answer;
        public IntPtr display, closeDisplay;

        public EarlyProbe() => answer = new Lazy<string?>(() => Probe(this), LazyThreadSafetyMode.ExecutionAndPublication);

        public unsafe void Close()
        {
            if (display != IntPtr.Zero && closeDisplay != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)closeDisplay)(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>Null when a window can likely open; otherwise a reason the user can act on. Takes the early probe's
    /// answer when <see cref="ExpectEarly"/> asked for one.</summary>
    public static string? WhyNoWindow()
    {
        string? reason = Volatile.Read(ref _early) is EarlyProbe early ? early.answer.Value : WhyNoDisplay();
        return reason == NoDisplay ? reason + "; run it under xvfb-run, or use --headless" : reason;
    }

    /// <summary>For a process about to open its window early: from now on every <see cref="WhyNoWindow"/> takes the
    /// one answer of <see cref="ProbeEarly"/>, so no thread asks the display again while the window opens on it.
    /// Call it before other threads start.</summary>
    public static void ExpectEarly() => Volatile.Write(ref _early, new EarlyProbe());

    /// <summary>The early answer, probed now unless another thread already did.</summary>
    public static string? ProbeEarly() => Volatile.Read(ref _early) is EarlyProbe early ? early.answer.Value : WhyNoDisplay();

    /// <summary>Once the window is open (or will not be), on its thread: the early probe's connection goes. Also
    /// what puts a fresh process's state back.</summary>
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
            if (holder != null)
            {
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
